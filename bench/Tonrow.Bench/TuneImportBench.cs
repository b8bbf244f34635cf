using BenchmarkDotNet.Attributes;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// The import of a five-minute POP909 song (346: 300 s, 2310 notes) as the chart report makes its copies:
/// a band (each part on an instrument of its own, a bass split off, drums), the three parts renamed and
/// shuffled, and all in one track on one channel. One --add-song import a call: the file's checks and read, then the importer, the
/// song kept in memory. Target: the band within 150 ms. The folder: $TONROW_POP909_DIR, else
/// ../shared/data/pop909-dev beside the repository.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TuneImportBench
{
    const string SONG = "346";
    const int SEED = 909;

    [Params("band", "blind", "merged")]
    public string Variant;

    string _temp, _path;

    [GlobalSetup]
    public void Setup()
    {
        var original = File.ReadAllBytes(Path.Combine(TuneReport.DataDir(), SONG + ".mid"));
        var (_, division, tracks) = Smf.Read(original);
        var clock = SmfClock.Of(tracks, division);
        double seconds = tracks.SelectMany(t => Smf.Notes(t)).Max(n => clock.Seconds(n.Off));
        if (seconds < 290 || seconds > 310) throw new InvalidOperationException($"song {SONG} lasts {seconds:0} s, not five minutes");
        _temp = Directory.CreateTempSubdirectory("tonrow-tune-bench-").FullName;
        _path = Path.Combine(_temp, $"song-{SONG}.mid");
        File.WriteAllBytes(_path, Pop909Variants.Make(original, SONG, Variant, SEED).file);
        var import = Import();
        if (import.Result == null) throw new InvalidOperationException($"{_path} made no song: {import.Detail}");
        Console.WriteLine($"// {Variant} copy of {SONG}: {new FileInfo(_path).Length} bytes, {seconds:0} s, {import.Result.Stats}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_temp, true);

    [Benchmark]
    public OwnSongImport Import() => new OwnSongImport(_path).Run(_ => false);
}
