namespace Varnel.Tonrow.Ads;

/// <summary>
/// The ways a real advertising service lets a game down, played by the house services on a seeded
/// schedule so that the game's answers to them can be tried: a service that refuses (for stretches
/// of time every load comes back empty and nothing can be shown), an advert that fails on screen
/// before its end, and an outcome report that stalls before it reaches the game. One schedule may
/// be shared by every service of the game (a stretch of refusals then hits them all, as a lost
/// connection would). The same seed and the same calls give the same faults.
/// </summary>
public sealed class HouseAdFaults
{
    public readonly int Seed;
    /// <summary>Mean seconds between the starts of two stretches of refusals (0: none).</summary>
    public float refuseEvery = 90f;
    /// <summary>The shortest and the longest stretch of refusals, in seconds.</summary>
    public float refuseMin = 15f, refuseMax = 45f;
    /// <summary>Share of the full-screen adverts shown that fail on screen before their end.</summary>
    public float failRate = 0.2f;
    /// <summary>Share of the outcome reports held back, and for how long at most (seconds).</summary>
    public float stallRate = 0.25f, stallMax = 4f;

    readonly Random _draws;
    readonly Random _stretches;
    // The latest stretch planned; the clock only moves on, so no earlier one can matter again.
    double _from = double.MaxValue, _to;

    public HouseAdFaults(int seed)
    {
        Seed = seed;
        _draws = new Random(seed);
        // The stretches come from their own sequence: they depend on the clock alone, not on how
        // many adverts were asked for meanwhile.
        _stretches = new Random(unchecked(seed * 7919 + 17));
    }

    /// <summary>Faults off: a schedule that never refuses, fails or stalls (for a host that wants none).</summary>
    public static HouseAdFaults None() => new(0) { refuseEvery = 0, failRate = 0, stallRate = 0 };

    /// <summary>True while the services refuse everything, at <paramref name="now"/> seconds of the game's real-time clock.</summary>
    public bool Refusing(double now)
    {
        if (refuseEvery <= 0 || now < 0) return false;
        while (_to <= now)
        {
            // Gaps of half to one and a half times the mean, so stretches neither bunch nor fall on a beat.
            _from = _to + refuseEvery * (0.5 + _stretches.NextDouble());
            _to = _from + refuseMin + (refuseMax - refuseMin) * _stretches.NextDouble();
        }
        return now >= _from;
    }

    /// <summary>
    /// For a full-screen advert going on screen: after how many of its seconds it fails, or a
    /// negative number when it runs as it should.
    /// </summary>
    public float FailsAfter(float length)
    {
        if (failRate <= 0 || _draws.NextDouble() >= failRate) return -1f;
        return (float)(_draws.NextDouble() * Math.Max(0.5f, length));
    }

    /// <summary>For an outcome report: the seconds it is held back before it goes out (0: at once).</summary>
    public float StallSeconds()
    {
        if (stallRate <= 0 || _draws.NextDouble() >= stallRate) return 0f;
        return (float)(0.2 + _draws.NextDouble() * Math.Max(0, stallMax - 0.2));
    }
}
