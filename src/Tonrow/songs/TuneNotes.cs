namespace Varnel.Tonrow.Songs;

/// <summary>
/// The tune inside one part (a piano cover, a right hand with chords), in a few looks. First every
/// note gets a score of how much it sounds like the tune (the top of its chord, as loud as the
/// loudest there and louder than the music around it, not under a higher note still held, high in
/// the register around it) and one line, one note at a time, is chosen through the notes of most
/// score: leaps and notes cut short cost, so the line keeps to a voice. Then each note is scored
/// again against that line, by small boosted trees (how far from its pitch and loudness around it,
/// how common its loudness is in the line, the steps from the line's notes before and after it,
/// whether it keeps the loudness of the line near it: a sung tune keeps one loudness, a counter-line
/// does not; whether it lies on the grid of the onsets), and the line chosen again; the looks after
/// it do so again, each against the line before, and the last chooses the line the tiles follow. A
/// note of it the last trees doubt (even odds or worse) stands in for the tune. The weights and trees are
/// fitted by tools/tune-model/train.py. Linear in the notes (each looks back over a bounded number
/// of notes; each tree asks three questions).
/// </summary>
public static partial class TuneNotes
{
    // tools/tune-model/weights.json: "weights" (bias, top, below_top, softer_than_onset, louder_than_around,
    // under_held, above_register, length, chord, lowest); the second and third looks' trees are in TuneNotes.Trees.cs.
    internal static readonly double[] Weights = { -1.5897, 0.4912, -1.1831, -1.0325, 0.868, -0.8961, 0.5894, -0.3002, 0.6295, -0.1912 };
    const double LEAP_COST = 0.5, CUT_COST = 3.0, RESTART_COST = 1.0;
    /// <summary>What the lines after the first add to each note's score (the last line a little more): they lean to taking notes, as a tune note missed costs a tile.</summary>
    const double LINE_BIAS = 1.0, LAST_BIAS = 1.5;
    /// <summary>Quarter notes either side over which the register and loudness around a note are taken.</summary>
    const int WINDOW_QUARTERS = 8, CONTEXT_QUARTERS = 4;
    /// <summary>Quarter notes either side over which the line's loudness is compared with a note's, and how near it counts as one loudness.</summary>
    const int AGREE_QUARTERS = 2, AGREE_VELOCITY = 4;
    /// <summary>Velocities either side that count as a note's own loudness in the line; ticks off the grid that still count as on it.</summary>
    const int SHARE_VELOCITY = 3, GRID_SLACK = 2;
    /// <summary>The context features of a note: five around it, eight against the whole line.</summary>
    internal const int CONTEXT_COUNT = 13;
    /// <summary>Notes a line may step back over to its previous note.</summary>
    const int LOOK_BACK = 24;

    /// <summary>
    /// The hand of each note (<see cref="MelodyLine.TUNE"/>, <see cref="MelodyLine.STAND_IN"/> or
    /// <see cref="MelodyLine.BACKING"/>). <paramref name="notes"/> are sorted by tick and then pitch,
    /// one strike of a key per tick.
    /// </summary>
    public static int[] Line(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        int n = notes.Count;
        var rows = Features(notes, division);
        var scores = new double[n];
        for (int i = 0; i < n; i++) scores[i] = Dot(Weights, rows[i]);
        var line = Choose(notes, scores);
        for (int k = 0; k < Looks.Length; k++)
        {
            var context = Context(notes, line, division);
            for (int i = 0; i < n; i++) scores[i] = Looks[k].Score(rows[i], context[i]);
            double bias = k == Looks.Length - 1 ? LAST_BIAS : LINE_BIAS;
            var biased = new double[n];
            for (int i = 0; i < n; i++) biased[i] = scores[i] + bias;
            line = Choose(notes, biased);
        }
        var hands = new int[n];
        for (int i = 0; i < n; i++)
            hands[i] = !line[i] ? MelodyLine.BACKING : scores[i] > 0 ? MelodyLine.TUNE : MelodyLine.STAND_IN;
        return hands;
    }

    /// <summary>
    /// Gradient-boosted trees of <see cref="TREE_DEPTH"/> levels, fitted by tools/tune-model/train.py:
    /// per tree its inner nodes level by level (a note goes left under the threshold of the node's
    /// feature), then its leaves left to right (what each adds to the log-odds that a note is the tune).
    /// </summary>
    internal sealed record Forest(double Base, int[] Features, double[] Thresholds, double[] Leaves)
    {
        /// <summary>The log-odds that a note of these first-look and context features is the tune.</summary>
        public double Score(double[] x, double[] more)
        {
            double z = Base;
            const int inner = (1 << TREE_DEPTH) - 1, leaves = 1 << TREE_DEPTH;
            for (int t = 0, trees = Leaves.Length / leaves; t < trees; t++)
            {
                int k = 0;
                for (int d = 0; d < TREE_DEPTH; d++)
                {
                    int f = Features[t * inner + k];
                    double value = f < x.Length ? x[f] : more[f - x.Length];
                    k = 2 * k + (value < Thresholds[t * inner + k] ? 1 : 2);
                }
                z += Leaves[t * leaves + k - inner];
            }
            return z;
        }
    }

    static double Dot(double[] w, double[] x)
    {
        double z = 0;
        for (int f = 0; f < x.Length; f++) z += w[f] * x[f];
        return z;
    }

    /// <summary>
    /// Where each note lies against the first line: around it (off its pitch, above it, off its
    /// loudness, on it, whether the line is near), against the whole line (how common its loudness is
    /// there, its loudness and register against the line's), the steps from the line's notes before and
    /// after it, whether the line's notes near it are as loud as it (a sung tune keeps one loudness),
    /// and whether it lies on the grid most onsets lie on (a counter-line played freely may not).
    /// </summary>
    static double[][] Context(IReadOnlyList<MidiPiece.Note> notes, bool[] line, int division)
    {
        var at = new long[notes.Count];
        for (int i = 0; i < at.Length; i++) at[i] = notes[i].Tick;
        var (ticks, pitch, velocity) = LineOf(notes, line);
        long half = (long)CONTEXT_QUARTERS * division;
        var p = WindowSums(ticks, pitch, at, half);
        var v = WindowSums(ticks, velocity, at, half);
        int count = ticks.Length;
        double midVelocity = count > 0 ? Median(velocity) : 0, midPitch = count > 0 ? Median(pitch) : 0;
        var byVelocity = new int[128];
        foreach (double x in velocity) byVelocity[(int)x]++;
        var (step, phase) = GridPhase(notes, division);
        long agreeHalf = (long)AGREE_QUARTERS * division;
        var rows = new double[notes.Count][];
        int a = 0, b = 0, before = 0, after = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var n = notes[i];
            var (c, sp) = p[i];
            double mp = c > 0 ? sp / c : n.Pitch, mv = c > 0 ? v[i].sum / c : n.Velocity;
            var row = new double[CONTEXT_COUNT];
            row[0] = Math.Abs(n.Pitch - mp) / 12.0;
            row[1] = (n.Pitch - mp) / 12.0;
            row[2] = Math.Abs(n.Velocity - mv) / 16.0;
            row[3] = line[i] ? 1 : 0;
            row[4] = c > 0 ? 1 : 0;
            rows[i] = row;
            if (count == 0)
            {
                row[9] = row[10] = 1;
                row[11] = 0.5;
                continue;
            }
            long t = n.Tick;
            while (before < count && ticks[before] < t) before++;
            while (after < count && ticks[after] <= t) after++;
            while (b < count && ticks[b] <= t + agreeHalf) b++;
            while (a < count && ticks[a] < t - agreeHalf) a++;
            int others = 0, agree = 0;
            for (int k = a; k < b; k++)
            {
                if (ticks[k] == t) continue;
                others++;
                if (Math.Abs(velocity[k] - n.Velocity) <= AGREE_VELOCITY) agree++;
            }
            int share = 0;
            for (int x = Math.Max(0, n.Velocity - SHARE_VELOCITY), top = Math.Min(127, n.Velocity + SHARE_VELOCITY); x <= top; x++) share += byVelocity[x];
            long off = ((t - phase) % step + step) % step;
            row[5] = 4.0 * share / count;
            row[6] = (n.Velocity - midVelocity) / 16.0;
            row[7] = Math.Abs(n.Velocity - midVelocity) / 16.0;
            row[8] = (n.Pitch - midPitch) / 12.0;
            row[9] = before > 0 ? Math.Min(1.0, Math.Abs(n.Pitch - pitch[before - 1]) / 12.0) : 1.0;
            row[10] = after < count ? Math.Min(1.0, Math.Abs(n.Pitch - pitch[after]) / 12.0) : 1.0;
            row[11] = others > 0 ? (double)agree / others : 0.5;
            row[12] = Math.Min(off, step - off) <= GRID_SLACK ? 1 : 0;
        }
        return rows;
    }

    /// <summary>The sixteenth-note grid most onsets lie on: its step and phase (of a tie, the phase met first).</summary>
    static (long step, long phase) GridPhase(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        long step = Math.Max(1, division / 4);
        var counts = new Dictionary<long, (int count, int first)>();
        for (int i = 0; i < notes.Count; i++)
        {
            long ph = ((notes[i].Tick % step) + step) % step;
            counts[ph] = counts.TryGetValue(ph, out var e) ? (e.count + 1, e.first) : (1, i);
        }
        long best = 0;
        (int count, int first) most = (0, int.MaxValue);
        foreach (var (ph, e) in counts)
            if (e.count > most.count || (e.count == most.count && e.first < most.first)) { most = e; best = ph; }
        return (step, best);
    }

    static (long[] ticks, double[] pitch, double[] velocity) LineOf(IReadOnlyList<MidiPiece.Note> notes, bool[] line)
    {
        int count = 0;
        foreach (bool b in line) if (b) count++;
        var ticks = new long[count];
        double[] pitch = new double[count], velocity = new double[count];
        for (int i = 0, k = 0; i < notes.Count; i++)
        {
            if (!line[i]) continue;
            ticks[k] = notes[i].Tick;
            pitch[k] = notes[i].Pitch;
            velocity[k] = notes[i].Velocity;
            k++;
        }
        return (ticks, pitch, velocity);
    }

    /// <summary>For each tick of <paramref name="at"/> (sorted): how many entries of <paramref name="ticks"/> (sorted) lie within ±half, and the sum of their values.</summary>
    static (int count, double sum)[] WindowSums(long[] ticks, double[] values, long[] at, long half)
    {
        var prefix = new double[values.Length + 1];
        for (int i = 0; i < values.Length; i++) prefix[i + 1] = prefix[i] + values[i];
        var result = new (int, double)[at.Length];
        int a = 0, b = 0;
        for (int i = 0; i < at.Length; i++)
        {
            while (b < ticks.Length && ticks[b] <= at[i] + half) b++;
            while (a < ticks.Length && ticks[a] < at[i] - half) a++;
            result[i] = (b - a, prefix[b] - prefix[a]);
        }
        return result;
    }

    static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The first look's features of every note.</summary>
    static double[][] Features(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        int n = notes.Count;
        var rows = new double[n][];
        if (n == 0) return rows;
        // Onsets: first note index of each (and n at the end).
        var starts = new List<int>(n / 2 + 2) { 0 };
        for (int i = 1; i < n; i++) if (notes[i].Tick != notes[i - 1].Tick) starts.Add(i);
        starts.Add(n);
        int m = starts.Count - 1;
        var tick = new long[m];
        var top = new int[m];
        var low = new int[m];
        var loud = new int[m];
        for (int k = 0; k < m; k++)
        {
            tick[k] = notes[starts[k]].Tick;
            top[k] = notes[starts[k + 1] - 1].Pitch;
            low[k] = notes[starts[k]].Pitch;
            for (int i = starts[k]; i < starts[k + 1]; i++) loud[k] = Math.Max(loud[k], notes[i].Velocity);
        }
        // The register (mean top pitch of the onsets) and loudness (mean velocity of the notes) around each onset.
        long half = (long)WINDOW_QUARTERS * division;
        var register = new double[m];
        var around = new double[m];
        int a = 0, b = 0, count = 0;
        double sumTop = 0, sumVelocity = 0;
        for (int k = 0; k < m; k++)
        {
            while (b < m && tick[b] <= tick[k] + half)
            {
                sumTop += top[b];
                for (int i = starts[b]; i < starts[b + 1]; i++) { sumVelocity += notes[i].Velocity; count++; }
                b++;
            }
            while (tick[a] < tick[k] - half)
            {
                sumTop -= top[a];
                for (int i = starts[a]; i < starts[a + 1]; i++) { sumVelocity -= notes[i].Velocity; count--; }
                a++;
            }
            register[k] = sumTop / (b - a);
            around[k] = sumVelocity / count;
        }
        // Notes of earlier onsets still sounding: (end, pitch, length).
        var sounding = new List<(long end, int pitch, long length)>();
        for (int k = 0; k < m; k++)
        {
            long t = tick[k];
            sounding.RemoveAll(s => s.end <= t);
            int chord = starts[k + 1] - starts[k];
            for (int i = starts[k]; i < starts[k + 1]; i++)
            {
                var note = notes[i];
                bool held = false;
                foreach (var s in sounding)
                    if (s.pitch > note.Pitch && s.end - t > Math.Max(1, s.length / 4)) { held = true; break; }
                double length = Math.Clamp(Math.Log2((double)Math.Max(1, note.Length) / division), -3, 3);
                rows[i] = new double[]
                {
                    1,
                    note.Pitch == top[k] ? 1 : 0,
                    (top[k] - note.Pitch) / 12.0,
                    (loud[k] - note.Velocity) / 16.0,
                    (note.Velocity - around[k]) / 16.0,
                    held ? 1 : 0,
                    (note.Pitch - register[k]) / 12.0,
                    length,
                    Math.Min(4, chord - 1) / 4.0,
                    chord > 1 && note.Pitch == low[k] ? 1 : 0,
                };
            }
            for (int i = starts[k]; i < starts[k + 1]; i++)
                sounding.Add((notes[i].Tick + Math.Max(1, notes[i].Length), notes[i].Pitch, Math.Max(1, notes[i].Length)));
        }
        return rows;
    }

    /// <summary>
    /// The line of most score, at most one note per onset: a note follows one of the last notes before
    /// it (a leap costs, and so does cutting a note that still sounds) or begins again after any earlier
    /// line at a fixed cost.
    /// </summary>
    static bool[] Choose(IReadOnlyList<MidiPiece.Note> notes, double[] scores)
    {
        int n = notes.Count;
        var chosen = new bool[n];
        if (n == 0) return chosen;
        var best = new double[n];
        var prev = new int[n];
        double runBest = 0, prefixBest = 0;
        int runArg = -1, prefixArg = -1, onsetFirst = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && notes[i].Tick != notes[i - 1].Tick)
            {
                // The lines ending at the onset just passed are complete.
                for (int j = onsetFirst; j < i; j++)
                    if (best[j] > runBest) { runBest = best[j]; runArg = j; }
                onsetFirst = i;
                prefixBest = runBest;
                prefixArg = runArg;
            }
            long t = notes[i].Tick;
            int pitch = notes[i].Pitch;
            double value = prefixBest - RESTART_COST;
            int arg = prefixArg;
            for (int j = onsetFirst - 1, lo = Math.Max(0, onsetFirst - LOOK_BACK); j >= lo; j--)
            {
                long length = Math.Max(1, notes[j].Length), end = notes[j].Tick + length;
                double c = LEAP_COST * Math.Min(12, Math.Abs(pitch - notes[j].Pitch)) / 12.0;
                if (end > t) c += CUT_COST * (end - t) / length;
                double v = best[j] - c;
                if (v > value) { value = v; arg = j; }
            }
            if (arg < 0 && value < 0) value = 0;
            best[i] = scores[i] + value;
            prev[i] = arg;
        }
        int last = 0;
        for (int i = 1; i < n; i++) if (best[i] > best[last]) last = i;
        if (best[last] <= 0) return chosen;
        for (int i = last; i >= 0; i = prev[i]) chosen[i] = true;
        return chosen;
    }
}
