/*
 * Plays a short run in each test, from the home list to the result, and checks the labels, coins
 * and lives a new player sees. Each test builds its own HomeWorld, launches past the start bonus,
 * then taps through the menu singletons and steps frames until the next screen is open. Values
 * such as lives and coins are read before the action that could change them, so the order of the
 * steps matters.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Run;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>What a new player meets on the home list and after the first runs, through the real screens.</summary>
[Collection("World")]
public sealed class FirstMinutesTests
{
    /// <summary>
    /// Single throws unless exactly one row carries the id, so a missing or doubled row fails the
    /// test instead of reading as not new.
    /// </summary>
    static bool RowShowsNew(string id) =>
        MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == id).labelNew.isActiveAndEnabled;

    [Fact]
    public void The_last_song_shows_once_a_song_was_played_and_new_leaves_a_song_with_a_score()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        Assert.DoesNotContain("Last song", Ui.LabelsOnScreen());
        Assert.False(MenuHome.Instance.lastSongPanel.activeSelf);
        // Two songs just unlocked (as a present or a purchase unlocks them) are new.
        GameHelperController.Instance.UnlockSongAndSave("paid-song");
        GameHelperController.Instance.UnlockSongAndSave("ad-song");
        w.Step(2);
        Assert.True(RowShowsNew("paid-song") && RowShowsNew("ad-song"));

        w.Tap(MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "paid-song").buttonPlay);
        var game = w.WaitForRun();
        // The 150 frames of play before the miss let the song earn a score, which is what takes
        // its New mark away.
        w.PlayThenMiss(game, frames: 150);
        w.Tap(PopupRevive.Instance.buttonCancel);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120));
        w.Step(120);
        w.CloseAdverts();
        w.Tap(MenuPreEndGame.Instance.buttonNext);
        w.Step(5);
        bool Suggesting() => MenuManager.Instance.dialogs.Exists(d => d is PopupPurchaseSuggestion && d.gameObject.activeInHierarchy);
        // The suggestion may not come up at all, and then nothing is tapped. The limit of five
        // keeps a dialog that will not close from looping forever.
        for (int i = 0; i < 5 && Suggesting(); i++) w.TapText(PopupPurchaseSuggestion.TEXT_NO_THANKS);
        Assert.False(Suggesting(), "the purchase suggestion stayed after No thanks");
        w.Tap(MenuPostEndGame.Instance.buttonHome);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 60));
        w.Step(5);

        Assert.True(MenuHome.Instance.lastSongPanel.activeSelf);
        Assert.Equal("Song paid-song", MenuHome.Instance.labelLastSong.text);
        Assert.False(RowShowsNew("paid-song"));
        // This song was unlocked together with the played one but has no run, so its mark must
        // stay.
        Assert.True(RowShowsNew("ad-song"));
    }

    [Fact]
    public void A_continue_the_player_cannot_afford_says_so_and_a_run_without_a_point_tells_of_its_life()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        int lives = ProfileHelper.Instance.CurrentLife;
        var row = MenuHome.Instance.uiItemSongs.First(r => r.IsOpenSong);
        w.Tap(row.buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        w.Press(Key.Space);
        // No tile played: the first one goes by.
        Assert.True(w.StepUntil(() => PopupRevive.IsOpen, 900), "no continue offer");
        w.Step(10);

        var revive = PopupRevive.Instance;
        int coins = w.Coins;
        // Precondition for the rest of the test: with enough coins the tap below would buy the
        // continue.
        Assert.True(coins < revive.cost);
        Assert.Equal("x" + revive.cost.ToString("N0"), revive.labelCost.text);
        // Out of reach, as a whole: the button's face and its coin are drawn faded.
        var drawn = Engine.DrawList.Snapshot();
        foreach (var part in new[] { revive.buttonBuy.GetComponent<Image>(), revive.buttonBuy.gameObject.GetComponentsInChildren<Image>().First(i => i.gameObject.Name == "Coin") })
        {
            // The count is checked too, because All is true for an empty list and would pass a
            // part that was not drawn.
            var fills = drawn.Where(c => c.Source2 == part && c.Kind == DrawKind.Rect).ToList();
            Assert.True(fills.Count > 0 && fills.All(c => c.Color.A < 0.6f), part.gameObject.Name + " of the coin button does not look out of reach");
        }
        Assert.False(revive.labelShortage.isActiveAndEnabled);
        w.Tap(revive.buttonBuy);
        Assert.True(PopupRevive.IsOpen);
        Assert.Equal(coins, w.Coins);
        // The message names the shortage, not the price: a cost of 1,000 with 250 coins in hand
        // would read 750.
        Assert.Contains(Localization.Format("revive_not_enough", (revive.cost - coins).ToString("N0")), Ui.LabelsOnScreen());

        w.Tap(revive.buttonCancel);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120));
        w.Step(120);
        Assert.Equal(0, Counter.GetQuantity(Counter.KeyScore));
        Assert.Contains(Localization.Get("result_life"), Ui.LabelsOnScreen());
        Assert.Equal(lives + 1, ProfileHelper.Instance.CurrentLife);
    }
}
