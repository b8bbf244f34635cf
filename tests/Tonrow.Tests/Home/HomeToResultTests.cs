/*
 * Drives whole sessions through the real screens: launch, home list, run, continue offer, result
 * and back. HomeWorld supplies the simulated frames, taps, window focus and data folder, and the
 * tests read the outcome from menu singletons, counters and the coin balance. That state is
 * static, so the classes share the "World" collection, whose tests xUnit does not run in parallel.
 * Frame limits and durations count 60 frames to a second. A RobotPlayer added to the game object
 * plays the tiles, while PlayThenMiss brings a run to its continue offer.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Tests.Data;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>From the home list to the result and back, driven by taps on the screens as a player would.</summary>
[Collection("World")]
public sealed class HomeToResultTests
{
    [Fact]
    public void First_launch_offers_the_beginners_song_plays_it_and_pays_the_run()
    {
        using var w = new HomeWorld();
        w.Launch();
        Assert.True(PopupFirstTimeStart.IsOpen);
        w.Step(5);
        Assert.Contains("Song first-song", Ui.LabelsOnScreen());
        // The flag stays set through the first run and is cleared by the time the menu after the
        // result is open, as checked further down.
        Assert.True(StaticDataController.isFreeFirstTime);

        w.Tap(PopupFirstTimeStart.Instance.buttonPlay);
        var game = w.WaitForRun();
        Assert.False(MenuHome.IsOpen);
        Assert.False(PopupFirstTimeStart.IsOpen);
        game.gameObject.AddComponent<RobotPlayer>();

        // Every tile played: the third star finishes the song, and its notice stays 2 s before the end.
        Assert.True(w.StepUntil(() => PopupNoticeFinish.IsOpen, 6000), "the song never finished");
        int shownAt = Time.frameCount;
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 400), "the end-of-game menu never opened");
        // Between 120 and 144 frames, so the notice may not be cut short and has 0.4 s of slack
        // for the change of scene.
        Assert.InRange((Time.frameCount - shownAt) / 60.0, 2.0, 2.4);
        Assert.Equal(ProjectConstants.Scenes.ResultUI, SceneManager.Instance.CurrentScene);
        int score = Counter.GetQuantity(Counter.KeyScore), stars = Counter.GetQuantity(Counter.KeyStar);
        Assert.Equal(3, stars);
        // A point per tile: with the whole song played, the score equals the tile count.
        Assert.Equal(game.gamelogic.GetTotalTitles(), score);
        int expected = GameEndingHandler.CoinsForRun(score, stars, DataBridge.VadodOvorSettings);
        // The formula is written out again here to check CoinsForRun independently. Halves round
        // to the even number: 41 points give 20.5, so 20, and three stars add 450 + 500, which
        // makes 970 coins.
        Assert.Equal((int)Math.Round(0.5 * score, MidpointRounding.ToEven) + stars * 150 + (stars > 2 ? 500 : 0), expected);
        Assert.Equal(expected, w.Coins);
        Assert.Equal(score, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Score));
        Assert.Equal(3, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Star));

        w.Step(150);
        Assert.Contains("+" + expected.ToString("N0"), Ui.LabelsOnScreen());
        w.Tap(MenuPreEndGame.Instance.buttonNext);
        Assert.True(MenuPostEndGame.IsOpen);
        Assert.False(StaticDataController.isFreeFirstTime);
        w.TapText("HOME");
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 60));
        Assert.False(PopupFirstTimeStart.IsOpen);
    }

    [Fact]
    public void A_lost_first_run_continues_free_and_later_runs_pay_1000_then_2000_and_a_replay_skips_the_loading()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();

        w.PlayThenMiss(game);
        var revive = PopupRevive.Instance;
        // In the first run the free button takes the place of both the coin button and the advert
        // button.
        Assert.True(revive.buttonFreeFirstTime.isActiveAndEnabled);
        Assert.False(revive.buttonBuy.gameObject.activeInHierarchy);
        Assert.False(revive.buttonWatchAds.gameObject.activeInHierarchy);
        w.Tap(revive.buttonFreeFirstTime);
        Assert.False(PopupRevive.IsOpen);
        // A free continue counts as a continue too, although it costs no coins.
        Assert.Equal(1, StaticDataController.reviveTimes);
        Assert.Equal(0, w.Coins);

        // The run goes on from where it stopped; this time the offer is turned down.
        w.PlayThenMiss(game);
        w.Tap(PopupRevive.Instance.buttonCancel);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120), "declining the offer did not end the game");
        w.Step(120);
        w.Tap(MenuPreEndGame.Instance.buttonNext);
        // Set after the first run has been paid, so its coins do not disturb the sums. 3,000
        // covers the first two continues exactly, 1,000 + 2,000, and leaves nothing for the third.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 3000);

        // Replay: the song's tiles are in hand, so the run is ready at once, with no loading screen.
        w.Tap(MenuPostEndGame.Instance.buttonReplay);
        // Comparing with the previous controller matters: a check for null alone could be met by
        // the old scene before the new one has opened.
        Assert.True(w.StepUntil(() => w.Game != null && w.Game != game, 60), "the game scene never reopened");
        game = w.Game;
        bool loadingSeen = false;
        // The condition runs on each stepped frame, so a loading screen that shows for a single
        // frame is still recorded. Ten frames is the limit for starting.
        Assert.True(w.StepUntil(() => { loadingSeen |= game.loadingRoot.activeInHierarchy; return game.RunStarted; }, 10),
            "the replay did not start at once: " + game.currentState);
        Assert.False(loadingSeen, "the replay showed the loading screen");        
        // The count starts again with each run, which is why the next offer is back at 1,000. The
        // price is 1,000 times the number of the continue within the run.
        Assert.Equal(0, StaticDataController.reviveTimes);

        w.PlayThenMiss(game);
        revive = PopupRevive.Instance;
        Assert.False(revive.buttonFreeFirstTime.gameObject.activeInHierarchy);
        Assert.Equal("x1,000", revive.labelCost.text);
        w.Tap(revive.buttonBuy);
        Assert.Equal(2000, w.Coins);
        w.PlayThenMiss(game);
        Assert.Equal("x2,000", PopupRevive.Instance.labelCost.text);
        w.Tap(PopupRevive.Instance.buttonBuy);
        Assert.Equal(0, w.Coins);
        Assert.False(PopupRevive.IsOpen);

        // Too few coins: nothing is taken and the offer stays open.
        w.PlayThenMiss(game);
        Assert.Equal("x3,000", PopupRevive.Instance.labelCost.text);
        w.Tap(PopupRevive.Instance.buttonBuy);
        Assert.True(PopupRevive.IsOpen);
        Assert.Equal(0, w.Coins);
    }

    [Fact]
    public void The_result_card_shows_score_best_stars_and_coins_with_a_heading_for_a_loss_or_a_finish()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        w.PlayThenMiss(game, frames: 150);
        w.Tap(PopupRevive.Instance.buttonCancel);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120));
        w.Step(150);
        // Kept for the later runs too: the lit stars and the Next button are reached through this
        // same menu instance.
        var card = MenuPreEndGame.Instance;
        int lostScore = Counter.GetQuantity(Counter.KeyScore);
        Assert.True(lostScore > 0);
        var shown = Ui.LabelsOnScreen();
        // Whether the short run earns a star is left open, so the expected heading is chosen from
        // the star counter.
        Assert.Contains(Localization.Get(Counter.GetQuantity(Counter.KeyStar) > 0 ? "result_title_loss_stars" : "result_title_loss"), shown);
        Assert.DoesNotContain(Localization.Get("result_title_finish"), shown);
        Assert.Contains(lostScore.ToString("N0"), shown);
        // The first score of a song is its first best.
        Assert.Contains(Localization.Get("result_new_best"), shown);
        // The first launch gives no start bonus here, so the whole balance is what this run paid.
        Assert.Contains("+" + w.Coins.ToString("N0"), shown);

        w.Tap(card.buttonNext);
        w.Tap(MenuPostEndGame.Instance.buttonReplay);
        // Waiting for RunStarted as well as a new controller keeps the robot from being added
        // before the run is under way.
        Assert.True(w.StepUntil(() => w.Game != null && w.Game != game && w.Game.RunStarted, 120));
        game = w.Game;
        w.DismissPrompts();
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 7000), "the song never finished");
        w.Step(150);
        int score = Counter.GetQuantity(Counter.KeyScore);
        shown = Ui.LabelsOnScreen();
        Assert.Contains(Localization.Get("result_title_finish"), shown);
        Assert.Contains(score.ToString("N0"), shown);
        Assert.Equal(3, card.starGroup.Lit);
        // The finished run beats the lost one, so the card announces a new best for the second
        // time.
        Assert.Contains(Localization.Get("result_new_best"), shown);

        // The same song again, lost at once: the best stays the finished run's.
        w.CloseAdverts();
        w.Tap(card.buttonNext);
        // The offer between games closes with the back key, as its No thanks.
        w.Step(5);
        // The offer does not have to appear, and its instance may be null. Being in the dialogs
        // list is what counts as open.
        if (PopupPurchaseSuggestion.Instance is { } offer && MenuManager.Instance.dialogs.Contains(offer))
        {
            w.Press(Key.Escape);
            Assert.True(w.StepUntil(() => !MenuManager.Instance.dialogs.Contains(offer), 60));
        }
        w.Tap(MenuPostEndGame.Instance.buttonReplay);
        Assert.True(w.StepUntil(() => w.Game != null && w.Game != game && w.Game.RunStarted, 120));
        game = w.Game;
        // Ten frames of play keep this score below that of the finished run, so the card must show
        // the old best instead of announcing a new one.
        w.PlayThenMiss(game, frames: 10);
        w.Tap(PopupRevive.Instance.buttonCancel);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120));
        w.Step(150);
        shown = Ui.LabelsOnScreen();
        Assert.Contains(Localization.Format("result_best", score.ToString("N0")), shown);
        Assert.DoesNotContain(Localization.Get("result_new_best"), shown);
    }

    [Fact]
    public void The_continue_countdown_running_out_ends_the_game()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        w.PlayThenMiss(game);
        // Taken when PlayThenMiss returns with the offer open, so the time spent playing is not
        // part of the measured countdown.
        int opened = Time.frameCount;
        w.Step(4 * 60);
        Assert.True(PopupRevive.IsOpen);
        // After 240 frames, 4 s, the label still reads 4, which fits a countdown of 8 s. The offer
        // must then close between 468 and 498 frames after the start of the measurement.
        Assert.Equal("4", PopupRevive.Instance.labelCountDown.text);
        Assert.True(w.StepUntil(() => !PopupRevive.IsOpen, 6 * 60));
        Assert.InRange((Time.frameCount - opened) / 60.0, 7.8, 8.3);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 30));
        Assert.Equal(ProjectConstants.Scenes.ResultUI, SceneManager.Instance.CurrentScene);
    }

    [Fact]
    public void A_popup_over_home_closing_leaves_the_start_bonus_above_the_list()
    {
        using var w = new HomeWorld();
        // With the first start marked as done, the launch shows the start bonus instead of the
        // beginner's song.
        w.MarkFirstStartDone();
        w.Launch();
        Assert.True(PopupSplashAds.IsOpen);
        // Opening and closing another popup makes the scene manager rearrange what is on screen.
        // The bonus must come out of it above the home list, or its claim button would lie behind
        // the list.
        SceneManager.Instance.OpenExitConfirmation();
        w.Step(20);
        SceneManager.Instance.CloseScene();
        w.Step(20);
        Assert.True(PopupSplashAds.Instance.canvas.sortingOrder > MenuHome.Instance.canvas.sortingOrder);
        w.Tap(PopupSplashAds.Instance.buttonClaim);
        Assert.True(w.StepUntil(() => !PopupSplashAds.IsOpen, 180));
        Assert.Equal(DataBridge.VadodOvorSettings.coin_start_game, w.Coins);
    }

    [Fact]
    public void A_coin_priced_song_bought_with_exactly_its_price_leaves_nothing_and_plays_from_the_congratulation()
    {
        using var w = new HomeWorld();
        w.MarkFirstStartDone();
        // Must come before the launch, so that the 50 coins are in the purse when the bonus is
        // added.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 50);
        w.Launch();
        // A later launch offers the start bonus: 250 coins, 300 in all, the paid song's price.
        Assert.True(PopupSplashAds.IsOpen);
        Assert.False(PopupFirstTimeStart.IsOpen);
        w.Tap(PopupSplashAds.Instance.buttonClaim);
        Assert.True(w.StepUntil(() => !PopupSplashAds.IsOpen, 180));
        Assert.Equal(300, w.Coins);

        var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "paid-song");
        Assert.Equal("300", row.labelCost.text);
        Assert.True(row.panelLocked.activeSelf);
        w.Tap(row.buttonBuy);
        // The balance equals the price, the boundary case: a purchase check that asked for more
        // coins than the price would refuse it.
        Assert.Equal(0, w.Coins);
        Assert.True(GameHelperController.Instance.IsSongUnlocked("paid-song"));
        Assert.Equal("New Song: Song paid-song", PopupCongrats.Instance?.ShownText);
        // The row fetched before the purchase is read again, so it has to change in place without
        // the list being reopened.
        Assert.True(row.panelUnlocked.activeSelf);
        w.Step(30);
        w.TapText("Play");
        var game = w.WaitForRun();
        Assert.Equal("paid-song", game.levelData.songData.storeID);

        // The purchase was saved: a new launch finds the song open.
        Assert.Contains("paid-song", File.ReadAllText(Path.Combine(w.DataDir, "user_data")));
    }

    [Fact]
    public void Without_an_advert_the_coin_purchase_popup_offers_the_song_by_its_whole_name()
    {
        // A price of -1 gives the row an advert button instead of a coin button. The name has
        // twenty characters, to show that the popup does not shorten it.
        using var w = new HomeWorld(h => h.Store(HomeWorld.Song("free", 0, "Mix"), HomeWorld.Song("long-ad", -1, "Mix", name: "Twenty Characters Ab")));
        w.LaunchPastBonus();
        // With no network left there is no advert to show, so the tap on the advert button falls
        // back to the coin popup.
        AdManager.Instance.adNetworks.Clear();

        var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "long-ad");
        Assert.True(row.buttonWatchAds.isActiveAndEnabled);
        Assert.False(row.buttonBuy.gameObject.activeInHierarchy);
        w.Tap(row.buttonWatchAds);
        Assert.True(PopupBuySongWithDiamond.IsOpen);
        Assert.Equal("Twenty Characters Ab", PopupBuySongWithDiamond.Instance.labelSongName.text);
        Assert.Equal("1,000", PopupBuySongWithDiamond.Instance.labelCost.text);
        // Opening the popup is only an offer: the song stays locked until it is paid for.
        Assert.False(GameHelperController.Instance.IsSongUnlocked("long-ad"));
    }

    [Fact]
    public void An_eight_and_a_seventeen_song_category_weave_their_offers_between_the_songs()
    {
        var rows = new List<string>();
        for (int i = 0; i < 8; i++) rows.Add(HomeWorld.Song("e" + i, 0, "Eight"));
        for (int i = 0; i < 17; i++) rows.Add(HomeWorld.Song("s" + i, 0, "Seventeen"));
        // The catalogue is written in the callback, which sets the world up before the launch
        // reads it.
        using var w = new HomeWorld(h => h.Store(rows.ToArray()));
        w.LaunchPastBonus();

        Assert.Equal("1 2 3 4 | Normal Pack | 5 6 7 8", Shown(w));
        w.TapText("Seventeen");
        Assert.Equal("1 2 3 4 | Normal Pack | 5 6 7 8 | Best Choice | 9 10 11 12 | Large Pack | 13 14 15 16 | Remove Ads | 17", Shown(w));
        // Going back to the shorter category checks that no rows of the longer one stay visible.
        w.TapText("Eight");
        Assert.Equal("1 2 3 4 | Normal Pack | 5 6 7 8", Shown(w));
    }

    /// <summary>The rows of the list as they stand: song rows by their index label, offers by their name.</summary>
    static string Shown(HomeWorld w)
    {
        // Two frames let the list settle after a launch or a change of category before its rows
        // are read.
        w.Step(2);
        var list = MenuHome.Instance.panelSongList.transform;
        var parts = new List<string>();
        for (int i = 0; i < list.childCount; i++)
        {
            var go = list.GetChild(i).Owner;
            // Hidden rows are skipped, since only what the player can see counts.
            if (!go.activeSelf) continue;
            var song = go.GetComponent<UIItemSong>();
            // Offers are set between bars, so a joined result reads "4 | Normal Pack | 5".
            // Inactive labels are searched too, and First throws if an offer has no label called
            // Name.
            parts.Add(song != null ? song.labelIndex.text : "| " + go.GetComponentsInChildren<Label>(true).First(l => l.gameObject.Name == "Name").text + " |");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_song_whose_built_in_tiles_have_another_version_is_downloaded_and_played()
    {
        using var server = new TestHttpServer();
        var midi = HomeWorld.ShortMidi(12);
        string url = server.Serve("/songs/remote.mid", midi);
        using var w = new HomeWorld(h =>
        {
            h.Store(HomeWorld.Song("first-song", 0, "Beginners"), HomeWorld.Song("remote", 0, "Beginners", url));
            // Built-in tiles of an older version of the song: 40 tiles of another file.
            var old = SongTileDataJson.FromText(File.ReadAllText(Path.Combine(h.RealAssets, "songs", "twinkle-twinkle.json")));
            // The tiles are borrowed from another song, so they need this id to be taken for the
            // built-in tiles of "remote".
            old.songDataModel.storeID = "remote";
            // This version differs from the catalogue's, which is what makes the game download the
            // song instead of using the file in the assets.
            old.songDataModel.version = 0;
            File.WriteAllText(Path.Combine(h.AssetsDir, "songs", "remote.json"), SongTileDataJson.ToText(old));
        });
        w.LaunchPastBonus();

        var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "remote");
        w.Tap(row.buttonPlay);
        // A longer limit than usual, 1,800 frames or 30 s, because the song has to be fetched from
        // the local server first.
        var game = w.WaitForRun(1800);
        Assert.True(server.Hits("/songs/remote.mid") >= 1);
        // The tile counts tell the two sources apart: a run built from the file in the assets
        // would have the same count as that file.
        Assert.NotEqual(SaveBinarySongDataSystem.LoadTileDataFromResource("remote").titledata.Count, game.gamelogic.GetTotalTitles());
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 6000), "the downloaded song never ended");
        Assert.Equal(game.gamelogic.GetTotalTitles(), Counter.GetQuantity(Counter.KeyScore));
    }
}

/// <summary>
/// Checks what losing the window does to a run, by switching the backend's focus flag off for one
/// frame and on again. During play the run must pause and wait for a tap. Once it is lost, the
/// continue offer must carry on as before.
/// </summary>
[Collection("World")]
public sealed class FocusTests
{
    [Fact]
    public void Losing_the_window_pauses_the_run_and_a_tap_on_the_next_tile_continues_it()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        var robot = game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => game.gamelogic.currentState == TonrowGamePlay.GameState.Playing, 600));
        w.Step(60);
        // The robot has to go before the focus changes, as it would tap the next tile itself and
        // continue the run. From here the score stands still.
        SceneObject.Destroy(robot);
        int score = Counter.GetQuantity(Counter.KeyScore);

        w.Backend.HasFocus = false;
        w.Step();
        w.Backend.HasFocus = true;
        // Checked before another frame is stepped, since the regained focus moves the state on to
        // Continue.
        Assert.Equal(TonrowGamePlay.GameState.Paused, game.gamelogic.currentState);
        // The board stands still while paused and after, until the player taps: no tile is missed.
        w.Step(300);
        Assert.Equal(TonrowGamePlay.GameState.Continue, game.gamelogic.currentState);
        Assert.False(PopupRevive.IsOpen);
        Assert.True(w.StepUntil(() => Ui.FindLabel(GameScene.TapToContinue) != null, 2));

        // A new robot stands in for the player's tap; hitting the waiting tile takes the state
        // from Continue back to Playing.
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => game.gamelogic.currentState == TonrowGamePlay.GameState.Playing, 120), "the tap did not continue the run");
        w.Step(30);
        Assert.True(Counter.GetQuantity(Counter.KeyScore) > score);
        Assert.Null(Ui.FindLabel(GameScene.TapToContinue));
    }

    [Fact]
    public void Losing_the_window_during_the_continue_offer_does_not_continue_the_run_for_free()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        w.Tap(MenuHome.Instance.uiItemSongs[0].buttonPlay);
        var game = w.WaitForRun();
        w.PlayThenMiss(game);

        w.Backend.HasFocus = false;
        w.Step();
        w.Backend.HasFocus = true;
        w.Step(60);
        // The state must remain GameOver. If the focus change turned it into Paused, regaining the
        // window would lead to Continue and the player would skip the price.
        Assert.Equal(TonrowGamePlay.GameState.GameOver, game.gamelogic.currentState);
        Assert.True(PopupRevive.IsOpen);
        // Nine seconds is more than the whole 8 s countdown, so the limit holds however much of it
        // has already passed.
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 9 * 60), "the offer's countdown no longer ends the game");
    }
}

/// <summary>
/// Starts the game through GameBoot with its options instead of the world's own launch, so start-up
/// runs as configured. SessionRobot then does the tapping and keeps a log in Taps, which the tests
/// read for the order and number of steps.
/// </summary>
[Collection("World")]
public sealed class SessionRobotTests
{
    [Fact]
    public void The_autoplay_demo_runs_a_whole_session_through_the_real_start_up_and_comes_home()
    {
        using var w = new HomeWorld();
        GameBoot.Start(new GameOptions { Autoplay = true });
        var robot = SceneObject.FindObjectOfType<SessionRobot>();
        Assert.NotNull(robot);
        Assert.True(w.StepThroughDownloads(() => robot.Done, 12000), "the session never came home: " + string.Join(", ", robot.Taps));
        // Other taps, such as closing an advert, are filtered out, so the test fixes the order of
        // the three main steps and not what comes between them.
        Assert.Equal(new[] { "first song", "next", "home" }, robot.Taps.Where(t => t is "first song" or "next" or "home"));
        Assert.Equal(1, robot.SongsStarted);
        Assert.True(MenuHome.IsOpen);
        Assert.Equal(ProjectConstants.Scenes.HomeUI, SceneManager.Instance.CurrentScene);
        Assert.True(HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Score) > 0);
    }

    [Fact]
    public void A_looping_session_comes_home_and_plays_the_next_open_song_without_stopping()
    {
        using var w = new HomeWorld();
        GameBoot.Start(new GameOptions { Autoplay = true, SessionStop = "loop" });
        var robot = SceneObject.FindObjectOfType<SessionRobot>();
        // The third start proves two full rounds: the first song and two "play" taps make three
        // starts, with a return home before each of the last two.
        Assert.True(w.StepThroughDownloads(() => robot.SongsStarted >= 3, 30000), "the session did not go round: " + string.Join(", ", robot.Taps));
        Assert.False(robot.Done);
        Assert.Equal(2, robot.Taps.Count(t => t == "home"));
        Assert.Equal(2, robot.Taps.Count(t => t.StartsWith("play ", StringComparison.Ordinal)));
        Assert.Contains("close advert", robot.Taps);
    }

    [Fact]
    public void Play_of_a_catalogue_song_starts_it_from_the_home_flow()
    {
        using var w = new HomeWorld();
        GameBoot.Start(new GameOptions { Play = "paid-song" });
        // Start-up and the run have separate limits, so a failure shows which of the two stalled.
        Assert.True(w.StepUntil(() => w.Game != null, 1500), "the start-up never reached the game");
        var game = w.WaitForRun(3000);
        // The song has a price and nothing here unlocks it first, so the option alone is enough to
        // start it.
        Assert.Equal("paid-song", game.levelData.songData.storeID);
        Assert.False(MenuHome.IsOpen);
        Assert.False(PopupFirstTimeStart.IsOpen);
    }
}
