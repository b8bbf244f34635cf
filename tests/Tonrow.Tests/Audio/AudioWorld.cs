using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>
/// A fresh headless world whose sound output is open from the start, with the log kept and a
/// temporary data folder. The headless device plays (and keeps) the mix as the frames go by.
/// </summary>
public sealed class AudioWorld : IDisposable
{
    public const int RATE = AudioOutput.SAMPLE_RATE;
    public readonly HeadlessBackend Backend;
    public readonly string DataDir;
    public readonly List<(LogLevel level, string text)> LogLines = new();
    readonly Action<LogLevel, string> _hook;
    readonly bool _ownsDir;

    /// <param name="clipBackEnd">Start with the clip back-end ("onbestperforment" 1) instead of the sound pool.</param>
    /// <param name="device">False: no audio device can be opened.</param>
    /// <param name="dataDir">A data folder to reuse (kept afterwards), as a restart would.</param>
    public AudioWorld(bool clipBackEnd = false, bool device = true, string dataDir = null)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? FreshEngine.NewDataDir("audio");
        Directory.CreateDirectory(DataDir);
        Backend = FreshEngine.Start(DataDir, new HeadlessBackend { AudioDeviceAvailable = device });
        Log.ToConsole = false;
        _hook = (l, t) => { lock (LogLines) LogLines.Add((l, t)); };
        Log.LineWritten += _hook;
        if (clipBackEnd) PlayerPrefs.SetInt(AudioManager.AUDIO_TYPE, 1);
        AudioOutput.EnsureOpen();
        Step(3);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>Steps on to an absolute frame number, so runs that load at different speeds line up.</summary>
    public void StepTo(int frame)
    {
        Assert.True(Time.frameCount <= frame, $"already at frame {Time.frameCount}");
        while (Time.frameCount < frame) Engine.Step();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-9));

    /// <summary>Loads the 88 keys through the piano player and waits for the load to finish.</summary>
    public MidiPlayer LoadPiano()
    {
        var p = MidiPlayer.Instance;
        p.Initialize();
        for (int i = 0; i < 600 && !p.IsInitialized; i++) Step();
        Assert.True(p.IsInitialized, "the piano set did not load");
        return p;
    }

    /// <summary>The frame of the output at which a sound asked for now starts (the next buffer).</summary>
    public int Now => Backend.RecordedFrames;

    /// <summary>A copy of the mix so far (interleaved stereo).</summary>
    public float[] Output() => Backend.RecordedAudio.ToArray();

    public int Count(LogLevel level, string contains) { lock (LogLines) return LogLines.Count(l => l.level == level && l.text.Contains(contains)); }

    public void Dispose()
    {
        Log.LineWritten -= _hook;
        if (_ownsDir) FreshEngine.Stop(DataDir);
        else FreshEngine.Stop();
        Log.ToConsole = true;
    }

    // ------------------------------------------------------------------ measuring the mix

    /// <summary>Every sample of a clip, its channels interleaved.</summary>
    public static float[] Samples(AudioClip clip)
    {
        var d = new float[clip.samples * clip.channels];
        clip.GetData(d, 0);
        return d;
    }

    public static NoteData Note(float time, int key, float volume = 0.7f) => new() { timeAppear = time, nodeID = key, volume = volume };

    /// <summary>First frame from <paramref name="from"/> at which the two mixes differ at all (-1: nowhere).</summary>
    public static int FirstDifference(float[] a, float[] b, int from = 0)
    {
        int n = Math.Min(a.Length, b.Length) / 2;
        for (int f = from; f < n; f++)
            if (a[2 * f] != b[2 * f] || a[2 * f + 1] != b[2 * f + 1]) return f;
        return -1;
    }

    /// <summary>First frame from <paramref name="from"/> that is not silent (-1: none).</summary>
    public static int FirstSound(float[] a, int from = 0)
    {
        for (int f = from; f < a.Length / 2; f++) if (a[2 * f] != 0 || a[2 * f + 1] != 0) return f;
        return -1;
    }

    public static float MaxDifference(float[] a, float[] b, int from, int to)
    {
        float m = 0;
        for (int i = 2 * from; i < 2 * to && i < a.Length && i < b.Length; i++) m = Math.Max(m, Math.Abs(a[i] - b[i]));
        return m;
    }

    public static float Peak(float[] a, int from, int to)
    {
        float m = 0;
        for (int i = 2 * from; i < 2 * to && i < a.Length; i++) m = Math.Max(m, Math.Abs(a[i]));
        return m;
    }
}
