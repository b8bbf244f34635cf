using System.Buffers;
using System.Collections.Concurrent;
using NVorbis;

namespace Varnel.Platform.Audio;

/// <summary>
/// Turns OGG Vorbis and WAVE files into clips at the output rate. Decoded files are kept by path
/// (they never change while the game runs), so reloading the piano set after a back-end switch
/// costs no second decode. <see cref="Prefetch"/> decodes files on worker threads ahead of their
/// use; a later <see cref="DecodeFile"/> takes the result, waiting for it if it is still under way.
/// </summary>
public static class AudioDecoder
{
    sealed class Entry
    {
        public long size;
        public DateTime time;
        public string name;
        public string path;
        /// <summary>0 waiting in the queue, 1 being decoded, 2 done (<see cref="clip"/> null when unreadable).</summary>
        public int state;
        public AudioClip clip;
        public readonly ManualResetEventSlim ready = new(false);
    }

    static readonly Dictionary<string, Entry> FileCache = new();
    static readonly ConcurrentQueue<Entry> Queue = new();
    static int _workers;

    /// <summary>Worker threads that decode prefetched files: a few, so a busy machine keeps its other cores.</summary>
    public static int MaxWorkers = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Decodes a file, from the cache when it is unchanged since the last decode.</summary>
    public static AudioClip DecodeFile(string path, string name = null)
    {
        var e = Claim(path, name);
        if (e == null) return null;
        // Still queued: decoding it here is quicker than waiting for its turn.
        short[] scratch = null;
        if (!Run(e, ref scratch)) e.ready.Wait();
        return e.clip;
    }

    /// <summary>
    /// Starts decoding <paramref name="paths"/> on worker threads, in order; files decoded already
    /// or under way are skipped, missing ones left for <see cref="DecodeFile"/> to report.
    /// </summary>
    public static void Prefetch(IEnumerable<string> paths)
    {
        if (paths == null) return;
        foreach (var p in paths)
        {
            var e = p == null ? null : Claim(p, null);
            if (e != null && Volatile.Read(ref e.state) == 0) Queue.Enqueue(e);
        }
        StartWorkers();
    }

    static void StartWorkers()
    {
        while (!Queue.IsEmpty)
        {
            int w = Volatile.Read(ref _workers);
            if (w >= MaxWorkers) return;
            if (Interlocked.CompareExchange(ref _workers, w + 1, w) == w) ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
        }
    }

    /// <summary>Forgets every decoded file (benchmarks: to decode the same files again).</summary>
    internal static void ForgetAll()
    {
        lock (FileCache) FileCache.Clear();
    }

    /// <summary>A built-in resource ("Piano/60", "Sounds/sfx_coin") as a clip, or null.</summary>
    public static AudioClip LoadResource(string name)
    {
        var path = Resources.Find(name);
        return path == null ? null : DecodeFile(path, Path.GetFileNameWithoutExtension(name));
    }

    /// <summary><see cref="Prefetch"/> for built-in resources by name.</summary>
    public static void PrefetchResources(IEnumerable<string> names) => Prefetch(names.Select(Resources.Find));

    /// <summary>Whether <paramref name="path"/> is decoded (or cannot be), so taking it now costs nothing.</summary>
    public static bool IsReady(string path)
    {
        string key;
        try { key = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return true; }
        lock (FileCache) return !FileCache.TryGetValue(key, out var e) || Volatile.Read(ref e.state) == 2;
    }

    static void Work()
    {
        // One buffer for the worker's whole batch.
        short[] scratch = null;
        try
        {
            while (Queue.TryDequeue(out var e)) Run(e, ref scratch);
        }
        finally
        {
            Interlocked.Decrement(ref _workers);
        }
        // A file queued as this worker was leaving still finds one.
        StartWorkers();
    }

    /// <summary>The cache entry of a file, new (waiting) when it was not decoded or has changed since.</summary>
    static Entry Claim(string path, string name)
    {
        FileInfo info;
        try { info = new FileInfo(path); if (!info.Exists) return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
        string key = info.FullName;
        lock (FileCache)
        {
            if (FileCache.TryGetValue(key, out var c) && c.size == info.Length && c.time == info.LastWriteTimeUtc
                && !(c.state == 2 && c.clip == null)) return c;
            var e = new Entry { size = info.Length, time = info.LastWriteTimeUtc, name = name ?? Path.GetFileNameWithoutExtension(path), path = key };
            FileCache[key] = e;
            return e;
        }
    }

    /// <summary>Decodes a waiting entry; false when another thread has it already.</summary>
    static bool Run(Entry e, ref short[] scratch)
    {
        if (Interlocked.CompareExchange(ref e.state, 1, 0) != 0) return false;
        try
        {
            byte[] bytes = null;
            try { bytes = File.ReadAllBytes(e.path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"[Audio] cannot read {e.path}: {ex.Message}"); }
            e.clip = bytes == null ? null : Decode(e.name, bytes, AudioOutput.SAMPLE_RATE, ref scratch);
        }
        finally
        {
            Volatile.Write(ref e.state, 2);
            e.ready.Set();
        }
        return true;
    }

    /// <summary>Decodes encoded bytes (OGG or WAVE, told apart by their first bytes); null with a logged error when unreadable.</summary>
    public static AudioClip Decode(string name, byte[] bytes, int targetRate = AudioOutput.SAMPLE_RATE)
    {
        short[] scratch = null;
        return Decode(name, bytes, targetRate, ref scratch);
    }

    /// <param name="scratch">A buffer the caller keeps between decodes (grown as needed), so a batch of files makes no garbage per file.</param>
    static AudioClip Decode(string name, byte[] bytes, int targetRate, ref short[] scratch)
    {
        if (bytes == null || bytes.Length < 12) { Log.Error($"[Audio] {name}: empty or truncated sound file"); return null; }
        try
        {
            float[] s; int ch, rate;
            if (bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
            {
                using var reader = new VorbisReader(new MemoryStream(bytes, false), true);
                ch = reader.Channels; rate = reader.SampleRate;
                if (ch < 1 || rate < 1000 || rate > 384000) throw new InvalidDataException($"{ch} channels at {rate} Hz");
                // The usual case, mono or stereo at the output rate, goes straight to 16 bits.
                if (ch <= 2 && rate == targetRate) return OggToClip(name, reader, ref scratch);
                s = ReadAll(reader);
            }
            else if (bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F') (s, ch, rate) = WavFile.Decode(bytes);
            else throw new InvalidDataException("neither OGG nor WAVE");
            if (ch < 1 || rate < 1000 || rate > 384000) throw new InvalidDataException($"{ch} channels at {rate} Hz");
            if (ch > 2) { s = DownmixToStereo(s, ch); ch = 2; }
            if (rate != targetRate) s = Resample(s, ch, rate, targetRate);
            if (s.Length < ch) throw new InvalidDataException("no samples");
            return AudioClip.FromFloats(name, s.AsSpan(0, s.Length - s.Length % ch), ch, targetRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"[Audio] {name}: cannot decode ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Decodes into 16-bit steps of full scale (as a CD holds them) through a small float window, and
    /// drops the tail that rounds to silence, so the clip's array is the only one the size of the sound.
    /// </summary>
    static AudioClip OggToClip(string name, VorbisReader reader, ref short[] scratch)
    {
        int ch = reader.Channels;
        long total = reader.TotalSamples;
        int want = (int)Math.Clamp(total > 0 ? total * ch + ch : 48000 * ch, ch, 200_000_000);
        if (scratch == null || scratch.Length < want) scratch = new short[want];
        var window = ArrayPool<float>.Shared.Rent(4096 * 2);
        int count = 0, lastSound = -1;
        try
        {
            while (true)
            {
                int n = reader.ReadSamples(window, 0, 4096 * ch);
                if (n <= 0) break;
                if (scratch.Length - count < n) Array.Resize(ref scratch, Math.Max(scratch.Length * 2, count + n));
                for (int i = 0; i < n; i++)
                {
                    short q = AudioClip.Quantize(window[i] * short.MaxValue);
                    scratch[count + i] = q;
                    if (q != 0) lastSound = count + i;
                }
                count += n;
            }
        }
        finally { ArrayPool<float>.Shared.Return(window); }
        count -= count % ch;
        if (count < ch) throw new InvalidDataException("no samples");
        // Whole frames up to the last one that is not silent (at least one frame).
        int keep = Math.Max(ch, Math.Min(count, (lastSound / ch + 1) * ch));
        return AudioClip.FromPcm(name, scratch.AsSpan(0, keep), ch, reader.SampleRate, 1f / short.MaxValue);
    }

    static float[] ReadAll(VorbisReader reader)
    {
        int ch = reader.Channels;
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
        return data;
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
