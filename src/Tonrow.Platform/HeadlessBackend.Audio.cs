namespace Varnel.Platform;

public sealed partial class HeadlessBackend
{
    // Audio: a device that pulls buffers from the source as the clock advances (at every Present),
    // and keeps what it played so a test can look at the mix.
    IAudioSource _audio;
    int _sampleRate, _channels, _bufferFrames;
    long _framesPulled;
    float[] _scratch = Array.Empty<float>();
    float[] _recorded = new float[0];
    int _recordedCount;

    /// <summary>Keep the played samples (on by default).</summary>
    public bool RecordAudio = true;
    /// <summary>At most this many frames are kept (2 minutes by default); later ones are played and dropped.</summary>
    public int RecordLimitFrames = 120 * 48000;
    /// <summary>False: no device opens, as on a machine without a sound card.</summary>
    public bool AudioDeviceAvailable = true;

    public bool AudioOpen => _audio != null;
    public int AudioSampleRate => _sampleRate;
    public int AudioChannels => _channels;
    public int AudioBufferFrames => _bufferFrames;
    /// <summary>The clock time of the first recorded sample.</summary>
    public double AudioStartClock { get; private set; }
    /// <summary>Frames the device has pulled since it opened.</summary>
    public long AudioFramesPulled => _framesPulled;

    /// <summary>Pulls every buffer whose end the clock has passed, as a device would have played them by now.</summary>
    public void PumpAudio()
    {
        if (_audio == null) return;
        long due = (long)Math.Floor((Clock - AudioStartClock) * _sampleRate + 1e-6);
        while (_framesPulled + _bufferFrames <= due)
        {
            int n = _bufferFrames * _channels;
            if (_scratch.Length < n) _scratch = new float[n];
            var span = _scratch.AsSpan(0, n);
            span.Clear();
            _audio.Render(span, _channels, _sampleRate);
            _framesPulled += _bufferFrames;
            if (!RecordAudio || _recordedCount / _channels >= RecordLimitFrames) continue;
            if (_recordedCount + n > _recorded.Length)
                Array.Resize(ref _recorded, Math.Max(_recorded.Length * 2, _recordedCount + n + _sampleRate * _channels));
            span.CopyTo(_recorded.AsSpan(_recordedCount));
            _recordedCount += n;
        }
    }

    /// <summary>Everything the device has played so far (interleaved), up to the record limit.</summary>
    public ReadOnlySpan<float> RecordedAudio => _recorded.AsSpan(0, _recordedCount);
    /// <summary>Frames in <see cref="RecordedAudio"/>.</summary>
    public int RecordedFrames => _channels == 0 ? 0 : _recordedCount / _channels;
    public void ClearRecordedAudio() => _recordedCount = 0;

    public bool OpenAudio(int sampleRate, int channels, int bufferFrames, IAudioSource source)
    {
        if (!AudioDeviceAvailable || source == null || sampleRate <= 0 || channels <= 0 || bufferFrames <= 0) return false;
        _audio = source; _sampleRate = sampleRate; _channels = channels; _bufferFrames = bufferFrames;
        _framesPulled = 0;
        _recordedCount = 0;
        AudioStartClock = Clock;
        return true;
    }

    public void CloseAudio() => _audio = null;
}
