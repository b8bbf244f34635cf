using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Audio;

/// <summary>
/// The low-level output of the piano notes: a numbered set of loaded sounds played with short
/// latency through one of two back-ends, the sound pool (the default) or a few sound sources
/// playing loaded clips. The choice is the preference "onbestperforment" and can change at run
/// time, which reloads the piano set.
/// </summary>
public sealed class AudioManager : MonoSingleton<AudioManager>
{
    public const string AUDIO_TYPE = "onbestperforment";

    public AudioSource bgmPlayer;
    public AudioSource[] sfxPlayers;
    public int maxSFXStream = 5;
    public bool isInitialized;
    public List<AudioClip> cachedSound;
    /// <summary>False: the sound pool; true: the clip back-end.</summary>
    public bool bestPerformance;
    public bool cancelSound;
    /// <summary>Kept for the older settings screen; playback does not consult it.</summary>
    public bool MuteSFX;
    float m_Volume = 0.7f;

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = value;
            if (!isInitialized) return;
            if (bgmPlayer != null) bgmPlayer.volume = value;
            SetSFXVolume(value);
        }
    }

    public void Initialize()
    {
        if (bgmPlayer == null) bgmPlayer = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        bestPerformance = PlayerPrefs.GetInt(AUDIO_TYPE, 0) != 0;
        InitBackEnd();
    }

    /// <summary>As <see cref="Initialize"/>, keeping the current back-end choice and the music player.</summary>
    public void InitAudioControllWithDevice() => InitBackEnd();

    void InitBackEnd()
    {
        if (!bestPerformance) AndroidNativeAudio.makePool(maxSFXStream);
        else MakeAudioSource();
        cachedSound ??= new List<AudioClip>(100);
        isInitialized = true;
    }

    void MakeAudioSource()
    {
        // A second set would leave the first one's voices taken for nothing.
        DestroyVoices();
        sfxPlayers = new AudioSource[maxSFXStream];
        for (int i = 0; i < maxSFXStream; i++)
        {
            var s = AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.dopplerLevel = 0;
            s.bypassEffects = s.bypassListenerEffects = s.bypassReverbZones = true;
            sfxPlayers[i] = s;
        }
    }

    public void SetSFXVolume(float vol)
    {
        if (sfxPlayers == null) return;
        foreach (var s in sfxPlayers) if (s != null) s.volume = vol;
    }

    /// <summary>Clip back-end: loads a built-in sound and returns its index, or -1.</summary>
    public int LoadSound(string soundPath)
    {
        if (!isInitialized) Initialize();
        var clip = AudioDecoder.LoadResource(soundPath);
        if (clip == null) { HLog.E("AudioManager", $"no sound '{soundPath}'"); return -1; }
        return LoadSound(clip);
    }

    public int LoadSound(AudioClip clip)
    {
        if (!isInitialized) Initialize();
        if (clip == null) return -1;
        cachedSound.Add(clip);
        return cachedSound.Count - 1;
    }

    /// <summary>Sound pool: loads a packaged sound file into the pool and returns its id, or -1.</summary>
    public int LoadSoundForAndroid(string soundPath)
    {
        if (!isInitialized) Initialize();
        if (soundPath == null) return -1;
        return AndroidNativeAudio.load(soundPath.Replace('\\', '/'), false);
    }

    public void UnLoadSoundForAndroidNative()
    {
        // Held-back sounds carry ids of the set being unloaded.
        _pendingCount = 0;
        AndroidNativeAudio.releasePool();
    }

    public void UnLoadSoundForAudioClip()
    {
        _pendingCount = 0;
        DestroyVoices();
        sfxPlayers = null;
        cachedSound?.Clear();
    }

    void DestroyVoices()
    {
        if (sfxPlayers == null) return;
        foreach (var s in sfxPlayers)
            if (s != null && !s.IsDestroyed) { s.Stop(); SceneObject.DestroyImmediate(s); }
    }

    /// <summary>Plays a sound now: volume -1 is the output's own volume, any other value a factor on it.</summary>
    public void PlaySound(int id, float volume)
    {
        if (!isInitialized) Initialize();
        Start(id, volume, AudioOutput.Batch, 0, false);
    }

    /// <summary>
    /// Plays a sound <paramref name="delay"/> seconds of game time from now. The sound waits here and
    /// takes its voice shortly before it is due (as a note that fires then would), but its start is
    /// placed from this frame's anchor on the output clock, so the notes of one tap keep their
    /// spacing to the sample.
    /// </summary>
    public void PlaySoundDelayed(int id, float volume, double delay)
    {
        if (!isInitialized) Initialize();
        if (!(delay > LOOKAHEAD))
        {
            Start(id, volume, AudioOutput.Batch, AudioOutput.SecondsToFrames(Math.Max(0, delay)), false);
            return;
        }
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        long batch = AudioOutput.Batch;
        AudioOutput.Mixer.MarkBatch(batch);
        _pending[_pendingCount++] = new Pending
        {
            id = id, volume = volume, batch = batch, delay = delay, due = Time.timeAsDouble + delay,
            lag = Time.unscaledTimeAsDouble - Time.timeAsDouble,
        };
    }

    /// <summary>How long before it is due a held-back sound takes its voice (game seconds).</summary>
    public const float LOOKAHEAD = 0.05f;

    struct Pending
    {
        public int id;
        public float volume;
        public long batch;
        public double delay;
        public double due;
        public double lag;        // real minus game time when asked: unchanged while the game runs at normal speed
    }

    Pending[] _pending = new Pending[64];
    int _pendingCount;

    /// <summary>Sounds asked for with a delay and not started yet.</summary>
    public int PendingSounds => _pendingCount;

    protected override void Update()
    {
        if (_pendingCount == 0) return;
        double now = Time.timeAsDouble;
        int keep = 0;
        for (int i = 0; i < _pendingCount; i++)
        {
            var p = _pending[i];
            if (p.due - now > LOOKAHEAD) { _pending[keep++] = p; continue; }
            // Game time ran at the output's pace all along: place it from its own frame's anchor.
            // Otherwise (slowed, paused) what is left of the wait is measured from now.
            bool kept = Math.Abs(Time.unscaledTimeAsDouble - Time.timeAsDouble - p.lag) < 1e-3 && Time.timeScale == 1f;
            if (kept) Start(p.id, p.volume, p.batch, AudioOutput.SecondsToFrames(p.delay), true);
            else Start(p.id, p.volume, AudioOutput.Batch, AudioOutput.SecondsToFrames(Math.Max(0, p.due - now) / Math.Max(1e-3f, Time.timeScale)), false);
        }
        _pendingCount = keep;
    }

    void Start(int id, float volume, long batch, long delayFrames, bool late)
    {
        float v = OutputVolume(volume);
        if (bestPerformance) PlayWithAudioSource(id, v, batch, delayFrames, late);
        else AndroidNativeAudio.playAfter(id, v, -1, 1, 0, 1, batch, delayFrames, late);
    }

    /// <summary>Several sounds at once at one volume.</summary>
    public void PlaySounds(IReadOnlyList<int> ids, float volume)
    {
        if (ids == null) return;
        if (!isInitialized) Initialize();
        float v = OutputVolume(volume);
        if (!bestPerformance) { AndroidNativeAudio.play(ids, v, -1, 1, 0, 1); return; }
        for (int i = 0; i < ids.Count; i++) PlayWithAudioSource(ids[i], v);
    }

    float OutputVolume(float volume) => volume == -1f ? m_Volume : m_Volume * Math.Max(0f, volume);

    /// <summary>
    /// Clip back-end: the first quiet voice plays the clip; with all busy, the one that has played
    /// longest is cut and takes it.
    /// </summary>
    public void PlayWithAudioSource(int id, float volume) => PlayWithAudioSource(id, volume, AudioOutput.Batch, 0, false);

    void PlayWithAudioSource(int id, float volume, long batch, long delayFrames, bool late)
    {
        if (cachedSound == null || id < 0 || id >= cachedSound.Count || sfxPlayers == null) return;
        int n = Math.Min(maxSFXStream, sfxPlayers.Length);
        AudioSource pick = null;
        for (int i = 0; i < n; i++)
        {
            var s = sfxPlayers[i];
            if (s != null && !s.isPlaying) { pick = s; break; }
        }
        if (pick == null)
        {
            float longest = -1;
            for (int i = 0; i < n; i++)
            {
                var s = sfxPlayers[i];
                if (s != null && s.time > longest) { longest = s.time; pick = s; }
            }
            if (pick == null) return;
            // Playing on it cuts what it played (at the new note's start, with a short fade).
        }
        pick.clip = cachedSound[id];
        pick.volume = volume;
        pick.PlayAnchored(batch, delayFrames, late);
    }

    /// <summary>Switches the back-end (true: clips) and reloads the piano set; with the current value only calls back.</summary>
    public void SetAudioType(bool bestPerformance, Action onCompleted)
    {
        if (!isInitialized) Initialize();
        if (bestPerformance == this.bestPerformance) { Helpers.Callback(onCompleted); return; }
        this.bestPerformance = bestPerformance;
        MidiPlayer.Instance.SwitchAllSoundAndroidWithType(bestPerformance, onCompleted);
        PlayerPrefs.SetInt(AUDIO_TYPE, bestPerformance ? 1 : 0);
        PlayerPrefs.Save();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isInitialized && !bestPerformance) AndroidNativeAudio.releasePool();
    }
}
