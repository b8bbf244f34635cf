namespace Varnel.Tonrow.Songs;

/// <summary>
/// The tune inside one part (a piano cover, a right hand with chords), in three looks. First every
/// note gets a score of how much it sounds like the tune (the top of its chord, as loud as the
/// loudest there and louder than the music around it, not under a higher note still held, high in
/// the register around it) and one line, one note at a time, is chosen through the notes of most
/// score: leaps and notes cut short cost, so the line keeps to a voice. Then each note is scored
/// again against that line around it (how far from its pitch and loudness), and the line chosen
/// again. Last, each stretch of the line is judged as a tune against the whole line (a tune repeats
/// pitches, moves by steps, does not sit above the rest of the line as a descant or an intro's
/// riff does): a stretch that is no tune stands in for it. The weights are fitted by
/// tools/tune-model/train.py. Linear in the notes (each looks back over a bounded number of notes).
/// </summary>
public static class TuneNotes
{
    // tools/tune-model/weights.json: "weights" (bias, top, below_top, softer_than_onset, louder_than_around,
    // under_held, above_register, length, chord, lowest), "context_weights" (the same, then off_line_pitch,
    // above_line, off_line_velocity, on_line, line_near), "phrase_weights" (bias, repeats, steps, register,
    // velocity, notes, pitch, loudness).
    static readonly double[] Weights = { -1.6814, 0.5508, -1.1627, -1.045, 0.8579, -0.8141, 0.6275, -0.3011, 0.6692, -0.1451 };
    static readonly double[] ContextWeights = { -1.4971, 0.8496, -0.6972, -0.8849, 0.7285, -0.6654, 0.1201, -0.3297, 0.4676, -0.2034, -2.2465, -0.6206, -0.5489, -0.571, 0.925 };
    static readonly double[] PhraseWeights = { -0.5653, 0.7029, -1.5615, -0.3787, 0.181, 0.5729, -0.4858, 0.4602 };
    const double LEAP_COST = 0.5, CUT_COST = 3.0, RESTART_COST = 1.0, LINE_BIAS = 1.0, PHRASE_THRESHOLD = -0.5;
    /// <summary>Quarter notes either side over which the register and loudness around a note are taken.</summary>
    const int WINDOW_QUARTERS = 8, CONTEXT_QUARTERS = 4, PHRASE_QUARTERS = 8;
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
        var first = Choose(notes, scores);
        var context = Context(notes, first, division);
        for (int i = 0; i < n; i++) scores[i] = Dot(ContextWeights, rows[i], context[i]) + LINE_BIAS;
        var line = Choose(notes, scores);
        var hands = new int[n];
        var phrase = Phrase(notes, line, division);
        for (int i = 0; i < n; i++)
            hands[i] = !line[i] ? MelodyLine.BACKING : Dot(PhraseWeights, phrase[i]) > PHRASE_THRESHOLD ? MelodyLine.TUNE : MelodyLine.STAND_IN;
        return hands;
    }

    static double Dot(double[] w, double[] x, double[] more = null)
    {
        double z = 0;
        for (int f = 0; f < x.Length; f++) z += w[f] * x[f];
        if (more != null) for (int f = 0; f < more.Length; f++) z += w[x.Length + f] * more[f];
        return z;
    }

    /// <summary>Where each note lies against the first line around it: off its pitch, above it, off its loudness, on it, whether the line is near.</summary>
    static double[][] Context(IReadOnlyList<MidiPiece.Note> notes, bool[] line, int division)
    {
        var at = new long[notes.Count];
        for (int i = 0; i < at.Length; i++) at[i] = notes[i].Tick;
        var (ticks, pitch, velocity, _, _) = LineOf(notes, line);
        long half = (long)CONTEXT_QUARTERS * division;
        var p = WindowSums(ticks, pitch, at, half);
        var v = WindowSums(ticks, velocity, at, half);
        var rows = new double[notes.Count][];
        for (int i = 0; i < rows.Length; i++)
        {
            var n = notes[i];
            var (c, sp) = p[i];
            double mp = c > 0 ? sp / c : n.Pitch, mv = c > 0 ? v[i].sum / c : n.Velocity;
            rows[i] = new[] { Math.Abs(n.Pitch - mp) / 12.0, (n.Pitch - mp) / 12.0, Math.Abs(n.Velocity - mv) / 16.0, line[i] ? 1 : 0, c > 0 ? 1 : 0 };
        }
        return rows;
    }

    /// <summary>For each note of the line, the line around it against the whole line; null off the line.</summary>
    static double[][] Phrase(IReadOnlyList<MidiPiece.Note> notes, bool[] line, int division)
    {
        var rows = new double[notes.Count][];
        var (ticks, pitch, velocity, repeats, steps) = LineOf(notes, line);
        if (ticks.Length == 0) return rows;
        double midPitch = Median(pitch), midVelocity = Median(velocity);
        long half = (long)PHRASE_QUARTERS * division;
        var r = WindowSums(ticks, repeats, ticks, half);
        var s = WindowSums(ticks, steps, ticks, half);
        var p = WindowSums(ticks, pitch, ticks, half);
        var v = WindowSums(ticks, velocity, ticks, half);
        for (int i = 0, k = 0; i < notes.Count; i++)
        {
            if (!line[i]) continue;
            double c = r[k].count;
            rows[i] = new[]
            {
                1, r[k].sum / c, s[k].sum / c / 4.0, (p[k].sum / c - midPitch) / 12.0, (v[k].sum / c - midVelocity) / 16.0,
                Math.Log(c), (pitch[k] - midPitch) / 12.0, (velocity[k] - midVelocity) / 16.0,
            };
            k++;
        }
        return rows;
    }

    static (long[] ticks, double[] pitch, double[] velocity, double[] repeats, double[] steps) LineOf(IReadOnlyList<MidiPiece.Note> notes, bool[] line)
    {
        int count = 0;
        foreach (bool b in line) if (b) count++;
        var ticks = new long[count];
        double[] pitch = new double[count], velocity = new double[count], repeats = new double[count], steps = new double[count];
        for (int i = 0, k = 0; i < notes.Count; i++)
        {
            if (!line[i]) continue;
            ticks[k] = notes[i].Tick;
            pitch[k] = notes[i].Pitch;
            velocity[k] = notes[i].Velocity;
            if (k > 0)
            {
                repeats[k] = pitch[k] == pitch[k - 1] ? 1 : 0;
                steps[k] = Math.Min(12, Math.Abs(pitch[k] - pitch[k - 1]));
            }
            k++;
        }
        return (ticks, pitch, velocity, repeats, steps);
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
