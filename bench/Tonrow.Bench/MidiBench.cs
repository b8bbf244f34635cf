/*
 * Loads all song data in Setup, so the benchmarks time work on memory and no disk access. The two
 * parse benchmarks walk the same byte arrays and are compared within their own category, with
 * NAudio as the baseline. GenerateTiles works on note lists that Setup has already parsed and
 * sorted. Setup also counts the notes both readers find and refuses to run if they differ.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// Reading the six shared piano files with our reader against NAudio's, on the same bytes, and tile
/// generation (without its per-frame waits) on the six songs as imported into the game.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MidiBench
{
    static readonly string[] Shared =
    {
        "the-entertainer.mid", "maple-leaf-rag.mid", "solace.mid", "pineapple-rag.mid",
        "satie-gymnopedie-no1.mid", "debussy-arabesque-no1.mid",
    };
    /// <summary>
    /// Each id serves twice: as the file name under assets/songfiles and as the key that finds the
    /// song's row in store.csv.
    /// </summary>
    static readonly string[] Imported =
    {
        "the-entertainer", "maple-leaf-rag", "solace", "pineapple-rag", "satie-gymnopedie-no1", "debussy-arabesque-no1",
    };

    /// <summary>
    /// Same order as Shared, which lets the check in Setup name the file that failed.
    /// </summary>
    byte[][] _files;
    (List<NoteData> melody, List<NoteData> playback, int min, int max)[] _songs;

    [GlobalSetup]
    public void Setup()
    {
        var root = RepoRoot();
        // The shared songs lie in a folder beside the repository, not inside it.
        _files = Shared.Select(f => File.ReadAllBytes(Path.Combine(root, "..", "shared", "songs", f))).ToArray();
        var store = File.ReadAllLines(Path.Combine(root, "assets", "store.csv"));
        _songs = Imported.Select(id =>
        {
            var data = new MidiData();
            MidiParser.ParseNotesData(File.ReadAllBytes(Path.Combine(root, "assets", "songfiles", id + ".mid")), data);
            // tickPerTile is the tenth column of the catalogue.
            int tickPerTile = int.Parse(store.Single(l => l.Contains("," + id + ",")).Split(',').Reverse().ElementAt(4));
            var (min, max) = TileGenerator.ToleranceWindow(tickPerTile, 0.125f);
            // Entry 1 of the parsed notes serves as the melody and entry 0 as the playback.
            return (TileGenerator.SortByTime(data.notesData[1]), TileGenerator.SortByTime(data.notesData[0]), min, max);
        }).ToArray();

        // Both readers must see the same notes, or the race means nothing.
        for (int i = 0; i < _files.Length; i++)
        {
            var ours = new MidiData();
            MidiParser.ParseNotesData(_files[i], ours);
            var theirs = new NAudio.Midi.MidiFile(new MemoryStream(_files[i]), false);
            // A note-on with velocity 0 is a note-off in MIDI, and one without a matching off has
            // no length, so neither counts as a note here.
            int theirNotes = theirs.Events.SelectMany(t => t).Count(e => e is NAudio.Midi.NoteOnEvent on && on.Velocity > 0 && on.OffEvent != null);
            int ourNotes = ours.notesData.Values.Sum(l => l.Count);
            if (theirNotes != ourNotes) throw new InvalidOperationException($"{Shared[i]}: NAudio reads {theirNotes} notes, we read {ourNotes}");
        }
    }

    static string RepoRoot()
    {
        // Climbs from the folder of the running binary, since the benchmark may run from a deep
        // output folder. Parent is null above the drive's root, which ends the loop and leads to
        // the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tonrow.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Tonrow.slnx above " + AppContext.BaseDirectory);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("parse")]
    public int Parse_NAudio()
    {
        int events = 0;
        foreach (var bytes in _files)
        {
            var midi = new NAudio.Midi.MidiFile(new MemoryStream(bytes, false), false);
            // Adds up tracks, not events; returning the sum keeps the parsing from being optimised
            // away.
            events += midi.Events.Tracks;
        }
        return events;
    }

    [Benchmark, BenchmarkCategory("parse")]
    public int Parse_Ours()
    {
        int notes = 0;
        foreach (var bytes in _files)
        {
            var data = new MidiData();
            MidiParser.ParseNotesData(bytes, data);
            // Adds the number of entries in notesData, not the notes inside them, so this result
            // isn't comparable with the baseline's.
            notes += data.notesData.Count;
        }
        return notes;
    }

    [Benchmark, BenchmarkCategory("generate")]
    public int GenerateTiles()
    {
        int tiles = 0;
        // The same lists go in on every invocation, so GenerateAll must leave them unchanged for
        // the runs to stay comparable.
        foreach (var (melody, playback, min, max) in _songs) tiles += TileGenerator.GenerateAll(melody, playback, min, max).Count;
        return tiles;
    }
}
