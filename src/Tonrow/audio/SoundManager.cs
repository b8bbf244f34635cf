using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Platform.UI;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Audio;

/// <summary>
/// The interface sounds and the background music, with a sound volume and a music volume kept in
/// the preference store. Piano notes go through <see cref="AudioManager"/> and answer to neither.
/// </summary>
public sealed class SoundManager : SingletonDontDestroyMono<SoundManager>
{
    public const string MUSIC_VOLUME_KEY = "music_volume";
    public const string SOUND_VOLUME_KEY = "sound_volume";
    /// <summary>Built-in names of the default sounds (rendered by the song tool's render-sfx).</summary>
    public const string MUSIC_DEFAULT_RESOURCE = "Sounds/musicDefault";
    public const string BUTTON_DEFAULT_RESOURCE = "Sounds/sfx_button";
    public const string STAR_RESOURCE = "Sounds/sfx_star";

    public AudioSource musicSource;
    public AudioSource soundSource;
    public List<GameSoundData> gameSoundDataGroup = new();
    public AudioClip musicDefault;
    public AudioClip soundButtonDefault;
    public float volumeSound = 1f, volumeMusic = 1f;
    public Dictionary<string, AudioSource> separateSoundGroup = new();
    public Dictionary<string, GameSoundData> soundGameDict = new();

    float _musicScale = 1f;
    bool _listening;

    /// <summary>The game's sound group of <see cref="CreateDefault"/>, by name; with the effects, the star reveal and the click.</summary>
    static readonly string[] GameGroupSounds =
    {
        "Sounds/" + Piano_Sound_Data.sfx_clap, "Sounds/" + Piano_Sound_Data.sfx_coin, "Sounds/" + Piano_Sound_Data.sfx_congrat,
        STAR_RESOURCE, BUTTON_DEFAULT_RESOURCE,
    };

    /// <summary>The built-in sounds of <see cref="CreateDefault"/>: the music first, as it starts with the first scene.</summary>
    static readonly string[] DefaultSounds = [MUSIC_DEFAULT_RESOURCE, .. GameGroupSounds];

    /// <summary>Starts decoding the default sounds on worker threads, ahead of <see cref="CreateDefault"/>.</summary>
    public static void PrefetchSounds() => AudioDecoder.PrefetchResources(DefaultSounds);

    /// <summary>
    /// The sound manager as the first scene sets it up: its two sources, the default music and
    /// click, and the game's sound group, all from the built-in sounds.
    /// </summary>
    public static SoundManager CreateDefault()
    {
        if (HasInstance) return Instance;
        var go = new SceneObject(nameof(SoundManager));
        go.SetActive(false);
        var m = go.AddComponent<SoundManager>();
        m.musicSource = go.AddComponent<AudioSource>();
        m.soundSource = go.AddComponent<AudioSource>();
        m.musicDefault = AudioDecoder.LoadResource(MUSIC_DEFAULT_RESOURCE);
        m.soundButtonDefault = AudioDecoder.LoadResource(BUTTON_DEFAULT_RESOURCE);
        m.gameSoundDataGroup.Add(new GameSoundData(Piano_Sound_Data.key, Array.ConvertAll(GameGroupSounds, AudioDecoder.LoadResource)));
        go.SetActive(true);
        return m;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsPrimary) return;
        SceneSystem.SceneUnloaded += OnSceneUnloaded;
        EventManager.Instance.AddListener<OnVolumeChange>(OnVolumeChange, true);
        _listening = true;
        // Every button's default click.
        Button.ClickSound = PlaySoundButtonDefault;
        volumeSound = GetSoundVolume();
        volumeMusic = GetMusicVolume();
        PlayMusicDefault();
        soundGameDict = new Dictionary<string, GameSoundData>();
        if (gameSoundDataGroup != null)
            foreach (var g in gameSoundDataGroup)
                if (g?.name != null) soundGameDict[g.name] = g;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!_listening) return;
        _listening = false;
        if (Button.ClickSound == (Action)PlaySoundButtonDefault) Button.ClickSound = null;
        SceneSystem.SceneUnloaded -= OnSceneUnloaded;
        EventManager.Instance.RemoveListener<OnVolumeChange>(OnVolumeChange);
    }

    void OnSceneUnloaded(Scene s) => separateSoundGroup.Clear();

    // ------------------------------------------------------------------ interface sounds

    /// <summary>Plays a clip once over earlier ones, at the sound volume times <paramref name="volumeScale"/>.</summary>
    public void PlaySound(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null) { Log.Error("Sound clip is null!"); return; }
        if (volumeSound <= 0 || soundSource == null) return;
        soundSource.clip = null;
        soundSource.volume = volumeSound;
        soundSource.PlayOneShot(clip, volumeScale);
    }

    /// <summary>Plays the sound <paramref name="key"/> of the group <paramref name="gameKey"/>.</summary>
    public void PlaySound(string gameKey, string key, float volumeScale = 1f)
    {
        var clip = GetSound(gameKey, key);
        if (clip == null || volumeSound <= 0) return;
        PlaySound(clip, volumeScale);
    }

    /// <summary>The clip <paramref name="key"/> of the group <paramref name="gameKey"/>, or null.</summary>
    public AudioClip GetSound(string gameKey, string key)
    {
        if (soundGameDict == null || soundGameDict.Count == 0 || gameKey == null) return null;
        return soundGameDict.TryGetValue(gameKey, out var group) && group != null ? group.GetSound(key) : null;
    }

    /// <summary>A sound of the game's own group for a screen to keep, or null while there is no sound manager.</summary>
    public static AudioClip GameSound(string key) => HasInstance ? Instance.GetSound(Piano_Sound_Data.key, key) : null;

    /// <summary>Plays a screen's own clip when there is a sound manager and a clip (both may be absent).</summary>
    public static void PlayIfAny(AudioClip clip, float volumeScale = 1f)
    {
        if (clip != null && HasInstance) Instance.PlaySound(clip, volumeScale);
    }

    public void PlaySoundButtonDefault() => PlaySound(soundButtonDefault, 1f);

    public void PlaySoundSource(AudioSource source, AudioClip clip, float volume, bool isloop)
    {
        if (source == null || clip == null || volumeSound <= 0) return;
        source.clip = clip;
        source.volume = volumeSound * volume;
        source.loop = isloop;
        source.Play();
    }

    /// <summary>Kept for the callers of the older screens; it plays nothing.</summary>
    public void PlayMultiTimes(AudioClip clip, int total, float interval, float volumeScale) { }

    // ------------------------------------------------------------------ music

    public void PlayMusic(AudioClip clip, float volumeScale = 1f, bool loop = true)
    {
        if (clip == null) { Log.Error("Audio clip is null!"); return; }
        if (musicSource == null) { Log.Error("Music Source is null!"); return; }
        if (volumeMusic <= 0) return;
        _musicScale = volumeScale;
        musicSource.clip = clip;
        musicSource.volume = volumeMusic * volumeScale;
        musicSource.loop = loop;
        musicSource.Play();
    }

    public void PlayMusicDefault()
    {
        if (musicDefault != null) PlayMusic(musicDefault, 1f, true);
    }

    public void StopMusic() { if (musicSource != null) musicSource.Stop(); }
    public void PauseMusic() { if (musicSource != null) musicSource.Pause(); }

    /// <summary>
    /// Resumes paused music; music that was stopped (the game screen stops it) starts again, and
    /// the menu music starts when none was ever chosen.
    /// </summary>
    public void ResumeMusic()
    {
        if (musicSource == null) return;
        if (musicSource.isPlaying) return;
        if (musicSource.isPaused) { musicSource.UnPause(); return; }
        if (musicSource.clip == null) { PlayMusicDefault(); return; }
        if (volumeMusic > 0)
        {
            musicSource.volume = volumeMusic * _musicScale;
            musicSource.Play();
        }
    }

    // ------------------------------------------------------------------ volumes

    public void SetSoundVolume(float volume)
    {
        PlayerPrefs.SetFloat(SOUND_VOLUME_KEY, Clamp01(volume));
        EventManager.Instance.TriggerEvent(new OnVolumeChange { volumeType = VolumeType.Sound });
    }

    public void SetMusicVolume(float volume)
    {
        PlayerPrefs.SetFloat(MUSIC_VOLUME_KEY, Clamp01(volume));
        EventManager.Instance.TriggerEvent(new OnVolumeChange { volumeType = VolumeType.Music });
    }

    public float GetSoundVolume() => PlayerPrefs.GetFloat(SOUND_VOLUME_KEY, 1f);
    public float GetMusicVolume() => PlayerPrefs.GetFloat(MUSIC_VOLUME_KEY, 1f);

    /// <summary>
    /// Takes the stored volumes, and applies them at once to what is sounding, so a mute also
    /// silences a sound or the music already playing.
    /// </summary>
    public void OnVolumeChange(OnVolumeChange e)
    {
        volumeSound = GetSoundVolume();
        volumeMusic = GetMusicVolume();
        if (soundSource != null) soundSource.volume = volumeSound;
        if (musicSource != null) musicSource.volume = volumeMusic * _musicScale;
    }

    public void Mute()
    {
        SetSoundVolume(0);
        SetMusicVolume(0);
        StopMusic();
    }

    public void EnableSound()
    {
        SetSoundVolume(1);
        SetMusicVolume(1);
        PlayMusicDefault();
    }

    public bool IsMute() => GetSoundVolume() <= 0;

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
