using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnel.Platform;

namespace Varnel.Tonrow.Desktop;

public sealed partial class RaylibBackend
{
    readonly RaylibAudioDevice _audio = new();
    public bool AudioOpen => _audio.IsOpen;
    public bool OpenAudio(int sampleRate, int channels, int bufferFrames, IAudioSource source) =>
        _audio.Open(sampleRate, channels, bufferFrames, source);
    public void CloseAudio() => _audio.Close();
}

/// <summary>
/// The sound card through Raylib's audio stream: the device thread calls back for float frames and
/// the engine's source (the mixer) fills them. Needs no window, so it can be opened on its own.
/// Raylib never lets a stream's buffer be shorter than the device period (10 ms with the default
/// low-latency setting), so the asked-for size is a wish.
///
/// A device with no clock of its own (ALSA's null device on a build machine) asks for samples
/// as fast as it can; it is held to real time, so that the game's sound keeps the game's time.
/// A real card never runs that far ahead, so this never waits on one.
/// </summary>
public sealed unsafe class RaylibAudioDevice
{
    // The callback is a plain function pointer; it finds its source here. One device per process.
    static IAudioSource s_source;
    static int s_channels, s_rate;
    static long s_callbacks, s_frames, s_openedAt;
    /// <summary>How far ahead of real time a device may pull before it is made to wait.</summary>
    const double MAX_AHEAD = 0.25;
    AudioStream _stream;

    public bool IsOpen { get; private set; }
    /// <summary>Times the device has asked for samples since it opened.</summary>
    public static long Callbacks => Interlocked.Read(ref s_callbacks);
    /// <summary>Frames the device has taken since it opened.</summary>
    public static long FramesPulled => Interlocked.Read(ref s_frames);

    public bool Open(int sampleRate, int channels, int bufferFrames, IAudioSource source)
    {
        if (IsOpen) Close();
        try
        {
            // Raylib's own lines about a missing device would add to the game's single warning.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!ready) return false;
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Raylib.CloseAudioDevice();
                return false;
            }
            s_channels = channels;
            s_rate = sampleRate;
            Interlocked.Exchange(ref s_callbacks, 0);
            Interlocked.Exchange(ref s_frames, 0);
            Interlocked.Exchange(ref s_openedAt, System.Diagnostics.Stopwatch.GetTimestamp());
            Volatile.Write(ref s_source, source);
            Raylib.SetAudioStreamCallback(_stream, &AudioCallback);
            Raylib.PlayAudioStream(_stream);
            IsOpen = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Raylib_SafeRestoreLog();
            Log.Info($"[Audio] the audio library is missing: {e.Message}");
            return false;
        }
    }

    static void Raylib_SafeRestoreLog()
    {
        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); } catch (Exception) { /* the library itself is missing */ }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void AudioCallback(void* buffer, uint frames)
    {
        int ch = s_channels;
        var span = new Span<float>(buffer, (int)frames * ch);
        span.Clear();
        Interlocked.Increment(ref s_callbacks);
        Interlocked.Add(ref s_frames, frames);
        var source = Volatile.Read(ref s_source);
        if (source == null) return;
        // An exception must not cross into native code.
        try { source.Render(span, ch, s_rate); }
        catch (Exception) { span.Clear(); }
        HoldToRealTime();
    }

    static void HoldToRealTime()
    {
        double played = (double)Interlocked.Read(ref s_frames) / Math.Max(1, s_rate);
        double elapsed = (double)(System.Diagnostics.Stopwatch.GetTimestamp() - Interlocked.Read(ref s_openedAt)) / System.Diagnostics.Stopwatch.Frequency;
        double ahead = played - elapsed;
        if (ahead > MAX_AHEAD) Thread.Sleep((int)Math.Min(50, (ahead - MAX_AHEAD) * 1000) + 1);
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        // The callback runs under Raylib's audio lock, which stopping the stream needs too; held to
        // real time, it sleeps there and, on a device with no clock, takes the lock again at once, so
        // the stop could wait for it for many seconds. Without a source it returns at once.
        Volatile.Write(ref s_source, null);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
