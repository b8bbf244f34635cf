using System.Collections;
using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

// InGameUIController: the touches: fingers on tiles, holds, wrong taps, and where the keys touch.
public partial class InGameUIController
{
    // ---- touches ----
    public void OnProcessInputControl()
    {
        if (!canTouch) return;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            ref readonly var t = ref touches[i];
            if (!dicTouchCover.TryGetValue(t.fingerId, out var cover))
            {
                cover = NewCover(t.fingerId);
                dicTouchCover[t.fingerId] = cover;
            }
            cover.position = new Vector3(t.position.X, t.position.Y, 0);
            cover.phase = (int)t.phase;
            cover.pressure = t.pressure;
            ProcessControlTouch(cover);
        }
        if (touches.Length == 0 && !dicTouchCover.ContainsKey(0)) dicTouchCover[0] = NewCover(0);
    }

    // Records of lifted fingers are kept for the next finger, so touching allocates nothing.
    TouchCover NewCover(int id)
    {
        if (_spareCovers.Count == 0) return new TouchCover(id);
        var c = _spareCovers.Pop();
        c.Renew(id);
        return c;
    }

    void ProcessControlTouch(TouchCover touch)
    {
        // A listened song plays itself: a finger on the board neither presses a tile nor ends the run.
        if (!gameStarted || (gameplay != null && gameplay.isListenThisSong) || Input.IsPointerOverUi()) return;
        // A finger or a lane key that comes down on a popup over the board is the popup's: Space
        // under the free gift must not start the run behind it.
        if (touch.phase == TouchCover.PhaseBegan && Input.PointOverUi(new Vector2(touch.position.X, touch.position.Y))) return;
        switch (touch.phase)
        {
            case TouchCover.PhaseMoved:
            case TouchCover.PhaseStationary:
                OnHoldTouch(touch);
                break;
            case TouchCover.PhaseEnded:
            case TouchCover.PhaseCancelled:
                ResetTouch(touch);
                break;
            case TouchCover.PhaseBegan:
                OnTouchBegan(touch);
                break;
        }
    }

    void OnHoldTouch(TouchCover touch)
    {
        if (!dicTouch.TryGetValue(touch.fingerId, out var tile)) return;
        if (tile.IsMoveCompleted()) ResetTouch(touch);
        tile.OnKeepTouch();
        tile.IncreaseActiveHeight(cacheDeltaMove.Y);
    }

    void ResetTouch(TouchCover touch)
    {
        if (dicTouch.TryGetValue(touch.fingerId, out var tile))
        {
            tile.OnKeepTouchEnd();
            dicTouch.Remove(touch.fingerId);
        }
        if (dicTouchCover.Remove(touch.fingerId)) _spareCovers.Push(touch);
    }

    /// <summary>
    /// The tile a touch lands on. Tap areas are wider and taller than their tiles, so the next tile's
    /// area overlaps those of the tiles beside and below it: of the tiles under the finger, the one that
    /// can be touched now wins (the start tile before the run moves, then the next tile to play).
    /// </summary>
    BoxCollider2D TileUnder(Vector2 point)
    {
        int n = Physics2D.OverlapPointAll(point, TILE_MASK, _hits);
        if (n <= 1) return n == 1 ? _hits[0] : null;
        var stage = gameplay.CurrentGameStage;
        BoxCollider2D next = null;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            var tile = c.gameObject.GetComponent<NoteSimple>();
            if (tile is NoteStart && stage != TonrowGamePlay.GameState.Playing && tile.IsClickable()) return c;
            if (next == null && tile != null && tile is not NoteStart && !tile.isBonus && CanTouchNote(tile)) next = c;
        }
        return next ?? _hits[0];
    }

    void OnTouchBegan(TouchCover touch)
    {
        var w = noteCamera.ScreenToWorldPoint(new Vector2(touch.position.X, touch.position.Y));
        var point = new Vector2(w.X, w.Y);
        var hit = TileUnder(point);
        if (hit != null)
        {
            string name = hit.gameObject.Name;
            var stage = gameplay.CurrentGameStage;
            if (stage != TonrowGamePlay.GameState.Playing && name.Contains("start", StringComparison.OrdinalIgnoreCase))
                hit.gameObject.GetComponent<NoteSimple>()?.Press(touch);
            stage = gameplay.CurrentGameStage;
            if (stage != TonrowGamePlay.GameState.Playing && stage != TonrowGamePlay.GameState.Continue && stage != TonrowGamePlay.GameState.AutoPlay)
                return;
            if (stage == TonrowGamePlay.GameState.Continue) gameplay.StartGame();
            if (name.Contains("simple_", StringComparison.OrdinalIgnoreCase))
            {
                var tile = hit.gameObject.GetComponent<NoteSimple>();
                if (tile != null && CanTouchNote(tile)) tile.Press(touch);
            }
            else if (name.Contains("multi_", StringComparison.OrdinalIgnoreCase))
            {
                var tile = hit.gameObject.GetComponent<NoteMulti>();
                if (tile != null && CanTouchNote(tile))
                {
                    tile.Press(touch);
                    tile.OnShowUIWhenPress(GetRootPositionHit(touch));
                }
            }
            else if (name.Contains("bonus", StringComparison.OrdinalIgnoreCase))
            {
                hit.gameObject.GetComponent<NoteBonus>()?.Press(null);
            }
            return;
        }
        if (Physics2D.OverlapPoint(point, BACKGROUND_MASK) == null) return;
        var state = gameplay.CurrentGameStage;
        if ((state == TonrowGamePlay.GameState.Playing || state == TonrowGamePlay.GameState.AutoPlay) && CheckGameOver(touch))
            GameOverByPressWrong(touch);
        else if (state == TonrowGamePlay.GameState.Continue)
            gameplay.StartGame();
    }

    /// <summary>Tiles are played in order: only the first clickable tile in play may be pressed.</summary>
    public bool CanTouchNote(NoteSimple tile)
    {
        for (int i = 0; i < listNoteActive.Count; i++)
            if (listNoteActive[i].IsClickable()) return listNoteActive[i] == tile;
        return false;
    }

    /// <summary>The point under a touch in board units.</summary>
    public Vector3 GetRootPositionHit(TouchCover touch)
    {
        var w = noteCamera.ScreenToWorldPoint(new Vector2(touch.position.X, touch.position.Y));
        screenTouchPos.position = new Vector3(w.X, w.Y, 0);
        return screenTouchPos.localPosition;
    }

    /// <summary>Is a tap on an empty lane a wrong press? Never in the start row or between rows.</summary>
    public bool CheckGameOver(TouchCover touch)
    {
        var h = GetRootPositionHit(touch);
        float startY = startObj != null ? startObj.Transform.localPosition.Y : 0f;
        if (h.Y <= startY + 480f) return false;
        int n = Math.Min(6, listNoteActive.Count);
        for (int i = 0; i < n; i++)
        {
            var t = listNoteActive[i];
            float y = t.PositionY;
            if (y <= h.Y && h.Y <= y + t.height)
            {
                float x = t.transform.localPosition.X;
                return h.X < x || h.X > x + tileWidth;
            }
        }
        return false;
    }

    // ---- where keys touch ----
    /// <summary>Board point (board units) to screen pixels.</summary>
    public Vector2 BoardToScreen(Vector3 board)
    {
        var w = lineRoot.TransformPoint(board);
        var s = noteCamera.WorldToScreenPoint(w);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where a lane key touches: its column at the height of the next tile to play (so the right key
    /// plays it and a wrong one is a tap on an empty lane); before the start, the start row.
    /// </summary>
    Vector2 LaneTouchPoint(int lane)
    {
        if (noteCamera == null || lineRoot == null) return Screen.ViewRect.Center;
        float y;
        var st = StartTile;
        var next = GetLastNoteCanTouch();
        if (next == null || (st != null && st.isClickable && st.IsShown && gameplay != null && gameplay.CurrentGameStage == TonrowGamePlay.GameState.Initialized))
            y = (startObj != null ? startObj.Transform.localPosition.Y : 0f) + 240f;
        else
            y = TouchHeight(next);
        var p = BoardToScreen(new Vector3(tileWidth * (lane + 0.5f), y, 0));
        var v = Screen.ViewRect;
        return new Vector2(p.X, Math.Clamp(p.Y, v.Y + 2, v.Bottom - 2));
    }

    /// <summary>The height a key touches a tile at, in board units: a little above its bottom, as a finger would.</summary>
    internal static float TouchHeight(NoteSimple tile) => tile.PositionY + MathF.Min(tile.height, 480) * 0.3f;

    /// <summary>Where a key touches the start tile (Space, or any key of a MIDI keyboard).</summary>
    internal Vector2 StartTouchPoint()
    {
        if (startObj == null || noteCamera == null) return Screen.ViewRect.Center;
        var p = startObj.Transform.localPosition;
        return BoardToScreen(new Vector3(p.X + tileWidth * 0.5f, p.Y + 240f, 0));
    }
}
