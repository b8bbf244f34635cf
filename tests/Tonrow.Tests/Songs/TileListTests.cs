/*
 * Tests how the gameplay controller gets the tile list of a level. SetLevelData takes the level
 * first; then PrepareTileData uses the cached list or generates one over several frames and saves
 * it, while LoadTileData and SetTilesData take a list that is ready. Cache files are read and
 * written through SaveBinarySongDataSystem in the test world's data folder, so tests can plant,
 * alter or inspect them between calls. The log event and the resource root are static, so Dispose
 * must put both back.
 */
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>The tile list of a level on the gameplay controller: taking a level, generation over frames, the cache, ready lists.</summary>
[Collection("World")]
public sealed class TileListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists by the time the
    /// controller's scene object is made.
    /// </summary>
    readonly TestWorld _world = new();
    readonly List<(LogLevel level, string line)> _log = new();
    readonly TonrowGamePlay _game;

    public TileListTests()
    {
        // Subscribed before the component is added, so that lines logged while it is being created
        // are caught too.
        Log.LineWritten += OnLog;
        _game = new SceneObject("game").AddComponent<TonrowGamePlay>();
    }

    public void Dispose()
    {
        // The event is static: without this, the handler would keep the finished test alive and go
        // on collecting lines from later ones.
        Log.LineWritten -= OnLog;
        Resources.Root = null;
        _world.Dispose();
    }

    void OnLog(LogLevel level, string line) { lock (_log) _log.Add((level, line)); }

    /// <summary>
    /// The defaults agree with the level built below: a tile of 96 ticks accepts notes of 84 to 108
    /// ticks. Tests change the version or the key to steer what the cache does.
    /// </summary>
    static SongDataModel Song(string storeID = "song-a", int version = 3, int tickPerTile = 96, float speedModifier = 1.25f) => new()
    {
        ID = 7, name = "Song A", author = "Someone", songURL = "builtin:songfiles/song-a.mid", storeID = storeID, version = version,
        tickPerTile = tickPerTile, speedModifier = speedModifier, maxBPM = 120, category = "Tests",
    };

    /// <summary>A level of eight melody notes (seven groups: one two-note chord) and their playback.</summary>
    static LevelDataModel Level(SongDataModel song)
    {
        // The two notes at 384 form the chord, at positions 4 and 5. The six single notes give a
        // tile each and the chord gives two, eight in all; the last note, 200 ticks long, is over
        // the 108 limit and becomes a long tile.
        var melody = new[] { (0, 96, 60), (96, 96, 62), (192, 96, 64), (288, 96, 65), (384, 96, 67), (384, 96, 71), (480, 96, 69), (576, 200, 72) };
        var playback = melody.Select(m => (m.Item1, 10, m.Item3 - 12)).Concat(new[] { (48, 10, 40), (420, 10, 41), (700, 10, 42) }).ToArray();
        // Goes through a real MIDI file, so the level's tempo (120), resolution (96) and
        // denominator (2) are values the parser read.
        var data = TestMidi.Parse(TestMidi.Song(96, playback, melody));
        return new LevelDataModel
        {
            songData = song,
            noteData = TileGenerator.SortByTime(data.notesData[1]),
            playbackData = TileGenerator.SortByTime(data.notesData[0]),
            BPM = data.beatsPerMinute,
            tickPerQuarterNote = (int)data.deltaTickPerQuarterNote,
            denominator = data.denominator,
        };
    }

    /// <summary>Runs PrepareTileData and steps frames until it completes; returns the frames it took and the progress reported.</summary>
    (int frames, List<float> progress) Prepare(int maxFrames = 100)
    {
        var progress = new List<float>();
        bool done = false;
        string error = null;
        _game.PrepareTileData(progress.Add, () => done = true, e => error = e);
        int frames = 0;
        // Completion is checked before the first step, so a list taken from the cache counts 0
        // frames. The frame limit turns a preparation that never ends into a failed assertion
        // instead of a hang.
        while (!done && frames < maxFrames) { _world.Step(); frames++; }
        Assert.Null(error);
        Assert.True(done, "the preparation never completed");
        return (frames, progress);
    }

    [Theory]
    [InlineData(96, 1.25f, 96, 84, 108, 1.25f)]
    [InlineData(480, 1f, 480, 420, 540, 1f)]
    [InlineData(0, 1f, 96, 84, 108, 1f)]        // no tile length: a quarter note of the level
    [InlineData(96, 0f, 96, 84, 108, 1f)]       // a speed of 0 would freeze the board
    [InlineData(96, float.NaN, 96, 84, 108, 1f)]
    public void SetLevelData_takes_tile_length_window_metre_and_speed_from_the_song(int tickPerTile, float modifier, int ticks, int min, int max, float expectedModifier)
    {
        var level = Level(Song(tickPerTile: tickPerTile, speedModifier: modifier));
        // Differs from the 2 that the parsed file gives, so the match below shows the value was
        // taken from this level object.
        level.denominator = 3;
        _game.SetLevelData(level);
        Assert.Same(level, _game.currentLevelData);
        // The window is the tile length less and plus an eighth: for 480 that is 480 - 60 = 420
        // and 480 + 60 = 540.
        Assert.Equal((ticks, min, max), (_game.ticksPerTile, _game.minTickPerTile, _game.maxTickPerTile));
        Assert.Equal(3, _game.denominator);
        Assert.Equal(expectedModifier, _game.speedModifier);
    }

    [Fact]
    public void Generation_runs_one_group_per_frame_then_saves_the_cache()
    {
        var level = Level(Song());
        _game.SetLevelData(level);
        var (frames, progress) = Prepare();

        // The same input generated in one call; spreading the work over frames must not change the
        // list.
        var expected = TileGenerator.GenerateAll(level.noteData, level.playbackData, 84, 108);
        Assert.Equal(expected.Count, _game.GetTotalTitles());
        Assert.Equal(8, _game.GetTotalTitles());
        Assert.Equal(expected.Select(t => (t.startTimeInTicks, t.type, t.subType)), _game.listTilesData.Select(t => (t.startTimeInTicks, t.type, t.subType)));
        // Seven groups: progress before each, at the group's first melody position, then one frame for the save.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 6, 7 }.Select(i => i / 8f), progress);
        Assert.Equal(8, frames);

        var path = SaveBinarySongDataSystem.GetSavePath("song-a");
        Assert.Equal(Path.Combine(_world.DataDir, "song-a.bytes"), path);
        var saved = SaveBinarySongDataSystem.LoadTileData("song-a");
        Assert.Equal(3, saved.songDataModel.version);
        // The game's own cache carries no tempo, only the song entry and the tiles. SetTilesData
        // takes such zeros to mean that the level keeps its values.
        Assert.Equal((0f, 0, 0), (saved.BPM, saved.tickPerQuarterNote, saved.denominator));
        Assert.Equal(8, saved.titledata.Count);
    }

    [Fact]
    public void A_cache_of_the_same_version_is_used_at_once_and_another_version_is_regenerated()
    {
        _game.SetLevelData(Level(Song(version: 3)));
        Prepare();
        var path = SaveBinarySongDataSystem.GetSavePath("song-a");

        // Same version: the file's list, with no frame of waiting.
        var marked = SaveBinarySongDataSystem.LoadTileData("song-a");
        // Cutting the list to one tile marks the file: a count of 1 later can only come from
        // reading it, since generating gives 8.
        marked.titledata.RemoveRange(1, marked.titledata.Count - 1);
        Assert.True(SaveBinarySongDataSystem.SaveTileData(marked, "song-a"));
        _game.SetLevelData(Level(Song(version: 3)));
        bool done = false;
        _game.PrepareTileData(null, () => done = true, null);
        // No frame has been stepped since the call, so the completion callback must have run
        // inside PrepareTileData. This call also shows that the progress and error callbacks may
        // be null when the cache is used.
        Assert.True(done);
        Assert.Equal(1, _game.GetTotalTitles());

        // The catalogue moved on to version 4: generated again and the file rewritten.
        _game.SetLevelData(Level(Song(version: 4)));
        var (frames, _) = Prepare();
        // More than one frame means the version 3 file was passed over and the groups were
        // generated again.
        Assert.True(frames > 1);
        Assert.Equal(8, _game.GetTotalTitles());
        Assert.Equal(4, SaveBinarySongDataSystem.LoadTileData("song-a").songDataModel.version);
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": [")]
    [InlineData("null")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": [{\"type\": \"seven\"}]}")]
    [InlineData("{\"songDataModel\": {\"version\": 3}}")]
    [InlineData("")]
    // Lists the board could not play to their end.
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": [{\"type\": 1}, null, {\"type\": 1}]}")]
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": []}")]
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": [{\"type\": 5}]}")]
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": [{\"type\": 1, \"subType\": 4}]}")]
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": [{\"type\": 7, \"durationInTicks\": 0}]}")]
    [InlineData("{\"songDataModel\": {\"version\": 3}, \"titledata\": [{\"type\": 1, \"notes\": [null]}]}")]
    public void A_cache_file_that_cannot_be_read_is_regenerated(string content)
    {
        // Planted under the exact name the cache uses for this key. Where the content has a
        // version it is 3, the same as the song's, so the version check alone would not turn the
        // file down.
        File.WriteAllText(Path.Combine(_world.DataDir, "song-a.bytes"), content, Encoding.ASCII);
        _game.SetLevelData(Level(Song(version: 3)));
        Prepare();
        Assert.Equal(8, _game.GetTotalTitles());
        // The bad file must also have been replaced, or the next start would have to generate the
        // list again.
        Assert.Equal(8, SaveBinarySongDataSystem.LoadTileData("song-a").titledata.Count);
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/tonrow-escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("nested\\..\\..\\x")]
    [InlineData("bell\u0007")]
    [InlineData("")]
    public void A_song_key_never_names_a_file_outside_the_data_folder(string storeID)
    {
        var outside = Directory.GetParent(_world.DataDir)!.FullName;
        // The parent folder may hold files of other programs or tests, so only names that appear
        // after this snapshot count.
        var before = Directory.GetFiles(outside).ToHashSet();
        _game.SetLevelData(Level(Song(storeID: storeID)));
        Prepare();
        // The level gets its eight tiles whatever its key is; a key that cannot name a file costs
        // only the cache.
        Assert.Equal(8, _game.GetTotalTitles());
        Assert.DoesNotContain(Directory.GetFiles(outside), f => !before.Contains(f) && f.Contains("escape"));
        // Path.Combine drops the folder when its second part is rooted, so a key used as it stands
        // would end up at this path.
        Assert.False(File.Exists("/etc/tonrow-escape.bytes"));
        // Searches subfolders as well, so a key such as `a/b` may not create a folder inside the
        // data folder either.
        foreach (var f in Directory.GetFiles(_world.DataDir, "*", SearchOption.AllDirectories))
            Assert.Equal(_world.DataDir, Path.GetDirectoryName(f));
        // Two outcomes are allowed: no path, with a warning in the log, or a path directly in the
        // data folder where the file was really written.
        var path = SaveBinarySongDataSystem.GetSavePath(storeID);
        if (path == null) Assert.Contains(_log, l => l.level == LogLevel.Warning && l.line.Contains("cannot name a cache file"));
        else
        {
            Assert.Equal(_world.DataDir, Path.GetDirectoryName(path));
            Assert.True(File.Exists(path));
        }
    }

    [Fact]
    public void Keys_made_safe_do_not_share_a_file_with_each_other_or_with_a_plain_key()
    {
        // Merely swapping the separators for underscores would turn all four into `a_b`, and songs
        // would then overwrite each other's lists.
        var names = new[] { "a/b", "a_b", "a\\b", "a:b" }.Select(SaveBinarySongDataSystem.GetSavePath).ToList();
        Assert.All(names, Assert.NotNull);
        Assert.Equal(names.Count, names.Distinct().Count());
        // A key that is already a plain name keeps it, so only altered keys need something to tell
        // them apart.
        Assert.EndsWith("a_b.bytes", names[1]);
    }

    [Fact]
    public void A_ready_list_is_taken_only_for_the_current_version_with_its_tempo()
    {
        var level = Level(Song(version: 5));
        _game.SetLevelData(level);
        // Tile length, tempo, resolution and denominator all differ from the level's 96, 120, 96
        // and 2, so each value that is taken over shows.
        var list = new SongTileData
        {
            songDataModel = Song(version: 5, tickPerTile: 192),
            titledata = new List<TileData> { new(), new() },
            BPM = 90, tickPerQuarterNote = 384, denominator = 3,
        };
        Assert.False(_game.SetTilesData(null));
        Assert.False(_game.SetTilesData(new SongTileData { songDataModel = Song(version: 4), titledata = list.titledata, BPM = 90, tickPerQuarterNote = 384, denominator = 3 }));
        // A list with a tile the board cannot place is no list at all.
        Assert.False(_game.SetTilesData(new SongTileData { songDataModel = Song(version: 5), titledata = new List<TileData> { new(), null }, BPM = 90, tickPerQuarterNote = 384 }));
        // The refusals above must leave nothing half done: there is still no list, and the level
        // keeps the numbers it was parsed with.
        Assert.Null(_game.listTilesData);
        Assert.Equal((96, 120f, 96, 2), (_game.ticksPerTile, level.BPM, level.tickPerQuarterNote, level.denominator));

        Assert.True(_game.SetTilesData(list));
        // The controller holds the caller's list itself, not a copy, so later changes to it would
        // show on the board.
        Assert.Same(list.titledata, _game.listTilesData);
        // The tempo, resolution and denominator are written into the level object itself, while
        // the tile length comes from the list's own song entry.
        Assert.Equal((192, 90f, 384, 3, 3), (_game.ticksPerTile, level.BPM, level.tickPerQuarterNote, level.denominator, _game.denominator));

        // A list the game wrote itself carries no tempo: the level keeps its own.
        Assert.True(_game.SetTilesData(new SongTileData { songDataModel = Song(version: 5, tickPerTile: 96), titledata = new List<TileData> { new() } }));
        // The level keeps 90, 384 and 3 from the list before, not the values of its MIDI file. The
        // tile length still follows the new list, from 192 back to 96.
        Assert.Equal((96, 90f, 384, 3), (_game.ticksPerTile, level.BPM, level.tickPerQuarterNote, level.denominator));
    }

    [Fact]
    public void Built_in_lists_come_from_the_songs_resources()
    {
        var assets = Path.Combine(_world.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "songs"));
        // Built-in lists are looked up below this root as `songs/<key>.json`. It is shared by the
        // whole process, and Dispose clears it.
        Resources.Root = assets;
        var built = new SongTileData { songDataModel = Song(storeID: "song-a", version: 3), titledata = new List<TileData> { new(), new(), new() }, BPM = 120, tickPerQuarterNote = 96, denominator = 2 };
        File.WriteAllBytes(Path.Combine(assets, "songs", "song-a.json"), SongTileDataJson.ToBytes(built));
        File.WriteAllText(Path.Combine(assets, "songs", "broken.json"), "{ \"titledata\": [ {");

        _game.SetLevelData(Level(Song(storeID: "song-a", version: 3)));
        // This test has saved no cache file for the key, so the list can only come from the
        // resources.
        Assert.True(_game.LoadTileData());
        Assert.Equal(3, _game.GetTotalTitles());

        Assert.Null(SaveBinarySongDataSystem.LoadTileDataFromResource("missing-song"));
        Assert.Contains(_log, l => l.line == "NULLLL: missing-song");
        // JSON that is cut short gives null and a warning that names the key, instead of an
        // exception.
        Assert.Null(SaveBinarySongDataSystem.LoadTileDataFromResource("broken"));
        Assert.Contains(_log, l => l.level == LogLevel.Warning && l.line.Contains("broken"));
        // As a plain path this would lead back to the `song-a.json` that exists, so null shows
        // that the key was refused, not that the file was missing.
        Assert.Null(SaveBinarySongDataSystem.LoadTileDataFromResource("../songs/song-a"));

        _game.SetLevelData(Level(Song(storeID: "broken", version: 3)));
        Assert.False(_game.LoadTileData());
        // The three tiles of the earlier song are still there: neither taking a new level nor a
        // failed load clears the list, so a caller must go by the returned value and not by the
        // count.
        Assert.Equal(3, _game.GetTotalTitles());
    }

    [Fact]
    public void Deleting_and_checking_a_cache_file()
    {
        Assert.False(SaveBinarySongDataSystem.IsTileDataExist("song-a"));
        // Saving accepts a list without tiles; it is when a level is prepared that such a file is
        // rejected and generated again.
        Assert.True(SaveBinarySongDataSystem.SaveTileData(new SongTileData { songDataModel = Song(), titledata = new List<TileData>() }, "song-a"));
        Assert.True(SaveBinarySongDataSystem.IsTileDataExist("song-a"));
        Assert.True(SaveBinarySongDataSystem.DeleteTileData("song-a"));
        Assert.False(SaveBinarySongDataSystem.IsTileDataExist("song-a"));
        // Loading a deleted file gives null instead of throwing, which lets a caller treat it as
        // having no cache.
        Assert.Null(SaveBinarySongDataSystem.LoadTileData("song-a"));
        // A key that is no plain name is made one inside the data folder; an empty key names nothing.
        Assert.True(SaveBinarySongDataSystem.SaveTileData(new SongTileData(), "../x"));
        Assert.Equal(_world.DataDir, Path.GetDirectoryName(SaveBinarySongDataSystem.GetSavePath("../x")));
        Assert.False(SaveBinarySongDataSystem.SaveTileData(new SongTileData(), ""));
        Assert.False(SaveBinarySongDataSystem.IsTileDataExist(null));
    }
}
