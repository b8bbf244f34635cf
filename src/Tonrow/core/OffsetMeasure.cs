namespace Varnel.Tonrow.Core;

/// <summary>
/// The calibration's sum: the clicks' times and the taps' times, each tap paired with the nearest
/// click (within half a beat), and the mean of the pairs' differences once the taps far from the
/// others (a stray double tap, a missed beat) are left out.
/// </summary>
public sealed class OffsetMeasure
{
    /// <summary>Taps needed for a measure worth keeping.</summary>
    public const int MIN_TAPS = 8;
    /// <summary>A tap further than this from the taps' median is left out, in seconds.</summary>
    public const double KEEP_WITHIN = 0.080;

    readonly List<double> _clicks = new();
    readonly List<double> _taps = new();
    readonly double _beat;

    public OffsetMeasure(double beatSeconds) => _beat = beatSeconds;

    public void Click(double at) => _clicks.Add(at);
    public void Tap(double at) => _taps.Add(at);
    public int Taps => _taps.Count;

    /// <summary>Each tap's difference from its click, late positive; taps with no click within half a beat are left out.</summary>
    public List<double> Differences()
    {
        var d = new List<double>(_taps.Count);
        foreach (var t in _taps)
        {
            double best = double.NaN;
            foreach (var c in _clicks)
                if (double.IsNaN(best) || Math.Abs(t - c) < Math.Abs(best)) best = t - c;
            if (!double.IsNaN(best) && Math.Abs(best) <= _beat / 2) d.Add(best);
        }
        return d;
    }

    /// <summary>The mean offset in whole milliseconds and the taps it stands on; null with too few taps.</summary>
    public (int ms, int taps)? Result()
    {
        var d = Differences();
        if (d.Count < MIN_TAPS) return null;
        d.Sort();
        double median = d.Count % 2 == 1 ? d[d.Count / 2] : (d[d.Count / 2 - 1] + d[d.Count / 2]) / 2;
        var kept = d.Where(x => Math.Abs(x - median) <= KEEP_WITHIN).ToList();
        if (kept.Count < MIN_TAPS) return null;
        return ((int)Math.Round(kept.Average() * 1000, MidpointRounding.AwayFromZero), kept.Count);
    }
}
