/*
 * Checks how the board's speed, states and star thresholds behave over time, on plain generated
 * tiles with known tempos. Tests open a board through BoardHarness, step it at 60 frames a second
 * and compare the gameplay's speed and state with times worked out by hand. Autoplay is used where
 * the board must tap itself; Play mode is used where a tap must be missing or made by the test.
 * The later tests follow a run through loss, continue, focus loss and retry, where the order of
 * steps and taps decides the state.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Tests.Gameplay;

[Collection("World")]
public class SpeedAndContinueTests
{
    /// <summary>
    /// At 3 tiles a second the default 400 tiles last about 133 s, so the song can't end while a
    /// test is still measuring its speed.
    /// </summary>
    static BoardHarness Robot(float bpm, float maxBpm, int tiles = 400) =>
        new BoardHarness().OpenTiles(BoardHarness.PlainTiles(tiles), GameBoardRequest.PlayMode.Autoplay, bpm, 480, 480, maxBpm);

    [Fact]
    public void A_fast_song_ramps_from_two_to_its_speed_in_steps_of_play_time()
    {
        // 180 BPM, a quarter note per tile: 3 tiles a second over a measured tile of 1.0.
        using var h = Robot(180, 180);
        var gp = h.Gameplay;
        Assert.Equal(1.0f, gp.tileLengthInUnit, 4);
        Assert.Equal(3.0f, gp.baseRunSpeed, 4);
        Assert.Equal(3.0f, gp.maxRunSpeed, 4);
        Assert.Equal(3f * 484f, gp.baseLocalRunSpeed, 2);
        Assert.Equal(2.0f, gp.currentRunSpeed, 4);
        Assert.True(gp.isIncreasingSpeed);

        // The robot taps the start tile at once; from then on every 0.1 s of play adds a thirtieth,
        // and the ramp is over three seconds after the tap.
        Assert.True(h.World.StepUntil(() => h.State == TonrowGamePlay.GameState.Playing, 60));
        double tap = Time.timeAsDouble;
        // The list starts with the tap itself, so the first rise is measured against the starting
        // speed of 2.0.
        var seen = new List<(double at, float speed)> { (tap, gp.currentRunSpeed) };
        // 300 frames are 5 s, two more than the ramp needs; a ramp that never ends fails the check
        // after the loop.
        for (int i = 0; i < 60 * 5 && gp.isIncreasingSpeed; i++)
        {
            h.World.Step();
            // The speed stays the same between rises, so an exact comparison records one entry per
            // rise.
            if (gp.currentRunSpeed != seen[^1].speed) seen.Add((Time.timeAsDouble, gp.currentRunSpeed));
        }
        Assert.False(gp.isIncreasingSpeed);
        // (3 - 2) / 3 × 0.1 = 0.0333 a rise, so 30 rises lead from 2.0 to 3.0.
        float step = (3.0f - 2.0f) / 3.0f * 0.1f;
        for (int i = 1; i < seen.Count; i++) Assert.Equal(step, seen[i].speed - seen[i - 1].speed, 4);
        // Starts at 2 because the gap between the tap and the first rise may be shorter than 0.1
        // s.
        for (int i = 2; i < seen.Count; i++) Assert.Equal(0.1, seen[i].at - seen[i - 1].at, 3);
        // 30 rises have 29 full gaps between them, 2.9 s, plus a first gap of up to 0.1 s.
        Assert.InRange(seen[^1].at - tap, 2.9, 3.0 + 1e-3);
        Assert.Equal(3.0f, gp.currentRunSpeed, 4);
        Assert.Equal(1.0f, gp.GetSpeedRatio(), 4);
    }

    [Fact]
    public void The_ramp_waits_for_the_first_tap()
    {
        // Play mode has no robot, so the start tile stays untapped through the 2 s that follow.
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(50), GameBoardRequest.PlayMode.Play, 180, 480, 480, 180);
        h.World.Step(120);
        Assert.Equal(TonrowGamePlay.GameState.Initialized, h.State);
        Assert.Equal(2.0f, h.Gameplay.currentRunSpeed, 4);
        Assert.True(h.Gameplay.isIncreasingSpeed);
    }

    [Fact]
    public void A_song_at_two_tiles_a_second_plays_at_that_speed_without_a_ramp()
    {
        // 120 BPM gives 120 / 60 = 2 tiles a second, already the speed a ramp starts from. The
        // higher maximum of 3 doesn't start one.
        using var h = Robot(120, 180);
        var gp = h.Gameplay;
        Assert.Equal(2.0f, gp.baseRunSpeed, 4);
        Assert.Equal(3.0f, gp.maxRunSpeed, 4);
        Assert.False(gp.isIncreasingSpeed);
        h.World.Step(180);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
        Assert.Equal(2.0f, gp.currentRunSpeed, 4);
    }

    [Fact]
    public void Star_thresholds_follow_the_tile_count()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(100));
        // With 100 tiles the first three thresholds are a third, two thirds and the whole of the
        // song; the later ones lie above the tile count.
        Assert.Equal(new[] { 33, 66, 100, 132, 200, 300, 10000000 }, TonrowGamePlay.starRecords);
        Assert.Equal(33, h.Gameplay.GetNumTileTillNextStar(0));
        // The table has seven entries, so 7 is the first index past its end; an index outside 0 to
        // 6 gives -1.
        Assert.Equal(-1, h.Gameplay.GetNumTileTillNextStar(7));
        Assert.Equal(-1, h.Gameplay.GetNumTileTillNextStar(-1));
    }

    [Fact]
    public void A_paid_continue_slows_the_board_then_waits_for_the_next_tap()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(60));
        h.TapStart();
        // Only the start tile is tapped, so the next tile runs past unplayed and loses the run
        // within 10 s.
        Assert.True(h.World.StepUntil(() => h.Runner.LastEnd == GameBoardRunner.RunEnd.Lost, 60 * 10), "the unplayed tile never ended the run");
        Assert.False(h.Board.canTouch);

        // The continue button of the card, clicked as a player would.
        var result = h.Runner.Parts.result;
        Assert.Equal("CONTINUE", GameBoardParts.ResultView.TextOf(result.primary));
        h.World.Step(20);
        h.World.Click(Ui.ScreenCenter(result.primary));
        Assert.False(result.root.activeSelf);
        var gp = h.Gameplay;
        // From 0.2 the factor climbs by 0.8 over 5 s, so halfway, at 2.5 s, it is 0.2 + 0.4 = 0.6.
        Assert.Equal(0.2f, gp.speedFactor, 4);
        Assert.Equal(1, gp.numContinue);

        var frames = new List<(double t, float factor, TonrowGamePlay.GameState state)>();
        // Time zero lies one frame before the clock as the click left it, so the first recorded
        // frame has t = 2/60, about 0.033 s.
        double t0 = h.Backend.Clock - 1.0 / 60;
        for (int i = 0; i < 60 * 6; i++)
        {
            h.World.Step();
            frames.Add((h.Backend.Clock - t0, gp.speedFactor, h.State));
        }
        var firstContinue = frames.First(f => f.state == TonrowGamePlay.GameState.Continue);
        Assert.InRange(firstContinue.t, 0.49, 0.55);
        // Together with the range above, this places the change from GameOver to Continue about
        // half a second after the click.
        Assert.All(frames.Where(f => f.t < 0.48), f => Assert.Equal(TonrowGamePlay.GameState.GameOver, f.state));
        // The board waits in Continue; the speed factor climbs all the same, evenly, to 1 at 5 s.
        Assert.Equal(0.6f, frames.First(f => f.t >= 2.5).factor, 1);
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second.factor >= p.First.factor));
        // The margins of 0.05 s here and 0.1 s below allow for frames that don't fall exactly on 5
        // s.
        Assert.True(frames.First(f => f.t >= 5.05).factor == 1.0f);
        Assert.True(frames.Where(f => f.t < 4.9).All(f => f.factor < 1.0f));
        Assert.Equal(TonrowGamePlay.GameState.Continue, h.State);

        // The next tap plays the tile that ended the run and the run goes on.
        Assert.True(h.Board.canTouch);
        // Held before the tap so that isFinish is read from the tile that was tapped, not from the
        // one that comes next.
        var next = h.NextTile;
        h.Tap(h.ScreenOnTile(next));
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
        Assert.True(next.isFinish);
    }

    [Fact]
    public void Losing_focus_pauses_and_regaining_it_continues_half_a_second_later()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(60), GameBoardRequest.PlayMode.Autoplay);
        h.World.Step(30);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
        h.Backend.HasFocus = false;
        h.World.Step();
        Assert.Equal(TonrowGamePlay.GameState.Paused, h.State);
        float bottom = h.BottomY;
        h.World.Step(60);
        // Exact equality on purpose: a paused board must not move at all in a second.
        Assert.Equal(bottom, h.BottomY);
        h.Backend.HasFocus = true;
        // 29 frames stay just short of the half second (30 frames); the 3 after them go past it.
        h.World.Step(29);
        Assert.Equal(TonrowGamePlay.GameState.Paused, h.State);
        h.World.Step(3);
        // The robot resumes the run at its next tap.
        Assert.True(h.World.StepUntil(() => h.State == TonrowGamePlay.GameState.Playing, 10));
    }

    [Fact]
    public void Retry_on_the_card_starts_the_song_again()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(40));
        h.TapStart();
        h.Tap(h.ScreenOnTile(h.NextTile));
        // A score of 1 before the loss makes the 0 after the retry proof of a reset.
        Assert.Equal(1, h.Gameplay.Score);
        Assert.True(h.World.StepUntil(() => h.Runner.LastEnd == GameBoardRunner.RunEnd.Lost, 600));
        h.World.Step(20);
        h.World.Click(Ui.ScreenCenter(h.Runner.Parts.result.secondary));
        // Retry builds a new runner while the harness still holds the old one, so the checks below
        // go through the singletons and not through h.
        var runner = Varnel.Platform.SceneObject.FindObjectOfType<GameBoardRunner>();
        Assert.NotSame(h.Runner, runner);
        h.World.Step(60);
        Assert.Equal(TonrowGamePlay.GameState.Initialized, TonrowGamePlay.Instance.CurrentGameStage);
        Assert.Equal(0, TonrowGamePlay.Instance.Score);
        Assert.Equal(12, InGameUIController.Instance.GetCountNoteActive());
    }
}
