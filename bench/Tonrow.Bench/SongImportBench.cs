using BenchmarkDotNet.Attributes;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// A player's MIDI file made into a song, as a drop on the window does it: the six shared piano
/// pieces, and a five-minute band of fourteen instruments with drums and a tempo map of 400 changes
/// (written by the tests' generator), in tracks of their own and all in one track. One import a call.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SongImportBench
{
    [Params("the-entertainer.mid", "maple-leaf-rag.mid", "solace.mid", "pineapple-rag.mid", "satie-gymnopedie-no1.mid",
        "debussy-arabesque-no1.mid", "band-5min", "band-5min-one-track")]
    public string Source;

    byte[] _bytes;

    [GlobalSetup]
    public void Setup()
    {
        _bytes = Source switch
        {
            "band-5min" => FiveMinuteBand(1).Bytes,
            "band-5min-one-track" => FiveMinuteBand(0).Bytes,
            _ => File.ReadAllBytes(Path.Combine(SongPaths.SharedSongs, Source)),
        };
        var result = Import();
        if (Source.StartsWith("band") && result.Stats.Seconds < 290) throw new InvalidOperationException("the band is not five minutes long: " + result.Stats);
        Console.WriteLine($"// {Source}: {_bytes.Length} bytes, {result.Stats}");
    }

    /// <summary>150 bars of 4/4 around 120 quarters a minute: five minutes.</summary>
    public static BandMidi FiveMinuteBand(int format) =>
        BandMidi.Make(new BandMidi.Options { Bars = 150, Format = format, TempoEvents = 400, PickupBeats = 1, Seed = 11, ExtraParts = 8 });

    [Benchmark]
    public ImportResult Import() =>
        SongImporter.Import(_bytes, new SongImportOptions { Id = "my-bench", FileName = Source.EndsWith(".mid") ? Source : Source + ".mid" });
}
