namespace Varnel.Platform;

/// <summary>
/// A decoded sound: float samples at the output's rate, mono or interleaved stereo. Immutable once
/// made, so the audio thread reads it without locks.
/// </summary>
public sealed class AudioClip
{
    public readonly string name;
    /// <summary>1 (mono) or 2 (interleaved stereo).</summary>
    public readonly int channels;
    public readonly int frequency;
    /// <summary>Length in frames (samples per channel).</summary>
    public readonly int samples;
    internal readonly float[] data;

    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    AudioClip(string name, int channels, int frequency, float[] data)
    {
        this.name = name ?? "";
        this.channels = channels;
        this.frequency = frequency;
        this.data = data;
        samples = data.Length / channels;
    }

    /// <summary>A clip over samples already at <paramref name="frequency"/>; the array is copied.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        int frames = interleaved.Length / channels;
        var copy = interleaved[..(frames * channels)].ToArray();
        return new AudioClip(name, channels, frequency, copy);
    }

    /// <summary>Takes ownership of <paramref name="interleaved"/> (no copy); for decoders.</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency) =>
        new(name, channels, frequency, interleaved);

    /// <summary>Copies frames from <paramref name="offsetFrames"/> into <paramref name="destination"/> (interleaved as stored).</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames >= samples) return 0;
        int n = Math.Min(destination.Length, data.Length - offsetFrames * channels);
        data.AsSpan(offsetFrames * channels, n).CopyTo(destination);
        return n;
    }

    public override string ToString() => $"AudioClip({name}, {samples} frames, {channels} ch, {frequency} Hz)";
}
