using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The keys that play the board: one finger per lane and one for the start tile. They are the
/// game's mapping, handed to the input as key fingers; the board aims each key at its next tile.
/// </summary>
public static class BoardKeys
{
    public const int LANES = 4;
    public static readonly Key[] DefaultLanes = { Key.D, Key.F, Key.J, Key.K };
    public const Key DefaultStart = Key.Space;

    static Key[] _lanes = (Key[])DefaultLanes.Clone();
    static Key _start = DefaultStart;
    static readonly Func<int, Vector2> KeyPoint = Point;

    /// <summary>The lane keys, left to right.</summary>
    public static IReadOnlyList<Key> Lanes => _lanes;
    /// <summary>The key that taps the start tile.</summary>
    public static Key Start => _start;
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
        // A teardown of the world forgets a board's aim, not the keys.
        Engine.RegisterReset(() =>
        {
            LaneTouchPoint = DefaultLanePoint;
            StartTouchPoint = DefaultStartPoint;
        });
    }

    /// <summary>Hands the keys to the input; safe to call again.</summary>
    public static void Install() => Input.SetKeyFingers([.. _lanes, _start], KeyPoint);

    /// <summary>Chooses the keys (four lanes and the start) and installs them.</summary>
    public static void Set(IReadOnlyList<Key> lanes, Key start)
    {
        if (lanes.Count != LANES) throw new ArgumentException($"{LANES} lane keys", nameof(lanes));
        _lanes = lanes.ToArray();
        _start = start;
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
