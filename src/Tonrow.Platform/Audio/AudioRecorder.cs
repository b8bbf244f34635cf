namespace Varnel.Platform.Audio;

/// <summary>
/// Writes what the mixer plays to a 16-bit WAV file. The audio thread only copies each buffer into
/// a ring; the main thread moves it to disk once a frame. The file is built under a temporary name
/// and renamed into place when the recording stops, so a crash never leaves half a file behind the
/// real name.
/// </summary>
public sealed class AudioRecorder : IAudioTap, Engine.ISystem, IDisposable
{
    const int RING = 1 << 20; // floats: about 11 s of stereo at 48 kHz

    public readonly string Path;
    readonly string _tmp;
    readonly float[] _ring = new float[RING];
    long _write, _read; // in floats
    readonly byte[] _bytes = new byte[16384];
    readonly object _drainGate = new();
    FileStream _file;
    int _channels = AudioOutput.CHANNELS, _rate = AudioOutput.SAMPLE_RATE;
    long _framesWritten;
    long _lost;
    bool _stopped;
    readonly int _ownerThread = Environment.CurrentManagedThreadId;

    public long FramesWritten => _framesWritten;
    public int Order => 10_001;

    AudioRecorder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _tmp = Path + ".tmp" + Environment.ProcessId;
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(_tmp, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        _file.Write(new byte[WavFile.HeaderBytes]);
    }

    /// <summary>Starts recording the game's mix into <paramref name="path"/>; null with a logged error when the file cannot be made.</summary>
    public static AudioRecorder Start(string path)
    {
        AudioRecorder r;
        try { r = new AudioRecorder(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"[Audio] cannot record to {path}: {e.Message}");
            return null;
        }
        AudioOutput.AddTap(r);
        Engine.AddSystem(r);
        Log.Info($"[Audio] recording the mix to {r.Path}");
        return r;
    }

    public void OnAudio(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (_stopped) return;
        _channels = channels; _rate = sampleRate;
        long w = _write, free = RING - (w - Volatile.Read(ref _read));
        // Mixed on the main thread (no device): make room by writing out now.
        if (interleaved.Length > free && Environment.CurrentManagedThreadId == _ownerThread)
        {
            Drain();
            free = RING - (w - Volatile.Read(ref _read));
        }
        if (interleaved.Length > free) { Interlocked.Add(ref _lost, interleaved.Length); return; }
        int at = (int)(w & (RING - 1));
        int first = Math.Min(interleaved.Length, RING - at);
        interleaved[..first].CopyTo(_ring.AsSpan(at));
        interleaved[first..].CopyTo(_ring);
        Volatile.Write(ref _write, w + interleaved.Length);
    }

    /// <summary>Moves the recorded samples to the file (called once a frame).</summary>
    public void Tick() => Drain();

    void Drain()
    {
        lock (_drainGate)
        {
            if (_file == null) return;
            long r = _read, w = Volatile.Read(ref _write);
            try
            {
                while (r < w)
                {
                    int at = (int)(r & (RING - 1));
                    int n = (int)Math.Min(Math.Min(w - r, RING - at), _bytes.Length / 2);
                    WavFile.ToPcm16(_ring.AsSpan(at, n), _bytes);
                    _file.Write(_bytes, 0, n * 2);
                    r += n;
                }
            }
            catch (IOException e)
            {
                Log.Error($"[Audio] recording to {Path} failed: {e.Message}");
                Abort();
                return;
            }
            Volatile.Write(ref _read, r);
        }
    }

    /// <summary>Stops, completes the header and puts the file in place.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        AudioOutput.RemoveTap(this);
        Engine.RemoveSystem(this);
        Drain();
        lock (_drainGate)
        {
            if (_file == null) return;
            try
            {
                long dataBytes = _file.Length - WavFile.HeaderBytes;
                _framesWritten = dataBytes / (2 * _channels);
                var header = new byte[WavFile.HeaderBytes];
                WavFile.WriteHeader(header, _channels, _rate, _framesWritten);
                _file.Position = 0;
                _file.Write(header);
                _file.Flush(true);
                _file.Dispose();
                _file = null;
                File.Move(_tmp, Path, overwrite: true);
                FolderSync.AfterRename(Path);
                long lost = Interlocked.Read(ref _lost);
                Log.Info($"[Audio] recorded {(double)_framesWritten / _rate:0.00} s to {Path}" + (lost > 0 ? $" ({lost / _channels} frames lost)" : ""));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Audio] could not finish the recording {Path}: {e.Message}");
                Abort();
            }
        }
    }

    void Abort()
    {
        _stopped = true;
        try { _file?.Dispose(); } catch (IOException) { }
        _file = null;
        try { if (File.Exists(_tmp)) File.Delete(_tmp); } catch (IOException) { }
    }
}
