namespace Varnel.Platform.Audio;

/// <summary>
/// The one sound output of the game: the mixer, fed to the backend's audio device, opened on first
/// use. When no device opens the game runs silent, and says so once. A recorder attached to a
/// silent output still gets the mix: the mixer is then driven by the frame clock instead.
/// </summary>
public static class AudioOutput
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;
    /// <summary>Frames per device buffer: 5 ms, so a request waits at most that long to be taken.</summary>
    public const int BUFFER_FRAMES = 240;

    static Mixer _mixer = new();
    static IBackend _backend;
    static bool _open, _failed, _warned;
    static readonly ClockPump Pump = new();

    static AudioOutput() => Engine.RegisterReset(Reset);

    public static Mixer Mixer => _mixer;

    /// <summary>The device is open and pulling buffers.</summary>
    public static bool IsOpen => _open && _backend != null && _backend == Engine.Backend && _backend.AudioOpen;

    /// <summary>No device could be opened on this backend.</summary>
    public static bool IsSilent => _failed && _backend == Engine.Backend;

    /// <summary>
    /// Requests made within one game frame share a start anchor in the mixer (their delays are
    /// measured from the same output frame).
    /// </summary>
    public static long Batch => Time.frameCount;

    /// <summary>Opens the device when it is not open yet; false when the game is silent.</summary>
    public static bool EnsureOpen()
    {
        var b = Engine.Backend;
        if (b == null) return false;
        if (b != _backend)
        {
            CloseDevice();
            _backend = b;
            _failed = false;
        }
        if (_open) return true;
        if (_failed) return false;
        bool ok;
        try { ok = b.OpenAudio(SAMPLE_RATE, CHANNELS, BUFFER_FRAMES, _mixer); }
        catch (Exception e) { ok = false; Log.Info($"[Audio] opening the device failed: {e.Message}"); }
        if (ok)
        {
            _open = true;
            Log.Info($"[Audio] device open: {SAMPLE_RATE} Hz, {CHANNELS} channels, {BUFFER_FRAMES}-frame buffers ({b.Name})");
            return true;
        }
        _failed = true;
        if (!_warned)
        {
            _warned = true;
            Log.Warning("[Audio] no audio device could be opened; the game runs silent");
        }
        if (_mixer.HasTaps) StartPump();
        return false;
    }

    /// <summary>Whether a request now would be heard (or recorded): false drops it at the source.</summary>
    public static bool Accepting => EnsureOpen() || _mixer.HasTaps;

    /// <summary>Output frames per second of game time.</summary>
    public static long SecondsToFrames(double seconds) => (long)Math.Round(seconds * SAMPLE_RATE);

    /// <summary>Sees every buffer the game mixes (recorders); keeps working when the game is silent.</summary>
    public static void AddTap(IAudioTap tap)
    {
        _mixer.AddTap(tap);
        if (!EnsureOpen()) StartPump();
    }

    public static void RemoveTap(IAudioTap tap) => _mixer.RemoveTap(tap);

    static void StartPump()
    {
        Pump.Begin(Engine.Backend?.Clock ?? 0);
        Engine.AddSystem(Pump);
    }

    /// <summary>Closes the device; the next request opens it again.</summary>
    public static void Close()
    {
        CloseDevice();
        _backend = null;
        _failed = false;
    }

    static void CloseDevice()
    {
        if (_open && _backend != null)
        {
            try { _backend.CloseAudio(); } catch (Exception e) { Log.Error($"[Audio] closing the device: {e.Message}"); }
        }
        _open = false;
    }

    static void Reset()
    {
        Close();
        Engine.RemoveSystem(Pump);
        _mixer = new Mixer();
        _warned = false;
    }

    /// <summary>Renders the mix by the frame clock when there is no device to pull it.</summary>
    sealed class ClockPump : Engine.ISystem
    {
        double _clock0;
        long _frames;
        float[] _buffer = new float[BUFFER_FRAMES * CHANNELS];
        public int Order => 10_000;

        public void Begin(double clock) { _clock0 = clock; _frames = 0; }

        public void Tick()
        {
            if (!_failed || Engine.Backend == null || Engine.Backend != _backend || !_mixer.HasTaps) return;
            long due = (long)((Engine.Backend.Clock - _clock0) * SAMPLE_RATE);
            while (_frames + BUFFER_FRAMES <= due)
            {
                Array.Clear(_buffer);
                _mixer.Render(_buffer, CHANNELS, SAMPLE_RATE);
                _frames += BUFFER_FRAMES;
            }
        }
    }
}
