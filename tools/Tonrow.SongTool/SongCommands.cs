/*
 * Registers the song commands with the tool's dispatcher and carries them out: inspecting a MIDI
 * file, importing it as a game song, building its tile list, writing a beginners' tune and making
 * the bundle. Each command parses its arguments, states which options it accepts, hands the work
 * to the song and data classes and returns 0. Bad usage is reported by throwing ArgumentException,
 * which SongToolMain.Run turns into a line on stderr and exit code 1, as it does for file and
 * format errors.
 */
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.SongTool;

public static partial class SongToolCommands
{
    /// <summary>
    /// Called from SongToolCommands.All before the render commands, so the order here is the order
    /// in the help. The dispatcher takes the first command with a matching name, so names must
    /// differ.
    /// </summary>
    static partial void AddSongCommands(List<SongToolMain.Command> list)
    {
        list.Add(new SongToolMain.Command("inspect",
            "FILE.mid [--tiles --tick-per-tile N]: the parse as JSON, with --tiles the generated tile list",
            SongCommandsImpl.Inspect));
        list.Add(new SongToolMain.Command("import",
            "FILE.mid --id ID --name NAME --author AUTHOR --out DIR: a piano MIDI file as a game song; prints its store row",
            SongCommandsImpl.Import));
        list.Add(new SongToolMain.Command("build-tiles",
            "SONG.mid --store-row ROW --out FILE: the built-in tile list of a song, by the game's own generation",
            SongCommandsImpl.BuildTiles));
        // The names come from BeginnerTunes.All, so a new tune shows up in the help by itself.
        list.Add(new SongToolMain.Command("write-tune",
            "NAME --out FILE.mid: writes one of the built-in beginners' tunes (" + string.Join(", ", BeginnerTunes.All.Select(t => t.Id)) + ") as a piano MIDI file",
            SongCommandsImpl.WriteTune));
        list.Add(new SongToolMain.Command("bundle",
            "--sources DIR --assets DIR: imports the bundled songs and writes their files, tile lists and the built-in store",
            SongCommandsImpl.BundleSongs));
    }
}

/// <summary>The song commands: inspect, import, build-tiles.</summary>
public static class SongCommandsImpl
{
    /// <summary>
    /// Reads the bytes twice, once for the file's layout and once for its notes, and reports both
    /// together. Tiles are generated only on request, and --tick-per-tile without --tiles is
    /// refused instead of being ignored.
    /// </summary>
    public static int Inspect(string[] argv, TextWriter stdout, TextWriter stderr)
    {
        var args = SongToolArgs.Parse(argv, "tiles");
        args.Expect("tiles", "tick-per-tile");
        if (args.Positional.Count != 1) throw new ArgumentException("usage: inspect FILE.mid [--tiles --tick-per-tile N]");
        var path = args.Positional[0];
        var bytes = File.ReadAllBytes(path);
        var layout = SmfReader.Scan(bytes);
        var midi = new MidiData();
        MidiParser.ParseNotesData(bytes, midi);
        InspectReport.TileReport tiles = null;
        if (args.Flag("tiles"))
        {
            // Without the option a tile lasts one quarter note: a file with 480 ticks per quarter
            // gives 480.
            int tpt = args.GetInt("tick-per-tile", (int)midi.deltaTickPerQuarterNote);
            if (tpt <= 0) throw new ArgumentException("--tick-per-tile must be positive");
            var (min, max) = TileGenerator.ToleranceWindow(tpt, BuiltInTiles.TICK_TOLERANCE);
            // Track 1 is taken as the melody and track 0 as the playback. A track that is absent
            // leaves null, which is passed on as it is.
            midi.notesData.TryGetValue(1, out var melody);
            midi.notesData.TryGetValue(0, out var playback);
            var list = TileGenerator.GenerateAll(TileGenerator.SortByTime(melody), TileGenerator.SortByTime(playback), min, max);
            tiles = new InspectReport.TileReport { TicksPerTile = tpt, MinTickPerTile = min, MaxTickPerTile = max, Tiles = list };
        }
        else if (args.Has("tick-per-tile")) throw new ArgumentException("--tick-per-tile goes with --tiles");
        // The tiles are still null here when --tiles was not given.
        InspectReport.Write(stdout, path, layout, midi, tiles);
        return 0;
    }

    /// <summary>
    /// Options beyond the four required ones: --number N (catalogue ID), --price, --stars, --category,
    /// --type, --version, --url, --tick-per-tile, --speed-modifier, and --easy for a beginners' song.
    /// </summary>
    public static int Import(string[] argv, TextWriter stdout, TextWriter stderr)
    {
        var args = SongToolArgs.Parse(argv, "easy", "explain");
        args.Expect("id", "name", "author", "out", "number", "price", "stars", "category", "type", "version", "url",
            "tick-per-tile", "speed-modifier", "easy", "explain");
        if (args.Positional.Count != 1) throw new ArgumentException("usage: import FILE.mid --id ID --name NAME --author AUTHOR --out DIR");
        // TickPerTile and SpeedModifier stay null when their options are absent, so that \"not
        // given\" differs from any number; the other optional values fall back to fixed defaults.
        var options = new SongImportOptions
        {
            Id = args.Required("id"),
            Name = args.Required("name"),
            Author = args.Required("author"),
            Url = args.Get("url"),
            Category = args.Get("category", "Classics"),
            Number = args.GetInt("number", 0),
            Price = args.GetInt("price", 0),
            StarsToUnlock = args.GetInt("stars", 0),
            Version = args.GetInt("version", 1),
            Type = (SongItemType)args.GetInt("type", 0),
            TickPerTile = args.Has("tick-per-tile") ? args.GetInt("tick-per-tile", 0) : null,
            SpeedModifier = args.Has("speed-modifier") ? ParseFloat(args.Get("speed-modifier"), "speed-modifier") : null,
            Easy = args.Flag("easy"),
        };
        var outDir = args.Required("out");
        // The import runs before the directory is created, so a song that fails to import leaves
        // no output behind.
        var result = SongImporter.Import(File.ReadAllBytes(args.Positional[0]), options);
        Directory.CreateDirectory(outDir);
        var target = Path.Combine(outDir, options.Id + ".mid");
        Varnel.Platform.AtomicFile.WriteAllBytes(target, result.SongFile);
        // The candidates go to stderr with the statistics, which keeps stdout free for the store
        // row.
        if (args.Flag("explain")) foreach (var c in result.Candidates) stderr.WriteLine("  " + c);
        stderr.WriteLine($"{target}: {result.Stats}");
        // The row is all that stdout receives, so it can be captured and given to build-tiles as
        // --store-row.
        stdout.WriteLine(StoreRow.Format(result.Song));
        return 0;
    }

    /// <summary>
    /// Needs the song's store row as well as its MIDI file, because the tiles are built from the
    /// notes and the row's settings together. The file is written only once the whole list is
    /// built.
    /// </summary>
    public static int BuildTiles(string[] argv, TextWriter stdout, TextWriter stderr)
    {
        var args = SongToolArgs.Parse(argv);
        args.Expect("store-row", "out");
        if (args.Positional.Count != 1) throw new ArgumentException("usage: build-tiles SONG.mid --store-row ROW --out FILE");
        var song = StoreRow.Parse(args.Required("store-row"));
        var data = BuiltInTiles.Build(File.ReadAllBytes(args.Positional[0]), song);
        var outFile = args.Required("out");
        Varnel.Platform.AtomicFile.WriteAllBytes(outFile, SongTileDataJson.ToBytes(data));
        stderr.WriteLine($"{outFile}: {data.titledata.Count} tiles for '{song.storeID}' version {song.version}");
        return 0;
    }

    public static int WriteTune(string[] argv, TextWriter stdout, TextWriter stderr)
    {
        var args = SongToolArgs.Parse(argv);
        args.Expect("out");
        if (args.Positional.Count != 1) throw new ArgumentException("usage: write-tune NAME --out FILE.mid");
        // The name must match a tune's Id exactly, including case; otherwise the error lists the
        // names that exist.
        var tune = BeginnerTunes.All.FirstOrDefault(t => t.Id == args.Positional[0])
                   ?? throw new ArgumentException($"no tune '{args.Positional[0]}'; there are: {string.Join(", ", BeginnerTunes.All.Select(t => t.Id))}");
        var outFile = args.Required("out");
        Varnel.Platform.AtomicFile.WriteAllBytes(outFile, BeginnerTunes.ToMidi(tune));
        stderr.WriteLine($"{outFile}: {tune.Title} ({tune.Composer})");
        return 0;
    }

    /// <summary>
    /// Takes both directories as options and no positional argument. The bundle is made in full
    /// before Write is called, so an exception while making it stops the command before that step.
    /// </summary>
    public static int BundleSongs(string[] argv, TextWriter stdout, TextWriter stderr)
    {
        var args = SongToolArgs.Parse(argv);
        args.Expect("sources", "assets");
        if (args.Positional.Count != 0) throw new ArgumentException("usage: bundle --sources DIR --assets DIR");
        var bundle = BundledSongs.Make(args.Required("sources"));
        BundledSongs.Write(bundle, args.Required("assets"));
        foreach (var (entry, stats) in bundle.Songs) stdout.WriteLine($"{entry.StoreId}: {stats}");
        return 0;
    }

    /// <summary>
    /// The invariant culture makes 1.5 read the same on any machine, while 1,5 is refused. Zero,
    /// negative, infinite and NaN values are refused too.
    /// </summary>
    static float ParseFloat(string s, string name) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0
            ? v : throw new ArgumentException($"--{name} needs a positive number, not '{s}'");
}
