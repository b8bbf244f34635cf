using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Tests.Songs;
using Xunit;

namespace Varnel.Tonrow.Tests.Gameplay;

/// <summary>The Easy, Normal and Hard charts of one tune: Normal as it always was, Easy lighter, Hard every note.</summary>
public class ChartsTests
{
    static string Assets => Path.Combine(SongPaths.RepoRoot, "assets");

    public static TheoryData<string> Bundled => new(File.ReadAllLines(Path.Combine(SongPaths.RepoRoot, "assets", "store.csv")).Skip(1)
        .Where(l => l.Length > 0).Select(l => StoreCsv.ParseSongs("ID,name,author,songURL,fileVersion,storeID,price,starsToUnlock,maxBPM,tickPerTile,speedModifier,category,speedPerStar,type\n" + l, out _).Single().storeID));

    static SongDataModel Row(string id) =>
        StoreCsv.ParseSongs(File.ReadAllText(Path.Combine(Assets, "store.csv")), out _).Single(s => s.storeID == id);

    static (List<NoteData> melody, List<NoteData> playback, MidiData midi) Tune(string id)
    {
        var midi = new MidiData();
        MidiParser.ParseNotesData(File.ReadAllBytes(Path.Combine(Assets, "songfiles", id + ".mid")), midi);
        return (TileGenerator.SortByTime(midi.notesData[1]), TileGenerator.SortByTime(midi.notesData[0]), midi);
    }

    [Theory]
    [MemberData(nameof(Bundled))]
    public void Each_bundled_song_keeps_its_Normal_chart_byte_for_byte_and_gets_a_lighter_Easy_and_a_fuller_Hard(string id)
    {
        var song = Row(id);
        var normal = BuiltInTiles.Build(File.ReadAllBytes(Path.Combine(Assets, "songfiles", id + ".mid")), song);
        Assert.True(SongTileDataJson.ToBytes(normal).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Assets, "songs", id + ".json"))),
            id + ": the Normal chart is no longer the shipped one");

        var (melody, playback, midi) = Tune(id);
        var (min, max) = TileGenerator.ToleranceWindow(song.tickPerTile, BuiltInTiles.TICK_TOLERANCE);
        var hard = TileGenerator.GenerateAll(melody, playback, min, max, everyNote: true);
        float beat = Charts.TicksPerBeat((int)midi.deltaTickPerQuarterNote, midi.denominator);
        var easy = Charts.Easy(normal.titledata, beat, song.tickPerTile);
        var n = normal.titledata;

        // Hard: every start of the melody has a tile; a chord is a row of two.
        var starts = melody.Select(m => m.tickAppear).Distinct().ToList();
        Assert.Equal(starts, hard.Select(t => (int)t.startTimeInTicks).Distinct());
        Assert.True(hard.Count >= n.Count, $"{id}: Hard {hard.Count} tiles, Normal {n.Count}");
        foreach (var g in hard.GroupBy(t => t.startTimeInTicks)) Assert.InRange(g.Count(), 1, 2);

        // Easy: fewer tiles, at most one a beat, long tiles where Normal holds, and no note lost.
        // About half for a song of one tile a beat, fewer for quicker ones; never next to none.
        Assert.InRange(easy.Count, n.Count / 8, n.Count * 3 / 4);
        for (int i = 1; i < easy.Count; i++) Assert.True(easy[i].startTimeInTicks - easy[i - 1].startTimeInTicks >= beat - 1e-3f, $"{id}: two Easy tiles in one beat at {easy[i].startTimeInTicks}");
        Assert.All(easy, t => Assert.Equal(TileType.Normal, t.subType));
        Assert.Equal(n.Count(t => t.type == TileType.LongNote && easy.Any(e => e.startTimeInTicks == t.startTimeInTicks)),
            easy.Count(t => t.type == TileType.LongNote));
        Assert.Equal(n.SelectMany(t => t.notes).Distinct().Count(), easy.SelectMany(t => t.notes).Count());
        Assert.Null(TileListCheck.Problem(easy));
        Assert.Null(TileListCheck.Problem(hard));
    }

    static NoteData Note(int tick, int length, int pitch = 60) =>
        new() { tickAppear = tick, durationInTick = length, timeAppear = tick / 960f, duration = length / 960f, nodeID = pitch, volume = 1 };

    [Fact]
    public void Hard_keeps_the_short_notes_and_big_chords_Normal_leaves_out_and_Normal_is_unchanged()
    {
        // A quarter, a three-note chord (Normal makes none among a song's first two tiles), a four-note
        // chord, a sixteenth, a quarter (480 ticks a tile).
        var melody = new List<NoteData>
        {
            Note(0, 480), Note(480, 480, 60), Note(480, 480, 64), Note(480, 480, 67), Note(960, 480, 60), Note(960, 480, 64), Note(960, 480, 67), Note(960, 480, 72),
            Note(1440, 120), Note(1560, 480),
        };
        var playback = melody.Select(m => m.Clone()).ToList();
        var (min, max) = TileGenerator.ToleranceWindow(480, 0.125f);
        var normal = TileGenerator.GenerateAll(melody, playback, min, max);
        var hard = TileGenerator.GenerateAll(melody, playback, min, max, everyNote: true);
        Assert.Equal(new float[] { 0, 1560 }, normal.Select(t => t.startTimeInTicks));
        Assert.Equal(new float[] { 0, 480, 480, 960, 960, 1440, 1560 }, hard.Select(t => t.startTimeInTicks));
        Assert.Equal(TileType.Dual, hard[1].subType);
        Assert.Equal(TileType.Dual, hard[3].subType);
        Assert.Equal(TileType.Normal, hard[5].type);
    }

    [Fact]
    public void Easy_joins_two_beats_into_one_tile_whose_notes_follow_in_time_and_keeps_a_held_note_long()
    {
        static TileData T(int tick, int length, TileType type = TileType.Normal, TileType sub = TileType.Normal) =>
            new() { startTimeInTicks = tick, durationInTicks = length, startTime = tick / 960f, duration = length / 960f, type = type, subType = sub, notes = { Note(tick, length, 60 + tick / 240) } };
        // Eighths on beat 1, a row of two on beat 2, a held half note on beats 3-4, an eighth after it.
        var normal = new List<TileData> { T(0, 240), T(240, 240), T(480, 240, sub: TileType.Dual), T(480, 240, sub: TileType.Dual), T(960, 960, TileType.LongNote), T(1920, 240) };
        var easy = Charts.Easy(normal, 480, 240);
        Assert.Equal(new float[] { 0, 960, 1920 }, easy.Select(t => t.startTimeInTicks));
        Assert.Equal(new[] { 60, 61, 62, 62 }, easy[0].notes.Select(x => x.nodeID));
        Assert.Equal(TileType.Normal, easy[0].subType);
        Assert.Equal(TileType.LongNote, easy[1].type);
        Assert.Equal(960, easy[1].durationInTicks);
        // Normal's own list is left as it was.
        Assert.Single(normal[0].notes);
    }
}
