using System.Numerics;

namespace Varnel.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>How hard the finger pressed, 0..1: 1 for the mouse and keys, a MIDI key's velocity.</summary>
    public float pressure;
    public override string ToString() => $"Touch#{fingerId} {phase} @({position.X:0},{position.Y:0})";
}

/// <summary>Keys the game reads. The backend maps them to its own codes.</summary>
public enum Key
{
    None, D, F, J, K, Space, Escape, Enter, F11, Up, Down, Left, Right, Backspace, Tab,
    A, B, C, E, G, H, I, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    // The numeric keypad and the punctuation keys a player may choose for a lane.
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter,
    Comma, Period, Semicolon, Slash, Apostrophe, Minus, Equal, LeftBracket, RightBracket,
    Count
}

/// <summary>One finger (or the mouse) held down at a screen position, as the backend reports it.</summary>
public struct RawPointer
{
    public int id;
    public Vector2 position;
    /// <summary>How hard, 0..1; 0 (not set) is a full press.</summary>
    public float pressure;
}

/// <summary>What the backend read this frame: pointers down, keys down, the wheel, text typed.</summary>
public sealed class InputFrame
{
    public Vector2 mousePosition;
    public bool mouseDown;
    public float wheel;
    public readonly bool[] keysDown = new bool[(int)Key.Count];
    /// <summary>
    /// Press edges of the mouse button since the last frame. A click shorter than a frame leaves the
    /// button up at both reads; this count is what keeps it.
    /// </summary>
    public int mousePresses;
    /// <summary>Press edges of each key since the last frame, for the same reason.</summary>
    public readonly byte[] keyPresses = new byte[(int)Key.Count];
    /// <summary>Extra fingers beyond the mouse (headless tests use them for multi-touch).</summary>
    public readonly List<RawPointer> fingers = new(8);
    /// <summary>Paths of the files dropped on the window since the last frame.</summary>
    public readonly List<string> droppedFiles = new();
    /// <summary>The characters typed since the last frame, in order, as the keyboard layout makes them.</summary>
    public readonly System.Text.StringBuilder typed = new();

    public void Clear()
    {
        wheel = 0;
        mousePresses = 0;
        Array.Clear(keyPresses);
        fingers.Clear();
        droppedFiles.Clear();
        typed.Clear();
    }
}

/// <summary>
/// Turns a button's state at each frame and its press edges in between into what the game sees:
/// every press is down for at least one frame and every release up for at least one frame, so a
/// quick click or a key tapped between two frames still counts, a frame late at worst.
/// </summary>
internal struct PressEdges
{
    /// <summary>Presses not yet shown; a burst beyond this is a bounce, not a player.</summary>
    const int MAX_QUEUED = 3;
    bool _shown;
    int _queued;
    // When each queued press was read (the input update's number), oldest first.
    int _q0, _q1, _q2;

    /// <summary>The input update in which the press now shown was read: a press shown late still tells when it came.</summary>
    public int ShownPressReadAt { get; private set; }

    public bool Next(bool downNow, int presses, int now = 0)
    {
        if (_shown)
        {
            // A press while it was held means a release came first: show that release now.
            if (presses > 0 || _queued > 0)
            {
                Enqueue(presses, now);
                return _shown = false;
            }
            return _shown = downNow;
        }
        Enqueue(presses, now);
        if (_queued > 0)
        {
            ShownPressReadAt = Dequeue();
            return _shown = true;
        }
        if (downNow) ShownPressReadAt = now;
        return _shown = downNow;
    }

    void Enqueue(int presses, int now)
    {
        for (int i = 0; i < presses && _queued < MAX_QUEUED; i++)
        {
            if (_queued == 0) _q0 = now; else if (_queued == 1) _q1 = now; else _q2 = now;
            _queued++;
        }
    }

    int Dequeue()
    {
        int first = _q0;
        _q0 = _q1;
        _q1 = _q2;
        _queued--;
        return first;
    }

    public void Reset() { _shown = false; _queued = 0; _q0 = _q1 = _q2 = 0; ShownPressReadAt = 0; }
}

/// <summary>
/// Touches from the mouse (finger 0), the keys the host makes fingers (fingers 1..9, see
/// <see cref="SetKeyFingers"/>), plus any extra fingers, each with the five phases over frames.
/// </summary>
public static class Input
{
    public const int MouseFinger = 0;
    /// <summary>The finger of the first key finger; key i of <see cref="KeyFingers"/> is this + i.</summary>
    public const int FirstKeyFinger = 1;
    public const int FirstExtraFinger = 10;
    const int MAX_KEY_FINGERS = FirstExtraFinger - FirstKeyFinger;

    static Key[] _keyFingers = Array.Empty<Key>();
    /// <summary>The keys that act as fingers, in finger order. The host sets them; a teardown keeps them.</summary>
    public static IReadOnlyList<Key> KeyFingers => _keyFingers;
    /// <summary>
    /// Where key finger i touches the screen when pressed (it holds that point while held). The host
    /// sets it with the keys; a teardown keeps it.
    /// </summary>
    public static Func<int, Vector2> KeyTouchPoint { get; private set; } = DefaultKeyPoint;

    /// <summary>Makes these keys fingers (at most nine), touching where <paramref name="touchPoint"/> says.</summary>
    public static void SetKeyFingers(IReadOnlyList<Key> keys, Func<int, Vector2> touchPoint)
    {
        if (keys.Count > MAX_KEY_FINGERS) throw new ArgumentException($"at most {MAX_KEY_FINGERS} key fingers", nameof(keys));
        _keyFingers = keys.ToArray();
        KeyTouchPoint = touchPoint ?? DefaultKeyPoint;
    }
    /// <summary>Whether a screen point lies over a UI control; the UI layer supplies it.</summary>
    public static Func<Vector2, bool> PointOverUi = static _ => false;

    static readonly Touch[] _touches = new Touch[32];
    static int _touchCount;
    static readonly Dictionary<int, Vector2> _down = new(16);
    static readonly Dictionary<int, Vector2> _downNext = new(16);
    static readonly List<int> _ids = new(16);
    static readonly bool[] _keys = new bool[(int)Key.Count];
    static readonly bool[] _keysPrev = new bool[(int)Key.Count];
    static readonly Vector2[] _keyPoint = new Vector2[MAX_KEY_FINGERS];
    static PressEdges _mouseEdges;
    static readonly PressEdges[] _keyEdges = new PressEdges[(int)Key.Count];
    static readonly Dictionary<int, float> _pressure = new(16);

    public static int touchCount => _touchCount;
    public static Touch GetTouch(int i) => _touches[i];
    public static ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _touchCount);
    public static Vector2 mousePosition { get; private set; }
    public static bool mouseHeld { get; private set; }
    public static float mouseWheel { get; private set; }
    static readonly List<string> _dropped = new();
    /// <summary>Files dropped on the window this frame (empty on most frames).</summary>
    public static IReadOnlyList<string> DroppedFiles => _dropped;
    /// <summary>The characters typed this frame (a text field's input); empty most frames.</summary>
    public static string TypedText { get; private set; } = "";

    /// <summary>Real time (as <see cref="Time.realtimeSinceStartup"/>) of the player's last key, click, wheel or mouse move.</summary>
    public static double LastActivity { get; private set; }

    public static bool GetKey(Key k) => _keys[(int)k];
    public static bool GetKeyDown(Key k) => _keys[(int)k] && !_keysPrev[(int)k];
    public static bool GetKeyUp(Key k) => !_keys[(int)k] && _keysPrev[(int)k];
    public static bool backPressed => GetKeyDown(Key.Escape);

    /// <summary>
    /// The number of input updates so far (one a frame): the clock of <see cref="GetKeyDownAfter"/>.
    /// It never goes back, not even when the input is reset, so a stamp taken before stays earlier.
    /// </summary>
    public static int Updates { get; private set; }

    /// <summary>
    /// A key's press this frame that was read after input update <paramref name="update"/>: a card
    /// opened at that update takes only presses made while it was there, not one made before it came
    /// and shown a frame late, nor a key held since.
    /// </summary>
    public static bool GetKeyDownAfter(Key k, int update) => GetKeyDown(k) && _keyEdges[(int)k].ShownPressReadAt > update;

    /// <summary>
    /// Whether the primary pointer is over a UI control. The mouse is a finger only while it is
    /// pressed (or just let go): hovering over a button must not stop the lane keys.
    /// </summary>
    public static bool IsPointerOverUi() => (mouseHeld || _mouseHeldBefore) && PointOverUi(mousePosition);
    static bool _mouseHeldBefore;

    static Vector2 DefaultKeyPoint(int key) => Screen.ViewRect.Center;

    internal static void Update(InputFrame f)
    {
        Updates++;
        Array.Copy(_keys, _keysPrev, _keys.Length);
        for (int k = 0; k < _keys.Length; k++) _keys[k] = _keyEdges[k].Next(f.keysDown[k], f.keyPresses[k], Updates);
        bool active = f.mousePosition != mousePosition || f.mouseDown || f.mousePresses > 0 || f.wheel != 0 || f.fingers.Count > 0;
        for (int k = 0; k < _keys.Length && !active; k++) active = _keys[k] || f.keyPresses[k] > 0;
        if (active) LastActivity = Time.realtimeSinceStartup;
        mousePosition = f.mousePosition;
        _mouseHeldBefore = mouseHeld;
        mouseHeld = _mouseEdges.Next(f.mouseDown, f.mousePresses);
        mouseWheel = f.wheel;
        _dropped.Clear();
        _dropped.AddRange(f.droppedFiles);
        TypedText = f.typed.Length == 0 ? "" : f.typed.ToString();
        if (TypedText.Length > 0) LastActivity = Time.realtimeSinceStartup;

        _downNext.Clear();
        if (mouseHeld) _downNext[MouseFinger] = f.mousePosition;
        var keyFingers = _keyFingers;
        for (int i = 0; i < keyFingers.Length; i++)
        {
            var k = keyFingers[i];
            if (!_keys[(int)k]) continue;
            int id = FirstKeyFinger + i;
            // The key touches where the host aims it when pressed and holds that point.
            if (!_keysPrev[(int)k] || !_down.ContainsKey(id)) _keyPoint[i] = SafeKeyPoint(i);
            _downNext[id] = _keyPoint[i];
        }
        _pressure.Clear();
        foreach (var p in f.fingers)
        {
            _downNext[FirstExtraFinger + p.id] = p.position;
            if (p.pressure > 0) _pressure[FirstExtraFinger + p.id] = Math.Min(1f, p.pressure);
        }

        _touchCount = 0;
        _ids.Clear();
        foreach (var id in _down.Keys) _ids.Add(id);
        foreach (var id in _downNext.Keys) if (!_down.ContainsKey(id)) _ids.Add(id);
        _ids.Sort();
        foreach (var id in _ids)
        {
            if (_touchCount == _touches.Length) break;
            bool was = _down.TryGetValue(id, out var before);
            bool now = _downNext.TryGetValue(id, out var pos);
            ref var t = ref _touches[_touchCount++];
            t.fingerId = id;
            t.pressure = _pressure.TryGetValue(id, out var pressure) ? pressure : 1f;
            if (now && !was) { t.phase = TouchPhase.Began; t.position = pos; t.deltaPosition = Vector2.Zero; }
            else if (now) { t.phase = pos == before ? TouchPhase.Stationary : TouchPhase.Moved; t.deltaPosition = pos - before; t.position = pos; }
            else { t.phase = TouchPhase.Ended; t.position = before; t.deltaPosition = Vector2.Zero; }
        }
        _down.Clear();
        foreach (var kv in _downNext) _down[kv.Key] = kv.Value;
    }

    // No lambda here: a closure over the key would be allocated on every frame's update.
    static Vector2 SafeKeyPoint(int key)
    {
        try { return KeyTouchPoint(key); }
        catch (Exception e) { Log.Error($"[Input] key touch point hook failed: {e.Message}"); return Screen.ViewRect.Center; }
    }

    internal static void Reset()
    {
        _touchCount = 0;
        _down.Clear();
        _downNext.Clear();
        mousePosition = default;
        mouseHeld = _mouseHeldBefore = false;
        LastActivity = 0;
        Array.Clear(_keys);
        Array.Clear(_keysPrev);
        _mouseEdges.Reset();
        Array.Clear(_keyEdges);
        PointOverUi = static _ => false;
        mouseWheel = 0;
        _dropped.Clear();
        TypedText = "";
    }
}
