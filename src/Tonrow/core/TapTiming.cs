using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>
/// How early or late a tap is. A tile is on time when the bottom of the screen reaches the tile's
/// bottom: the tile stands on the board's lowest row, where its note falls in the song. The
/// player's offset (<see cref="OffsetMs"/>, measured on the calibration card or set by hand) moves
/// that moment: a player whose taps land 30 ms late on their set-up plays on time at +30 ms. It
/// moves only what counts as on time; the sound of a tap is never delayed.
/// </summary>
public static class TapTiming
{
    public const string PREF = "timing_offset_ms";
    /// <summary>The offsets a player may set, in milliseconds either way.</summary>
    public const int MAX_OFFSET_MS = 300;
    /// <summary>The judgement's windows, in seconds either side of on time.</summary>
    public const float PERFECT = 0.050f, GREAT = 0.100f;

    /// <summary>The player's offset in milliseconds, late positive; kept in the preferences.</summary>
    public static int OffsetMs
    {
        get => Math.Clamp(PlayerPrefs.GetInt(PREF, 0), -MAX_OFFSET_MS, MAX_OFFSET_MS);
        set
        {
            PlayerPrefs.SetInt(PREF, Math.Clamp(value, -MAX_OFFSET_MS, MAX_OFFSET_MS));
            PlayerPrefs.Save();
        }
    }

    /// <summary>
    /// Seconds from on time (the offset taken in) of a tap on <paramref name="tile"/> now: negative
    /// early, positive late; NaN when the board is not moving under a player (a run waiting to go
    /// on, a song that plays itself), where a tap has no time to be judged against.
    /// </summary>
    public static float Error(NoteSimple tile)
    {
        var gp = TonrowGamePlay.Instance;
        var board = InGameUIController.Instance;
        if (tile == null || gp == null || board == null) return float.NaN;
        if (gp.currentState != TonrowGamePlay.GameState.Playing || gp.isListenThisSong || GameConsts.isPlayAuto) return float.NaN;
        float speed = gp.BoardUnitsPerSecond;
        if (!(speed > 0) || !float.IsFinite(speed)) return float.NaN;
        return Error(board.GetBottomPosition().Y, tile.PositionY, speed, OffsetMs);
    }

    /// <summary>The error of a tap made when the screen's bottom is at <paramref name="bottomY"/>, for a tile based at <paramref name="tileY"/>.</summary>
    public static float Error(float bottomY, float tileY, float unitsPerSecond, int offsetMs) =>
        (bottomY - tileY) / unitsPerSecond - offsetMs / 1000f;

    /// <summary>The judgement of a tap <paramref name="error"/> seconds from on time: PERFECT within
    /// <see cref="PERFECT"/>, GREAT within <see cref="GREAT"/>, COOL beyond; null when it has no time (NaN).</summary>
    public static Judgement? Judge(float error)
    {
        if (float.IsNaN(error)) return null;
        float off = MathF.Abs(error);
        return off <= PERFECT ? Judgement.Perfect : off <= GREAT ? Judgement.Great : Judgement.Cool;
    }
}
