namespace Varnel.Tonrow;

/// <summary>
/// The tune inside one part (a piano cover, a right hand with chords): every note gets a score of
/// how much it sounds like the tune (the top of its chord, as loud as the loudest there and louder
/// than the music around it, not under a higher note still held, high in the register around it),
/// then one line, one note at a time, is chosen through the notes of most score: leaps and notes
/// cut short cost, so the line keeps to a voice. The weights are fitted by tools/tune-model/train.py.
/// Linear in the notes (each looks back over a bounded number of notes).
/// </summary>
public static class TuneNotes
{
    // tools/tune-model/weights.json, "weights": bias, top, below_top, softer_than_onset, louder_than_around,
    // under_held, above_register, length, chord, lowest; then the line's costs.
    static readonly double[] Weights = { -1.7042, 0.5788, -1.2056, -0.989, 0.8474, -0.8524, 0.5964, -0.3146, 0.666, -0.1529 };
    const double LEAP_COST = 0.5, CUT_COST = 3.0, RESTART_COST = 1.0;
    /// <summary>Quarter notes either side over which the register and loudness around a note are taken.</summary>
    const int WINDOW_QUARTERS = 8;
    /// <summary>Notes a line may step back over to its previous note.</summary>
    const int LOOK_BACK = 24;

    /// <summary>
    /// The notes of the tune. <paramref name="notes"/> are sorted by tick and then pitch, one strike of a
    /// key per tick; the result has one flag per note.
    /// </summary>
    public static bool[] Line(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        var scores = Scores(notes, division);
        return Choose(notes, scores);
    }

    static double[] Scores(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        int n = notes.Count;
        var scores = new double[n];
        if (n == 0) return scores;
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
                double[] x =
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
                double z = 0;
                for (int f = 0; f < x.Length; f++) z += Weights[f] * x[f];
                scores[i] = z;
            }
            for (int i = starts[k]; i < starts[k + 1]; i++)
                sounding.Add((notes[i].Tick + Math.Max(1, notes[i].Length), notes[i].Pitch, Math.Max(1, notes[i].Length)));
        }
        return scores;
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
