using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The keys that play the board: one finger per lane and one for the start tile, and the key that
/// pauses a run. They are the game's mapping, handed to the input as key fingers; the board aims
/// each key at its next tile. The player chooses them on the settings screen (<see cref="Bind"/>);
/// they are kept in the preferences.
/// </summary>
public static class BoardKeys
{
    public const int LANES = 4;
    /// <summary>The action numbers: lanes 0..3, then the start key, then the pause key.</summary>
    public const int START = LANES, PAUSE = LANES + 1, ACTIONS = LANES + 2;
    public const string PREF = "board_keys";

    public static readonly Key[] DefaultLanes = { Key.D, Key.F, Key.J, Key.K };
    public const Key DefaultStart = Key.Space;
    public const Key DefaultPause = Key.Escape;
    static readonly Key[] Defaults = [.. DefaultLanes, DefaultStart, DefaultPause];

    /// <summary>
    /// Keys that keep their own work everywhere: Escape is the back key (it may be the pause key
    /// too, which is the default), Enter presses a card's main button, F11 switches full screen.
    /// </summary>
    public static bool IsReserved(Key k, int action) =>
        k is Key.None or Key.Count or Key.Enter or Key.F11 || (k == Key.Escape && action != PAUSE);

    static readonly Key[] _keys = (Key[])Defaults.Clone();
    static Key[] _lanes = (Key[])DefaultLanes.Clone();
    static readonly Func<int, Vector2> KeyPoint = Point;

    /// <summary>The lane keys, left to right.</summary>
    public static IReadOnlyList<Key> Lanes => _lanes;
    /// <summary>The key that taps the start tile.</summary>
    public static Key Start => _keys[START];
    /// <summary>The key that pauses a run (Escape, the back key, pauses whatever this is).</summary>
    public static Key Pause => _keys[PAUSE];
    /// <summary>The key of an action (a lane, <see cref="START"/> or <see cref="PAUSE"/>).</summary>
    public static Key Of(int action) => _keys[action];
    /// <summary>Whether the keys are the ones a new player starts with.</summary>
    public static bool AreDefaults => _keys.AsSpan().SequenceEqual(Defaults);
    /// <summary>The input's finger for a lane's key.</summary>
    public static int LaneFinger(int lane) => Input.FirstKeyFinger + lane;
    /// <summary>The input's finger for the start key.</summary>
    public static int StartFinger => Input.FirstKeyFinger + LANES;

    /// <summary>Where a lane key touches the screen; the board aims it at its next tile in that lane.</summary>
    public static Func<int, Vector2> LaneTouchPoint = DefaultLanePoint;
    /// <summary>Where the start key touches the screen (the start tile).</summary>
    public static Func<Vector2> StartTouchPoint = DefaultStartPoint;

    static BoardKeys()
    {
        // A teardown of the world forgets a board's aim and the player's keys: the next world reads
        // its own preferences.
        Engine.RegisterReset(() =>
        {
            LaneTouchPoint = DefaultLanePoint;
            StartTouchPoint = DefaultStartPoint;
            Apply(Defaults);
        });
    }

    /// <summary>Hands the keys to the input; safe to call again.</summary>
    public static void Install() => Input.SetKeyFingers([.. _lanes, Start], KeyPoint);

    /// <summary>What choosing a key did.</summary>
    public enum BindResult { Unchanged, Set, Swapped, Reserved, Refused }

    /// <summary>
    /// Gives <paramref name="key"/> to <paramref name="action"/> and saves the keys. A key another
    /// action has is swapped: that action takes this one's old key, unless the old key may not do
    /// its work (Escape on a lane), and then the choice is refused. <paramref name="other"/> is the
    /// action swapped with or holding the key.
    /// </summary>
    public static BindResult Bind(int action, Key key, out int other)
    {
        other = -1;
        if ((uint)action >= ACTIONS) throw new ArgumentOutOfRangeException(nameof(action));
        if (IsReserved(key, action)) return BindResult.Reserved;
        if (_keys[action] == key) return BindResult.Unchanged;
        var next = (Key[])_keys.Clone();
        other = Array.IndexOf(next, key);
        if (other >= 0)
        {
            if (IsReserved(next[action], other)) return BindResult.Refused;
            next[other] = next[action];
        }
        next[action] = key;
        Apply(next);
        Save();
        return other >= 0 ? BindResult.Swapped : BindResult.Set;
    }

    /// <summary>Back to D F J K, Space and Escape, saved.</summary>
    public static void Reset()
    {
        Apply(Defaults);
        Save();
    }

    /// <summary>
    /// Reads the player's keys from the preferences ("D F J K Space Escape"); a missing entry keeps
    /// the defaults, an unreadable one is logged and the defaults play.
    /// </summary>
    public static void Load()
    {
        var text = PlayerPrefs.GetString(PREF, "");
        if (text.Length == 0) { Apply(Defaults); return; }
        var keys = Parse(text);
        if (keys == null)
        {
            Log.Warning($"[BoardKeys] the saved keys \"{text}\" do not read as {ACTIONS} different keys; playing with the defaults");
            Apply(Defaults);
            return;
        }
        Apply(keys);
    }

    /// <summary>The keys of a saved entry, or null when it is not six different keys each fit for its action.</summary>
    internal static Key[] Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != ACTIONS) return null;
        var keys = new Key[ACTIONS];
        for (int i = 0; i < ACTIONS; i++)
        {
            if (!Enum.TryParse(parts[i], false, out keys[i]) || !Enum.IsDefined(keys[i]) || IsReserved(keys[i], i)) return null;
            if (Array.IndexOf(keys, keys[i], 0, i) >= 0) return null;
        }
        return keys;
    }

    static void Save()
    {
        PlayerPrefs.SetString(PREF, string.Join(" ", _keys));
        PlayerPrefs.Save();
    }

    static void Apply(Key[] keys)
    {
        Array.Copy(keys, _keys, ACTIONS);
        _lanes = _keys[..LANES];
        Install();
    }

    static Vector2 Point(int key) => key < LANES ? LaneTouchPoint(key) : StartTouchPoint();

    static Vector2 DefaultLanePoint(int lane)
    {
        var v = Screen.ViewRect;
        return new Vector2(v.X + v.W * (lane + 0.5f) / LANES, v.Y + v.H * 0.75f);
    }

    static Vector2 DefaultStartPoint() => Screen.ViewRect.Center;
}
