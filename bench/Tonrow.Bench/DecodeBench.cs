using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using NVorbis;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// The 88 piano keys from their OGG files to playable clips: as floats on one thread (how the game
/// held them), as 16-bit clips on one thread, and prefetched on the worker threads the game uses at
/// start-up (the time until the last key is ready). Allocated bytes show what each way leaves for
/// the collector besides the clips themselves.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class DecodeBench
{
    string[] _files;
    byte[][] _bytes;

    [GlobalSetup]
    public void Setup()
    {
        _files = Enumerable.Range(MidiPlayer.FIRST_KEY, MidiPlayer.LAST_KEY - MidiPlayer.FIRST_KEY + 1)
            .Select(k => Resources.Find("Piano/" + k + ".ogg") ?? throw new InvalidOperationException("the piano samples are missing (assets/Piano)"))
            .ToArray();
        _bytes = _files.Select(File.ReadAllBytes).ToArray();
    }

    /// <summary>Floats, as NVorbis gives them: 4 bytes a sample and the whole length kept.</summary>
    [Benchmark(Baseline = true)]
    public long FloatsOneThread()
    {
        long bytes = 0;
        foreach (var b in _bytes)
        {
            using var r = new VorbisReader(new MemoryStream(b, false), true);
            var d = new float[r.TotalSamples * r.Channels];
            int n = 0, k;
            while ((k = r.ReadSamples(d, n, Math.Min(4096, d.Length - n))) > 0) n += k;
            bytes += (long)d.Length * sizeof(float);
        }
        return bytes;
    }

    [Benchmark]
    public long Clips16BitOneThread()
    {
        long bytes = 0;
        foreach (var b in _bytes) bytes += AudioDecoder.Decode("key", b).SizeInBytes;
        return bytes;
    }

    [IterationSetup(Target = nameof(Clips16BitPrefetched))]
    public void Forget() => AudioDecoder.ForgetAll();

    /// <summary>From the start of the prefetch to the last key taken, files read from disk included.</summary>
    [Benchmark]
    public long Clips16BitPrefetched()
    {
        AudioDecoder.Prefetch(_files);
        long bytes = 0;
        foreach (var f in _files) bytes += AudioDecoder.DecodeFile(f).SizeInBytes;
        return bytes;
    }
}
