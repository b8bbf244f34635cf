/*
 * Covers two older screens through simulated play. For the popup of songs unlocked by stars, a
 * robot earns the stars, the rows appear while closing is held back, and a tap starts a run;
 * opened with no data, the popup logs a problem and closes itself. For the older song list, scores
 * and coins are set up first, then the rows' badges, prices and buttons are checked before a
 * purchase and a start. Both screens are also tapped twice in a row to prove that only the first
 * tap counts.
 */
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Scenes;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The older screens: the popup of songs reached by stars, and the older song list.</summary>
[Collection("World")]
public sealed class SongUnlockTests
{
    static bool PopupOpen => SSSceneManager.Instance.IsPopupOpen(SongUnlockedPopupScene.Name);
    /// <summary>
    /// Use only once PopupOpen is true, since the cast result is dereferenced straight away.
    /// </summary>
    static UnlockSongPopupController Popup => (UnlockSongPopupController)SSSceneManager.Instance.GetController(SongUnlockedPopupScene.Name);

    [Fact]
    public void Three_stars_reach_two_songs_which_rise_into_the_popup_and_one_tap_starts_the_first()
    {
        // Three stars are enough for goal-three and goal-two, while goal-far needs nine and must
        // stay out of the popup. The first song has no star requirement and is the one played.
        using var w = new HomeWorld(h => h.Store(HomeWorld.Song("first-song", 0, "Beginners"),
            HomeWorld.Song("goal-three", 500, "Beginners", stars: 3), HomeWorld.Song("goal-two", 700, "Beginners", stars: 2),
            HomeWorld.Song("goal-far", 900, "Beginners", stars: 9)));
        var game = w.LaunchFirstRun();
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => PopupOpen, 8000), "no unlocked-songs popup after three stars");
        var popup = Popup;
        // Right after opening, neither the rows nor the close button are showing; the button stays
        // hidden while rows rise and appears only once IsShown is true.
        Assert.False(popup.buttonClose.gameObject.activeSelf);
        Assert.All(popup.listSongItems, r => Assert.False(r.gameObject.activeSelf));

        Assert.True(w.StepUntil(() => popup.listSongItems[0].gameObject.activeSelf, 100));
        // Rows keep the store's order: goal-three precedes goal-two although it needs more stars.
        Assert.Equal(new[] { "goal-three", "goal-two" }, popup.listSongItems.Where(r => r.gameObject.activeSelf).Select(r => r.Model.storeID));
        Assert.Equal("1", popup.listSongItems[0].lbIndex.text);
        Assert.True(popup.listSongItems[0].lockedGroup.activeSelf);
        Assert.False(popup.buttonClose.gameObject.activeSelf);
        Assert.True(w.StepUntil(() => popup.IsShown, 60));
        Assert.True(popup.buttonClose.gameObject.activeSelf);

        w.Tap(popup.listSongItems[0].buttonRow);
        // A second tap on another row straight after the first must not replace the chosen song;
        // the id checked below is still goal-three.
        w.Tap(popup.listSongItems[1].buttonRow);
        var next = w.WaitForRun();
        // Guards against WaitForRun handing back the finished run instead of the one the popup
        // started.
        Assert.NotSame(game, next);
        Assert.Equal("goal-three", next.levelData.songData.storeID);
    }

    [Fact]
    public void The_popup_opened_without_songs_says_so_and_closes_itself()
    {
        using var w = new HomeWorld();
        w.MarkFirstStartDone();
        w.Launch();
        // Null stands for no songs. The popup should be gone within the 30 frames that follow,
        // leaving home as the current scene.
        SceneManager.Instance.OpenPopup(ProjectConstants.Scenes.SongUnlockedPopup, null);
        w.Step(30);
        Assert.False(PopupOpen);
        Assert.Contains(w.Problems, l => l.Contains("Trying to show new unlocked songs without any data. Closing scene"));
        Assert.Equal(ProjectConstants.Scenes.HomeUI, SceneManager.Instance.CurrentScene);
    }

    [Fact]
    public void The_older_song_list_marks_unscored_songs_new_and_buys_with_exactly_the_diamonds()
    {
        using var w = new HomeWorld(h => h.Store(HomeWorld.Song("played", 0, "A"), HomeWorld.Song("fresh", 0, "A"),
            HomeWorld.Song("for-sale", 400, "A", stars: 12), HomeWorld.Song("by-video", -1, "A")));
        w.LaunchPastBonus();
        // Recorded before the list is opened, so its rows are built with played already scored at
        // two stars and fresh without any score.
        HighScoreManager.Instance.UpdateHighScore("played", 120, ScoreType.Score);
        HighScoreManager.Instance.UpdateHighScore("played", 2, ScoreType.Star);
        // Exactly the price of for-sale: the purchase must succeed at equality and leave 0 coins.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 400);

        w.TapText("Songs");
        Assert.True(w.StepUntil(() => SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.SongList, 60));
        w.Step(30);
        Assert.False(MenuHome.IsOpen);
        var list = SceneObject.FindObjectOfType<SongListView>();
        // A row in the list may have no model, hence the null-conditional access.
        SongItemView Row(string id) => list.rows.Single(r => r.Model?.storeID == id);
        Assert.False(Row("played").bannerNew.activeSelf);
        Assert.Equal(2, Row("played").starImages.Lit);
        Assert.True(Row("fresh").bannerNew.activeSelf);
        Assert.True(Row("for-sale").lockedGroup.activeSelf);
        // Shows the song's full requirement of 12, not reduced by the two stars just recorded for
        // played.
        Assert.Equal("12", Row("for-sale").lblDeficientStar.text);
        Assert.Equal("400", Row("for-sale").priceRuby.text);
        Assert.True(Row("by-video").buttonWatchAds.gameObject.activeSelf);

        w.Tap(Row("for-sale").buttonBuy);
        Assert.Equal(0, w.Coins);
        Assert.True(GameHelperController.Instance.IsSongUnlocked("for-sale"));
        Assert.True(Row("for-sale").unlockedGroup.activeSelf);
        // Buying does not clear the new banner, because the song still has no score.
        Assert.True(Row("for-sale").bannerNew.activeSelf);

        // A tap on a row starts it, once.
        w.Tap(Row("fresh").buttonRow);
        // Tapped before the first start has finished; the run must still be fresh.
        w.Tap(Row("played").buttonRow);
        Assert.Equal("fresh", w.WaitForRun().levelData.songData.storeID);
    }
}
