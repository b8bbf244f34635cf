using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>How a MIDI keyboard plays the tiles.</summary>
public enum MidiPlayMode
{
    /// <summary>Every key touches the next tile, wherever its lane.</summary>
    AnyKey = 0,
    /// <summary>A key plays the next tile only when it is the tile's melody note.</summary>
    RightNotes = 1,
}

/// <summary>
/// Where a MIDI key lands on the board: like a lane key, it is a finger that touches the next tile,
/// only without a column. Before the run the start tile takes any key.
/// </summary>
public static class MidiTileAim
{
    public enum Result
    {
        /// <summary>Not on the board, or nothing to play.</summary>
        Nothing,
        /// <summary>A finger goes down at the point.</summary>
        Touch,
        /// <summary>A key that is not the tile's note: it sounds, softly, and does nothing else.</summary>
        OwnNote,
    }

    /// <summary>
    /// Decides what a key pressed now does. <paramref name="alsoPressed"/> counts the keys that went
    /// down before it in the same frame: the second key of a chord takes the second tile of a row.
    /// </summary>
    public static Result Aim(int key, int alsoPressed, MidiPlayMode mode, bool exactKey, out Vector2 point)
    {
        point = default;
        var board = InGameUIController.HasInstance ? InGameUIController.Instance : null;
        var gp = board?.gameplay;
        if (board == null || gp == null || board.noteCamera == null || !board.canTouch || !board.gameStarted || gp.isListenThisSong)
            return Result.Nothing;

        var state = gp.CurrentGameStage;
        var start = board.StartTile;
        if (state == TonrowGamePlay.GameState.Initialized)
        {
            if (start == null || !start.isClickable || !start.IsShown || alsoPressed > 0) return Result.Nothing;
            // The melody is read now, while the start tile has no notes to play, not at the first note.
            if (mode == MidiPlayMode.RightNotes) SongMelody.Prepare(gp.CachedLevelData);
            point = board.StartTouchPoint();
            return Result.Touch;
        }
        if (state != TonrowGamePlay.GameState.Playing && state != TonrowGamePlay.GameState.Continue) return Result.Nothing;

        // A right-notes key that plays no tile still sounds its own note.
        var miss = mode == MidiPlayMode.RightNotes ? Result.OwnNote : Result.Nothing;
        var next = board.GetLastNoteCanTouch();
        var target = next == null ? null : RowPartner(board, next, alsoPressed);
        if (target == null) return miss;
        if (mode == MidiPlayMode.RightNotes && !RowTakes(board, gp.CachedLevelData, next, key, exactKey)) return Result.OwnNote;

        // Aim as a lane key does, but never under the view's bottom edge; a tile not yet on screen cannot be touched.
        var bottom = board.GetBottomPosition();
        float y = MathF.Max(InGameUIController.TouchHeight(target), bottom.Y + 30f);
        var p = board.BoardToScreen(new Vector3(target.transform.localPosition.X + InGameUIController.tileWidth * 0.5f, y, 0));
        var view = Screen.ViewRect;
        if (p.Y < view.Y + 4 || p.Y > view.Bottom - 1) return miss;
        point = p;
        return Result.Touch;
    }

    /// <summary>The <paramref name="index"/>-th clickable tile of the row the next tile starts; null past the row.</summary>
    static NoteSimple RowPartner(InGameUIController board, NoteSimple next, int index)
    {
        if (index == 0) return next;
        int seen = 0;
        bool after = false;
        var tiles = board.listNoteActive;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t == next) { after = true; continue; }
            if (!after || !t.IsClickable()) continue;
            if (MathF.Abs(t.PositionY - next.PositionY) > 1f) return null;
            if (++seen == index) return t;
        }
        return null;
    }

    /// <summary>A row of two tiles is one chord: either of its notes plays its next tile.</summary>
    static bool RowTakes(InGameUIController board, LevelDataModel level, NoteSimple next, int key, bool exact)
    {
        var tiles = board.listNoteActive;
        for (int i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            if (t.isFinish || t.IsResting || MathF.Abs(t.PositionY - next.PositionY) > 1f) continue;
            if (SongMelody.Matches(level, t.data, key, exact)) return true;
        }
        return false;
    }
}
