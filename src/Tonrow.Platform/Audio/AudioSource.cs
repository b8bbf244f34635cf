namespace Varnel.Platform.Audio;

/// <summary>
/// A sound source: plays one clip at a time on its own mixer voice (Play, Stop, Pause, loop, the
/// position in the clip) and any number of overlapping one-shots on the shared one-shot voices.
/// Its volume and mute apply to both, at once, including to what is already sounding.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public bool loop;
    /// <summary>Starts the clip when the component is enabled (off unless the scene sets it).</summary>
    public bool playOnAwake;
    // Accepted for the scene data; a flat 2D mix has no Doppler, effects or reverb zones.
    public float dopplerLevel = 1f;
    public bool bypassEffects, bypassListenerEffects, bypassReverbZones;

    float _volume = 1f;
    bool _mute;
    Mixer _mixer;
    int _voice = -1, _group = -1;
    AudioClip _playing;

    public float volume
    {
        get => _volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            ApplyGain();
        }
    }

    public bool mute
    {
        get => _mute;
        set { if (_mute == value) return; _mute = value; ApplyGain(); }
    }

    /// <summary>The clip plays on its own voice (or waits for its scheduled start); one-shots do not count.</summary>
    public bool isPlaying => Bound() && _mixer.IsActive(_voice);

    /// <summary>Paused by <see cref="Pause"/> and not resumed or stopped since.</summary>
    public bool isPaused => Bound() && _mixer.IsPaused(_voice);

    /// <summary>Seconds played into the current clip.</summary>
    public float time => Bound() && _playing != null ? (float)_mixer.Position(_voice) / _playing.frequency : 0f;

    /// <summary>Frames played into the current clip.</summary>
    public int timeSamples => Bound() ? _mixer.Position(_voice) : 0;

    public void Play() => PlayDelayed(0);

    /// <summary>
    /// Plays the clip <paramref name="seconds"/> after this frame's anchor on the output clock, to the
    /// sample. The voice counts as playing from now on.
    /// </summary>
    public void PlayDelayed(double seconds) =>
        PlayAnchored(AudioOutput.Batch, AudioOutput.SecondsToFrames(Math.Max(0, seconds)), false);

    /// <summary>
    /// Plays the clip <paramref name="delayFrames"/> after the anchor of an earlier frame's batch
    /// (see <see cref="Mixer"/>): a sound asked for then and held back until nearly due.
    /// </summary>
    public void PlayAnchored(long batch, long delayFrames, bool late)
    {
        if (clip == null || !Ensure()) return;
        _playing = clip;
        _mixer.Play(_voice, clip, 1f, 1f, _group, loop ? -1 : 0, batch, delayFrames, late);
    }

    public void Stop()
    {
        if (!Bound()) return;
        _mixer.Stop(_voice);
    }

    public void Pause()
    {
        if (!Bound()) return;
        _mixer.Pause(_voice);
    }

    public void UnPause()
    {
        if (!Bound()) return;
        _mixer.Resume(_voice);
    }

    /// <summary>Plays a clip once over whatever this source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !Ensure()) return;
        int v = _mixer.TakeOneShotVoice();
        float g = Math.Max(0f, volumeScale);
        _mixer.Play(v, oneShot, g, g, _group, 0, AudioOutput.Batch);
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void StopAll()
    {
        if (!Bound()) return;
        _mixer.StopGroup(_group);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        if (Bound()) _mixer.StopGroup(_group);
    }

    protected internal override void OnDestroy()
    {
        if (_mixer != null && _mixer == AudioOutput.Mixer)
        {
            _mixer.FreeGroup(_group);
            _mixer.FreeVoice(_voice);
        }
        _mixer = null;
        _voice = _group = -1;
    }

    bool Bound() => _mixer != null && _mixer == AudioOutput.Mixer && _voice >= 0;

    bool Ensure()
    {
        if (!AudioOutput.Accepting) return false;
        var m = AudioOutput.Mixer;
        if (_mixer != m)
        {
            _mixer = m;
            _voice = m.AllocateVoice();
            _group = m.AllocateGroup();
            if (_voice < 0 || _group < 0)
            {
                Log.Warning($"[Audio] out of mixer voices; {gameObject?.Name} stays silent");
                if (_voice >= 0) m.FreeVoice(_voice);
                if (_group >= 0) m.FreeGroup(_group);
                _voice = _group = -1;
                return false;
            }
            ApplyGain();
        }
        return _voice >= 0;
    }

    void ApplyGain()
    {
        if (_mixer == null || _mixer != AudioOutput.Mixer || _group < 0) return;
        _mixer.SetGroupGain(_group, _mute ? 0f : _volume);
    }
}
