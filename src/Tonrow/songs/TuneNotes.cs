namespace Varnel.Tonrow.Songs;

/// <summary>
/// The tune inside one part (a piano cover, a right hand with chords), in a few looks. First every
/// note is scored by how much it sounds like the tune on its own and among its neighbours (the top of
/// its chord, as loud as the loudest there and louder than the music around it, not under a higher
/// note still held, high in the register around it, in a run of notes of one loudness that follow
/// one another as a voice does) and one line, one note at a time, is chosen through the notes of most
/// score: leaps and notes cut short cost, so the line keeps to a voice. Then each note is scored
/// again against that line (how far from its pitch and loudness around it, how common its loudness is
/// in the line, the steps and loudness from the line's notes before and after it, whether it keeps
/// the loudness of the line near it: a sung tune keeps one loudness, a counter-line does not; how the
/// line goes over a phrase around it, whether it breathes as a sung tune does or runs on as an
/// instrument's line; against a second line, the best through the notes off the first, a competing
/// voice; the score the look before gave it and its rivals) and the line chosen again; each look after it does so again against the line before, and the last chooses
/// the line the tiles follow. A note of it the last look doubts (even odds or worse) stands in for
/// the tune. A score of how much a note sounds like a counter-line (a secondary melody) is given to
/// the later looks too. Every look is a set of small boosted trees fitted by tools/Tonrow.TuneModel on piano
/// arrangements of pop songs (TuneNotes.Trees.cs). Linear in the notes (each looks back over a
/// bounded number of notes; each tree asks a few questions).
/// </summary>
public static partial class TuneNotes
{
    /// <summary>Quarter notes either side over which the register and loudness around a note are taken.</summary>
    const int WINDOW_QUARTERS = 8, CONTEXT_QUARTERS = 4, NEAR_QUARTERS = 2;
    /// <summary>Quarter notes either side over which the line's loudness is compared with a note's, and how near it counts as one loudness.</summary>
    const int AGREE_QUARTERS = 2, AGREE_VELOCITY = 4;
    /// <summary>Velocities either side that count as a note's own loudness in the line; ticks off the grid that still count as on it.</summary>
    const int SHARE_VELOCITY = 3, GRID_SLACK = 2;
    /// <summary>A note goes on from one before it (a voice) when it starts within this share of a beat of that note's end, this near in pitch and loudness.</summary>
    const int CHAIN_STEP = 7, CHAIN_VELOCITY = 2;
    /// <summary>The features of a note on its own and among its neighbours, and against the line of the look before.</summary>
    internal const int FEATURE_COUNT = 24, CONTEXT_COUNT = OWN_CONTEXT + STREAM_CONTEXT;
    const int OWN_CONTEXT = 44;
    /// <summary>Notes this close (a share of a beat) after an onset's first are struck with it.</summary>
    const int TOGETHER_PER_BEAT = 16;
    /// <summary>Quarter notes either side over which the line's way around a note is taken (a phrase, a passage), and a bar's.</summary>
    const int PHRASE_QUARTERS = 8, PASSAGE_QUARTERS = 16, BAR_QUARTERS = 4;
    /// <summary>
    /// What a line pays for a leap (per octave, up to one), for cutting a note that still sounds (per
    /// share of it cut), for beginning again after an earlier line, and how many notes it may step back
    /// over to its previous note.
    /// </summary>
    public readonly record struct LineCosts(double Leap, double Cut, double Restart, int LookBack);
    internal static readonly LineCosts COSTS = new(0.5, 3.0, 1.0, 24);

    /// <summary>
    /// The hand of each note (<see cref="MelodyLine.TUNE"/>, <see cref="MelodyLine.STAND_IN"/> or
    /// <see cref="MelodyLine.BACKING"/>). <paramref name="notes"/> are sorted by tick and then pitch,
    /// one strike of a key per tick.
    /// </summary>
    public static int[] Line(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        int n = notes.Count;
        var (line, scores) = Run(notes, division, Features(notes, division), Streams(notes, division), Looks, Counter, LineBiases, COSTS);
        var hands = new int[n];
        for (int i = 0; i < n; i++)
            hands[i] = !line[i] ? MelodyLine.BACKING : scores[i] > 0 ? MelodyLine.TUNE : MelodyLine.STAND_IN;
        return hands;
    }

    /// <summary>
    /// Every look in turn (the importer's, or those the trainer is fitting): the line the last one
    /// chooses, and its scores of every note. <paramref name="rows"/> are <see cref="Features"/>,
    /// <paramref name="streams"/> <see cref="Streams"/> of the notes.
    /// </summary>
    internal static (bool[] line, double[] scores) Run(IReadOnlyList<MidiPiece.Note> notes, int division, double[][] rows, int[] streams,
        Forest[] looks, Forest counter, double[] biases, LineCosts costs)
    {
        int n = notes.Count;
        var counterScores = new double[n];
        for (int i = 0; i < n; i++) counterScores[i] = counter.Score(rows[i], null);
        var scores = new double[n];
        var biased = new double[n];
        var line = new bool[n];
        for (int k = 0; k < looks.Length; k++)
        {
            var context = k == 0 ? null : Context(notes, line, biased, division, costs, streams, counterScores);
            line = Look(notes, division, rows, context, looks[k], biases[k], costs, scores, biased);
        }
        return (line, scores);
    }

    /// <summary>One look: every note scored by <paramref name="look"/>'s trees (into <paramref name="scores"/>, and with <paramref name="bias"/> into <paramref name="biased"/>) and the line chosen through them.</summary>
    internal static bool[] Look(IReadOnlyList<MidiPiece.Note> notes, int division, double[][] rows, double[][] context, Forest look, double bias,
        LineCosts costs, double[] scores, double[] biased)
    {
        for (int i = 0; i < biased.Length; i++)
        {
            scores[i] = look.Score(rows[i], context?[i]);
            biased[i] = scores[i] + bias;
        }
        return Choose(notes, biased, division, costs);
    }

    /// <summary>
    /// Gradient-boosted trees of <paramref name="Depth"/> levels, fitted by tools/Tonrow.TuneModel:
    /// per tree its inner nodes level by level (a note goes left under the threshold of the node's
    /// feature), then its leaves left to right (what each adds to the log-odds that a note is the tune).
    /// </summary>
    internal sealed record Forest(double Base, int[] Features, double[] Thresholds, double[] Leaves, int Depth = TREE_DEPTH)
    {
        /// <summary>The log-odds that a note of these features (and those against the line before, after them) is the tune.</summary>
        public double Score(double[] x, double[] more)
        {
            double z = Base;
            int inner = (1 << Depth) - 1, leaves = 1 << Depth;
            for (int t = 0, trees = Leaves.Length / leaves; t < trees; t++)
            {
                int k = 0;
                for (int d = 0; d < Depth; d++)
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

    /// <summary>
    /// Where each note lies against the line of the look before: around it (off its pitch, above it,
    /// off its loudness, on it, whether the line is near), against the whole line (how common its
    /// loudness is there, its loudness and register against the line's), the steps and loudness from
    /// the line's notes before and after it and how long since the line's note before, whether the
    /// line's notes near it are as loud as it (a sung tune keeps one loudness), and whether it lies on
    /// the grid most onsets lie on (a counter-line played freely may not); then the wider view
    /// (<see cref="Wide"/>). <paramref name="scores"/> are those the line was chosen through.
    /// </summary>
    /// <param name="counter">each note's log-odds of being a counter-line's (<see cref="Counter"/>)</param>
    internal static double[][] Context(IReadOnlyList<MidiPiece.Note> notes, bool[] line, double[] scores, int division, LineCosts costs, int[] streams, double[] counter)
    {
        var echoes = Echoes(notes, scores, division);
        var at = new long[notes.Count];
        for (int i = 0; i < at.Length; i++) at[i] = notes[i].Tick;
        var (ticks, pitch, velocity) = LineOf(notes, line);
        var ends = new long[ticks.Length];
        for (int i = 0, k = 0; i < notes.Count; i++)
            if (line[i]) ends[k++] = notes[i].SoundsUntil;
        long half = (long)CONTEXT_QUARTERS * division;
        var p = WindowSums(ticks, pitch, at, half);
        var v = WindowSums(ticks, velocity, at, half);
        int count = ticks.Length;
        double midVelocity = count > 0 ? Median(velocity) : 0, midPitch = count > 0 ? Median(pitch) : 0;
        var byVelocity = new int[128];
        foreach (double x in velocity) byVelocity[(int)x]++;
        var (step, phase) = GridPhase(notes, division);
        long agreeHalf = (long)AGREE_QUARTERS * division;
        var wide = Wide(notes, line, scores, division, at, p, v, costs);
        var streamRows = StreamContext(notes, line, scores, streams);
        // How much the line near each note sounds like a counter-line, and the note itself.
        var lineCounter = new double[ticks.Length];
        for (int i = 0, k = 0; i < notes.Count; i++) if (line[i]) lineCounter[k++] = counter[i];
        var nearCounter = WindowSums(ticks, lineCounter, at, half);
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
            row[16] = echoes[i].count > 0 ? echoes[i].mean : 0;
            row[17] = Math.Log(1 + echoes[i].count);
            Array.Copy(wide[i], 0, row, WIDE_AT, WIDE_COUNT);
            Array.Copy(streamRows[i], 0, row, OWN_CONTEXT, STREAM_CONTEXT);
            row[42] = Math.Clamp(counter[i], -10, 10);
            row[43] = nearCounter[i].count > 0 ? Math.Clamp(nearCounter[i].sum / nearCounter[i].count, -10, 10) : -10;
            rows[i] = row;
            if (count == 0)
            {
                row[9] = row[10] = row[13] = row[14] = 1;
                row[11] = 0.5;
                row[15] = 3;
                row[39] = row[41] = -3;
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
            row[13] = before > 0 ? Math.Min(1.0, Math.Abs(n.Velocity - velocity[before - 1]) / 16.0) : 1.0;
            row[14] = after < count ? Math.Min(1.0, Math.Abs(n.Velocity - velocity[after]) / 16.0) : 1.0;
            row[15] = before > 0 ? Beats(t - ticks[before - 1], division) : 3;
            // Whether the line's note before still sounds here as written: a note taken here would cut it.
            if (before > 0)
            {
                long end = ends[before - 1], length = Math.Max(1, end - ticks[before - 1]);
                row[38] = Math.Max(0, (double)(end - t) / length);
                row[39] = Beats(Math.Max(1, end - t), division);
            }
            else row[39] = -3;
            // How much of the note the line's next note would cut: a held accompaniment note sounds on under the tune.
            if (after < count)
            {
                long end = n.SoundsUntil, length = Math.Max(1, end - t);
                row[40] = Math.Max(0, (double)(end - ticks[after]) / length);
                row[41] = Beats(Math.Max(1, end - ticks[after]), division);
            }
            else row[41] = -3;
        }
        return rows;
    }

    /// <summary>The last features against the line: those of <see cref="Wide"/>.</summary>
    const int WIDE_COUNT = 20, WIDE_AT = 18;

    /// <summary>
    /// Where each note lies against the line over a phrase and a passage around it, and against a
    /// second line: how busy the line is there (its onsets, the share of the music's onsets it takes,
    /// its rests of a beat or more: a sung tune breathes every few bars, an instrumental line runs on),
    /// how its loudness spreads, how often it keeps to the top of its onsets, its mean step, the note's
    /// register against it, the note's loudness and pitch against the line's in its bar; then the best
    /// line through the notes off this one (a competing voice): whether the note is on it, and how the
    /// note and the first line compare with it in loudness, register and density nearby; last the
    /// score the look before gave the note, the best of the other notes of its onset, and the mean
    /// score of each line near it (how sure the look was there).
    /// </summary>
    static double[][] Wide(IReadOnlyList<MidiPiece.Note> notes, bool[] line, double[] scores, int division, long[] at,
        (int count, double sum)[] nearPitch, (int count, double sum)[] nearVelocity, LineCosts costs)
    {
        int total = notes.Count;
        var others = new double[total];
        for (int i = 0; i < total; i++) others[i] = line[i] ? -1e6 : scores[i];
        var second = Choose(notes, others, division, costs);
        var (ticks, pitch, velocity) = LineOf(notes, line);
        var (ticks2, pitch2, velocity2) = LineOf(notes, second);
        int count = ticks.Length;
        var square = new double[count];
        var step = new double[count];
        var topmost = new double[count];
        var rest = new double[count];
        long beat = Math.Max(1, division);
        long lastLength = 1;
        for (int i = 0, k = 0; i < total; i++)
        {
            if (!line[i]) continue;
            square[k] = velocity[k] * velocity[k];
            step[k] = k > 0 ? Math.Min(12, Math.Abs(pitch[k] - pitch[k - 1])) : 0;
            topmost[k] = i + 1 == total || notes[i + 1].Tick != notes[i].Tick ? 1 : 0;
            rest[k] = k > 0 && notes[i].Tick - (ticks[k - 1] + lastLength) >= beat ? 1 : 0;
            lastLength = Math.Max(1, notes[i].Length);
            k++;
        }
        long phrase = (long)PHRASE_QUARTERS * division, passage = (long)PASSAGE_QUARTERS * division;
        var velocityPhrase = WindowSums(ticks, velocity, at, phrase);
        var squarePhrase = WindowSums(ticks, square, at, phrase);
        var stepPhrase = WindowSums(ticks, step, at, phrase);
        var topPhrase = WindowSums(ticks, topmost, at, phrase);
        var restPhrase = WindowSums(ticks, rest, at, phrase);
        var pitchPassage = WindowSums(ticks, pitch, at, passage);
        var onsetTicks = new List<long>();
        foreach (long t in at) if (onsetTicks.Count == 0 || onsetTicks[^1] != t) onsetTicks.Add(t);
        var onsets = WindowSums(onsetTicks.ToArray(), new double[onsetTicks.Count], at, phrase);
        // The line's loudest and highest note of each bar.
        long bar = Math.Max(1, (long)BAR_QUARTERS * division);
        var bars = new Dictionary<long, (double velocity, double pitch)>();
        for (int k = 0; k < count; k++)
        {
            long key = Math.DivRem(ticks[k], bar, out long r) - (r < 0 ? 1 : 0);
            bars[key] = bars.TryGetValue(key, out var e) ? (Math.Max(e.velocity, velocity[k]), Math.Max(e.pitch, pitch[k])) : (velocity[k], pitch[k]);
        }
        long half = (long)CONTEXT_QUARTERS * division;
        var nearPitch2 = WindowSums(ticks2, pitch2, at, half);
        var nearVelocity2 = WindowSums(ticks2, velocity2, at, half);
        var phrase2 = WindowSums(ticks2, velocity2, at, phrase);
        var nearScore = WindowSums(ticks, Scores(line, scores, count), at, half);
        var nearScore2 = WindowSums(ticks2, Scores(second, scores, ticks2.Length), at, half);
        var rows = new double[total][];
        for (int i = 0; i < total; i++)
        {
            var n = notes[i];
            var row = new double[WIDE_COUNT];
            int c = velocityPhrase[i].count, c2 = nearPitch2[i].count, cn = nearPitch[i].count;
            row[0] = c / (2.0 * PHRASE_QUARTERS);
            row[1] = pitchPassage[i].count / (2.0 * PASSAGE_QUARTERS);
            if (c > 0)
            {
                double mean = velocityPhrase[i].sum / c;
                row[2] = Math.Sqrt(Math.Max(0, squarePhrase[i].sum / c - mean * mean)) / 16.0;
                row[3] = topPhrase[i].sum / c;
                row[4] = stepPhrase[i].sum / c / 12.0;
            }
            row[5] = pitchPassage[i].count > 0 ? (n.Pitch - pitchPassage[i].sum / pitchPassage[i].count) / 12.0 : 0;
            row[6] = restPhrase[i].sum;
            row[7] = onsets[i].count > 0 ? (double)c / onsets[i].count : 0;
            long key = Math.DivRem(n.Tick, bar, out long r) - (r < 0 ? 1 : 0);
            if (bars.TryGetValue(key, out var top))
            {
                row[8] = (n.Velocity - top.velocity) / 16.0;
                row[9] = (n.Pitch - top.pitch) / 12.0;
            }
            row[10] = second[i] ? 1 : 0;
            row[11] = phrase2[i].count / (2.0 * PHRASE_QUARTERS);
            if (c2 > 0)
            {
                double v2 = nearVelocity2[i].sum / c2, p2 = nearPitch2[i].sum / c2;
                row[12] = (n.Velocity - v2) / 16.0;
                row[13] = (n.Pitch - p2) / 12.0;
                if (cn > 0)
                {
                    row[14] = (nearVelocity[i].sum / cn - v2) / 16.0;
                    row[15] = (nearPitch[i].sum / cn - p2) / 12.0;
                }
            }
            row[16] = Math.Clamp(scores[i], -10, 10);
            double rival = -10;
            for (int j = i - 1; j >= 0 && notes[j].Tick == n.Tick; j--) rival = Math.Max(rival, scores[j]);
            for (int j = i + 1; j < total && notes[j].Tick == n.Tick; j++) rival = Math.Max(rival, scores[j]);
            row[17] = Math.Clamp(rival, -10, 10);
            row[18] = cn > 0 ? Math.Clamp(nearScore[i].sum / cn, -10, 10) : -10;
            row[19] = c2 > 0 ? Math.Clamp(nearScore2[i].sum / c2, -10, 10) : -10;
            rows[i] = row;
        }
        return rows;
    }

    /// <summary>The scores of a line's notes, in order.</summary>
    static double[] Scores(bool[] line, double[] scores, int count)
    {
        var result = new double[count];
        for (int i = 0, k = 0; i < line.Length; i++) if (line[i]) result[k++] = scores[i];
        return result;
    }

    /// <summary>
    /// A song says its passages again (a verse, a chorus): for each note, the last look's mean score
    /// of the other notes that sound the same place of the passage elsewhere (the same pitch, after
    /// and before the same chords, at the same gaps), and how many there are. A note the trees doubt
    /// in one chorus is then judged by how they saw it in the others.
    /// </summary>
    static (double mean, int count)[] Echoes(IReadOnlyList<MidiPiece.Note> notes, double[] scores, int division)
    {
        int n = notes.Count;
        var result = new (double, int)[n];
        if (n == 0) return result;
        // Per onset: its first note and a hash of its pitches.
        var starts = new List<int> { 0 };
        for (int i = 1; i < n; i++) if (notes[i].Tick != notes[i - 1].Tick) starts.Add(i);
        starts.Add(n);
        int m = starts.Count - 1;
        var chord = new long[m];
        for (int k = 0; k < m; k++)
        {
            long h = 17;
            for (int i = starts[k]; i < starts[k + 1]; i++) h = h * 131 + notes[i].Pitch;
            chord[k] = h;
        }
        long Gap(int a, int b) => a < 0 || b >= m ? -1 : (notes[starts[b]].Tick - notes[starts[a]].Tick) * 8 / Math.Max(1, division);
        var keys = new long[n];
        var sums = new Dictionary<long, (double sum, int count)>();
        for (int k = 0; k < m; k++)
        {
            long around = (((k > 0 ? chord[k - 1] : 0) * 1_000_003 + (k + 1 < m ? chord[k + 1] : 0)) * 1009 + Gap(k - 1, k)) * 1013 + Gap(k, k + 1);
            for (int i = starts[k]; i < starts[k + 1]; i++)
            {
                keys[i] = around * 131 + notes[i].Pitch;
                var e = sums.GetValueOrDefault(keys[i]);
                sums[keys[i]] = (e.sum + scores[i], e.count + 1);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var (sum, count) = sums[keys[i]];
            result[i] = count > 1 ? ((sum - scores[i]) / (count - 1), count - 1) : (0, 0);
        }
        return result;
    }

    /// <summary>A span of ticks as a log2 of beats, within ±3.</summary>
    static double Beats(long ticks, int division) => Math.Clamp(Math.Log2((double)Math.Max(1, ticks) / division), -3, 3);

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

    /// <summary>The first look's features of every note: on its own, in its onset, among the notes around it.</summary>
    internal static double[][] Features(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        int n = notes.Count;
        var rows = new double[n][];
        if (n == 0) return rows;
        var starts = Onsets(notes, division);
        int m = starts.Count - 1;
        var tick = new long[m];
        var top = new int[m];
        var low = new int[m];
        var loud = new int[m];
        var onsetOf = new int[n];
        for (int k = 0; k < m; k++)
        {
            tick[k] = notes[starts[k]].Tick;
            top[k] = int.MinValue;
            low[k] = int.MaxValue;
            for (int i = starts[k]; i < starts[k + 1]; i++)
            {
                loud[k] = Math.Max(loud[k], notes[i].Velocity);
                top[k] = Math.Max(top[k], notes[i].Pitch);
                low[k] = Math.Min(low[k], notes[i].Pitch);
                onsetOf[i] = k;
            }
        }
        // The register (mean top pitch of the onsets) and loudness (mean velocity of the notes) around each onset.
        long half = (long)WINDOW_QUARTERS * division;
        var register = new double[m];
        var around = new double[m];
        {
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
        }
        // The file's loudness and register: each note's velocity rank, the high tops.
        var velocityCount = new int[129];
        foreach (var note in notes) velocityCount[Math.Clamp(note.Velocity, 0, 127) + 1]++;
        for (int x = 1; x < velocityCount.Length; x++) velocityCount[x] += velocityCount[x - 1];
        var sortedTops = (int[])top.Clone();
        Array.Sort(sortedTops);
        int highTop = sortedTops[sortedTops.Length * 9 / 10];
        // Loudness near each note (NEAR_QUARTERS either side): a histogram of the velocities there.
        long near = (long)NEAR_QUARTERS * division;
        var nearVelocity = new int[128];
        int nearA = 0, nearB = 0, nearCount = 0;
        // Notes of earlier onsets still sounding: (end, pitch, length, velocity).
        var sounding = new List<(long end, int pitch, long length, int velocity)>();
        long chainSlack = Math.Max(1, division / 4);
        for (int k = 0; k < m; k++)
        {
            long t = tick[k];
            sounding.RemoveAll(s => s.end + chainSlack < t);
            while (nearB < n && notes[nearB].Tick <= t + near) { nearVelocity[Math.Clamp(notes[nearB].Velocity, 0, 127)]++; nearB++; nearCount++; }
            while (notes[nearA].Tick < t - near) { nearVelocity[Math.Clamp(notes[nearA].Velocity, 0, 127)]--; nearA++; nearCount--; }
            int chord = starts[k + 1] - starts[k];
            long nextGap = k + 1 < m ? tick[k + 1] - t : 4L * division;
            int polyphony = 0;
            foreach (var s in sounding) if (s.end > t) polyphony++;
            for (int i = starts[k]; i < starts[k + 1]; i++)
            {
                var note = notes[i];
                bool held = false, chained = false;
                foreach (var s in sounding)
                {
                    if (s.end > t && s.pitch > note.Pitch && s.end - t > Math.Max(1, s.length / 4)) held = true;
                    if (Math.Abs(s.end - t) <= chainSlack && Math.Abs(s.pitch - note.Pitch) <= CHAIN_STEP && Math.Abs(s.velocity - note.Velocity) <= CHAIN_VELOCITY) chained = true;
                }
                int v = Math.Clamp(note.Velocity, 0, 127);
                int sameLength = 0, sameLoudness = 0, above = 0;
                for (int j = starts[k]; j < starts[k + 1]; j++)
                {
                    if (j == i) continue;
                    if (Math.Abs(notes[j].Length - note.Length) <= division / 16) sameLength++;
                    if (notes[j].Pitch > note.Pitch) above++;
                }
                for (int x = Math.Max(0, v - CHAIN_VELOCITY); x <= Math.Min(127, v + CHAIN_VELOCITY); x++) sameLoudness += nearVelocity[x];
                long length = Math.Max(1, note.Length);
                rows[i] = new double[]
                {
                    note.Pitch == top[k] ? 1 : 0,
                    (top[k] - note.Pitch) / 12.0,
                    (loud[k] - note.Velocity) / 16.0,
                    (note.Velocity - around[k]) / 16.0,
                    held ? 1 : 0,
                    (note.Pitch - register[k]) / 12.0,
                    Beats(length, division),
                    Math.Min(4, chord - 1) / 4.0,
                    chord > 1 && note.Pitch == low[k] ? 1 : 0,
                    (note.Pitch - 60) / 12.0,
                    (velocityCount[v] + velocityCount[v + 1]) / (2.0 * n),
                    (note.Velocity - NearMedian(nearVelocity, nearCount)) / 16.0,
                    (double)(sameLoudness - 1) / Math.Max(1, nearCount - 1),
                    Beats(nextGap, division),
                    Math.Min(2.0, (double)length / nextGap),
                    (double)(((t % division) + division) % division) / division,
                    Math.Min(8, polyphony) / 4.0,
                    NearestStep(notes, k > 0 ? starts[k - 1] : 0, k > 0 ? starts[k] : 0, note.Pitch),
                    NearestStep(notes, starts[k + 1], k + 1 < m ? starts[k + 2] : n, note.Pitch),
                    chord > 1 ? (double)sameLength / (chord - 1) : 0,
                    Math.Min(4, above) / 4.0,
                    chained ? 1 : 0,
                    (note.Pitch - highTop) / 12.0,
                    (note.Velocity - loud[k] == 0 && chord > 1) ? 1 : 0,
                };
            }
            for (int i = starts[k]; i < starts[k + 1]; i++)
                sounding.Add((notes[i].Tick + Math.Max(1, notes[i].Length), notes[i].Pitch, Math.Max(1, notes[i].Length), notes[i].Velocity));
        }
        return rows;
    }

    /// <summary>
    /// The onsets of sorted notes, each its first note's index (and the count at the end): notes struck
    /// within a 64th of a beat of an onset's first note are struck with it, as a played chord or a
    /// rolled one is rarely exact to the tick.
    /// </summary>
    internal static List<int> Onsets(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        long together = Math.Max(0, division / TOGETHER_PER_BEAT);
        var starts = new List<int>(notes.Count / 2 + 2);
        for (int i = 0; i < notes.Count; i++)
            if (i == 0 || notes[i].Tick - notes[starts[^1]].Tick > together) starts.Add(i);
        starts.Add(notes.Count);
        return starts;
    }

    /// <summary>The nearest pitch among notes [from, to), in octaves up to one (one when there is none).</summary>
    static double NearestStep(IReadOnlyList<MidiPiece.Note> notes, int from, int to, int pitch)
    {
        int best = 12;
        for (int j = from; j < to; j++) best = Math.Min(best, Math.Abs(notes[j].Pitch - pitch));
        return best / 12.0;
    }

    static int NearMedian(int[] histogram, int count)
    {
        int half = count / 2, seen = 0;
        for (int x = 0; x < histogram.Length; x++)
        {
            seen += histogram[x];
            if (seen > half) return x;
        }
        return 0;
    }

    /// <summary>
    /// The line of most score, at most one note per onset: a note follows one of the last notes before
    /// it (a leap costs, and so does cutting a note that still sounds) or begins again after any earlier
    /// line at a fixed cost.
    /// </summary>
    internal static bool[] Choose(IReadOnlyList<MidiPiece.Note> notes, double[] scores, int division, LineCosts costs)
    {
        int n = notes.Count;
        var chosen = new bool[n];
        if (n == 0) return chosen;
        var starts = Onsets(notes, division);
        var best = new double[n];
        var prev = new int[n];
        double runBest = 0, prefixBest = 0;
        int runArg = -1, prefixArg = -1, onsetFirst = 0;
        for (int o = 0; o + 1 < starts.Count; o++)
        {
            if (o > 0)
            {
                // The lines ending at the onset just passed are complete.
                for (int j = starts[o - 1]; j < starts[o]; j++)
                    if (best[j] > runBest) { runBest = best[j]; runArg = j; }
                onsetFirst = starts[o];
                prefixBest = runBest;
                prefixArg = runArg;
            }
            for (int i = starts[o]; i < starts[o + 1]; i++)
            {
                long t = notes[i].Tick;
                int pitch = notes[i].Pitch;
                double value = prefixBest - costs.Restart;
                int arg = prefixArg;
                for (int j = onsetFirst - 1, lo = Math.Max(0, onsetFirst - costs.LookBack); j >= lo; j--)
                {
                    // A note struck again by another part before it ends still sounds as the file writes it:
                    // a line that takes that strike cuts it (an accompaniment doubling the tune's key).
                    long end = notes[j].SoundsUntil, length = end - notes[j].Tick;
                    double c = costs.Leap * Math.Min(12, Math.Abs(pitch - notes[j].Pitch)) / 12.0;
                    if (end > t) c += costs.Cut * (end - t) / length;
                    double v = best[j] - c;
                    if (v > value) { value = v; arg = j; }
                }
                if (arg < 0 && value < 0) value = 0;
                best[i] = scores[i] + value;
                prev[i] = arg;
            }
        }
        int last = 0;
        for (int i = 1; i < n; i++) if (best[i] > best[last]) last = i;
        if (best[last] <= 0) return chosen;
        for (int i = last; i >= 0; i = prev[i]) chosen[i] = true;
        return chosen;
    }
}
