/*
 * Ends a run in stages: the gameplay status changes at once, a coroutine then shows the cause and
 * eases the camera, and ProcessGameOverEvent comes last. A wrong tap enters through
 * GameOverByPressWrong, while a missed tile's coroutine is started by ProcessUpdate, which has
 * already changed the status. Both share one camera tween id and run on this object, so
 * ResetForNewGame can cut them short. PlayAutoGame starts a run that plays itself, and
 * OnlineGameOver ends one without any sequence.
 */
using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Run;

namespace Varnel.Tonrow.Core;

// InGameUIController: the two ends of a run on the board, a wrong tap and a missed tile, with their effects.
public partial class InGameUIController
{
    // ---- game over ----
    public void GameOverByPressWrong(TouchCover touch)
    {
        RunHooks.LogAchievement("totalMiss", 1);
        gameplay.ChangeStatusToGameOver();
        StartCoroutine(RoutineGameOverByPressWrong(touch));
    }

    /// <summary>
    /// The camera leaves at 0.4 s and arrives at 0.9 s, so the view is at rest when the event is
    /// raised at 1.2 s.
    /// </summary>
    IEnumerator RoutineGameOverByPressWrong(TouchCover touch)
    {
        GenerateNoteDie(touch);
        RunHooks.PlayPianoNote(PIANO_NOTE_GAME_OVER, -1);
        yield return new WaitForSeconds(0.4f);
        if (listNoteActive.Count >= 2)
        {
            var bottom = GetBottomPosition();
            NoteSimple tile = null;
            // The list is in playing order, so the first clickable tile is the one the player
            // should have pressed; with none clickable, the oldest tile is shown.
            for (int i = 0; i < listNoteActive.Count; i++) if (listNoteActive[i].IsClickable()) { tile = listNoteActive[i]; break; }
            tile ??= listNoteActive[0];
            tile.ResetClickable();
            var cam = noteCamera.transform.localPosition;
            // Brings the tile's lower edge to the bottom of the view. The gap is in board units
            // and scale turns it into camera distance: at scale 1, a tile 300 below the bottom
            // lowers the camera by 300.
            MoveCamera(new Vector3(cam.X, cam.Y - (bottom.Y - tile.PositionY) * scale, cam.Z), 0.5f);
        }
        yield return new WaitForSeconds(0.8f);
        gameplay.ProcessGameOverEvent();
    }

    void GenerateNoteDie(TouchCover touch)
    {
        if (noteDieTemplate == null) return;
        var h = GetRootPositionHit(touch);
        // Used when no tile is level with the tap: a marker 480 high, centred on it. Otherwise the
        // marker takes the y, z and height of the last tile whose span holds the tap.
        float y = h.Y - 240f, z = 0;
        int height = 480;
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            float ty = t.PositionY;
            if (ty <= h.Y && h.Y <= ty + t.height) { y = ty; z = t.transform.localPosition.Z; height = t.height; }
        }
        // Snaps to the lane's left edge: a tap at x 600 with lanes of 272 is in lane 2, so the
        // marker goes to 544.
        float x = tileWidth * MathF.Floor(h.X / tileWidth);
        var die = noteDieTemplate.Instantiate<NoteDie>(lineRoot.Owner);
        die.transform.localScale = Vector3.One;
        die.transform.localPosition = new Vector3(x, y, z);
        die.Setup(height);
        LastNoteDie = die;
        SceneObject.Destroy(die.gameObject, 2f);
    }

    IEnumerator RoutineGameOverByMissing(NoteSimple tile)
    {
        RunHooks.PlayPianoNote(PIANO_NOTE_GAME_OVER, -1);
        yield return new WaitForSeconds(0.4f);
        var cam = noteCamera.transform.localPosition;
        MoveCamera(new Vector3(cam.X, cam.Y - tile.GetDistanceAcceptPass() * scale, cam.Z), 0.5f);
        yield return new WaitForSeconds(0.4f);
        // Not waited for: the blinking lasts 0.8 s, so it still has 0.3 s to run when the event is
        // raised.
        StartCoroutine(EffectDieByMissing(tile));
        yield return new WaitForSeconds(0.5f);
        tile.ResetClickable();
        gameplay.ProcessGameOverEvent();
    }

    /// <summary>Four blinks over 0.8 s, ending shown.</summary>
    IEnumerator EffectDieByMissing(NoteSimple tile)
    {
        tile.SetShown(true);
        bool shown = true;
        for (int i = 0; i < 8; i++)
        {
            yield return new WaitForSeconds(0.1f);
            shown = !shown;
            tile.SetShown(shown);
        }
        tile.SetShown(true);
    }

    public const string CAMERA_TWEEN_ID = "board_camera_game_over";

    /// <summary>Eases the camera to a local position (quadratic ease-out).</summary>
    void MoveCamera(Vector3 target, float duration)
    {
        // An earlier move must end first, or two tweens would pull the camera to different places.
        Tweens.Kill(CAMERA_TWEEN_ID);
        noteCamera.transform.TweenLocalPosition(target, duration).SetEase(Ease.OutQuad).SetId(CAMERA_TWEEN_ID).SetLink(gameObject);
    }

    public void PlayAutoGame()
    {
        if (gameplay == null) return;
        // Set before StartGame, so that from the first frame ProcessUpdate presses the tiles and
        // fingers on the board are ignored.
        gameplay.isListenThisSong = true;
        AnalyticsService.LogClick("Auto Play");
        StartTile?.Hide();
        gameplay.StartGame();
        var menu = MenuGamePlay.Instance;
        menu?.SetActivePanelStopListenSong(true);
        menu?.SetActivePanelStartInfor(false);
    }

    static readonly Message MeDieOnline = new(MessageBusType.OnMeDieOnline);

    /// <summary>
    /// The message goes out even without a gameplay controller; the state is set directly, with no
    /// marker, camera move or ProcessGameOverEvent.
    /// </summary>
    public void OnlineGameOver()
    {
        MessageBus.Annouce(MeDieOnline);
        if (gameplay != null) gameplay.currentState = TonrowGamePlay.GameState.GameOver;
    }
}
