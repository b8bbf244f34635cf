using System.Globalization;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

public sealed class SongImportOptions
{
    /// <summary>The song's key (storeID); also the file name of the song.</summary>
    public string Id;
    public string Name, Author;
    /// <summary>Where the game fetches the song; "builtin:songfiles/{Id}.mid" when not given.</summary>
    public string Url;
    public string Category = "Classics";
    public int Number, Price, StarsToUnlock, Version = 1;
    public SongItemType Type = SongItemType.Normal;
    /// <summary>Forces the tile length instead of choosing it.</summary>
    public int? TickPerTile;
    public float? SpeedModifier;
    /// <summary>A beginners' song: fewer taps per second and no two-tile rows.</summary>
    public bool Easy;
    /// <summary>The source file's name: without <see cref="Name"/>, the song is named from the file's texts or this.</summary>
    public string FileName;
}

public sealed class ImportStats
{
    public int PieceNotes, Tiles, LongTiles, DualRows, RestTiles, TickPerTile, Division;
    /// <summary>Tiles that start on a note of the melody line.</summary>
    public int MelodyTiles;
    public float SpeedModifier, TilesPerSecond, TapsPerSecond, Seconds, Bpm;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0} notes, {1} tiles ({2} long, {3} two-tile rows, {4} before a rest), tile {5} ticks of {6}/quarter, " +
        "{7:0.##} tiles/s scroll, {8:0.##} taps/s, {9:0.#} s, BPM {10}, speed modifier {11}",
        PieceNotes, Tiles, LongTiles, DualRows, RestTiles, TickPerTile, Division, TilesPerSecond, TapsPerSecond, Seconds, Bpm, SpeedModifier);
}

public sealed class ImportResult
{
    public byte[] SongFile;
    public SongDataModel Song;
    public ImportStats Stats;
    /// <summary>Every tile length tried, with its figures and cost (lowest wins).</summary>
    public List<string> Candidates = new();
    /// <summary>The song's tile list, as the game makes it from the song file.</summary>
    public SongTileData Tiles;
}

/// <summary>Why a file does not make a song.</summary>
public sealed class SongImportException : Exception
{
    public enum Why
    {
        NotMidi, Damaged, NoNotes, OnlyDrums, TooLarge, Unreadable,
        /// <summary>Too few ticks a beat for any tile length.</summary>
        Coarse,
        /// <summary>A folder, or a pipe, device or socket: only regular files are read.</summary>
        Folder, NotAFile,
        /// <summary>More notes, or a longer chart, than a song may have.</summary>
        TooManyNotes, TooLong,
        /// <summary>The song was made but could not be written into the data folder.</summary>
        NotSaved,
    }

    public readonly Why Reason;
    /// <summary>Figures for the player's reason (the count and the limit of <see cref="Why.TooManyNotes"/>, ...).</summary>
    public readonly object[] Figures;

    public SongImportException(Why reason, string message, params object[] figures) : base(message)
    {
        Reason = reason;
        Figures = figures ?? Array.Empty<object>();
    }
}

/// <summary>
/// Turns an ordinary piano MIDI file into a game song: track 0 holds every note of the piece after the
/// tempo and time signature, track 1 the tile melody. The tile melody starts at the piece's first onset
/// and puts a tile on the onsets that matter most (beats before off-beats, the right hand before the
/// left), at most one per tile length; the onsets between two tiles sound with the first of them, so
/// nothing of the piece goes unheard. A tile is long where the music holds over more than a tile, plain
/// with a gap where it rests. Two-tile rows mark a few downbeats where both hands strike. The tile
/// length is chosen so that the song scrolls at 2 to 6 tiles a second at its own tempo. No randomness:
/// the same file always gives the same song.
/// </summary>
public static class SongImporter
{
    public const float MIN_TILES_PER_SECOND = 2f, MAX_TILES_PER_SECOND = 6f;
    /// <summary>
    /// The most notes a song may have, counted before the piece is read (each note costs the import
    /// hundreds of bytes, its tile list more): a long orchestral piece has tens of thousands.
    /// </summary>
    public const int MAX_NOTES = 200_000;
    /// <summary>The most tiles a chart may have: over half an hour of taps at the fastest scroll.</summary>
    public const int MAX_TILES = 10_000;
    const float TICK_TOLERANCE = BuiltInTiles.TICK_TOLERANCE;

    // Weights of the tile plan.
    const double AWKWARD_LONG_COST = 0.4, TAP_GAIN = 0.5, FOLD_COST = 0.6, LONG_COST = 0.15, REST_COST = 0.3, HOLD_SHARE = 0.75;
    const double RIGHT_HAND_GAIN = 0.15, BOTH_HANDS_GAIN = 0.1;
    const double MELODY_GAIN = 0.6, ACCOMPANIMENT_SHARE = 0.4, MISSED_MELODY_COST = 1.0, OFF_MELODY_COST = 0.5;
    /// <summary>A rest of the tune shorter than this is a breath: the accompaniment gets no tiles in it.</summary>
    const double BREATH_SECONDS = 2.0;
    const int MAX_SPAN_TILES = 8, DUAL_SPACING_BARS = 4, FIRST_DUAL_BAR = 2;

    public static ImportResult Import(byte[] source, SongImportOptions options) => Import(source, options, null);

    /// <param name="progress">told how far the import is, 0 to 1, from the thread that runs it</param>
    public static ImportResult Import(byte[] source, SongImportOptions options, Action<float> progress)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrEmpty(options.Id) || !IsPlainId(options.Id))
            throw new ArgumentException("the song id must be 1 to 64 characters of a-z, 0-9, '-' and '_'");
        if (source != null && source.Length > SmfReader.MAX_FILE_BYTES)
            throw new SongImportException(SongImportException.Why.TooLarge, $"the file is {source.Length} bytes, more than a song can be ({SmfReader.MAX_FILE_BYTES})");
        MidiPiece piece;
        bool ensemble;
        try
        {
            source ??= Array.Empty<byte>();
            long count = CountNotes(source);
            if (count > MAX_NOTES)
                throw new SongImportException(SongImportException.Why.TooManyNotes, $"{count} notes, the limit is {MAX_NOTES}", count, MAX_NOTES);
            piece = MidiPiece.Read(source, out ensemble);
        }
        catch (MidiFormatException e)
        {
            bool header = e.Message.StartsWith("not a MIDI file", StringComparison.Ordinal);
            throw new SongImportException(header ? SongImportException.Why.NotMidi : SongImportException.Why.Damaged, e.Message);
        }
        progress?.Invoke(0.15f);
        if (piece.Notes.Count == 0)
            throw piece.DrumNotes > 0
                ? new SongImportException(SongImportException.Why.OnlyDrums, "the file has only drums")
                : new SongImportException(SongImportException.Why.NoNotes, "the file has no notes");
        // The tempo is taken from the notes as the file has them, before they are tidied in place.
        int micros = piece.MainTempo();
        if (micros <= 0) throw new SongImportException(SongImportException.Why.Damaged, "the file's tempo is zero");
        // Where the tempo changes, the notes move onto a grid of one tempo, so the song file plays them at their times.
        if (piece.ToRealTime(micros))
            piece.Notes.Sort(MidiPiece.Note.InOrder);
        var notes = Normalise(piece.Notes);

        int division = piece.Division;
        var (numerator, power) = piece.TimeSignatures.Count > 0 ? (piece.TimeSignatures[0].numerator, piece.TimeSignatures[0].power) : (4, 2);
        if (numerator <= 0 || power > 6) (numerator, power) = (4, 2);

        var onsets = Onsets.Build(notes);
        var metre = Metre.Infer(onsets, piece.TimeSignatures, division, numerator, power);
        for (int k = 0; k < onsets.Count; k++)
            onsets.Importance[k] = ensemble
                ? MelodyImportance(metre.Importance(onsets.SourceTick[k]), onsets.Hands[k])
                : metre.Importance(onsets.SourceTick[k]) + HandGain(onsets.Hands[k]);
        if (ensemble) onsets.BlockUnderTune(division, (long)(BREATH_SECONDS * division * 1e6 / micros));
        progress?.Invoke(0.3f);

        double ticksPerSecond = division * 1e6 / micros;
        Plan best = null;
        var explained = new List<string>();
        var candidates = Candidates(division, numerator, power, options.TickPerTile).ToList();
        if (candidates.Count == 0)
            throw new SongImportException(SongImportException.Why.Coarse, $"{division} ticks per quarter note leave no tile length of {MIN_TICK_PER_TILE} ticks or more", division);
        for (int c = 0; c < candidates.Count; c++)
        {
            int tpt = candidates[c];
            float modifier = options.SpeedModifier ?? ModifierFor(ticksPerSecond / tpt);
            var plan = Plan.Make(onsets, tpt, modifier, ticksPerSecond, options.Easy, ensemble);
            var candidate = plan.Stats(ticksPerSecond);
            candidate.PieceNotes = notes.Count;
            candidate.Division = division;
            candidate.Bpm = MathF.Round((1 << power) * 0.25f * (60000000 / micros), MidpointRounding.ToEven);
            explained.Add(string.Format(CultureInfo.InvariantCulture, "cost {0:0.000}: {1}", plan.Cost, candidate));
            if (best == null || plan.Cost < best.Cost) best = plan;
            progress?.Invoke(0.3f + 0.45f * (c + 1) / candidates.Count);
        }
        if (!options.Easy) best.AddDualRows(onsets, metre, division);
        int chartTiles = best.Stats(ticksPerSecond).Tiles;
        if (chartTiles > MAX_TILES)
            throw new SongImportException(SongImportException.Why.TooLong, $"a chart of {chartTiles} tiles, the limit is {MAX_TILES}", chartTiles, MAX_TILES);

        long shift = onsets.Tick[0];
        var song = new SongDataModel
        {
            ID = options.Number,
            name = options.Name ?? (options.FileName != null ? SongNaming.Title(piece, options.FileName) : options.Id),
            author = options.Author ?? (options.FileName != null ? SongNaming.Author(piece) : ""),
            songURL = options.Url ?? "builtin:songfiles/" + options.Id + ".mid",
            storeID = options.Id,
            version = options.Version,
            pricePrimary = options.Price,
            starsToUnlock = options.StarsToUnlock,
            tickPerTile = best.TickPerTile,
            speedModifier = best.SpeedModifier,
            type = options.Type,
            category = options.Category,
        };

        while (true)
        {
            var bytes = Write(notes, best, onsets, shift, division, micros, numerator, power, song.name);
            if (bytes.Length > SmfReader.MAX_FILE_BYTES)
                throw new SongImportException(SongImportException.Why.TooLarge, $"the song of {notes.Count} notes would be a file of {bytes.Length} bytes, more than the game reads ({SmfReader.MAX_FILE_BYTES})");
            var check = Verify(bytes, best, out var parsed, out var tiles);
            if (check.ok)
            {
                song.maxBPM = parsed.beatsPerMinute;
                var stats = best.Stats(ticksPerSecond);
                stats.PieceNotes = notes.Count;
                stats.Division = division;
                stats.Bpm = parsed.beatsPerMinute;
                stats.MelodyTiles = best.MelodyTiles(onsets);
                progress?.Invoke(1f);
                return new ImportResult
                {
                    SongFile = bytes, Song = song, Stats = stats, Candidates = explained,
                    // The very list the built-in tiles of this song file are.
                    Tiles = BuiltInTiles.Of(song, parsed, tiles),
                };
            }
            // A two-tile row that would leave a note unplayed is given up; anything else is a fault here.
            if (!best.DropDualNear(check.tick + shift)) throw new InvalidOperationException("import made an unplayable song: " + check.reason);
        }
    }

    /// <summary>The shortest tile length tried: below it the tolerance window of a tile is no window.</summary>
    const int MIN_TICK_PER_TILE = 8;

    /// <summary>Pitched notes struck in the file (drums left out), counted without reading the piece.</summary>
    static long CountNotes(byte[] source)
    {
        var layout = SmfReader.Scan(source);
        long count = 0;
        for (int t = 0; t < layout.TrackCount; t++)
        {
            var reader = new SmfTrackReader(((ReadOnlySpan<byte>)source).Slice(layout.TrackStart[t], layout.TrackLength[t]), layout.TrackStart[t]);
            while (reader.Read())
                if (reader.Kind == SmfEventKind.Channel && (reader.Status & 0xF0) == 0x90 && reader.Data2 > 0 && (reader.Status & 0x0F) != MidiPiece.DRUM_CHANNEL)
                    count++;
        }
        return count;
    }

    static bool IsPlainId(string id) =>
        id.Length <= 64 && id.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_');

    /// <summary>
    /// In a file of several instruments the tiles follow the tune: a melody note outweighs any beat of the
    /// accompaniment, which still gets tiles where the tune rests.
    /// </summary>
    static double MelodyImportance(double metre, int hands) => (hands & 1) != 0 ? metre + MELODY_GAIN : ACCOMPANIMENT_SHARE * metre;

    static double HandGain(int hands) => ((hands & 1) != 0 ? RIGHT_HAND_GAIN : 0) + (hands == 3 ? BOTH_HANDS_GAIN : 0);

    /// <summary>Tile lengths worth trying: sixteenth to half note, with the dotted beat of compound metres.</summary>
    static IEnumerable<int> Candidates(int division, int numerator, int power, int? forced)
    {
        if (forced.HasValue)
        {
            if (forced.Value <= 0) throw new ArgumentException("the tile length must be positive");
            yield return forced.Value;
            yield break;
        }
        var set = new SortedSet<int>();
        foreach (int d in new[] { division / 4, division / 2, division, division * 2 }) if (d >= MIN_TICK_PER_TILE) set.Add(d);
        if (power == 3 && numerator % 3 == 0 && numerator > 3) set.Add(division * 3 / 2);
        foreach (int d in set) yield return d;
    }

    /// <summary>1 when the song scrolls 2 to 6 tiles a second at its tempo; otherwise the least change that brings it there.</summary>
    static float ModifierFor(double tilesPerSecond)
    {
        if (tilesPerSecond < MIN_TILES_PER_SECOND) return (float)(Math.Ceiling(MIN_TILES_PER_SECOND / tilesPerSecond * 100) / 100);
        if (tilesPerSecond > MAX_TILES_PER_SECOND) return (float)(Math.Floor(MAX_TILES_PER_SECOND / tilesPerSecond * 100) / 100);
        return 1f;
    }

    /// <summary>
    /// Sorted notes of positive length; one strike of a key at one instant (the louder and longer), and a
    /// key struck again ends its previous sound, as on a piano. The notes come sorted by tick, pitch and
    /// hand (as <see cref="MidiPiece.Read"/> gives them) and are tidied in place: no copy of the piece is made.
    /// </summary>
    static List<MidiPiece.Note> Normalise(List<MidiPiece.Note> input)
    {
        var list = new List<MidiPiece.Note>(input.Count);
        MidiPiece.Note last = null;
        foreach (var n in input)
        {
            if (last != null && MidiPiece.Note.InOrder(last, n) > 0)
                throw new ArgumentException("notes must come sorted by tick, pitch and hand", nameof(input));
            last = n;
            n.Length = Math.Max(1, n.Length);
            n.Velocity = Math.Max(1, n.Velocity);
            if (list.Count > 0 && list[^1].Tick == n.Tick && list[^1].Pitch == n.Pitch)
            {
                var prev = list[^1];
                prev.Length = Math.Max(prev.Length, n.Length);
                prev.Velocity = Math.Max(prev.Velocity, n.Velocity);
                prev.Hand = MelodyLine.Stronger(prev.Hand, n.Hand);
                continue;
            }
            list.Add(n);
        }
        MidiPiece.EndAtRestrike(list);
        return list;
    }

    /// <summary>The distinct start ticks of the piece, with what starts there.</summary>
    sealed class Onsets
    {
        public long[] Tick;
        /// <summary>Where the onset lies in the file's own bars and beats (before any tempo map was applied).</summary>
        public long[] SourceTick;
        public long[] MaxEnd;
        public int[] Hands, TopPitch, LowPitch, NoteCount, TopVelocity;
        /// <summary>The pitch a tile here stands for: the melody's highest note, else the highest note.</summary>
        public int[] TilePitch, TileVelocity;
        /// <summary>Where the melody notes starting here end (long.MinValue: none starts here).</summary>
        public long[] MelodyEnd;
        /// <summary>Onsets no tile starts on: the accompaniment while the tune plays (it sounds with the tune's tiles).</summary>
        public bool[] Blocked;
        public double[] Importance;
        public int Count => Tick.Length;

        /// <summary>One pass over the notes, sorted by tick (and by pitch within a tick).</summary>
        public static Onsets Build(List<MidiPiece.Note> notes)
        {
            int count = 0;
            for (int i = 0; i < notes.Count; i++) if (i == 0 || notes[i].Tick != notes[i - 1].Tick) count++;
            var o = new Onsets
            {
                Tick = new long[count], SourceTick = new long[count], MaxEnd = new long[count], Hands = new int[count],
                TopPitch = new int[count], LowPitch = new int[count], NoteCount = new int[count],
                TopVelocity = new int[count], Importance = new double[count],
                TilePitch = new int[count], TileVelocity = new int[count], MelodyEnd = new long[count], Blocked = new bool[count],
            };
            var melodyTop = new int[count];
            int k = -1;
            for (int i = 0; i < notes.Count; i++)
            {
                var n = notes[i];
                if (k < 0 || n.Tick != o.Tick[k])
                {
                    k++;
                    o.Tick[k] = n.Tick;
                    o.SourceTick[k] = n.SourceTick;
                    o.MaxEnd[k] = long.MinValue;
                    melodyTop[k] = int.MinValue;
                    o.MelodyEnd[k] = long.MinValue;
                    o.TopPitch[k] = int.MinValue;
                    o.LowPitch[k] = int.MaxValue;
                }
                o.MaxEnd[k] = Math.Max(o.MaxEnd[k], n.Tick + n.Length);
                // The tiles follow the tune, and where it rests the part standing in for it.
                bool melody = MelodyLine.CarriesTiles(n.Hand);
                o.Hands[k] |= melody ? 1 : 2;
                // The first of the highest notes: the one struck with the melody.
                if (n.Pitch > o.TopPitch[k]) { o.TopPitch[k] = n.Pitch; o.TopVelocity[k] = n.Velocity; }
                if (melody && n.Pitch > melodyTop[k]) { melodyTop[k] = n.Pitch; o.TileVelocity[k] = n.Velocity; }
                if (melody) o.MelodyEnd[k] = Math.Max(o.MelodyEnd[k], n.Tick + n.Length);
                o.SourceTick[k] = Math.Min(o.SourceTick[k], n.SourceTick);
                o.LowPitch[k] = Math.Min(o.LowPitch[k], n.Pitch);
                o.NoteCount[k]++;
            }
            for (k = 0; k < count; k++)
            {
                if (melodyTop[k] != int.MinValue) o.TilePitch[k] = melodyTop[k];
                else { o.TilePitch[k] = o.TopPitch[k]; o.TileVelocity[k] = o.TopVelocity[k]; }
            }
            return o;
        }

        /// <summary>
        /// While a tune note sounds, for a beat after it, and through any rest of the tune shorter than
        /// <paramref name="breath"/> ticks, the other parts' onsets get no tile of their own: they sound
        /// with the tune's tile. In the tune's longer rests the accompaniment is tapped.
        /// </summary>
        public void BlockUnderTune(int division, long breath)
        {
            // Where the tune next starts, from each onset on.
            var nextTune = new long[Count];
            long next = long.MaxValue;
            for (int k = Count - 1; k >= 0; k--)
            {
                if ((Hands[k] & 1) != 0) next = Tick[k];
                nextTune[k] = next;
            }
            long tuneUntil = long.MinValue, lastEnd = long.MinValue;
            for (int k = 0; k < Count; k++)
            {
                if ((Hands[k] & 1) != 0)
                {
                    tuneUntil = Math.Max(tuneUntil, MelodyEnd[k] + division);
                    lastEnd = Math.Max(lastEnd, MelodyEnd[k]);
                }
                else if (k > 0 && (Tick[k] < tuneUntil || (lastEnd != long.MinValue && nextTune[k] != long.MaxValue && nextTune[k] - lastEnd < breath)))
                {
                    Blocked[k] = true;
                    Importance[k] = 0;
                }
            }
        }
    }

    /// <summary>Bar lines and beats: the file's time signatures, with the bar phase found from where chords fall.</summary>
    sealed class Metre
    {
        readonly List<(long start, long bar, long beat)> _segments = new();
        public long FirstBar => _segments[0].bar;

        public static Metre Infer(Onsets onsets, List<(long tick, int numerator, int power)> signatures, int division, int numerator, int power)
        {
            var m = new Metre();
            var sigs = signatures.Where(s => s.numerator > 0 && s.power <= 6).ToList();
            if (sigs.Count == 0 || sigs[0].tick > onsets.SourceTick[0]) sigs.Insert(0, (0, numerator, power));
            // A pickup bar shifts every bar line: take the phase at which most notes, and the chords of both hands, land on bar lines.
            var (bar0, beat0) = Lengths(sigs[0].numerator, sigs[0].power, division);
            long step = Math.Max(1, beat0 / 4);
            long bestPhase = 0;
            double bestScore = double.MinValue;
            for (long phase = 0; phase < bar0; phase += step)
            {
                double score = 0;
                for (int k = 0; k < onsets.Count; k++)
                {
                    long t = onsets.SourceTick[k];
                    if (sigs.Count > 1 && t >= sigs[1].tick) break;
                    if (Mod(t - sigs[0].tick - phase, bar0) == 0) score += onsets.NoteCount[k] + (onsets.Hands[k] == 3 ? 2 : 0);
                }
                if (score > bestScore) { bestScore = score; bestPhase = phase; }
            }
            for (int i = 0; i < sigs.Count; i++)
            {
                var (bar, beat) = Lengths(sigs[i].numerator, sigs[i].power, division);
                if (i > 0 && sigs[i].tick == m._segments[^1].start) m._segments.RemoveAt(m._segments.Count - 1);
                // Bar positions are taken modulo the bar, so the first segment may start at its phase.
                m._segments.Add((i == 0 ? sigs[0].tick + bestPhase : sigs[i].tick, bar, beat));
            }
            return m;
        }

        static (long bar, long beat) Lengths(int numerator, int power, int division)
        {
            long note = Math.Max(1, division * 4L >> power);
            bool compound = power >= 3 && numerator % 3 == 0 && numerator > 3;
            long beat = compound ? note * 3 : note;
            return (Math.Max(1, note * numerator), Math.Max(1, beat));
        }

        static long Mod(long a, long b) => ((a % b) + b) % b;

        public (long start, long bar, long beat) SegmentAt(long tick)
        {
            var seg = _segments[0];
            foreach (var s in _segments) { if (s.start <= tick) seg = s; else break; }
            return seg;
        }

        /// <summary>1 on a downbeat, 0.75 on a beat, 0.5 half way, 0.3 a quarter way, less elsewhere.</summary>
        public double Importance(long tick)
        {
            var (start, bar, beat) = SegmentAt(tick);
            long pos = Mod(tick - start, bar);
            if (pos == 0) return 1.0;
            if (pos % beat == 0) return 0.75;
            long half = beat % 2 == 0 ? beat / 2 : 0, third = beat % 3 == 0 ? beat / 3 : 0, quarter = beat % 4 == 0 ? beat / 4 : 0;
            if (half > 0 && pos % half == 0) return 0.5;
            if (third > 0 && pos % third == 0) return 0.45;
            if (quarter > 0 && pos % quarter == 0) return 0.3;
            return 0.15;
        }

        public bool IsDownbeat(long tick) => Importance(tick) >= 1.0;
    }

    /// <summary>The chosen tile onsets of one tile length, with each tile's melody length.</summary>
    sealed class Plan
    {
        public int TickPerTile, Min, Max;
        public float SpeedModifier;
        public double Cost;
        /// <summary>Indexes into the onsets, in order, and their ticks.</summary>
        public readonly List<int> Chosen = new();
        public readonly List<long> Start = new();
        public readonly List<long> Length = new();
        public readonly List<bool> Long = new(), Rest = new(), Dual = new();
        public readonly List<long> DualLength = new();

        public static Plan Make(Onsets o, int tpt, float modifier, double ticksPerSecond, bool easy, bool ensemble = false)
        {
            var (min, max) = TileGenerator.ToleranceWindow(tpt, TICK_TOLERANCE);
            var plan = new Plan { TickPerTile = tpt, Min = min, Max = max, SpeedModifier = modifier };
            int m = o.Count;
            var prefix = new double[m + 1];
            for (int k = 0; k < m; k++) prefix[k + 1] = prefix[k] + o.Importance[k];
            var best = new double[m];
            var prev = new int[m];
            Array.Fill(best, double.NegativeInfinity);
            Array.Fill(prev, -1);
            best[0] = TAP_GAIN + o.Importance[0];
            long maxSpan = (long)tpt * MAX_SPAN_TILES;
            for (int i = 0; i < m; i++)
            {
                if (double.IsNegativeInfinity(best[i])) continue;
                // What sounds of the notes starting from onset i, grown one onset at a time.
                long finished = 0, cs = o.Tick[i], ce = o.MaxEnd[i];
                bool reached = false;
                for (int k = i + 1; k < m; k++)
                {
                    long g = o.Tick[k] - o.Tick[i];
                    if (g >= min && !o.Blocked[k])
                    {
                        if (g > maxSpan && reached) break;
                        long covered = finished + Math.Max(0, Math.Min(ce, o.Tick[k]) - cs);
                        double value = best[i] + TAP_GAIN + o.Importance[k] - GapCost(g, covered, tpt, max)
                                       - FOLD_COST * (prefix[k] - prefix[i + 1]);
                        if (value > best[k]) { best[k] = value; prev[k] = i; }
                        reached = true;
                    }
                    if (o.Tick[k] > ce) { finished += ce - cs; cs = o.Tick[k]; ce = o.MaxEnd[k]; }
                    else ce = Math.Max(ce, o.MaxEnd[k]);
                }
            }
            int end = 0;
            double endValue = double.NegativeInfinity;
            for (int k = 0; k < m; k++)
            {
                if (double.IsNegativeInfinity(best[k]) || o.Blocked[k]) continue;
                double v = best[k] - FOLD_COST * (prefix[m] - prefix[k + 1]);
                if (v > endValue) { endValue = v; end = k; }
            }
            for (int k = end; k >= 0; k = prev[k]) plan.Chosen.Add(k);
            plan.Chosen.Reverse();

            for (int p = 0; p < plan.Chosen.Count; p++)
            {
                int k = plan.Chosen[p];
                long s = o.Tick[k];
                long len;
                bool isLong = false, rest = false;
                if (p + 1 < plan.Chosen.Count)
                {
                    int next = plan.Chosen[p + 1];
                    long g = o.Tick[next] - s;
                    if (g <= max) len = g;
                    else if (Covered(o, k, next) >= HOLD_SHARE * g) { len = g; isLong = true; }
                    else { len = tpt; rest = true; }
                }
                else
                {
                    // The last tile holds the final sound, and its range reaches every note after it.
                    long ring = 0, reach = 0;
                    for (int j = k; j < m; j++) { ring = Math.Max(ring, o.MaxEnd[j] - s); reach = o.Tick[j] - s + 1; }
                    len = Math.Max(Math.Min(ring, 4L * tpt), Math.Max(tpt, reach));
                    isLong = len > max;
                }
                plan.Start.Add(s);
                plan.Length.Add(len);
                plan.Long.Add(isLong);
                plan.Rest.Add(rest);
                plan.Dual.Add(false);
                plan.DualLength.Add(0);
            }

            var stats = plan.Stats(ticksPerSecond);
            double target = easy ? 2.0 : 3.0;
            bool outOfRange = stats.TilesPerSecond < MIN_TILES_PER_SECOND - 1e-3 || stats.TilesPerSecond > MAX_TILES_PER_SECOND + 1e-3;
            int rows = Math.Max(1, plan.Chosen.Count);
            plan.Cost = Math.Abs(stats.TapsPerSecond - target)
                        + 1.0 * stats.RestTiles / rows
                        + 1.5 * plan.AwkwardTiles() / rows
                        + 0.4 * (plan.MeanRows() - 1)
                        + 2.0 * Math.Abs(Math.Log2(modifier))
                        + (outOfRange ? 100 : 0);
            if (ensemble)
            {
                // The tune should be what the player taps: melody notes left without a tile cost, so do tiles off it.
                int melody = 0;
                for (int k = 0; k < m; k++) if ((o.Hands[k] & 1) != 0) melody++;
                int onMelody = plan.MelodyTiles(o);
                if (melody > 0) plan.Cost += MISSED_MELODY_COST * (1 - (double)onMelody / melody) + OFF_MELODY_COST * (1 - (double)onMelody / rows);
            }
            return plan;
        }

        /// <summary>Chosen onsets where a melody note starts.</summary>
        public int MelodyTiles(Onsets o)
        {
            int n = 0;
            foreach (int k in Chosen) if ((o.Hands[k] & 1) != 0) n++;
            return n;
        }

        /// <summary>Long tiles under 1.75 tiles: a hold too short to feel like one.</summary>
        public int AwkwardTiles()
        {
            int n = 0;
            for (int p = 0; p < Chosen.Count; p++) if (Long[p] && Length[p] < 1.75 * TickPerTile) n++;
            return n;
        }

        /// <summary>Average height of a row of tiles, in plain-tile heights.</summary>
        public double MeanRows()
        {
            if (Chosen.Count == 0) return 1;
            double sum = 0;
            for (int p = 0; p < Chosen.Count; p++) sum += Long[p] ? (double)Length[p] / TickPerTile : 1;
            return sum / Chosen.Count;
        }

        static double GapCost(long g, long covered, int tpt, int max)
        {
            if (g <= max) return 0;
            if (covered >= HOLD_SHARE * g) return g < 1.75 * tpt ? AWKWARD_LONG_COST : LONG_COST * ((double)g / tpt - 1);
            return REST_COST * (double)(g - tpt) / tpt;
        }

        /// <summary>How much of [onset a, onset b) sounds with the notes that start in it.</summary>
        static long Covered(Onsets o, int a, int b)
        {
            long finished = 0, cs = o.Tick[a], ce = o.MaxEnd[a];
            for (int k = a + 1; k < b; k++)
            {
                if (o.Tick[k] > ce) { finished += ce - cs; cs = o.Tick[k]; ce = o.MaxEnd[k]; }
                else ce = Math.Max(ce, o.MaxEnd[k]);
            }
            return finished + Math.Max(0, Math.Min(ce, o.Tick[b]) - cs);
        }

        /// <summary>
        /// Two-tile rows on a few downbeats where both hands strike a chord and the next sound comes half
        /// a tile later: one tile plays the chord, the other (sounding half a tile later) what follows.
        /// </summary>
        public void AddDualRows(Onsets o, Metre metre, int division)
        {
            // At most one row in four bars, and in no less than sixteen beats; none in the first bars.
            long spacing = Math.Max(DUAL_SPACING_BARS * metre.FirstBar, 16L * division);
            long first = o.Tick[0] + Math.Max(FIRST_DUAL_BAR * metre.FirstBar, 8L * division);
            long last = long.MinValue / 2;
            for (int p = 2; p + 1 < Chosen.Count; p++)
            {
                int k = Chosen[p];
                long s = o.Tick[k];
                if (s < first || s - last < spacing) continue;
                if (!metre.IsDownbeat(o.SourceTick[k]) || o.Hands[k] != 3 || o.NoteCount[k] < 3 || o.TilePitch[k] == o.LowPitch[k]) continue;
                if (Dual[p - 1] || Long[p] || Rest[p]) continue;
                long nextTile = Start[p + 1];
                if (nextTile - s > Max || k + 1 >= o.Count) continue;
                long u = o.Tick[k + 1];
                long d = 2 * (u - s);
                if (u >= nextTile || d < Min || d > Max) continue;
                Dual[p] = true;
                DualLength[p] = d;
                last = s;
            }
        }

        /// <summary>Gives up the two-tile row closest to a tick; false when there is none.</summary>
        public bool DropDualNear(long tick)
        {
            int found = -1;
            for (int p = 0; p < Chosen.Count; p++)
                if (Dual[p] && (found < 0 || Math.Abs(Start[p] - tick) < Math.Abs(Start[found] - tick))) found = p;
            if (found < 0) return false;
            Dual[found] = false;
            return true;
        }

        public ImportStats Stats(double ticksPerSecond)
        {
            int tiles = 0, longs = 0, duals = 0, rests = 0;
            for (int p = 0; p < Chosen.Count; p++)
            {
                tiles += Dual[p] ? 2 : 1;
                if (Long[p]) longs++;
                if (Dual[p]) duals++;
                if (Rest[p]) rests++;
            }
            double seconds = Chosen.Count == 0 ? 0 : (Start[^1] + Length[^1] - Start[0]) / ticksPerSecond / SpeedModifier;
            return new ImportStats
            {
                Tiles = tiles, LongTiles = longs, DualRows = duals, RestTiles = rests,
                TickPerTile = TickPerTile, SpeedModifier = SpeedModifier,
                TilesPerSecond = (float)(ticksPerSecond / TickPerTile * SpeedModifier),
                Seconds = (float)seconds,
                TapsPerSecond = seconds > 0 ? (float)(tiles / seconds) : 0,
            };
        }
    }

    /// <summary>Track 0: tempo, time signature, then every note of the piece; track 1: the tile melody.</summary>
    static byte[] Write(List<MidiPiece.Note> notes, Plan plan, Onsets o, long shift, int division, int micros, int numerator, int power, string name)
    {
        var w = new MidiFileWriter(division);
        var piece = w.AddTrack(2 * notes.Count + 3);
        piece.Tempo(0, micros).TimeSignature(0, numerator, power).Name(SongTileDataJson.ToAscii(name));
        foreach (var n in notes) piece.Note(n.Tick - shift, n.Length, n.Pitch, n.Velocity, n.Hand);
        var tiles = w.AddTrack(4 * plan.Chosen.Count + 1);
        tiles.Name("tiles");
        for (int p = 0; p < plan.Chosen.Count; p++)
        {
            int k = plan.Chosen[p];
            long s = plan.Start[p] - shift;
            if (plan.Dual[p])
            {
                tiles.Note(s, plan.DualLength[p], o.TilePitch[k], o.TileVelocity[k]);
                tiles.Note(s, plan.DualLength[p], o.LowPitch[k], o.TileVelocity[k]);
            }
            else tiles.Note(s, plan.Length[p], o.TilePitch[k], o.TileVelocity[k]);
        }
        return w.ToBytes();
    }

    /// <summary>
    /// Reads the written song back as the game does and generates its tiles: every melody note must make a
    /// tile, every note of the piece must sound with exactly one tile whatever the order of notes that
    /// start together, the first tile must start the piece, and the scroll must stay in range.
    /// </summary>
    static (bool ok, long tick, string reason) Verify(byte[] song, Plan plan, out MidiData parsed, out List<TileData> tiles)
    {
        parsed = new MidiData();
        MidiParser.ParseNotesData(song, parsed);
        var melody = TileGenerator.SortByTime(parsed.notesData[1]);
        var playback = TileGenerator.SortByTime(parsed.notesData[0]);
        var (min, max) = TileGenerator.ToleranceWindow(plan.TickPerTile, TICK_TOLERANCE);
        tiles = TileGenerator.GenerateAll(melody, playback, min, max);
        if (tiles.Count != melody.Count) return (false, -1, $"{melody.Count - tiles.Count} melody notes make no tile");
        if (tiles.Count == 0 || tiles[0].startTimeInTicks != playback[0].tickAppear) return (false, 0, "the first tile does not start the piece");
        var count = new Dictionary<NoteData, int>(playback.Count, ReferenceEqualityComparer.Instance);
        foreach (var t in tiles)
            foreach (var n in t.notes) count[n] = count.GetValueOrDefault(n) + 1;
        foreach (var n in playback)
        {
            int c = count.GetValueOrDefault(n);
            if (c != 1) return (false, n.tickAppear, c == 0 ? $"note {n.nodeID} at tick {n.tickAppear} sounds with no tile" : $"note {n.nodeID} at tick {n.tickAppear} sounds {c} times");
        }
        return (true, 0, null);
    }
}
