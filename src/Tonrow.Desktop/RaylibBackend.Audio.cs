using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnel.Platform;

namespace Varnel.Tonrow.Desktop;

public sealed unsafe partial class RaylibBackend
{
    // Audio: the device pulls float frames from the engine's source on its own thread.
    static IAudioSource s_source;
    static int s_channels, s_rate;
    AudioStream _stream;
    public bool AudioOpen { get; private set; }

    public bool OpenAudio(int sampleRate, int channels, int bufferFrames, IAudioSource source)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return false;
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            s_source = source; s_channels = channels; s_rate = sampleRate;
            Raylib.SetAudioStreamCallback(_stream, &AudioCallback);
            Raylib.PlayAudioStream(_stream);
            AudioOpen = true;
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"[Audio] no audio device: {e.Message}");
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void AudioCallback(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * s_channels);
        span.Clear();
        try { s_source?.Render(span, s_channels, s_rate); }
        catch (Exception) { span.Clear(); }
    }

    public void CloseAudio()
    {
        if (!AudioOpen) return;
        AudioOpen = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        s_source = null;
    }

}
