namespace Varnel.Platform.Audio;

/// <summary>
/// A decoded sound at the output's rate, mono or interleaved stereo. Immutable once made, so the
/// audio thread reads it without locks.
///
/// Samples are kept as 16-bit steps of a per-clip scale (the clip's own peak is full scale), half
/// the memory of floats; a quiet sample keeps its full 16 bits of resolution and the mixer folds
/// the scale into its gains, so the mix itself stays in float.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public readonly int channels;
    public readonly int frequency;
    /// <summary>Length in frames (samples per channel).</summary>
    public readonly int samples;
    internal readonly short[] pcm;
    /// <summary>The value of one step of <see cref="pcm"/>.</summary>
    internal readonly float scale;

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>Bytes the samples take.</summary>
    public long SizeInBytes => (long)pcm.Length * sizeof(short);

    AudioClip(string name, int channels, int frequency, short[] pcm, float scale)
    {
        this.name = name ?? "";
        this.channels = channels;
        this.frequency = frequency;
        this.pcm = pcm;
        this.scale = scale;
        samples = pcm.Length / channels;
    }

    /// <summary>A clip over samples already at <paramref name="frequency"/>; the samples are copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        int frames = interleaved.Length / channels;
        return FromFloats(name, interleaved[..(frames * channels)], channels, frequency);
    }

    /// <summary>Quantises float samples (whole frames) to the clip's 16-bit form.</summary>
    internal static AudioClip FromFloats(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        float peak = 0;
        foreach (var s in interleaved)
        {
            float a = Math.Abs(s);
            if (a > peak && float.IsFinite(a)) peak = a;
        }
        float scale = peak > 0 ? peak / short.MaxValue : 1f / short.MaxValue;
        float inv = 1f / scale;
        var pcm = NewSamples(interleaved.Length);
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Quantize(interleaved[i] * inv);
        return new AudioClip(name, channels, frequency, pcm, scale);
    }

    /// <summary>A sample already in steps, rounded to the nearest one; NaN and the rounding just past the peak both land inside the range.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static short Quantize(float steps) =>
        steps >= short.MaxValue ? short.MaxValue
        : steps <= -short.MaxValue ? (short)-short.MaxValue
        : (short)MathF.Round(float.IsNaN(steps) ? 0 : steps);

    /// <summary>A clip over 16-bit samples (whole frames), each step worth <paramref name="scale"/>; the samples are copied.</summary>
    internal static AudioClip FromPcm(string name, ReadOnlySpan<short> interleaved, int channels, int frequency, float scale)
    {
        var pcm = NewSamples(interleaved.Length);
        interleaved.CopyTo(pcm);
        return new AudioClip(name, channels, frequency, pcm, scale);
    }

    /// <summary>
    /// Sample arrays live on the pinned heap: they stay for the whole run, and kept apart from the
    /// decoders' short-lived buffers they leave no holes in the large-object heap when those go.
    /// </summary>
    static short[] NewSamples(int length) => GC.AllocateUninitializedArray<short>(length, pinned: true);

    /// <summary>Copies frames from <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved as stored).</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= samples) return 0;
        int n = Math.Min(destination.Length, pcm.Length - offsetFrames * channels);
        var src = pcm.AsSpan(offsetFrames * channels, n);
        for (int i = 0; i < n; i++) destination[i] = src[i] * scale;
        return n;
    }

    public override string ToString() => $"AudioClip({name}, {samples} frames, {channels} ch, {frequency} Hz)";
}
