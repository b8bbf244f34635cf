namespace Varnel.Tonrow.Songs;

/// <summary>
/// Finds the tune a listener would sing in a file of several instruments: the part that sounds most
/// like a melody (one note at a time, in the singing range, moving by steps, there for most of the
/// piece, on a lead instrument or named so), and its highest voice. Where that part rests for a
/// couple of bars, the next most melodic part that plays there carries the tune. Melody notes get
/// hand 0, everything else hand 1.
/// </summary>
public static class MelodyLine
{
    /// <summary>Quarter notes of rest in the main part after which another part takes the tune over.</summary>
    const int HANDOVER_QUARTERS = 8;

    public static void Mark(List<MidiPiece.Part> parts, int division)
    {
        var used = parts.Where(p => p.Notes.Count > 0).ToList();
        foreach (var p in used) foreach (var n in p.Notes) n.Hand = 1;
        if (used.Count == 0) return;
        long pieceStart = used.Min(p => p.Notes.Min(n => n.Tick));
        long pieceEnd = used.Max(p => p.Notes.Max(n => n.Tick + n.Length));
        long span = Math.Max(1, pieceEnd - pieceStart);

        var ranked = used.Select(p =>
        {
            var top = TopVoice(p.Notes);
            return (part: p, top, score: Score(p, top, span));
        }).OrderByDescending(r => r.score).ThenBy(r => r.part.Track).ThenBy(r => r.part.Channel).ToList();

        // The main part carries the tune; its rests of a couple of bars or more go to the next parts in turn.
        var covered = new List<(long start, long end)>();
        long handover = (long)division * HANDOVER_QUARTERS;
        for (int r = 0; r < ranked.Count; r++)
        {
            var (part, top, score) = ranked[r];
            if (r > 0 && score <= 0) break;
            var gaps = r == 0 ? new List<(long start, long end)> { (long.MinValue, long.MaxValue) } : Gaps(covered, handover, pieceStart, pieceEnd);
            var added = new List<(long start, long end)>();
            int g = 0;
            foreach (var n in top)
            {
                long s = n.Tick, e = n.Tick + Math.Max(1, n.Length);
                while (g < gaps.Count && gaps[g].end <= s) g++;
                if (g == gaps.Count) break;
                if (s < gaps[g].start || e > gaps[g].end) continue;
                n.Hand = 0;
                added.Add((s, e));
            }
            covered = Merge(covered, added);
        }
    }

    /// <summary>The highest voice of a part: at each start the top note, unless a higher note of the part still sounds.</summary>
    public static List<MidiPiece.Note> TopVoice(List<MidiPiece.Note> notes)
    {
        var sorted = notes.OrderBy(n => n.Tick).ThenByDescending(n => n.Pitch).ToList();
        var top = new List<MidiPiece.Note>(sorted.Count);
        MidiPiece.Note held = null;
        long lastTick = long.MinValue;
        foreach (var n in sorted)
        {
            if (n.Tick == lastTick) continue;
            lastTick = n.Tick;
            // A note under a higher one that is still held is an inner voice; one that starts as the
            // held note is nearly over counts (a legato line overlaps a little).
            if (held != null && held.Pitch > n.Pitch && held.Tick + held.Length - n.Tick > Math.Max(1, held.Length / 4)) continue;
            top.Add(n);
            held = n;
        }
        return top;
    }

    static double Score(MidiPiece.Part part, List<MidiPiece.Note> top, long span)
    {
        var notes = part.Notes;
        if (top.Count < 4) return -10 + top.Count;
        // One note at a time: the share of starts that are single notes (a part lists its notes as they end).
        var ticks = new long[notes.Count];
        for (int i = 0; i < ticks.Length; i++) ticks[i] = notes[i].Tick;
        Array.Sort(ticks);
        int starts = 0, single = 0;
        for (int i = 0; i < ticks.Length;)
        {
            int j = i;
            while (j + 1 < ticks.Length && ticks[j + 1] == ticks[i]) j++;
            starts++;
            if (j == i) single++;
            i = j + 1;
        }
        double mono = (double)single / Math.Max(1, starts);
        double mean = top.Average(n => n.Pitch);
        double pitch = mean >= 60 && mean <= 79 ? 1 : mean < 60 ? Math.Max(0, 1 - (60 - mean) / 15) : Math.Max(0, 1 - (mean - 79) / 17);
        long covered = 0, reach = long.MinValue;
        foreach (var n in top)
        {
            long a = Math.Max(reach, n.Tick), b = n.Tick + n.Length;
            if (b > a) { covered += b - a; reach = b; }
        }
        double coverage = Math.Min(1, (double)covered / span);
        double steps = 0, repeats = 0;
        for (int i = 1; i < top.Count; i++)
        {
            int d = Math.Abs(top[i].Pitch - top[i - 1].Pitch);
            steps += Math.Min(d, 12);
            if (d == 0) repeats++;
        }
        double meanStep = steps / (top.Count - 1);
        // Tunes move mostly by steps and small leaps; arpeggios leap, drones and riffs repeat.
        double motion = meanStep < 1 ? meanStep : meanStep <= 4 ? 1 : Math.Max(0, 1 - (meanStep - 4) / 6);
        double repeated = repeats / (top.Count - 1);
        return 1.2 * mono + 1.5 * pitch + 1.2 * coverage + 0.8 * motion - 0.8 * repeated
               + ProgramWeight(part.Program) + NameWeight(part.TrackName)
               + 0.1 * Math.Log10(top.Count);
    }

    /// <summary>General MIDI families: leads, voices and winds sing; basses, pads and effects do not.</summary>
    static double ProgramWeight(int program) => (program / 8) switch
    {
        0 => 0.1,       // pianos
        1 => -0.2,      // chromatic percussion
        2 => 0,         // organs
        3 => 0,         // guitars
        4 => -1.5,      // basses
        5 => program <= 41 ? 0.3 : program == 46 ? -0.3 : -0.1, // solo strings sing; ensembles and harp accompany
        6 => program is 52 or 53 or 54 ? 0.6 : -0.1, // choir and voices; string ensembles
        7 => 0.3,       // brass
        8 => 0.4,       // reeds
        9 => 0.4,       // pipes
        10 => 0.6,      // synth leads
        11 => -0.8,     // synth pads
        12 => -0.6,     // synth effects
        13 => 0,        // ethnic
        14 => -1.5,     // percussive
        _ => -2,        // sound effects
    };

    static readonly string[] SingingNames = { "melody", "lead", "vocal", "voice", "vox", "sing", "solo", "tune", "theme", "soprano", "right" };
    static readonly string[] BackingNames = { "bass", "drum", "perc", "pad", "chord", "accomp", "rhythm", "backing", "harmony", "comp", "left", "arp", "string" };

    static double NameWeight(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var lower = name.ToLowerInvariant();
        foreach (var w in SingingNames) if (lower.Contains(w, StringComparison.Ordinal)) return 1.0;
        foreach (var w in BackingNames) if (lower.Contains(w, StringComparison.Ordinal)) return -0.7;
        return 0;
    }

    /// <summary>The rests of at least <paramref name="handover"/> ticks between the covered ranges (sorted, merged).</summary>
    static List<(long start, long end)> Gaps(List<(long start, long end)> covered, long handover, long pieceStart, long pieceEnd)
    {
        var gaps = new List<(long start, long end)>();
        long from = pieceStart;
        foreach (var (s, e) in covered)
        {
            if (s - from >= handover) gaps.Add((from, s));
            from = Math.Max(from, e);
        }
        if (pieceEnd - from >= handover) gaps.Add((from, pieceEnd));
        return gaps;
    }

    /// <summary>Two lists of ranges sorted by start, as one sorted list of disjoint ranges.</summary>
    static List<(long start, long end)> Merge(List<(long start, long end)> a, List<(long start, long end)> b)
    {
        var all = new List<(long start, long end)>(a.Count + b.Count);
        int i = 0, j = 0;
        while (i < a.Count || j < b.Count)
        {
            var next = j >= b.Count || (i < a.Count && a[i].start <= b[j].start) ? a[i++] : b[j++];
            if (all.Count > 0 && next.start <= all[^1].end) all[^1] = (all[^1].start, Math.Max(all[^1].end, next.end));
            else all.Add(next);
        }
        return all;
    }
}
