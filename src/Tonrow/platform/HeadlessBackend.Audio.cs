namespace Varnel.Platform;

public sealed partial class HeadlessBackend
{
    // Audio: pulled from the source as the clock advances, in device-sized buffers.
    IAudioSource _audio;
    int _sampleRate, _channels, _bufferFrames;
    double _audioClock;
    float[] _scratch = Array.Empty<float>();
    public bool RecordAudio = true;
    float[] _recorded = new float[0];
    int _recordedCount;
    public bool AudioOpen => _audio != null;
    public bool AudioDeviceAvailable = true;
    public int AudioSampleRate => _sampleRate;
    public int AudioChannels => _channels;
    public int AudioBufferFrames => _bufferFrames;

    /// <summary>Renders audio up to the current clock, as a device would have consumed it.</summary>
    public void PumpAudio()
    {
        if (_audio == null) return;
        while (_audioClock + (double)_bufferFrames / _sampleRate <= Clock + 1e-9)
        {
            int n = _bufferFrames * _channels;
            if (_scratch.Length < n) _scratch = new float[n];
            var span = _scratch.AsSpan(0, n);
            span.Clear();
            _audio.Render(span, _channels, _sampleRate);
            if (RecordAudio)
            {
                if (_recordedCount + n > _recorded.Length) Array.Resize(ref _recorded, Math.Max(_recorded.Length * 2, _recordedCount + n + 48000));
                span.CopyTo(_recorded.AsSpan(_recordedCount));
                _recordedCount += n;
            }
            _audioClock += (double)_bufferFrames / _sampleRate;
        }
    }

    /// <summary>Everything the audio device has played so far (interleaved).</summary>
    public ReadOnlySpan<float> RecordedAudio => _recorded.AsSpan(0, _recordedCount);
    public void ClearRecordedAudio() => _recordedCount = 0;
    /// <summary>The clock time of the first recorded sample.</summary>
    public double AudioStartClock { get; private set; }

    public bool OpenAudio(int sampleRate, int channels, int bufferFrames, IAudioSource source)
    {
        if (!AudioDeviceAvailable) return false;
        _audio = source; _sampleRate = sampleRate; _channels = channels; _bufferFrames = bufferFrames;
        _audioClock = Clock;
        AudioStartClock = Clock;
        return true;
    }

    public void CloseAudio() => _audio = null;

}
