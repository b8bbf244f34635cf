using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Audio;

/// <summary>
/// The low-latency sound pool (standing in for the phone's native one): sounds are decoded once
/// into memory and addressed by small ids; a fixed number of streams play them straight into
/// the mixer, with no per-note object. When every stream is busy a new sound takes the stream
/// of lowest priority that started longest ago.
/// </summary>
public static class AndroidNativeAudio
{
    public const string NO_POOL = "AndroidNativeAudio: Use makePool() before load()!";

    sealed class Pool
    {
        public Mixer mixer;
        public int[] streams;
        public long[] started;
        public int[] priority;
        public long counter;
        public int group;
        public readonly List<AudioClip> sounds = new(100);
    }

    static Pool _pool;
    static bool _warnedRate;

    static AndroidNativeAudio() => Engine.RegisterReset(() => { _pool = null; _warnedRate = false; });

    public static bool HasPool => _pool != null;
    /// <summary>Sounds loaded into the pool.</summary>
    public static int LoadedCount => _pool?.sounds.Count ?? 0;

    /// <summary>Creates the pool with <paramref name="maxStreams"/> streams, releasing an earlier one.</summary>
    public static void makePool(int maxStreams)
    {
        releasePool();
        maxStreams = Math.Clamp(maxStreams, 1, 16);
        _pool = new Pool
        {
            streams = new int[maxStreams], started = new long[maxStreams], priority = new int[maxStreams], group = -1,
        };
        Array.Fill(_pool.streams, -1);
    }

    /// <summary>
    /// Loads a sound file into the pool: a packaged asset path such as "Piano/21.ogg", or a path in
    /// the persistent data folder. Returns its id (from 1), or -1.
    /// </summary>
    public static int load(string audioFile, bool usePersistentDataPath)
    {
        if (_pool == null) { Log.Warning(NO_POOL); return -1; }
        string path = Locate(audioFile, usePersistentDataPath);
        if (path == null) { HLog.E("AndroidNativeAudio", $"no sound file '{audioFile}'"); return -1; }
        var clip = AudioDecoder.DecodeFile(path, Path.GetFileNameWithoutExtension(audioFile));
        if (clip == null) return -1;
        _pool.sounds.Add(clip);
        return _pool.sounds.Count;
    }

    /// <summary>Starts a sound now; returns the stream it plays on (from 1), or 0 when rejected.</summary>
    public static int play(int soundID, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1)
        => playAfter(soundID, leftVolume, rightVolume, priority, loop, rate, AudioOutput.Batch, 0, false);

    /// <summary>Starts several sounds at once, at one volume.</summary>
    public static void play(IReadOnlyList<int> soundIDs, float leftVolume, float rightVolume = -1, int priority = 1, int loop = 0, float rate = 1)
    {
        if (soundIDs == null) return;
        for (int i = 0; i < soundIDs.Count; i++) playAfter(soundIDs[i], leftVolume, rightVolume, priority, loop, rate, AudioOutput.Batch, 0, false);
    }

    /// <summary>
    /// As <see cref="play(int,float,float,int,int,float)"/>, the first sample
    /// <paramref name="delayFrames"/> output frames after the anchor of frame batch
    /// <paramref name="batch"/> (see <see cref="Mixer"/>), so notes asked for together keep their
    /// spacing to the sample. <paramref name="late"/>: posted after that frame.
    /// </summary>
    public static int playAfter(int soundID, float leftVolume, float rightVolume, int priority, int loop, float rate, long batch, long delayFrames, bool late)
    {
        var p = _pool;
        if (p == null || soundID < 1 || soundID > p.sounds.Count) return 0;
        if (rate != 1 && !_warnedRate) { _warnedRate = true; HLog.W("AndroidNativeAudio", "playback rates other than 1 are not supported; playing at 1"); }
        if (!AudioOutput.Accepting) return 0;
        if (!Bind(p)) return 0;
        float l = Math.Clamp(leftVolume, 0f, 1f);
        float r = rightVolume < 0 ? l : Math.Clamp(rightVolume, 0f, 1f);
        int s = PickStream(p, priority);
        p.started[s] = ++p.counter;
        p.priority[s] = priority;
        p.mixer.Play(p.streams[s], p.sounds[soundID - 1], l, r, p.group, loop < 0 ? -1 : loop, batch, delayFrames, late);
        return s + 1;
    }

    /// <summary>Stops every stream and forgets every sound.</summary>
    public static void releasePool()
    {
        var p = _pool;
        _pool = null;
        if (p?.mixer == null || p.mixer != AudioOutput.Mixer) return;
        foreach (var v in p.streams) p.mixer.FreeVoice(v);
        p.mixer.FreeGroup(p.group);
    }

    /// <summary>Streams of the pool sounding now (or waiting for a scheduled start).</summary>
    public static int ActiveStreams
    {
        get
        {
            var p = _pool;
            if (p?.mixer == null || p.mixer != AudioOutput.Mixer) return 0;
            int n = 0;
            foreach (var v in p.streams) if (p.mixer.IsActive(v)) n++;
            return n;
        }
    }

    static bool Bind(Pool p)
    {
        var m = AudioOutput.Mixer;
        if (p.mixer == m) return p.group >= 0;
        p.mixer = m;
        p.group = m.AllocateGroup();
        for (int i = 0; i < p.streams.Length; i++) p.streams[i] = m.AllocateVoice();
        if (p.group < 0 || Array.IndexOf(p.streams, -1) >= 0)
        {
            HLog.E("AndroidNativeAudio", "out of mixer voices; the pool stays silent");
            foreach (var v in p.streams) m.FreeVoice(v);
            m.FreeGroup(p.group);
            p.group = -1;
            return false;
        }
        return true;
    }

    static int PickStream(Pool p, int priority)
    {
        int best = 0;
        for (int i = 0; i < p.streams.Length; i++)
        {
            if (!p.mixer.IsActive(p.streams[i])) return i;
            // Lowest priority first, then the one started longest ago.
            if (p.priority[i] < p.priority[best] || (p.priority[i] == p.priority[best] && p.started[i] < p.started[best])) best = i;
        }
        return best;
    }

    static string Locate(string file, bool persistent)
    {
        if (string.IsNullOrEmpty(file)) return null;
        file = file.Replace('\\', '/');
        if (file.Contains("..") || Path.IsPathRooted(file) || file.StartsWith('/')) return null;
        if (!persistent) return Resources.Find(file);
        string root = Path.GetFullPath(DataPaths.PersistentDataPath);
        string full = Path.GetFullPath(Path.Combine(root, file));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}
