namespace Varnel.Tonrow.Songs;

/// <summary>
/// How much a part sounds like the tune of its file, from what tells a sung or played tune from
/// the parts around it: it repeats pitches as a singer does, plays one note at a time (doublings at
/// one tick count once), is louder than the accompaniment, moves by small steps, has many onsets
/// and does not sit high above everything (a counter-line or a descant often does). The weights are
/// fitted by tools/Tonrow.TuneModel on piano arrangements of pop songs, held out by song.
/// </summary>
public static class TuneParts
{
    // Fitted by tools/Tonrow.TuneModel (it prints them): repeats, single, velocity, register, onsets, steps, bars.
    internal static readonly double[] Weights = { 2.0945, 2.2315, 2.5071, -0.8024, 1.9835, -4.5697, -0.6976 };

    /// <summary>What a part is, before it is set against the other parts of its file.</summary>
    public sealed class Profile
    {
        public int Onsets;
        /// <summary>Shares of the onsets: followed by the same top pitch; of one pitch only.</summary>
        public double Repeats, Single;
        public double MeanVelocity, MeanTop, MeanStep;
        /// <summary>Share of the piece's bars where the part has an onset.</summary>
        public double Bars;
    }

    /// <summary>The parts of a file that play, each described, with what they are set against: the mean velocity of all their notes, the onsets of the busiest part, the piece's span.</summary>
    internal sealed record Described(List<MidiPiece.Part> Used, List<Profile> Profiles, double MeanVelocity, int MostOnsets, long Start, long End);

    /// <summary>The parts that play, described (null when none does).</summary>
    internal static Described DescribeAll(List<MidiPiece.Part> parts, int division)
    {
        var used = parts.Where(p => p.Notes.Count > 0).ToList();
        if (used.Count == 0) return null;
        long start = used.Min(p => p.Notes.Min(n => n.Tick));
        long end = used.Max(p => p.Notes.Max(n => n.Tick + n.Length));
        double meanVelocity = used.Sum(p => p.Notes.Sum(n => (double)n.Velocity)) / used.Sum(p => p.Notes.Count);
        var profiles = used.Select(p => Describe(p.Notes, division, start, end)).ToList();
        return new Described(used, profiles, meanVelocity, profiles.Max(p => p.Onsets), start, end);
    }

    /// <param name="notes">the part's notes in any order</param>
    /// <param name="start">the piece's first tick</param>
    /// <param name="end">the piece's last sounding tick</param>
    public static Profile Describe(List<MidiPiece.Note> notes, int division, long start, long end)
    {
        var p = new Profile();
        if (notes.Count == 0) return p;
        var sorted = notes.ToArray();
        Array.Sort(sorted, (a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Pitch.CompareTo(b.Pitch));
        long bar = Math.Max(1, 4L * division);
        long bars = (end - start) / bar + 1, lastBar = long.MinValue;
        int barCount = 0, single = 0, repeats = 0, prevTop = -1;
        double steps = 0, tops = 0, velocity = 0;
        for (int i = 0; i < sorted.Length;)
        {
            int j = i;
            while (j + 1 < sorted.Length && sorted[j + 1].Tick == sorted[i].Tick) j++;
            int top = sorted[j].Pitch;
            if (sorted[i].Pitch == top) single++;
            if (prevTop >= 0)
            {
                steps += Math.Min(12, Math.Abs(top - prevTop));
                if (top == prevTop) repeats++;
            }
            prevTop = top;
            tops += top;
            long b = (sorted[i].Tick - start) / bar;
            if (b != lastBar) { barCount++; lastBar = b; }
            p.Onsets++;
            i = j + 1;
        }
        foreach (var n in sorted) velocity += n.Velocity;
        p.Single = (double)single / p.Onsets;
        p.Repeats = (double)repeats / Math.Max(1, p.Onsets - 1);
        p.MeanStep = steps / Math.Max(1, p.Onsets - 1);
        p.MeanTop = tops / p.Onsets;
        p.MeanVelocity = velocity / sorted.Length;
        p.Bars = Math.Min(1, (double)barCount / Math.Max(1, bars));
        return p;
    }

    /// <summary>The part's score against the file: <paramref name="meanVelocity"/> of all its notes, <paramref name="mostOnsets"/> of its busiest part.</summary>
    public static double Score(Profile p, double meanVelocity, int mostOnsets)
    {
        if (p.Onsets == 0) return double.NegativeInfinity;
        var x = Row(p, meanVelocity, mostOnsets);
        double s = 0;
        for (int i = 0; i < x.Length; i++) s += Weights[i] * x[i];
        return s;
    }

    /// <summary>The features the weights weigh, in their order.</summary>
    internal static double[] Row(Profile p, double meanVelocity, int mostOnsets) => new[]
    {
        p.Repeats, p.Single, (p.MeanVelocity - meanVelocity) / 16.0, (p.MeanTop - 66) / 12.0,
        Math.Log((double)p.Onsets / Math.Max(1, mostOnsets)), p.MeanStep / 4.0, p.Bars,
    };
}
