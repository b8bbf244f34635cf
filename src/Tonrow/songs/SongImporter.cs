using System.Globalization;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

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
public static partial class SongImporter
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
    const double MELODY_GAIN = 0.6, ACCOMPANIMENT_SHARE = 0.4, MISSED_MELODY_COST = 2.0, OFF_MELODY_COST = 0.5;
    /// <summary>A rest of the tune shorter than this is a breath: the accompaniment gets no tiles in it.</summary>
    const double BREATH_SECONDS = 2.0;
    const int MAX_SPAN_TILES = 8, DUAL_SPACING_BARS = 4, FIRST_DUAL_BAR = 2;
    /// <summary>
    /// Notes starting this close after a tile's onset are struck with it (a played chord is rarely
    /// exact to the tick): the tile stands for the tune's note among them.
    /// </summary>
    const double STRUCK_TOGETHER_SECONDS = 0.05;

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
        foreach (var n in list) n.WrittenEnd = n.Tick + n.Length;
        MidiPiece.EndAtRestrike(list);
        return list;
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
        long together = (long)(STRUCK_TOGETHER_SECONDS * division * 1e6 / micros);
        for (int p = 0; p < plan.Chosen.Count; p++)
        {
            int k = plan.Chosen[p];
            long s = plan.Start[p] - shift;
            int until = p + 1 < plan.Chosen.Count ? plan.Chosen[p + 1] : o.Count;
            int t = o.StruckWith(k, until, together);
            if (plan.Dual[p])
            {
                // The row's other tile plays the chord's lowest note: the tune's tile keeps a pitch of its own.
                if (o.TilePitch[t] == o.LowPitch[k]) t = k;
                tiles.Note(s, plan.DualLength[p], o.TilePitch[t], o.TileVelocity[t]);
                tiles.Note(s, plan.DualLength[p], o.LowPitch[k], o.TileVelocity[t]);
            }
            else tiles.Note(s, plan.Length[p], o.TilePitch[t], o.TileVelocity[t]);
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
