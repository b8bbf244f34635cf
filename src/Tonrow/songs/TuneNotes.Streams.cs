namespace Varnel.Tonrow.Songs;

public static partial class TuneNotes
{
    /// <summary>Streams a note may go on from (the ones sounded last), and beats of rest after which a stream ends.</summary>
    const int STREAMS_OPEN = 12, STREAM_REST_BEATS = 8;
    /// <summary>What going on from a stream costs: per octave of step, per doubling of the rest in beats, per velocity off the stream's, for overlapping its own last note; and what beginning a new stream costs.</summary>
    const double STREAM_STEP = 1.0, STREAM_REST = 0.35, STREAM_VELOCITY = 0.06, STREAM_OVERLAP = 4.0, STREAM_NEW = 1.6;
    /// <summary>How much of a stream's loudness its last note sets.</summary>
    const double STREAM_VELOCITY_WEIGHT = 0.3;
    internal const int STREAM_CONTEXT = 13;
    /// <summary>The log-odds of the look before, bounded: past it a note is as sure either way.</summary>
    const double SCORE_BOUND = 6;
    /// <summary>Notes of its stream either side of a note over which the line's share and the scores of the stream near it are taken.</summary>
    const int STREAM_NEAR = 8;

    /// <summary>
    /// The notes split into streams, each note joining the open stream it most plausibly goes on
    /// (near in pitch, soon after the stream's last note ends and not over it, at the stream's
    /// loudness: a line played in one pass keeps to a narrow band of loudness and never overlaps
    /// itself), or beginning one. An onset's notes join distinct streams, the likeliest joins first.
    /// Linear in the notes: only the streams sounded last are open.
    /// </summary>
    internal static int[] Streams(IReadOnlyList<MidiPiece.Note> notes, int division)
    {
        int n = notes.Count;
        var stream = new int[n];
        // Open streams: last note's index and the stream's running loudness.
        var open = new List<(int id, int last, double velocity)>();
        var pairs = new List<(double cost, int note, int slot)>();
        var taken = new List<int>();
        int streams = 0;
        long beat = Math.Max(1, division);
        for (int s = 0; s < n;)
        {
            int e = s;
            long t = notes[s].Tick;
            while (e < n && notes[e].Tick == t) e++;
            open.RemoveAll(o => t - (notes[o.last].Tick + Math.Max(1, notes[o.last].Length)) > STREAM_REST_BEATS * beat);
            pairs.Clear();
            for (int i = s; i < e; i++)
                for (int k = 0; k < open.Count; k++)
                {
                    var last = notes[open[k].last];
                    long length = Math.Max(1, last.Length), end = last.Tick + length;
                    double cost = STREAM_STEP * Math.Abs(notes[i].Pitch - last.Pitch) / 12.0
                        + STREAM_REST * Math.Log2(1 + (double)Math.Max(0, t - end) / beat)
                        + STREAM_VELOCITY * Math.Abs(notes[i].Velocity - open[k].velocity);
                    // A little legato overlap is how a line is played; more is another voice.
                    if (end > t) cost += STREAM_OVERLAP * Math.Max(0, (double)(end - t) / length - 0.25);
                    if (cost < STREAM_NEW) pairs.Add((cost, i, k));
                }
            pairs.Sort((a, b) => a.cost != b.cost ? a.cost.CompareTo(b.cost) : a.note != b.note ? a.note.CompareTo(b.note) : a.slot.CompareTo(b.slot));
            for (int i = s; i < e; i++) stream[i] = -1;
            taken.Clear();
            foreach (var (_, i, k) in pairs)
            {
                if (stream[i] >= 0 || taken.Contains(k)) continue;
                taken.Add(k);
                stream[i] = open[k].id;
            }
            for (int k = 0; k < open.Count; k++)
            {
                int i = s;
                while (i < e && stream[i] != open[k].id) i++;
                if (i < e) open[k] = (open[k].id, i, (1 - STREAM_VELOCITY_WEIGHT) * open[k].velocity + STREAM_VELOCITY_WEIGHT * notes[i].Velocity);
            }
            for (int i = s; i < e; i++)
                if (stream[i] < 0) { stream[i] = streams++; open.Add((stream[i], i, notes[i].Velocity)); }
            // The streams sounded last stay open.
            if (open.Count > STREAMS_OPEN)
            {
                open.Sort((a, b) => b.last.CompareTo(a.last));
                open.RemoveRange(STREAMS_OPEN, open.Count - STREAMS_OPEN);
            }
            s = e;
        }
        return stream;
    }

    /// <summary>For each note, the highest note of another stream sounding with it (struck with it or still held) above it, and the highest below it; -1 for none.</summary>
    static (int[] above, int[] below) NotesAround(IReadOnlyList<MidiPiece.Note> notes, int[] stream)
    {
        int n = notes.Count;
        var above = new int[n];
        var below = new int[n];
        // Notes of earlier onsets still sounding.
        var sounding = new List<int>();
        for (int i = 0; i < n;)
        {
            int e = i;
            long t = notes[i].Tick;
            while (e < n && notes[e].Tick == t) e++;
            sounding.RemoveAll(j => notes[j].Tick + Math.Max(1, notes[j].Length) <= t);
            for (int k = i; k < e; k++) sounding.Add(k);
            foreach (int k in sounding)
            {
                if (notes[k].Tick != t) continue;
                int up = -1, down = -1, pitch = notes[k].Pitch;
                foreach (int j in sounding)
                {
                    if (stream[j] == stream[k]) continue;
                    if (notes[j].Pitch > pitch && (up < 0 || notes[j].Pitch > notes[up].Pitch)) up = j;
                    if (notes[j].Pitch < pitch && (down < 0 || notes[j].Pitch > notes[down].Pitch)) down = j;
                }
                above[k] = up;
                below[k] = down;
            }
            i = e;
        }
        return (above, below);
    }

    /// <summary>
    /// Each note's stream against the line of the look before: how much of the rest of its stream the
    /// line takes (all of it, and the few notes either side), whether it takes the stream's notes
    /// just before and after this one, the mean score of the look before over its stream and near it;
    /// and of the highest note of another stream sounding above it, whether the line takes it, how
    /// much of its stream and how much of it near that note, its score and its stream's near it; and
    /// the score of the highest note of another stream below it, and its stream's near it.
    /// </summary>
    internal static double[][] StreamContext(IReadOnlyList<MidiPiece.Note> notes, bool[] line, double[] scores, int[] stream)
    {
        int n = notes.Count, count = 0;
        foreach (int s in stream) count = Math.Max(count, s + 1);
        // The notes of each stream in order, one stream after another.
        var offset = new int[count + 1];
        foreach (int s in stream) offset[s + 1]++;
        for (int s = 0; s < count; s++) offset[s + 1] += offset[s];
        var members = new int[n];
        var position = new int[n];
        var fill = (int[])offset.Clone();
        for (int i = 0; i < n; i++) { position[i] = fill[stream[i]] - offset[stream[i]]; members[fill[stream[i]]++] = i; }
        var taken = new double[n];
        var score = new double[n];
        for (int i = 0; i < n; i++) { taken[i] = line[i] ? 1 : 0; score[i] = Math.Clamp(scores[i], -SCORE_BOUND, SCORE_BOUND); }
        var (takenAll, takenNear) = StreamMeans(taken, offset, members, position, stream);
        var (scoreAll, scoreNear) = StreamMeans(score, offset, members, position, stream);
        var (above, below) = NotesAround(notes, stream);
        var share = new double[count];
        for (int i = 0; i < n; i++) share[stream[i]] += taken[i];
        for (int s = 0; s < count; s++) share[s] /= offset[s + 1] - offset[s];
        var rows = new double[n][];
        for (int i = 0; i < n; i++)
        {
            int s = stream[i], size = offset[s + 1] - offset[s], at = offset[s] + position[i];
            int j = above[i], b = below[i];
            rows[i] = new[]
            {
                takenAll[i],
                takenNear[i],
                position[i] > 0 ? taken[members[at - 1]] : -1,
                position[i] < size - 1 ? taken[members[at + 1]] : -1,
                j >= 0 ? share[stream[j]] : -1,
                j >= 0 ? taken[j] : -1,
                j >= 0 ? takenNear[j] : -1,
                scoreAll[i],
                scoreNear[i],
                j >= 0 ? score[j] : -SCORE_BOUND,
                j >= 0 ? scoreNear[j] : -SCORE_BOUND,
                b >= 0 ? score[b] : -SCORE_BOUND,
                b >= 0 ? scoreNear[b] : -SCORE_BOUND,
            };
        }
        return rows;
    }

    /// <summary>For each note, the mean of <paramref name="values"/> over the rest of its stream and over its stream's <see cref="STREAM_NEAR"/> notes either side (the note left out; -1 for none).</summary>
    static (double[] all, double[] near) StreamMeans(double[] values, int[] offset, int[] members, int[] position, int[] stream)
    {
        int n = values.Length, count = offset.Length - 1;
        var sum = new double[count];
        for (int i = 0; i < n; i++) sum[stream[i]] += values[i];
        var all = new double[n];
        var near = new double[n];
        for (int i = 0; i < n; i++)
        {
            int s = stream[i], size = offset[s + 1] - offset[s], at = offset[s] + position[i], c = 0;
            all[i] = size > 1 ? (sum[s] - values[i]) / (size - 1) : -1;
            double total = 0;
            for (int j = Math.Max(offset[s], at - STREAM_NEAR); j <= Math.Min(offset[s + 1] - 1, at + STREAM_NEAR); j++)
                if (j != at) { c++; total += values[members[j]]; }
            near[i] = c > 0 ? total / c : -1;
        }
        return (all, near);
    }
}
