/*
 * Runs the game through HomeWorld and judges its popups by what reaches the screen: the draw
 * commands of a frame and the screen rectangles of laid-out elements. Tests open a popup, step the
 * world so that it settles, and only then take a snapshot or measure. The position of a command in
 * the snapshot stands for its depth, a later one painting over an earlier one. Popups are reached
 * through static instances or a scene search, so a popup has to be opened before its panel can be
 * looked up.
 */
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>What the player sees of the popups over the real game: nothing reads through them, long texts stay whole, the end-of-game advert hides nothing.</summary>
[Collection("World")]
public sealed class PopupLookTests
{
    const string Under = "A message under the popup";

    /// <summary>Launches to home and puts away what the launch opens over it (not these tests' concern).</summary>
    static HomeWorld Home(Action<HomeWorld> catalogue = null, int coins = 0)
    {
        // The balance is set between building the world and launching it, so the launch already
        // runs with it. With coins at 0 the world's own starting balance is left alone.
        var w = new HomeWorld(catalogue);
        if (coins > 0) CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, coins);
        w.Launch();
        PopupFirstTimeStart.Close();
        PopupSplashAds.Close();
        w.Step(30);
        return w;
    }

    static DrawCommand[] Frame() => Engine.DrawList.Snapshot();

    /// <summary>
    /// Gives the first match, or -1 when the source drew nothing of that kind, so callers must rule
    /// out -1 before comparing positions.
    /// </summary>
    static int IndexOf(DrawCommand[] cmds, object source, DrawKind kind) => Array.FindIndex(cmds, c => c.Source2 == source && c.Kind == kind);

    /// <summary>
    /// Throws when no image under the root has that name, so a renamed panel fails here rather than
    /// in a later comparison.
    /// </summary>
    static Image PanelOf(SceneObject root, string name = "Panel") => root.GetComponentsInChildren<Image>().First(i => i.gameObject.Name == name);

    static Image Open(string which)
    {
        // Each case opens its popup first and looks up the panel second, because the instance is
        // read right after the call that shows it.
        switch (which)
        {
            case "rate": DialogHooks.Current.OpenRate(); return PanelOf(PopupRate.Instance.gameObject);
            case "purchase": PopupPurchaseSuggestion.Show(null); return PanelOf(PopupPurchaseSuggestion.Instance.gameObject);
            case "congrats": PopupCongrats.Show(PianoGiftType.Coin, "+300 coins"); return PanelOf(PopupCongrats.Instance.gameObject);
            case "free gift": PopupFreeGift.Show(); return PanelOf(PopupFreeGift.Instance.gameObject);
            case "shop": MenuShop.Show(ShopTab.Item); return PanelOf(MenuShop.Instance.gameObject);
            case "daily":
                RewardScreens.OpenDailyReward(DailyReward.ComputeDue("", GameUtilitiesHelper.LocalNow()));
                return PanelOf(SceneObject.FindObjectOfType<DailyRewardPopUp>().gameObject);
        }
        // Reached only by a name without a case: a new InlineData row needs a case above as well.
        throw new ArgumentException(which);
    }

    [Theory]
    [InlineData("rate")]
    [InlineData("purchase")]
    [InlineData("congrats")]
    [InlineData("free gift")]
    [InlineData("shop")]
    [InlineData("daily")]
    public void A_popup_over_another_hides_what_lies_under_its_panel(string which)
    {
        using var w = Home();
        // The message goes up first and is given time to settle, so that the popup opened next is
        // the one on top.
        PopupMessage.Show(Under);
        w.Step(30);
        var under = Ui.FindLabel(Under);
        Assert.NotNull(under);

        var panel = Open(which);
        w.Step(40);
        var cmds = Frame();
        // The panel's fill, not the soft shadow drawn under it.
        var face = panel.rectTransform.ScreenRect;
        // One panel can issue several rectangles. The left edge and the width, each within half a
        // unit of the layout, tell the fill from the others; top and height are not compared.
        int panelAt = Array.FindIndex(cmds, c => c.Source2 == panel && c.Kind == DrawKind.Rect && MathF.Abs(c.Rect.X - face.X) < 0.5f && MathF.Abs(c.Rect.W - face.W) < 0.5f);
        int textAt = IndexOf(cmds, under, DrawKind.Text);
        Assert.True(panelAt >= 0, which + " drew no panel");
        // The test for -1 matters: a message that was not drawn at all would otherwise count as
        // lying before the panel.
        Assert.True(textAt >= 0 && textAt < panelAt, "the message below is not drawn under the " + which + " panel");
        var p = cmds[panelAt].Rect;
        // Draw order alone proves little if the two lie apart on the screen, so the middle of the
        // message must also fall within the panel.
        Assert.True(p.Contains(cmds[textAt].Rect.Center), $"the message at {cmds[textAt].Rect} is not under the panel {p}");
        // Fully opaque at the top and at the bottom of its gradient: nothing of the message reads through.
        Assert.Equal(1f, cmds[panelAt].Color.A, 3);
        if (cmds[panelAt].Gradient) Assert.Equal(1f, cmds[panelAt].Color2.A, 3);
    }

    /// <summary>The label shows all of <paramref name="text"/>, every drawn line inside its box and inside <paramref name="within"/>.</summary>
    static void AssertWhole(Label label, string text, RectTransform within)
    {
        // The property holds the full string even if less is drawn, so the drawn lines are checked
        // separately below.
        Assert.Equal(text, label.text);
        var lines = Frame().Where(c => c.Source2 == label && c.Kind == DrawKind.Text).ToList();
        // Joining with a space puts back the one lost at each line break: "Rhapsody in Blue for"
        // and "Jazz Band and Piano" give the whole title again. A cut or missing line breaks the
        // match, and so does a label that drew nothing, which the loop below would let through.
        Assert.Equal(text, string.Join(" ", lines.Select(c => c.Text)));
        var box = label.rectTransform.ScreenRect;
        var outer = within.ScreenRect;
        foreach (var c in lines)
        {
            // Only the left and right edges are compared. The label's own box allows half a unit
            // of rounding, the outer panel none.
            Assert.True(c.Rect.X >= box.X - 0.5f && c.Rect.Right <= box.Right + 0.5f, $"\"{c.Text}\" at {c.Rect} leaves its box {box}");
            Assert.True(c.Rect.X >= outer.X && c.Rect.Right <= outer.Right, $"\"{c.Text}\" at {c.Rect} leaves {outer}");
        }
    }

    [Fact]
    public void A_long_song_name_and_a_long_reward_list_show_whole_where_the_player_meets_them()
    {
        const string longName = "Rhapsody in Blue for Jazz Band and Piano";
        // The 300 coins match the figure given for gymno, which is bought further down. The
        // rhapsody popup is only shown and hidden, so it must not use them up.
        using var w = Home(h => h.Store(HomeWorld.Song("free", 0, "Beginners"), HomeWorld.Song("gymno", 300, "Beginners", name: "Gymnopédie No. 1"),
            HomeWorld.Song("rhapsody", -1, "Beginners", name: longName)), coins: 300);

        // The coin purchase of an advert song names it whole, broken over lines if need be.
        PopupBuySongWithDiamond.Show("rhapsody");
        w.Step(30);
        var buy = PopupBuySongWithDiamond.Instance;
        AssertWhole(buy.labelSongName, longName, PanelOf(buy.gameObject, "Card").rectTransform);
        PopupBuySongWithDiamond.Hide();
        w.Step(30);

        // A song bought on the home list: its congratulation names it in full.
        var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "gymno");
        w.Tap(row.buttonBuy);
        w.Step(30);
        var congrats = PopupCongrats.Instance;
        AssertWhole(congrats.labelText, "New Song: Gymnopédie No. 1", PanelOf(congrats.gameObject).rectTransform);
        // Closed, not accepted: its accept button plays the song.
        w.Tap(congrats.buttonCancel);
        w.Step(30);

        // An achievement paying coins and lives: its row and its congratulation show both.
        w.TapText("Awards");
        // The logged count of 10000 reaches the entry looked up below as notes_10000. The steps
        // after it let the list take up the change before its row is read.
        AchievementHelper.Instance.LogAchievement("totalNoteHit", 10000);
        w.Step(10);
        var list = SceneObject.FindObjectOfType<AchievementListController>();
        // Inactive rows are skipped, and Single fails if the achievement has no visible row or
        // more than one.
        var virtuoso = list.rows.Single(r => r.gameObject.activeInHierarchy && r.entry.model.ID == "notes_10000");
        const string reward = "+1,000 coins, +5 lives";
        AssertWhole(virtuoso.rewardText, reward, virtuoso.face.rectTransform);
        // Broken onto two lines rather than shrunk out of reading.
        Assert.True(virtuoso.rewardText.UsedFontSize >= 30, "the reward line shrank to " + virtuoso.rewardText.UsedFontSize);
        w.Tap(virtuoso.claim);
        w.Step(30);
        Assert.Equal(reward, PopupCongrats.Instance.ShownText);
        AssertWhole(PopupCongrats.Instance.labelText, reward, PanelOf(PopupCongrats.Instance.gameObject).rectTransform);
    }

    /// <summary>
    /// The pattern matches only an intersection that exists and is not empty.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => RectF.Intersect(a, b) is { IsEmpty: false };

    [Fact]
    public void The_end_of_game_advert_covers_neither_the_top_bar_nor_the_result_title_nor_the_card_nor_the_songs_unlocked_then()
    {
        // The run's three stars reach a second song, so the songs-unlocked popup follows the card.
        using var w = new HomeWorld(h => h.Store(HomeWorld.Song("first-song", 0, "Beginners"), HomeWorld.Song("goal", 500, "Beginners", stars: 3)));
        var game = w.LaunchFirstRun();
        // The added component plays the song; the wait below allows it 8000 steps to reach the
        // end-of-game card.
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 8000), "the song never finished");
        w.Step(60);
        var native = AdScreens.Presenter.Native;
        // Without an advert the comparisons below would have nothing to measure, so its presence
        // is required first.
        Assert.NotNull(native);

        var ad = native.panel.ScreenRect;
        var view = Screen.ViewRect;
        Assert.True(ad.Y >= view.Y && ad.Bottom <= view.Bottom, $"the advert {ad} leaves the view {view}");
        var topBar = SceneObject.FindObjectOfType<MainMenuController>().tweenTopBar.target.ScreenRect;
        var title = SceneObject.FindObjectOfType<ResultSceneController>().lbSongTitle;
        var card = MenuPreEndGame.Instance.gameObject.GetComponentsInChildren<Image>().First(i => i.gameObject.Name == "Card").rectTransform.ScreenRect;
        // A title outside the screen could not be covered, and the overlap check on it would then
        // pass for nothing.
        Assert.True(title.IsOnScreen);
        Assert.False(Overlap(ad, topBar), $"the advert {ad} covers the top bar {topBar}");
        Assert.False(Overlap(ad, title.rectTransform.ScreenRect), $"the advert {ad} covers the result title {title.rectTransform.ScreenRect}");
        Assert.False(Overlap(ad, card), $"the advert {ad} covers the end-of-game card {card}");

        Assert.True(w.StepUntil(() => SSSceneManager.Instance.IsPopupOpen(SongUnlockedPopupScene.Name), 600), "no songs-unlocked popup");
        var popup = (UnlockSongPopupController)SSSceneManager.Instance.GetController(SongUnlockedPopupScene.Name);
        // Being open for the scene manager and being shown are separate conditions, so each has
        // its own wait before the close button is measured.
        Assert.True(w.StepUntil(() => popup.IsShown, 300));
        // The advert is read again because it may have changed or gone since the card. None at all
        // is accepted here, and only the close button has to stay clear.
        var still = AdScreens.Presenter.Native;
        Assert.True(still == null || !Overlap(still.panel.ScreenRect, popup.buttonClose.GetComponent<RectTransform>().ScreenRect), "the advert covers the popup's close button");
        w.Tap(popup.buttonClose);
        Assert.True(w.StepUntil(() => !SSSceneManager.Instance.IsPopupOpen(SongUnlockedPopupScene.Name), 120), "the songs-unlocked popup did not close");
    }
}
