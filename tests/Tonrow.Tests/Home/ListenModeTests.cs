using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>A song listened to from the home screen: it plays itself whatever the player does, and its stop button goes home.</summary>
[Collection("World")]
public sealed class ListenModeTests
{
    static HudButton ButtonIn(SceneObject panel) => panel.GetComponentInChildren<HudButton>();

    [Fact]
    public void A_listened_song_takes_no_taps_goes_on_after_a_focus_loss_and_its_stop_button_goes_home()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        w.DismissPrompts();
        var board = game.board;
        var gp = game.gamelogic;
        var menu = MenuGamePlay.Instance;
        Assert.True(w.StepUntil(() => !board.StartTile.IsLoading, 120));
        w.TapAt(ButtonIn(menu.panelStartInfor).ScreenCenter);
        Assert.Equal(TonrowGamePlay.GameState.AutoPlay, gp.currentState);

        // Just after the board played a tile, the next one is a row above its turn: a tap on it does not play it.
        Assert.True(w.StepUntil(() => gp.numTileConsumed == 2, 600), "the song never played itself");
        var next = board.GetLastNoteCanTouch();
        Assert.True(next.PositionY - board.GetBottomPosition().Y > 400);
        w.TapAt(board.BoardToScreen(new Vector3(next.transform.localPosition.X + 136, next.PositionY + 240, 0)));
        Assert.False(next.isFinish);
        Assert.Equal(2, gp.numTileConsumed);

        // A tap on an empty lane of that row does not end the song.
        float y = next.PositionY + 240;
        var taken = board.listNoteActive.Where(t => t.PositionY <= y && y <= t.PositionY + t.height).Select(t => t.indexColumn).ToList();
        int empty = Enumerable.Range(0, 4).OrderBy(c => Math.Abs(c - next.indexColumn) == 1 ? 1 : 0).First(c => !taken.Contains(c));
        w.TapAt(board.BoardToScreen(new Vector3(272 * empty + 136, y, 0)));
        Assert.Equal(TonrowGamePlay.GameState.AutoPlay, gp.currentState);
        Assert.Null(board.LastNoteDie);

        // The window loses the focus and gets it back: half a second later the song goes on by itself.
        w.Backend.HasFocus = false;
        w.Step(30);
        Assert.Equal(TonrowGamePlay.GameState.Paused, gp.currentState);
        float bottom = board.GetBottomPosition().Y;
        w.Backend.HasFocus = true;
        Assert.True(w.StepUntil(() => gp.currentState == TonrowGamePlay.GameState.AutoPlay, 40), "the song stayed " + gp.currentState);
        w.Step(30);
        Assert.True(board.GetBottomPosition().Y > bottom);
        Assert.True(gp.numTileConsumed > 2);

        // Stop listening: the home screen with its music, and no result of a run.
        Assert.True(menu.panelStopListenSong.activeInHierarchy);
        w.TapAt(ButtonIn(menu.panelStopListenSong).ScreenCenter);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 120), "home never opened");
        Assert.Null(w.Game);
        Assert.True(SoundManager.Instance.musicSource.isPlaying);
        w.Step(120);
        Assert.False(MenuPreEndGame.IsOpen);
        Assert.Equal(0, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Score));
        Assert.Equal(ProjectConstants.Scenes.HomeUI, SceneManager.Instance.CurrentScene);
    }
}
