using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Xunit;
using GS = Varnel.Tonrow.Core.TonrowGamePlay.GameState;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>Leaving and pausing a run with the keys and the mouse, from the real start-up.</summary>
[Collection("World")]
public sealed class RunControlsTests
{
    static MainGameSceneController StartFirstSong(HomeWorld w)
    {
        var game = w.LaunchFirstRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        return game;
    }

    static void PlayNextTile(HomeWorld w, MainGameSceneController game)
    {
        var next = game.board.GetLastNoteCanTouch();
        Assert.True(w.StepUntil(() => next.PositionY - game.board.GetBottomPosition().Y < 400, 300), "the next tile never came down");
        w.Press(BoardKeys.Lanes[next.indexColumn]);
    }

    [Fact]
    public void Escape_pauses_a_moving_run_resume_waits_for_the_next_tap_and_restart_plays_the_song_again()
    {
        using var w = new HomeWorld();
        var game = StartFirstSong(w);
        w.Press(Key.Space);
        PlayNextTile(w, game);
        Assert.Equal(GS.Playing, game.gamelogic.currentState);
        int score = game.gamelogic.Score;

        w.Press(Key.Escape);
        Assert.True(game.pause.IsOpen);
        Assert.Equal(GS.Paused, game.gamelogic.currentState);
        Assert.Contains(Localization.Get("pause_resume"), Ui.LabelsOnScreen());
        // Nothing moves behind the card, and the lane keys do not reach the board.
        float cameraY = game.board.noteCamera.transform.localPosition.Y;
        var next = game.board.GetLastNoteCanTouch();
        w.Step(120);
        w.Press(BoardKeys.Lanes[next.indexColumn]);
        Assert.Equal(cameraY, game.board.noteCamera.transform.localPosition.Y);
        Assert.Equal(score, game.gamelogic.Score);

        // Resume: the run waits for its next tap, which plays the tile and moves on.
        w.Tap(game.pause.buttonResume);
        Assert.False(game.pause.IsOpen);
        Assert.True(w.StepUntil(() => game.gamelogic.currentState == GS.Continue, 60));
        w.Press(BoardKeys.Lanes[game.board.GetLastNoteCanTouch().indexColumn]);
        Assert.Equal(GS.Playing, game.gamelogic.currentState);
        Assert.Equal(score + 1, game.gamelogic.Score);

        // The small button pauses too; Restart starts the song anew, waiting for its start tile.
        Assert.True(game.pause.buttonPause.isActiveAndEnabled);
        w.Tap(game.pause.buttonPause);
        Assert.True(game.pause.IsOpen);
        w.Tap(game.pause.buttonRestart);
        Assert.True(w.StepUntil(() => w.Game != null && w.Game != game && w.Game.RunStarted, 120), "the song did not start again");
        game = w.Game;
        Assert.Equal(GS.Initialized, game.gamelogic.currentState);
        Assert.Equal(0, game.gamelogic.Score);
        Assert.Equal(ProjectConstants.Scenes.MainGame, SceneManager.Instance.CurrentScene);

        // Before the first tap Escape leaves for home (a gift offered over the new run goes first).
        w.DismissPrompts();
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 60), "Escape before the start did not go home");
    }

    [Fact]
    public void The_pause_cards_home_leaves_the_run_and_enter_resumes()
    {
        using var w = new HomeWorld();
        var game = StartFirstSong(w);
        w.Press(Key.Space);
        w.Press(Key.Escape);
        Assert.True(game.pause.IsOpen);
        w.Press(Key.Enter);
        Assert.False(game.pause.IsOpen);
        Assert.True(w.StepUntil(() => game.gamelogic.currentState == GS.Continue, 60));

        w.Press(Key.Escape);
        Assert.True(game.pause.IsOpen);
        w.Tap(game.pause.buttonHome);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 60), "Home on the pause card did not go home");
    }

    [Fact]
    public void Enter_presses_each_cards_main_button_and_Escape_takes_its_way_out()
    {
        using var w = new HomeWorld();
        w.Launch();
        Assert.True(PopupFirstTimeStart.IsOpen);
        w.Step(20);
        w.Press(Key.Enter);
        var game = w.WaitForRun();
        w.PlayThenMiss(game);

        // Escape turns the continue down; Enter moves on from the result; Escape on the last menu goes home.
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120), "Escape did not decline the continue");
        w.Step(120);
        w.CloseAdverts();
        w.Press(Key.Enter);
        Assert.True(w.StepUntil(() => MenuPostEndGame.IsOpen, 30), "Enter did not press Next");
        w.Step(5);
        while (MenuManager.Instance.dialogs.Exists(d => d is not MenuPostEndGame && d.gameObject.activeInHierarchy))
        {
            // An offer between games comes first; the back key closes it as its close button.
            int before = MenuManager.Instance.dialogs.Count;
            w.Press(Key.Escape);
            Assert.True(w.StepUntil(() => MenuManager.Instance.dialogs.Count < before, 60), "Escape did not close the offer");
        }
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 60), "Escape on the end menu did not go home");
    }

    [Fact]
    public void An_enter_pressed_or_held_before_a_card_came_never_presses_that_cards_button()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        for (int round = 0; round < 2; round++)
        {
            w.PlayThenMiss(game);
            w.Press(Key.Escape);
            Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120), "Escape did not decline the continue");
            w.Step(120);
            w.CloseAdverts();
            if (round == 0)
            {
                // Held down through Next and on while the end menu comes: its Replay stays unpressed.
                w.Backend.SetKey(Key.Enter, true);
                Assert.True(w.StepUntil(() => MenuPostEndGame.IsOpen, 30), "Enter did not press Next");
                w.Step(30);
                w.Backend.SetKey(Key.Enter, false);
            }
            else
            {
                // Two Enters between two frames: the first presses Next; the second, shown a frame
                // late, was made before the end menu came.
                w.Backend.QuickKey(Key.Enter);
                w.Backend.QuickKey(Key.Enter);
                Assert.True(w.StepUntil(() => MenuPostEndGame.IsOpen, 30), "Enter did not press Next");
            }
            w.Step(30);
            Assert.True(MenuPostEndGame.IsOpen, "an Enter made before the end menu came pressed its button");
            Assert.Null(w.Game);
            while (MenuManager.Instance.dialogs.Exists(d => d is not MenuPostEndGame && d.gameObject.activeInHierarchy))
            {
                int before = MenuManager.Instance.dialogs.Count;
                w.Press(Key.Escape);
                Assert.True(w.StepUntil(() => MenuManager.Instance.dialogs.Count < before, 60), "Escape did not close the offer");
            }
            // A press made on the card presses it.
            w.Press(Key.Enter);
            game = w.WaitForRun();
        }
    }

    [Fact]
    public void An_enter_made_with_the_escape_that_pauses_does_not_resume_at_once()
    {
        using var w = new HomeWorld();
        var game = StartFirstSong(w);
        w.Press(Key.Space);
        PlayNextTile(w, game);
        // Escape then Enter, both between two frames: the card opens, and stays for a press made on it.
        w.Backend.QuickKey(Key.Escape);
        w.Backend.QuickKey(Key.Enter);
        w.Step(10);
        Assert.True(game.pause.IsOpen, "the Enter made before the card came resumed the run");
        w.Press(Key.Enter);
        Assert.False(game.pause.IsOpen);
    }

    [Fact]
    public void The_home_screen_left_alone_becomes_a_still_picture_and_moves_again_when_the_player_does()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        int Hash(out int ambient) => Engine.DrawList.ContentHash(out ambient);

        // Right after a tap the background still drifts, slowly.
        w.Step(60);
        int a0 = Hash(out int amb0);
        w.Step();
        Assert.Equal(a0, Hash(out int amb1));
        Assert.NotEqual(amb0, amb1);

        // Left alone, nothing on the screen changes from one frame to the next.
        w.Step(60 * 9);
        int still = Hash(out int stillAmbient);
        w.Step(30);
        Assert.Equal(still, Hash(out int stillAmbient2));
        Assert.Equal(stillAmbient, stillAmbient2);

        // The mouse moves: the sky sets off again.
        w.Backend.MousePosition += new System.Numerics.Vector2(30, 0);
        w.Step(90);
        Hash(out int moving0);
        w.Step();
        Hash(out int moving1);
        Assert.NotEqual(moving0, moving1);
    }
}
