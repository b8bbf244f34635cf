/*
 * Plays the reward screens from start to finish: achievements, the daily reward, the wheel, the
 * shop and the promotion panels. Most tests boot the program with BootToHome, click by visible
 * label through Click, and then compare the screen with the stored state, such as coins, owned
 * items and achievement progress. Popups and panels need frames to open and close, so steps of
 * simulated time stand between an action and its check. World.Restart followed by BootToHome on
 * the same FlowWorld acts as a second launch over the same saved data. The robot run uses a
 * BoardHarness instead and goes straight to the game board.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Rewards.Wheel;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Tests.Flow;
using Varnel.Tonrow.Tests.Gameplay;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>
/// The reward screens driven as a player would: the whole program booted headless to its home
/// screen, then clicks on what the last frame drew.
/// </summary>
[Collection("World")]
public class RewardScreensTests
{
    /// <summary>Boots the program (as the desktop does, through its options) and steps to the home screen.</summary>
    internal static FlowWorld BootToHome(FlowWorld w = null, GameOptions options = null)
    {
        // Passing an existing world boots again over its saved data. The caller owns the world
        // returned and has to dispose of it.
        w ??= new FlowWorld();
        GameBoot.Start(options ?? new GameOptions());
        // The scene counts as current before its buttons are drawn, so the wait also asks for the
        // "Spin" label. Clicks that follow would otherwise find nothing.
        Assert.True(w.StepUntil(() => SceneManager.HasInstance && SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.HomeUI
                                      && Ui.FindLabel("Spin") != null, 30), "the home screen never opened");
        // The home list's own start-up popups (the first song, the start bonus) are not these tests' concern.
        PopupFirstTimeStart.Close();
        PopupSplashAds.Close();
        w.StepSeconds(0.5);
        return w;
    }

    /// <summary>Every advert is watched to its end at once.</summary>
    static void AdvertsAlwaysWatched() => RewardedAds.Provider = done => { done(true); return true; };

    /// <summary>
    /// Fails with the labels now on screen when the wanted one is missing, then runs 0.4 seconds so
    /// that the click's effects are drawn before the next check.
    /// </summary>
    static void Click(FlowWorld w, string label)
    {
        Assert.True(w.World.ClickLabel(label), $"no \"{label}\" on screen; shown: {string.Join(" | ", Ui.LabelsOnScreen())}");
        w.StepSeconds(0.4);
    }

    /// <summary>
    /// Reads the live balance on each use, so a test that needs the earlier amount has to store it
    /// before acting.
    /// </summary>
    static int Coins => CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);

    [Fact]
    public void A_claim_on_the_achievement_list_pays_its_reward_and_is_kept_across_a_restart()
    {
        using var w = BootToHome();
        // Start-up made the helper and the achievement step fed it the built-in set.
        Assert.True(AchievementHelper.HasInstance);
        // The count is tied to the built-in achievement data and has to change along with it.
        Assert.Equal(20, AchievementHelper.Instance.GetListAchievements().Count);
        Click(w, "Awards");
        Assert.NotNull(Ui.FindLabel("First Steps"));
        Assert.NotNull(Ui.FindLabel("0 / 1"));
        Assert.Null(Ui.FindButton("Claim"));

        // Progress is logged directly, without playing a song. One run meets the goal of "0 / 1",
        // so the Claim button appears after the next frames.
        AchievementHelper.Instance.LogAchievement("numTurnPlayed", 1);
        w.Step(2);
        int before = Coins;
        Click(w, "Claim");
        Assert.Equal(before + 50, Coins);
        Assert.Equal("+50 coins", PopupCongrats.Instance?.ShownText);
        // The claimed row moves to the end of the list and says so.
        var list = SceneObject.FindObjectOfType<AchievementListController>();
        // Inactive rows are skipped, so this is the last row the player can see.
        var row = list.rows.Last(r => r.gameObject.activeSelf);
        Assert.Equal("play_1", row.entry.model.ID);
        Assert.Equal("Claimed", row.progressText.text);
        Click(w, "Great!");
        // A second claim of the same row is impossible: its button is gone.
        Assert.Null(Ui.FindButton("Claim"));

        // The second launch reads achievements and coins from the saved data. A claim that was not
        // stored would offer the 50 coins again.
        w.World.Restart();
        BootToHome(w);
        var first = AchievementHelper.Instance.GetListAchievements().Find(a => a.ID == "play_1");
        Assert.True(first.isUnlocked && first.isClaimed);
        Assert.Equal(before + 50, Coins);
    }

    [Fact]
    public void The_second_launch_pays_the_reward_flag_then_opens_the_daily_popup_which_claims_today()
    {
        using var w = BootToHome();
        // The very first start shows no daily popup.
        Assert.Null(SceneObject.FindObjectOfType<DailyRewardPopUp>());
        Assert.NotNull(Ui.FindLabel("Daily"));

        w.World.Restart();
        // The flag "coin-300" is paid during start-up, before any click. The balance of exactly
        // 300 also shows that nothing else paid out.
        BootToHome(w, new GameOptions { Reward = "coin-300" });
        Assert.Equal(300, Coins);
        Assert.Equal("+300 coins", PopupCongrats.Instance?.ShownText);
        // One at a time: no start-up bonus for a launch that paid a reward, and the day waits its turn.
        Assert.False(PopupSplashAds.IsOpen);
        Assert.Null(SceneObject.FindObjectOfType<DailyRewardPopUp>());
        Click(w, "Great!");

        // The daily popup opens by itself once the prize popup is closed. No click asks for it.
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<DailyRewardPopUp>() != null, 2), "the daily reward never followed the prize");
        w.StepSeconds(0.3);
        var popup = SceneObject.FindObjectOfType<DailyRewardPopUp>();
        var today = popup.Today;
        Assert.Equal(1, today.day.DayNumber);
        // On a first daily visit only day 1 can be claimed, and the later days stay locked.
        Assert.All(popup.listDailyItem.Skip(1), d => Assert.Equal(DailyRewardType.Unclaimable, d.day.type));
        // The amount is read before the claim, because the popup and its items are gone
        // afterwards.
        int pay = today.day.diamondReward;
        Assert.True(pay > 0);
        Click(w, "Claim");
        w.StepSeconds(0.5);
        Assert.Equal(300 + pay, Coins);
        // The saved value is the claimed day's own key, which marks that day as taken.
        Assert.Equal(today.day.dayAndIndex, PlayerPrefs.GetString(DailyReward.KEY_DAILY_REWARD, ""));
        Assert.Null(SceneObject.FindObjectOfType<DailyRewardPopUp>());
        // Nothing is due any more: the home button goes; the bonus never came.
        w.StepSeconds(1.2);
        Assert.Null(Ui.FindLabel("Daily"));
        // The start-up bonus must not slip in after the daily reward either: its flag is still off
        // and the balance is still 300 plus the day's pay.
        Assert.False(StaticDataController.isSplashShowed);
        Assert.Equal(300 + pay, Coins);
    }

    [Fact]
    public void A_spin_through_the_menu_turns_to_rest_and_shows_the_prize_of_the_slot_under_the_pointer()
    {
        using var w = BootToHome();
        AdvertsAlwaysWatched();
        Click(w, "Spin");
        var menu = MenuLuckyWheel.Instance;
        Assert.NotNull(menu);
        Assert.Equal(12, menu.slotViews.Count);
        // The history is static and may hold popups from earlier. Once it is cleared, the single
        // congratulation below can only come from this spin.
        RewardPopups.History.Clear();

        Click(w, "Free spin");
        Assert.True(menu.session.IsRotating);
        Assert.False(menu.buttonBack.interactable);
        // Closing is refused while it turns.
        MenuLuckyWheel.Hide();
        Assert.NotNull(MenuLuckyWheel.Instance);
        // The angle is not wrapped during a turn, so the plain difference is the true distance
        // travelled, even beyond a full circle.
        float early = menu.luckyWheel.CurrentAngle;
        w.StepSeconds(0.5);
        float travelledEarly = MathF.Abs(menu.luckyWheel.CurrentAngle - early);
        // A turn takes about 5 seconds, so 8 leaves some slack without hiding a wheel that never
        // stops.
        Assert.True(w.StepUntil(() => !menu.session.IsRotating, 8), "the wheel never came to rest");
        w.StepSeconds(0.5);

        int prize = menu.session.LastPrizeIndex;
        Assert.Equal(prize, menu.luckyWheel.GetItemIndexAtPointer());
        Assert.True(menu.buttonBack.interactable);
        // The last frames of the settle move far less than the first half second did.
        Assert.True(travelledEarly > 200, $"the start was slow: {travelledEarly}");
        var congrats = Assert.Single(RewardPopups.History, r => r.kind == RewardPopupKind.Congrats);
        Assert.NotNull(PopupCongrats.Instance);
        Assert.NotNull(Ui.FindLabel(PopupCongrats.Instance.ShownText));
        var slot = (PianoLuckySpinnerItem)menu.session.luckyWheelItems[prize];
        // The popup normally shows the slot's own type. The exception is a song slot with no
        // locked song left, which pays coins, so Song in the slot with Coin in the popup is
        // accepted too.
        Assert.Equal(slot.giftType == PianoGiftType.Song && congrats.giftType == PianoGiftType.Coin ? PianoGiftType.Coin : slot.giftType, congrats.giftType);
        Click(w, "Great!");

        // The rest of the video spins, then the price shows.
        for (int i = 1; i < 5; i++)
        {
            // One free spin was used above, so four more make five. After that the button gives
            // way to the coin price.
            Click(w, "Free spin");
            Assert.True(w.StepUntil(() => !menu.session.IsRotating, 8));
            w.StepSeconds(0.5);
            // Closes the popup directly, whichever prize it shows, so that it does not cover the
            // button for the next round.
            PopupCongrats.Hide();
            w.StepSeconds(0.4);
        }
        Assert.Null(Ui.FindLabel("Free spin"));
        Assert.NotNull(Ui.FindLabel("1,000"));
    }

    [Fact]
    public void The_shop_buys_a_background_and_puts_it_behind_the_menus()
    {
        using var w = BootToHome();
        var backdrop = SceneObject.FindObjectOfType<ThemeBackdrop>();
        Assert.NotNull(backdrop);
        var shop = ShopBackgroundController.Instance;
        // The first start owns the three free themes and uses the third.
        Assert.Equal("deep_sea", shop.GetCurrentUseItem());
        // Comparing the object itself, not just the name, proves that the backdrop draws the very
        // picture the shop holds.
        Assert.Same(shop.GetBackground("deep_sea").sprite, backdrop.Shown);

        // Enough for the theme at 2,000 with 100 left over, which is then too little for the next
        // one at 2,500.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 2100);
        Click(w, "Shop");
        Assert.NotNull(MenuShop.Instance);
        Assert.Equal("In use", MenuShop.Instance.CardOf("deep_sea").StateText);
        Assert.Equal("Use", MenuShop.Instance.CardOf("midnight").StateText);
        Assert.Equal("2,000", MenuShop.Instance.CardOf("ember").StateText);
        Assert.Equal("Watch", MenuShop.Instance.CardOf("neon_city").StateText);

        Click(w, "2,000");
        Assert.Equal(100, Coins);
        Assert.True(shop.IsItemBought("ember"));
        // Buying also puts the theme to use, so the former one drops back to "Use" while staying
        // owned.
        Assert.Equal("ember", shop.GetCurrentUseItem());
        Assert.Equal("new background", PopupCongrats.Instance?.ShownText);
        Click(w, "Great!");
        Assert.Equal("In use", MenuShop.Instance.CardOf("ember").StateText);
        Assert.Equal("Use", MenuShop.Instance.CardOf("deep_sea").StateText);
        Assert.Same(shop.GetBackground("ember").sprite, backdrop.Shown);

        // Too few coins for the next: nothing is bought and the shop turns to its coin tab.
        Click(w, "2,500");
        Assert.False(shop.IsItemBought("forest_night"));
        Assert.Equal(100, Coins);
        Assert.Equal(ShopTab.Coin, MenuShop.Instance.currentTab);
        // The provider is set only here because the purchases above depend on coins alone. The
        // advert then adds the fixed offer to the 100 coins left.
        AdvertsAlwaysWatched();
        Click(w, "Watch a video");
        Assert.Equal(100 + ShopCoinOffer.Amount, Coins);
        // The test does not insist on a popup after the coin offer, but one that is open has to be
        // closed before the tab beneath it can be clicked.
        if (PopupCongrats.Instance != null) Click(w, "Great!");
        Click(w, "Packs");
        Assert.True(Ui.FindLabel(MenuShop.TEXT_PACK_NOT_SOLD) != null, string.Join(" | ", Ui.LabelsOnScreen()));
    }

    [Fact]
    public void A_robot_run_of_a_real_song_raises_the_note_counter_through_the_real_hook()
    {
        using var h = new BoardHarness();
        var helper = AchievementHelper.Instance;
        // The home start-up, which normally feeds the helper, does not run in this harness, so the
        // achievement tables are loaded by hand before the song opens.
        helper.InitializeWithCSV(Resources.LoadText("achievementProperties"), Resources.LoadText("achievement"));
        h.OpenBundled("the-entertainer", GameBoardRequest.PlayMode.Autoplay);
        int total = h.Gameplay.GetTotalTitles();
        // The cap is 60 * 60 * 12 = 43,200 frames, twelve minutes at 60 frames a second. A run
        // that never ends then fails the check below instead of hanging.
        for (int f = 0; f < 60 * 60 * 12 && h.Runner.LastEnd == GameBoardRunner.RunEnd.None; f++) h.World.Step();
        Assert.Equal(GameBoardRunner.RunEnd.Finished, h.Runner.LastEnd);

        var hits = helper.AchievementManager.GetProperty("totalNoteHit").Value;
        // A tile may score more than one hit, so the number of tiles is a lower bound and not the
        // exact count.
        Assert.True(hits >= total, $"{hits} hits for {total} tiles");
        Assert.Equal(hits, helper.AchievementManager.GetProperty("totalNoteHit.daily").Value);
        var notes100 = helper.GetListAchievements().Find(a => a.ID == "notes_100");
        // Checks both directions: with 100 hits or more the achievement must be unlocked, and with
        // 99 or fewer it must not be.
        Assert.Equal(hits >= 100, notes100.isUnlocked);
    }

    [Fact]
    public void Starting_a_song_from_home_counts_a_run_played_and_unlocks_the_first_run_achievement()
    {
        using var w = BootToHome();
        var helper = AchievementHelper.Instance;
        // The zero shows that booting to the home screen does not itself count as a run.
        Assert.Equal(0, helper.AchievementManager.GetProperty("numTurnPlayed").Value);
        Assert.False(helper.GetListAchievements().Find(a => a.ID == "play_1").isUnlocked);

        GameHelperController.StartSong(GameHelperController.Instance.GetSongByKey("twinkle-twinkle"));
        // While the game scene is still loading there is no controller, and null compared with
        // true gives false, so the wait simply goes on. The counter is checked right after the
        // start because a run counts when it begins, not when it ends.
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<MainGameSceneController>()?.RunStarted == true, 30), "the run never started");

        Assert.Equal(1, helper.AchievementManager.GetProperty("numTurnPlayed").Value);
        Assert.Equal(1, helper.AchievementManager.GetProperty("numTurnPlayed.daily").Value);
        Assert.True(helper.GetListAchievements().Find(a => a.ID == "play_1").isUnlocked);
    }

    [Fact]
    public void The_home_shows_one_icon_per_loaded_app_and_a_focus_card_of_a_promoting_one_whose_buttons_open_store_pages()
    {
        using var w = BootToHome();
        var opened = new List<string>();
        Application.OpenUrlHandler = opened.Add;
        // Two by two pixels at 4 bytes each make the 16 bytes. Only the presence of a picture
        // matters here, not its content.
        var icon = Texture2D.FromPixels("icon", 2, 2, new byte[16]);
        var p = PromotionSystem.Instance;
        // The finished list is put in place directly, so no network is needed. The third entry has
        // no picture and must not get an icon button.
        p.promotionData = new List<PromotionData>
        {
            new() { name = "Piano Duo", storeUrl = "https://example.org/duo", isPromoting = true, iconSprite = icon },
            new() { name = "Strings", storeUrl = "https://example.org/strings", isPromoting = false, iconSprite = icon },
            new() { name = "No Icon Yet", storeUrl = "https://example.org/later", isPromoting = false },
        };
        w.StepSeconds(1.5);

        var home = SceneObject.FindObjectOfType<RewardHomeButtons>();
        Assert.True(home.promotionPanel.activeInHierarchy);
        Assert.Equal(2, home.promotionButtons.Count(b => b.gameObject.activeInHierarchy));
        // The only promoting app is the focus card's, with its install button.
        Assert.NotNull(Ui.FindLabel("Piano Duo"));
        Assert.True(home.focusPanel.activeInHierarchy);

        // The icons are found by position, not by label. The second belongs to "Strings", which is
        // not promoting, so its address shows that an icon opens its own app's page and not the
        // focus card's.
        w.World.Click(home.promotionButtons[1].GetComponent<RectTransform>().ScreenRect.Center);
        w.StepSeconds(0.3);
        // The install button belongs to the focus card, so it adds the address of "Piano Duo" as
        // the second one opened.
        Click(w, "Install");
        Assert.Equal(new[] { "https://example.org/strings", "https://example.org/duo" }, opened);
    }
}
