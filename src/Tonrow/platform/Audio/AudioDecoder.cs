using NVorbis;

namespace Varnel.Platform;

/// <summary>
/// Turns OGG Vorbis and WAVE files into clips at the output rate. Decoded files are kept by path
/// (they never change while the game runs), so reloading the piano set after a back-end switch
/// costs no second decode.
/// </summary>
public static class AudioDecoder
{
    static readonly Dictionary<string, (long size, DateTime time, AudioClip clip)> FileCache = new();

    /// <summary>Decodes encoded bytes (OGG or WAVE, told apart by their first bytes); null with a logged error when unreadable.</summary>
    public static AudioClip Decode(string name, byte[] bytes, int targetRate = AudioOutput.SAMPLE_RATE)
    {
        if (bytes == null || bytes.Length < 12) { Log.Error($"[Audio] {name}: empty or truncated sound file"); return null; }
        try
        {
            float[] s; int ch, rate;
            if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S') (s, ch, rate) = DecodeOgg(bytes);
            else if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') (s, ch, rate) = WavFile.Decode(bytes);
            else throw new InvalidDataException("neither OGG nor WAVE");
            if (ch < 1 || rate < 1000 || rate > 384000) throw new InvalidDataException($"{ch} channels at {rate} Hz");
            if (ch > 2) { s = DownmixToStereo(s, ch); ch = 2; }
            if (rate != targetRate) s = Resample(s, ch, rate, targetRate);
            if (s.Length < ch) throw new InvalidDataException("no samples");
            return AudioClip.Wrap(name, s, ch, targetRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[Audio] {name}: cannot decode ({e.Message})");
            return null;
        }
    }

    /// <summary>Decodes a file, from the cache when it is unchanged since the last decode.</summary>
    public static AudioClip DecodeFile(string path, string name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        FileInfo info;
        try { info = new FileInfo(path); if (!info.Exists) return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        string key = info.FullName;
        lock (FileCache)
        {
            if (FileCache.TryGetValue(key, out var c) && c.size == info.Length && c.time == info.LastWriteTimeUtc) return c.clip;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(key); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"[Audio] cannot read {path}: {e.Message}"); return null; }
        var clip = Decode(name, bytes);
        if (clip != null) lock (FileCache) FileCache[key] = (info.Length, info.LastWriteTimeUtc, clip);
        return clip;
    }

    /// <summary>A built-in resource ("Piano/60", "Sounds/sfx_coin") as a clip, or null.</summary>
    public static AudioClip LoadResource(string name)
    {
        var path = Resources.Find(name);
        return path == null ? null : DecodeFile(path, Path.GetFileNameWithoutExtension(name));
    }

    static (float[], int, int) DecodeOgg(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
        int ch = reader.Channels, rate = reader.SampleRate;
        long total = reader.TotalSamples;
        var data = new float[total > 0 && total < 50_000_000 ? total * ch + ch : 48000 * ch];
        int count = 0, n;
        while (true)
        {
            if (data.Length - count < 4096 * ch) Array.Resize(ref data, data.Length * 2);
            n = reader.ReadSamples(data, count, 4096 * ch);
            if (n <= 0) break;
            count += n;
        }
        Array.Resize(ref data, count - count % ch);
        return (data, ch, rate);
    }

    static float[] DownmixToStereo(float[] s, int ch)
    {
        int frames = s.Length / ch;
        var o = new float[frames * 2];
        for (int f = 0; f < frames; f++)
        {
            float l = 0, r = 0;
            for (int c = 0; c < ch; c++) { if ((c & 1) == 0) l += s[f * ch + c]; else r += s[f * ch + c]; }
            o[f * 2] = l / ((ch + 1) / 2);
            o[f * 2 + 1] = r / (ch / 2);
        }
        return o;
    }

    /// <summary>Linear interpolation: enough for short effects recorded at another rate.</summary>
    internal static float[] Resample(float[] s, int ch, int from, int to)
    {
        int frames = s.Length / ch;
        long outFrames = (long)frames * to / from;
        var o = new float[outFrames * ch];
        double step = (double)from / to;
        for (long f = 0; f < outFrames; f++)
        {
            double p = f * step;
            int i = (int)p;
            float t = (float)(p - i);
            int j = Math.Min(i + 1, frames - 1);
            for (int c = 0; c < ch; c++) o[f * ch + c] = s[i * ch + c] + (s[j * ch + c] - s[i * ch + c]) * t;
        }
        return o;
    }
}
