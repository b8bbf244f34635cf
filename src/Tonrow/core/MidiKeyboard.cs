using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Midi;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

/// <summary>
/// Plays the board from a MIDI keyboard. Each key is a finger of the touch input, as a lane key is
/// (finger 10 + <see cref="FIRST_POINTER"/> + the key's number): pressed, it touches the tile
/// <see cref="MidiTileAim"/> picks and holds there; released, it lifts. The key's velocity is the
/// finger's pressure, which sets how loud the tile's notes sound. Messages that came in since the
/// last frame are taken at the start of this one, in order; a key that goes down and up between
/// two frames is still down for one frame.
/// </summary>
public sealed class MidiKeyboard : MonoBehaviour
{
    public const string PREF_MODE = "midi_play_mode";
    public const string PREF_EXACT = "midi_exact_key";
    public const int FIRST_POINTER = 300;
    /// <summary>A key that is not the tile's note sounds this much softer than a tile.</summary>
    public const float OWN_NOTE_LOUDNESS = 0.35f;
    const string TAG = "Midi";

    static MidiKeyboard s_instance;

    struct KeyState
    {
        public bool down;
        public Vector2 position;
        public float pressure;
        public int changedFrame;
    }

    readonly KeyState[] _keys = new KeyState[128];
    Action<InputFrame> _inject;
    int _frame = 1;
    int _pressedThisFrame;

    static MidiKeyboard() => Engine.RegisterReset(() => { s_instance = null; DeviceName = null; DeviceChanged = null; });

    /// <summary>The keyboard's name while one is connected; null otherwise.</summary>
    public static string DeviceName { get; private set; }
    public static bool IsConnected => DeviceName != null;
    /// <summary>Raised on the main thread when a keyboard comes or goes.</summary>
    public static event Action DeviceChanged;

    public static MidiPlayMode Mode
    {
        get => PlayerPrefs.GetInt(PREF_MODE, 0) == 1 ? MidiPlayMode.RightNotes : MidiPlayMode.AnyKey;
        set { PlayerPrefs.SetInt(PREF_MODE, value == MidiPlayMode.RightNotes ? 1 : 0); PlayerPrefs.Save(); }
    }

    /// <summary>Right notes: the very key (true) or the note in any octave (false, the default).</summary>
    public static bool ExactKey
    {
        get => PlayerPrefs.GetInt(PREF_EXACT, 0) == 1;
        set { PlayerPrefs.SetInt(PREF_EXACT, value ? 1 : 0); PlayerPrefs.Save(); }
    }

    /// <summary>How loud a key of this velocity plays, 0..1: the General MIDI curve, (v/127)².</summary>
    public static float Loudness(int velocity)
    {
        float v = Math.Clamp(velocity, 0, 127) / 127f;
        return v * v;
    }

    /// <summary>
    /// Starts listening: the input named (a device file or a FIFO), or else the first raw MIDI
    /// device, which a headless run does not look for unless named.
    /// </summary>
    public static void Start(string path)
    {
        if (path == null && Application.isHeadless) return;
        if (s_instance == null || s_instance.IsDestroyed)
        {
            var go = new SceneObject("MidiKeyboard");
            SceneObject.DontDestroyOnLoad(go);
            s_instance = go.AddComponent<MidiKeyboard>();
        }
        DeviceName = null;
        MidiInput.Start(path);
        MidiLatencyProbe.StartFromEnvironment();
    }

    public static void Stop()
    {
        MidiInput.Stop();
        MidiLatencyProbe.Finish();
    }

    protected override void Awake() => _inject = Inject;
    protected override void OnEnable() => InputInjection.Add(_inject);
    protected override void OnDisable() => InputInjection.Remove(_inject);

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
            DeviceName = null;
            DeviceChanged = null;
        }
    }

    void Inject(InputFrame frame)
    {
        _frame++;
        _pressedThisFrame = 0;
        var queue = MidiInput.Queue;
        while (queue.TryPeek(out var e))
        {
            // A key that already changed in this frame keeps its next change for the next frame, and
            // everything behind it waits too, so the order holds.
            if (!Apply(e)) break;
            queue.TryTake(out _);
        }
        for (int k = 0; k < _keys.Length; k++)
        {
            ref var key = ref _keys[k];
            if (key.down) frame.fingers.Add(new RawPointer { id = FIRST_POINTER + k, position = key.position, pressure = key.pressure });
        }
    }

    bool Apply(in MidiInputEvent e)
    {
        switch (e.Kind)
        {
            case MidiInputEventKind.Connected:
                OnConnected(e.Device);
                return true;
            case MidiInputEventKind.Disconnected:
                for (int k = 0; k < _keys.Length; k++) if (_keys[k].down && _keys[k].changedFrame == _frame) return false;
                for (int k = 0; k < _keys.Length; k++) if (_keys[k].down) Release(k);
                OnDisconnected(e.Device);
                return true;
        }
        var m = e.Message;
        if (m.IsNoteOn) return Press(m);
        if (m.IsNoteOff)
        {
            ref var key = ref _keys[m.Note];
            if (!key.down) return true;
            if (key.changedFrame == _frame) return false;
            Release(m.Note);
            return true;
        }
        return true;
    }

    bool Press(in MidiMessage m)
    {
        ref var key = ref _keys[m.Note];
        if (key.changedFrame == _frame) return false;
        if (key.down)
        {
            // Pressed again with no release between: lift it for a frame, then press.
            Release(m.Note);
            return false;
        }
        MidiLatencyProbe.KeyTaken(m.Timestamp);
        switch (MidiTileAim.Aim(m.Note, _pressedThisFrame, Mode, ExactKey, out var point))
        {
            case MidiTileAim.Result.Touch:
                key.down = true;
                key.position = point;
                key.pressure = Math.Max(0.001f, Loudness(m.Velocity));
                key.changedFrame = _frame;
                _pressedThisFrame++;
                break;
            case MidiTileAim.Result.OwnNote:
                RunHooks.PlayPianoNote(m.Note, OWN_NOTE_LOUDNESS * Loudness(m.Velocity));
                break;
        }
        return true;
    }

    void Release(int note)
    {
        ref var key = ref _keys[note];
        key.down = false;
        key.changedFrame = _frame;
    }

    void OnConnected(string name)
    {
        bool back = _lost == name;
        _lost = null;
        DeviceName = name ?? "MIDI";
        HLog.D(TAG, back ? $"{DeviceName} is back" : $"playing from {DeviceName}");
        WindowNotice.Show(back ? Localization.GetOr("midi_back", "{0} is back", DeviceName) : Localization.GetOr("midi_connected", "MIDI keyboard: {0}", DeviceName));
        DeviceChanged?.Invoke();
    }

    string _lost;

    void OnDisconnected(string name)
    {
        DeviceName = null;
        _lost = name;
        HLog.D(TAG, $"{name} went away; looking for it again every {MidiInput.RetrySeconds:0.#} s");
        WindowNotice.Show(Localization.GetOr("midi_lost", "{0} is gone. Looking for it…", name));
        DeviceChanged?.Invoke();
    }
}
