namespace Varnel.Tonrow.Songs;

/// <summary>
/// Finds the tune a listener would sing in a file of several instruments, or inside a file of one
/// part: the part that sounds most like a melody (<see cref="TuneParts"/>; a track named as the tune
/// wins, a lead instrument helps, a bass does not), and in it its highest voice, or, where the part
/// plays chords too, the line <see cref="TuneNotes"/> finds. Where that part rests for a couple of
/// bars, the next parts that play there stand in for it: the tiles follow them there, but they are
/// not marked as the tune.
/// </summary>
public static class MelodyLine
{
    /// <summary>The hands a note may get: the tune, the rest of the music, a part standing in for the tune in its rests.</summary>
    public const int TUNE = 0, BACKING = 1, STAND_IN = 2;

    /// <summary>Quarter notes of rest in the main part after which another part takes the tune over.</summary>
    const int HANDOVER_QUARTERS = 8;
    /// <summary>A part with at least this share of onsets of one pitch is a line; below it, it plays chords too.</summary>
    const double LINE_SHARE = 0.9;
    /// <summary>How much the instrument counts: the same instruments lead in one file and accompany in another.</summary>
    const double PROGRAM_SHARE = 0.5;
    /// <summary>Under this mean top pitch a part is a bass line; each octave lower costs this much.</summary>
    const double BASS_TOP = 52, BASS_COST = 4;

    /// <summary>Whether a note of this hand carries the tiles: the tune, or a part standing in for it.</summary>
    public static bool CarriesTiles(int hand) => hand != BACKING;

    /// <summary>Of two hands of one strike, the one that says more: the tune, then a stand-in, then the backing.</summary>
    public static int Stronger(int a, int b) => a == TUNE || b == TUNE ? TUNE : a == STAND_IN || b == STAND_IN ? STAND_IN : BACKING;

    public static void Mark(List<MidiPiece.Part> parts, int division)
    {
        foreach (var p in parts) foreach (var n in p.Notes) n.Hand = BACKING;
        var described = TuneParts.DescribeAll(parts, division);
        if (described == null) return;
        var (used, profiles, meanVelocity, mostOnsets, pieceStart, pieceEnd) = described;

        var ranked = used.Select((p, i) => (part: p, profile: profiles[i], score: Score(p, profiles[i], meanVelocity, mostOnsets)))
            .OrderByDescending(r => r.profile.Onsets >= 4 && NamedAsTune(r.part.TrackName)).ThenByDescending(r => r.score)
            .ThenBy(r => r.part.Track).ThenBy(r => r.part.Channel).ToList();
        // In the tune's rests a line of one note at a time stands in before a part of chords.
        if (ranked.Count > 2)
            ranked = ranked.Take(1).Concat(ranked.Skip(1).OrderByDescending(r => r.profile.Single >= LINE_SHARE)).ToList();

        // The main part carries the tune; its rests of a couple of bars or more go to the next parts in turn.
        var covered = new List<(long start, long end)>();
        long handover = (long)division * HANDOVER_QUARTERS;
        for (int r = 0; r < ranked.Count; r++)
        {
            var (part, profile, _) = ranked[r];
            if (r > 0 && profile.Onsets < 4) continue;
            var line = r == 0 && profile.Single < LINE_SHARE ? Within(part.Notes, division) : TopVoice(part.Notes);
            var gaps = r == 0 ? new List<(long start, long end)> { (long.MinValue, long.MaxValue) } : Gaps(covered, handover, pieceStart, pieceEnd);
            var added = new List<(long start, long end)>();
            int g = 0;
            foreach (var n in line)
            {
                long s = n.Tick, e = n.Tick + Math.Max(1, n.Length);
                while (g < gaps.Count && gaps[g].end <= s) g++;
                if (g == gaps.Count) break;
                if (s < gaps[g].start || e > gaps[g].end) continue;
                // The main part's line is the tune, but where its own line marks a stretch as standing in.
                if (r > 0) n.Hand = STAND_IN;
                else if (n.Hand == BACKING) n.Hand = TUNE;
                added.Add((s, e));
            }
            covered = Merge(covered, added);
        }
    }

    static double Score(MidiPiece.Part part, TuneParts.Profile profile, double meanVelocity, int mostOnsets)
    {
        if (profile.Onsets < 4) return -10 + profile.Onsets;
        // A line that lies an octave and more under the singing range is a bass line, however tuneful.
        double bass = profile.MeanTop < BASS_TOP ? BASS_COST * (BASS_TOP - profile.MeanTop) / 12 : 0;
        return TuneParts.Score(profile, meanVelocity, mostOnsets) - bass + PROGRAM_SHARE * ProgramWeight(part.Program) + NameWeight(part.TrackName);
    }

    /// <summary>
    /// The tune inside a part that plays chords too: the part's strikes, one per key and tick (the
    /// longer, the louder), go through <see cref="TuneNotes"/>, which marks them; the notes of its line
    /// (the tune and what stands in for it) come back in order.
    /// </summary>
    static List<MidiPiece.Note> Within(List<MidiPiece.Note> notes, int division)
    {
        var (sorted, strikes, first) = Strikes(notes);
        var hands = TuneNotes.Line(strikes, division);
        var line = new List<MidiPiece.Note>();
        for (int k = 0; k < strikes.Count; k++)
        {
            if (hands[k] == BACKING) continue;
            int end = k + 1 < strikes.Count ? first[k + 1] : sorted.Length;
            for (int i = first[k]; i < end; i++)
            {
                sorted[i].Hand = hands[k];
                line.Add(sorted[i]);
            }
        }
        return line;
    }

    /// <summary>
    /// A part's notes sorted, and its strikes: one per key and tick (the longest and loudest of the
    /// notes struck there), each ending where its key is struck again; <c>first</c> gives each
    /// strike's first note in <c>sorted</c>. A strike keeps where the file ends it (<see cref="MidiPiece.Note.WrittenEnd"/>).
    /// </summary>
    internal static (MidiPiece.Note[] sorted, List<MidiPiece.Note> strikes, List<int> first) Strikes(List<MidiPiece.Note> notes)
    {
        var sorted = notes.ToArray();
        Array.Sort(sorted, (a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Pitch.CompareTo(b.Pitch));
        var strikes = new List<MidiPiece.Note>(sorted.Length);
        var first = new List<int>(sorted.Length);
        for (int i = 0; i < sorted.Length; i++)
        {
            var n = sorted[i];
            if (strikes.Count > 0 && strikes[^1].Tick == n.Tick && strikes[^1].Pitch == n.Pitch)
            {
                strikes[^1].Length = Math.Max(strikes[^1].Length, Math.Max(1, n.Length));
                strikes[^1].Velocity = Math.Max(strikes[^1].Velocity, n.Velocity);
                continue;
            }
            strikes.Add(new MidiPiece.Note { Tick = n.Tick, Length = Math.Max(1, n.Length), Pitch = n.Pitch, Velocity = Math.Max(1, n.Velocity) });
            first.Add(i);
        }
        foreach (var n in strikes) n.WrittenEnd = n.Tick + n.Length;
        MidiPiece.EndAtRestrike(strikes);
        return (sorted, strikes, first);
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

    /// <summary>A track named as the tune wins over anything the notes say.</summary>
    static bool NamedAsTune(string name) =>
        !string.IsNullOrEmpty(name) && SingingNames.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase));

    static double NameWeight(string name)
    {
        if (string.IsNullOrEmpty(name) || NamedAsTune(name)) return 0;
        foreach (var w in BackingNames) if (name.Contains(w, StringComparison.OrdinalIgnoreCase)) return -1.0;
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
