using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// The software mixer at 48 kHz stereo with five piano voices sounding (the most the game's
/// back-ends play at once): the cost of one device buffer, of the 5 ms size the headless device
/// uses and the 10 ms size a sound card's period gives; and a tap's note from its request to its
/// first sample in the output, with a device thread pulling 5 ms buffers in real time.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class MixerBench
{
    const int RATE = AudioOutput.SAMPLE_RATE;

    [Params(240, 480)]
    public int BufferFrames;

    Mixer _mixer;
    float[] _buffer;
    AudioClip[] _clips;
    int[] _voices;
    long _batch;

    [GlobalSetup]
    public void Setup()
    {
        _clips = new[] { 48, 55, 60, 64, 67 }.Select(k => AudioDecoder.LoadResource("Piano/" + k)
            ?? throw new InvalidOperationException("the piano samples are missing (assets/Piano)")).ToArray();
        _mixer = new Mixer();
        _buffer = new float[BufferFrames * 2];
        _voices = new int[5];
        for (int i = 0; i < 5; i++)
        {
            _voices[i] = _mixer.AllocateVoice();
            // Looping, so the five stay busy for the whole run; gains that keep the sum unlimited.
            _mixer.Play(_voices[i], _clips[i], 0.3f, 0.3f, 0, -1, ++_batch);
        }
        _mixer.Render(_buffer, 2, RATE);
    }

    /// <summary>One device buffer with five voices sounding.</summary>
    [Benchmark]
    public void RenderBuffer()
    {
        _buffer.AsSpan().Clear();
        _mixer.Render(_buffer, 2, RATE);
    }

    /// <summary>A tap: a new note cuts the oldest voice, and the next buffer is mixed with it.</summary>
    [Benchmark]
    public void TapAndRender()
    {
        int v = _voices[(int)(_batch % 5)];
        _mixer.Play(v, _clips[(int)(_batch % 5)], 0.3f, 0.3f, 0, -1, ++_batch);
        _buffer.AsSpan().Clear();
        _mixer.Render(_buffer, 2, RATE);
    }
}

/// <summary>
/// Latency of a tap in real time: a device thread renders a 5 ms buffer on every 5 ms tick (as a
/// sound card's callback would); the benchmark posts a note, as the frame in which a tap is read
/// does, and waits until a rendered buffer holds its first sample. The mean is the wait for the
/// next buffer (half a buffer on average, one at most) plus the mixing of that buffer. The
/// benchmark's own time also holds a random wait before each tap (2.5 ms on average) that puts
/// the tap at a random point of the device's period; the request-to-sample times alone are
/// printed at the end ("tap to first sample").
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class MixerLatencyBench
{
    const int RATE = AudioOutput.SAMPLE_RATE;
    const int FRAMES = AudioOutput.BUFFER_FRAMES;
    Mixer _mixer;
    AudioClip _clip;
    Thread _device;
    volatile bool _run;
    int _voice;
    long _batch;
    readonly Random _phase = new(7);
    readonly List<double> _latencies = new(100_000);

    [GlobalSetup]
    public void Setup()
    {
        _clip = AudioDecoder.LoadResource("Piano/60") ?? throw new InvalidOperationException("the piano samples are missing (assets/Piano)");
        _mixer = new Mixer();
        _voice = _mixer.AllocateVoice();
        _run = true;
        _device = new Thread(DeviceLoop) { IsBackground = true, Priority = ThreadPriority.Highest };
        _device.Start();
    }

    void DeviceLoop()
    {
        var buffer = new float[FRAMES * 2];
        var clock = Stopwatch.StartNew();
        double period = (double)FRAMES / RATE, next = period;
        while (_run)
        {
            while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(20);
            next += period;
            Array.Clear(buffer);
            _mixer.Render(buffer, 2, RATE);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _run = false;
        _device.Join();
        if (_latencies.Count == 0) return;
        _latencies.Sort();
        double P(double q) => _latencies[(int)Math.Min(_latencies.Count - 1, q * _latencies.Count)];
        Console.WriteLine($"// tap to first sample over {_latencies.Count} taps: mean {_latencies.Average():0.000} ms, " +
                          $"median {P(0.5):0.000} ms, 99% {P(0.99):0.000} ms, max {_latencies[^1]:0.000} ms " +
                          $"(buffer {1000.0 * FRAMES / RATE:0.0} ms)");
    }

    /// <summary>From the request to the end of the buffer that starts the note.</summary>
    [Benchmark]
    public void TapToFirstSample()
    {
        // Taps land at any moment of the device's period.
        var until = Stopwatch.GetTimestamp() + (long)(_phase.NextDouble() * Stopwatch.Frequency * FRAMES / RATE);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(10);
        long posted = Stopwatch.GetTimestamp();
        _mixer.Play(_voice, _clip, 0.5f, 0.5f, 0, 0, ++_batch);
        while (_mixer.Position(_voice) == 0) Thread.SpinWait(10);
        _latencies.Add((Stopwatch.GetTimestamp() - posted) * 1000.0 / Stopwatch.Frequency);
        _mixer.Stop(_voice);
        while (_mixer.IsActive(_voice)) Thread.SpinWait(10);
    }
}

/// <summary>
/// A frame of play in which a tile is tapped: the piano player asked for a tile's two notes (one at
/// once, one 0.2 s later, held back until due), then the frame runs and the headless device mixes
/// its share. In steady play this allocates nothing.
/// </summary>
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class PianoTapBench
{
    MidiPlayer _piano;
    List<NoteData> _tile;
    string _data;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "tonrow-bench-" + Guid.NewGuid().ToString("N"));
        DataPaths.Override(_data);
        Engine.Init(new HeadlessBackend { RecordAudio = false });
        Engine.ResetAll();
        Log.ToConsole = false;
        _piano = MidiPlayer.Instance;
        _piano.Initialize();
        for (int i = 0; i < 1000 && !_piano.IsInitialized; i++) Engine.Step();
        _tile = new List<NoteData>
        {
            new() { timeAppear = 10f, nodeID = 60, volume = 0.7f },
            new() { timeAppear = 10.25f, nodeID = 64, volume = 0.7f },
        };
        for (int i = 0; i < 200; i++) TapFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Engine.ResetAll();
        Engine.Shutdown();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Benchmark]
    public void TapFrame()
    {
        _piano.PlayPianoNotes(_tile, 1.25f, true, 0f);
        Engine.Step();
    }
}
