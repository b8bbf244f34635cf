using Varnel.Platform.Audio;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>The loudness of the last second of the game's mix, as the mixer hands its buffers out.</summary>
public sealed class MixMeter : IAudioTap
{
    const int SLOTS = 200; // 5 ms buffers: one second
    readonly float[] _peaks = new float[SLOTS];
    int _next;

    public void OnAudio(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        float peak = 0;
        foreach (var v in interleaved) peak = MathF.Max(peak, MathF.Abs(v));
        lock (_peaks) { _peaks[_next] = peak; _next = (_next + 1) % SLOTS; }
    }

    public float LastSecondPeak
    {
        get { lock (_peaks) return _peaks.Max(); }
    }

    public void Clear() { lock (_peaks) Array.Clear(_peaks); }
}
