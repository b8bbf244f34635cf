/*
 * Runs the song tool's command entry in-process with string writers for its two outputs, then
 * checks the exit code, the text and the files it leaves. One test compares the `inspect` JSON
 * with what the parser and the tile generator give directly. Another chains three commands: the
 * tune from `write-tune` goes into `import`, and the row that `import` prints goes into
 * `build-tiles`. The last feeds in bad command lines. Files go to a temporary folder made in the
 * constructor and removed in Dispose; xUnit builds a new instance for each test case, so the cases
 * share no files.
 */
using System.Text.Json;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.SongTool;

namespace Varnel.Tonrow.Tests.Songs;

public sealed class SongToolTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tonrow-songtool-" + Guid.NewGuid().ToString("N"));

    public SongToolTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A file still held open makes the delete throw IOException; that is swallowed so that cleanup
    /// cannot fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Keeps the two writers apart, because callers parse the output as JSON or as a store row and
    /// a message mixed into it would break that.
    /// </summary>
    static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = SongToolMain.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Inspect_prints_the_parse_and_the_generated_tiles_as_json()
    {
        var song = Path.Combine(SongPaths.RepoRoot, "assets", "songfiles", "ode-to-joy.mid");
        var (code, output, errors) = Run("inspect", song, "--tiles", "--tick-per-tile", "384");
        Assert.True(code == 0, errors);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        // The expected notes come from the game's own parser, so the loop checks how the tool
        // prints them; tempo, metre and resolution are checked against fixed numbers.
        var parsed = TestMidi.Parse(File.ReadAllBytes(song));
        Assert.Equal(132f, root.GetProperty("beatsPerMinute").GetSingle());
        Assert.Equal(2, root.GetProperty("denominator").GetInt32());
        Assert.Equal(384f, root.GetProperty("deltaTickPerQuarterNote").GetSingle());
        foreach (var (track, notes) in parsed.notesData)
        {
            var printed = root.GetProperty("notesData").GetProperty(track.ToString()).EnumerateArray().ToList();
            Assert.Equal(notes.Select(n => (n.tickAppear, n.nodeID, n.durationInTick)),
                         printed.Select(p => (p.GetProperty("tickAppear").GetInt32(), p.GetProperty("nodeID").GetInt32(), p.GetProperty("durationInTick").GetInt32())));
        }
        // Track 1 is the melody and track 0 the playback. The window is an eighth either side of
        // the 384 asked for: 384 - 48 = 336 and 384 + 48 = 432.
        var expected = TileGenerator.GenerateAll(TileGenerator.SortByTime(parsed.notesData[1]), TileGenerator.SortByTime(parsed.notesData[0]), 336, 432);
        var tiles = root.GetProperty("tiles");
        Assert.Equal(expected.Count, tiles.GetProperty("count").GetInt32());
        Assert.Equal(expected.Select(t => (int)t.type), tiles.GetProperty("titledata").EnumerateArray().Select(t => t.GetProperty("type").GetInt32()));
    }

    [Fact]
    public void Import_then_build_tiles_makes_a_song_and_its_built_in_list()
    {
        var tune = Path.Combine(_dir, "tune.mid");
        Assert.Equal(0, Run("write-tune", "twinkle-twinkle", "--out", tune).code);
        // The comma and the quotes in the name force the printed row to escape its fields; the
        // parse below must give the name back unchanged.
        var (code, row, errors) = Run("import", tune, "--id", "twinkle-test", "--name", "Twinkle, \"Little\" Star", "--author", "Traditional",
            "--out", _dir, "--number", "41", "--price", "-1", "--easy");
        Assert.True(code == 0, errors);
        var song = StoreRow.Parse(row.Trim());
        // No tile length was passed to `import`, so the 384 is the tool's own choice.
        Assert.Equal((41, "Twinkle, \"Little\" Star", "builtin:songfiles/twinkle-test.mid", -1, 384), (song.ID, song.name, song.songURL, song.pricePrimary, song.tickPerTile));
        // The scroll speed is reported on the error writer, which leaves the row alone on the
        // output.
        Assert.Contains("tiles/s scroll", errors);
        var file = Path.Combine(_dir, "twinkle-test.mid");
        SongChecks.AssertPlayable(File.ReadAllBytes(file), song, File.ReadAllBytes(tune));

        var tiles = Path.Combine(_dir, "tiles.json");
        (code, _, errors) = Run("build-tiles", file, "--store-row", row.Trim(), "--out", tiles);
        Assert.True(code == 0, errors);
        var built = SongTileDataJson.FromBytes(File.ReadAllBytes(tiles));
        Assert.Equal((120f, 384, 2, "twinkle-test"), (built.BPM, built.tickPerQuarterNote, built.denominator, built.songDataModel.storeID));
        Assert.Equal(42, built.titledata.Count);
    }

    /// <summary>
    /// Each row holds the arguments, the exit code and a piece of the expected message. An unknown
    /// command gives 2, a known command that fails gives 1. Names in braces stand for paths that
    /// the test fills in, since the temporary folder differs for each instance. The row with `../x`
    /// has all 14 fields, so it gets past the field count and fails on its key.
    /// </summary>
    public static TheoryData<string[], int, string> Mistakes => new()
    {
        { new[] { "nonsense" }, 2, "unknown command" },
        { new[] { "inspect" }, 1, "usage" },
        { new[] { "inspect", "/no/such/file.mid" }, 1, "" },
        { new[] { "inspect", "{readme}" }, 1, "not a MIDI file" },
        { new[] { "inspect", "{song}", "--tick-per-tile", "96" }, 1, "goes with --tiles" },
        { new[] { "inspect", "{song}", "--tiles", "--tick-per-tile", "0" }, 1, "positive" },
        { new[] { "import", "{song}", "--name", "x", "--author", "y", "--out", "{dir}" }, 1, "--id is required" },
        { new[] { "import", "{song}", "--id", "../escape", "--name", "x", "--author", "y", "--out", "{dir}" }, 1, "song id" },
        { new[] { "import", "{song}", "--id", "ok", "--name", "x", "--author", "y", "--out", "{dir}", "--colour", "red" }, 1, "unknown option --colour" },
        { new[] { "build-tiles", "{song}", "--store-row", "1,2,3", "--out", "{dir}/x.json" }, 1, "14 fields" },
        { new[] { "build-tiles", "{song}", "--store-row", "1,a,b,u,1,../x,0,0,120,96,1,c,,0", "--out", "{dir}/x.json" }, 1, "cannot name" },
        { new[] { "write-tune", "no-such-tune", "--out", "{dir}/x.mid" }, 1, "no tune" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Mistakes_get_a_message_and_a_failing_exit_code(string[] args, int code, string message)
    {
        var song = Path.Combine(SongPaths.RepoRoot, "assets", "songfiles", "ode-to-joy.mid");
        var readme = Path.Combine(SongPaths.SharedSongs, "README.md");
        var filled = args.Select(a => a.Replace("{song}", song).Replace("{readme}", readme).Replace("{dir}", _dir)).ToArray();
        var result = Run(filled);
        Assert.Equal(code, result.code);
        Assert.Contains(message, result.errors);
        // The folder starts empty for each case, so any file here was left by a command that
        // failed.
        Assert.Empty(Directory.GetFiles(_dir));
    }
}
