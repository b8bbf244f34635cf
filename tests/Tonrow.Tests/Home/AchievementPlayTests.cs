/*
 * Plays songs from the home screen and checks what the built-in achievements count, unlock and
 * keep. FinishTheFirstSongAndComeHome launches the app and hands over to PlayToTheEndAndComeHome,
 * which lets a robot finish the run and returns home. The tests then compare the achievement
 * engine with the same asset files the helpers read, or claim a reward on the awards screen. The
 * steps depend on their order: popups must be answered before a tab is tapped, and the run must
 * already be opening when the play helper is called.
 */
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The built-in achievements fed by real plays from home: what a finished song counts, what it unlocks, what is kept.</summary>
[Collection("World")]
public sealed class AchievementPlayTests
{
    static bool UnlockPopupOpen => SSSceneManager.Instance.IsPopupOpen(SongUnlockedPopupScene.Name);

    // A free song to finish, and one that its three stars reach.
    static HomeWorld World() => new(h => h.Store(HomeWorld.Song("first-song", 0, "Beginners"), HomeWorld.Song("goal", 500, "Beginners", stars: 3)));

    /// <summary>From the first start: the song played to its end, the songs its stars unlock, the end-of-game menus, home.</summary>
    static void FinishTheFirstSongAndComeHome(HomeWorld w)
    {
        w.Launch();
        w.Tap(PopupFirstTimeStart.Instance.buttonPlay);
        PlayToTheEndAndComeHome(w, unlocks: true);
    }

    /// <summary>
    /// Needs a run that is already opening. Pass unlocks as true only when this finish newly
    /// reaches the goal song: the popup is then waited for and closed. With false, a popup that
    /// does open is never closed, and the wait for the end menu fails.
    /// </summary>
    static void PlayToTheEndAndComeHome(HomeWorld w, bool unlocks)
    {
        var game = w.WaitForRun();
        w.DismissPrompts();
        game.gameObject.AddComponent<RobotPlayer>();
        if (unlocks)
        {
            Assert.True(w.StepUntil(() => UnlockPopupOpen, 8000), "the song never finished with the stars that reach the goal song");
            var popup = (UnlockSongPopupController)SSSceneManager.Instance.GetController(SongUnlockedPopupScene.Name);
            Assert.True(w.StepUntil(() => popup.IsShown, 300));
            w.Tap(popup.buttonClose);
        }
        // After the popup the song is already over, so 60 frames are enough; without it this wait
        // covers the whole song.
        Assert.True(w.StepUntil(() => !UnlockPopupOpen && MenuPreEndGame.IsOpen, unlocks ? 60 : 8000), "the song never finished");
        Assert.Equal(3, Counter.GetQuantity(Counter.KeyStar));
        w.LeaveResultForHome();
    }

    /// <summary>
    /// Read from the asset file, so the expectations follow the data when achievements are added or
    /// changed.
    /// </summary>
    static List<AchievementModel> BuiltIn(HomeWorld w) => AchievementCsv.ReadAchievements(File.ReadAllText(Path.Combine(w.RealAssets, "achievement")));

    /// <summary>
    /// Null while the list isn't on screen or shows no such row, which lets callers poll it. Two
    /// active rows with the same title make SingleOrDefault throw.
    /// </summary>
    static AchievementRowView Row(string title) =>
        SceneObject.FindObjectOfType<AchievementListController>()?.rows.SingleOrDefault(r => r.gameObject.activeInHierarchy && r.title.text == title);

    /// <summary>Whatever the launch opens over home (the daily reward, the start bonus, a prize) is answered with a tap, top first.</summary>
    static void AnswerLaunchPopups(HomeWorld w)
    {
        // Each round answers one popup and the next looks again, so the method returns only after
        // a look that finds none of the three. A popup answered in the tenth round still ends in
        // the failure below, as no look follows it.
        for (int i = 0; i < 10; i++)
        {
            // Half a second for a closing popup to go and the next one to open before the screen
            // is judged.
            w.Step(30);
            if (SSSceneManager.Instance.TopController is DailyRewardPopUp daily && daily.buttonClose.isActiveAndEnabled) w.Tap(daily.buttonClose);
            else if (Dialog.IsShowing(PopupCongrats.Instance)) w.Tap(PopupCongrats.Instance.buttonAccept);
            else if (PopupSplashAds.IsOpen) w.Tap(PopupSplashAds.Instance.buttonClaim);
            else return;
        }
        Assert.Fail("the launch's popups never cleared: " + string.Join(" | ", Ui.LabelsOnScreen()));
    }

    [Fact]
    public void Every_built_in_achievement_is_reached_by_playing_on()
    {
        using var w = World();
        // The starting values by property ID; subtracting them from the values after play leaves
        // what the session added.
        var before = AchievementCsv.ReadProperties(File.ReadAllText(Path.Combine(w.RealAssets, "achievementProperties")))
            .ToDictionary(p => p.ID, p => p.initValue);
        FinishTheFirstSongAndComeHome(w);

        var engine = AchievementHelper.Instance.AchievementManager;
        var builtIn = BuiltIn(w);
        Assert.NotEmpty(builtIn);
        // Compares IDs in file order, so a missing, extra or reordered achievement fails here,
        // before the conditions are judged.
        Assert.Equal(builtIn.Select(a => a.ID), engine.GetAllAchievementsData().Select(a => a.ID));
        // What one session of play raised; every counter only grows, so playing on multiplies it.
        var gain = engine.GetAllPropertiesData().ToDictionary(p => p.ID, p => p.currentValue - before[p.ID]);
        // Gathers the failures so that one run names each unreachable condition, not just the
        // first.
        var unreachable = new List<string>();
        foreach (var a in builtIn)
            foreach (var c in a.listConditions)
            {
                // A property the engine doesn't know counts as a gain of 0 and so as unreachable.
                int g = gain.GetValueOrDefault(c.propertyID);
                // A "<" condition must still hold after the session: from 0 with a gain of 1, a
                // target of 3 passes as 1 < 3. For the others a gain above 0 is enough: at 1 a
                // session, a target of 50 is met after 50.
                bool reached = c.expressionString == "<" ? before[c.propertyID] + g < c.targetValue : g > 0;
                if (!reached) unreachable.Add($"{a.ID} ({a.title}): {c.propertyID}{c.expressionString}{c.targetValue}");
            }
        Assert.True(unreachable.Count == 0, "never counted by play: " + string.Join("; ", unreachable));
    }

    [Fact]
    public void A_three_star_finish_from_home_makes_the_one_song_achievement_claimable_and_a_relaunch_keeps_the_count()
    {
        using var w = World();
        // Found by its rule instead of a fixed ID. Single throws if no achievement, or more than
        // one, is untagged with the sole condition of one finished song.
        var encore = BuiltIn(w).Single(a => string.IsNullOrEmpty(a.tag) && a.listConditions.Count == 1
                                            && a.listConditions[0].propertyID == "songFinish" && a.listConditions[0].targetValue == 1);
        FinishTheFirstSongAndComeHome(w);
        w.TapText("Awards");
        Assert.True(w.StepUntil(() => Row(encore.title) != null, 60), "no row for " + encore.title);
        Assert.True(Row(encore.title).claim.isActiveAndEnabled, encore.title + " is not claimable after a finished song");

        // A second finish unlocks nothing new: only the result's own save keeps its count.
        w.TapText("Home");
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 60));
        w.Step(20);
        w.Tap(MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "first-song").buttonPlay);
        // The first finish already unlocked the goal song, so no popup is expected this time.
        PlayToTheEndAndComeHome(w, unlocks: false);
        w.Relaunch();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 1200), "the home screen never opened again");
        // The popups lie over home and would be in the way of the tap on Awards.
        AnswerLaunchPopups(w);
        // One for each finish; a 1 here would mean the second was lost in the relaunch.
        Assert.Equal(2, AchievementHelper.Instance.AchievementManager.GetPropertyValue("songFinish"));
        w.TapText("Awards");
        Assert.True(w.StepUntil(() => Row(encore.title) != null, 60));
        var row = Row(encore.title);
        Assert.True(row.claim.isActiveAndEnabled, encore.title + " was not kept across the relaunch");
        // Read just before the claim, so the difference below is the reward alone and not coins
        // from the runs or the launch popups.
        int coins = w.Coins;
        w.Tap(row.claim);
        // Only rewards whose type contains "diamond" add to the coins; other kinds are left out of
        // the sum.
        Assert.Equal(coins + encore.listReward.Where(r => r.type.Contains("diamond")).Sum(r => r.value), w.Coins);
        Assert.True(AchievementHelper.Instance.AchievementManager.GetAchievement(encore.ID).m_Data.isClaimed);
    }
}
