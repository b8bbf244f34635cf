using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Scenes;
using Xunit;
using GS = Varnel.Tonrow.Core.TonrowGamePlay.GameState;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>Practice: slower, from a bar chosen on the strip, looped; played through taps and keys, and paying nothing.</summary>
[Collection("World")]
public sealed class PracticeTests
{
    static TileData Tile(float tick) => new() { startTimeInTicks = tick };

    // Twelve tiles over four-beat bars of 1920 ticks: bar 0 has 0..2, bar 1 has none, bar 2 has 3..7, bar 3 has 8..11.
    static readonly float[] Ticks = { 0, 480, 960, 3840, 3840, 4320, 4800, 5280, 5760, 6240, 6720, 7200 };

    [Theory]
    [InlineData(0, -1, 0, 12)]
    [InlineData(2, -1, 3, 12)]
    // A bar without tiles starts at the next that has some.
    [InlineData(1, -1, 3, 12)]
    [InlineData(2, 2, 3, 8)]
    [InlineData(0, 2, 0, 8)]
    [InlineData(3, 3, 8, 12)]
    [InlineData(9, -1, 0, 0)]
    public void A_practice_plays_the_tiles_of_its_bars_a_row_of_two_kept_together(int from, int loopTo, int first, int end)
    {
        var tiles = Ticks.Select(Tile).ToList();
        var bars = PracticeRun.BarOfTiles(tiles, PracticeRun.TicksPerBar(480, 2));
        Assert.Equal(new[] { 0, 0, 0, 2, 2, 2, 2, 2, 3, 3, 3, 3 }, bars);
        Assert.Equal((first, end), new PracticeRun { fromBar = from, loopToBar = loopTo }.TileRange(bars));
    }

    static HudButton PracticeButton() => SceneObject.Find("Practice")?.GetComponent<HudButton>();

    [Fact]
    public void A_looped_practice_at_half_speed_is_chosen_on_the_strip_plays_its_bars_again_and_pays_nothing()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        float fullSpeed = game.gamelogic.BoardUnitsPerSecond;
        int coins = w.Coins, lives = ProfileHelper.Instance.CurrentLife;
        int hits = AchievementHelper.Instance.AchievementManager.GetPropertyValue("totalNoteHit");
        int tiles = game.gamelogic.GetTotalTitles();

        // The start row's practice button opens the card; half speed, loop on, bars 3 to 4 picked on the strip.
        w.TapAt(PracticeButton().ScreenCenter);
        Assert.True(w.StepUntil(() => PracticeCard.Instance is { isActiveAndEnabled: true }, 60), "the practice card never opened");
        var card = PracticeCard.Instance;
        w.Step(20);
        // Space under the card does not start the run behind it.
        w.Press(Key.Space);
        Assert.Equal(GS.Initialized, game.gamelogic.currentState);
        w.Tap(card.speedChips[0]);
        Assert.True(card.barRows.Count >= 5, "the strip shows " + card.barRows.Count + " bars");
        w.Tap(card.barRows[2]);
        Assert.Equal(Localization.Format("practice_from", "3", card.barRows.Keys.Max() + 1), card.labelStatus.text);
        // The loop keeps the start and asks for the stretch's last bar.
        w.Tap(card.toggleLoop);
        Assert.Equal(Localization.Format("practice_loop_pick", "3", "3"), card.labelStatus.text);
        w.Tap(card.barRows[3]);
        Assert.Equal(Localization.Format("practice_loop", "3", "4"), card.labelStatus.text);
        Assert.Equal((0.5f, 2, 3), (card.Choice.speed, card.Choice.fromBar, card.Choice.loopToBar));
        w.Tap(card.buttonStart);

        Assert.True(w.StepUntil(() => w.Game != null && w.Game != game && w.Game.RunStarted, 300), "the practice never started");
        game = w.Game;
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        var gp = game.gamelogic;
        Assert.NotNull(gp.Practice);
        Assert.Contains(Localization.Format("practice_badge_loop", "50", 3, 4), Engine.DrawList.Snapshot().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.Equal(fullSpeed / 2, gp.BoardUnitsPerSecond, 2);
        // No stars to earn: the bar's star marks and the song's best stars are not shown.
        Assert.All(MenuGamePlay.Instance.starSlots, s => Assert.False(s.activeInHierarchy));
        Assert.False(MenuGamePlay.Instance.starGroup.gameObject.activeInHierarchy);
        var first = gp.board.GetLastNoteCanTouch();
        int loopFirst = first.tileIndex, length = gp.PracticeLength;
        Assert.True(loopFirst > 0 && length > 0 && loopFirst + length < tiles, $"the stretch is tiles {loopFirst}+{length} of {tiles}");

        // Played with the keys, through the stretch and into its second time round.
        w.Press(Key.Space);
        var played = new List<int>();
        for (int i = 0; i < length + 2; i++)
        {
            var next = gp.board.GetLastNoteCanTouch();
            Assert.True(w.StepUntil(() => next.PositionY - gp.board.GetBottomPosition().Y < 400, 900), "the next tile never came down");
            played.Add(next.tileIndex);
            w.Press(BoardKeys.Lanes[next.indexColumn]);
            Assert.Equal(GS.Playing, gp.currentState);
        }
        Assert.Equal(Enumerable.Range(loopFirst, length).Concat(new[] { loopFirst, loopFirst + 1 }), played);

        // A wrong lane ends it on the practice's own card: no continue offer, no result.
        var last = gp.board.GetLastNoteCanTouch();
        Assert.True(w.StepUntil(() => last.PositionY - gp.board.GetBottomPosition().Y < 400, 900));
        w.Press(BoardKeys.Lanes[(last.indexColumn + 1) % 4]);
        Assert.True(w.StepUntil(() => PracticeEndCard.IsOpen, 300), "no practice end card");
        Assert.False(PopupRevive.IsOpen);
        Assert.Contains(Localization.Format("practice_end_tiles", (length + 2).ToString()), Ui.LabelsOnScreen());
        Assert.Equal(coins, w.Coins);
        Assert.Equal(lives, ProfileHelper.Instance.CurrentLife);
        Assert.Equal(0, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Score));
        Assert.Equal(0, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Star));
        Assert.Equal(hits, AchievementHelper.Instance.AchievementManager.GetPropertyValue("totalNoteHit"));

        // Change practice, then the card closed without one: the end card comes back, the run is not left waiting for nothing.
        w.Tap(PracticeEndCard.Instance.buttonChange);
        Assert.True(w.StepUntil(() => PracticeCard.Instance is { isActiveAndEnabled: true }, 60), "Change practice opened no card");
        w.Step(20);
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => PracticeEndCard.IsOpen, 120), "the practice card closed onto nothing");

        // Home, and the song from home again is the whole song at its speed.
        w.Tap(PracticeEndCard.Instance.buttonHome);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 300), "the end card's Home did not go home");
        Assert.Null(PracticeRun.Current);
        w.Step(30);
        w.Tap(MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "first-song").buttonPlay);
        game = w.WaitForRun();
        w.DismissPrompts();
        Assert.Null(game.gamelogic.Practice);
        Assert.Equal(0, game.board.GetLastNoteCanTouch().tileIndex);
        Assert.Equal(fullSpeed, game.gamelogic.BoardUnitsPerSecond, 2);
    }
}
