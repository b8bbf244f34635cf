/*
 * Runs AchievementHelper over the built-in definitions inside a RewardsWorld, which each test
 * creates before it touches the singletons. LoadBuiltIn is enough for hooks, claims, the daily
 * reset and the screen rows; StartUp goes through GameManager and the message bus instead, for the
 * test that saves, restarts and restores. Counters are raised with LogAchievement, and results are
 * read back from the models, the currency balance, the profile and the announcements. The
 * singletons are shared state, so the class sits in the World collection, whose tests do not run
 * in parallel with each other.
 */
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards;
using Varnel.Tonrow.Rewards.Achievements;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The helper over the built-in definitions: hooks, claims, dumps across a restart, the daily reset.</summary>
[Collection("World")]
public class AchievementHelperTests
{
    static AchievementHelper LoadBuiltIn()
    {
        var h = AchievementHelper.Instance;
        h.InitializeWithCSV(Resources.LoadText("achievementProperties"), Resources.LoadText("achievement"));
        return h;
    }

    static AchievementModel Model(AchievementHelper h, string id) => h.GetListAchievements().Single(a => a.ID == id);

    [Fact]
    public void Hooks_raise_counters_unlock_and_announce()
    {
        using var world = new RewardsWorld();
        var session = GameManager.Instance.SessionData;
        var h = LoadBuiltIn();
        int messages = 0;
        MessageBus.Instance.Initialize();
        MessageBus.Instance.Subscribe(MessageBusType.AchievementDataChanged, _ => messages++);
        var analytics = new List<string>();
        RewardAnalytics.Logged += (name, detail) => analytics.Add(name + ":" + detail);

        h.LogAchievement("numTurnPlayed", 1);
        h.LogAchievement("notAHook", 1); // no achievement counts it: quiet

        Assert.True(Model(h, "play_1").isUnlocked);
        Assert.False(Model(h, "play_10").isUnlocked);
        Assert.Equal(0.1f, h.GetAchievementProgress("play_10"), 4);
        // The daily view of the same counter moves with it.
        Assert.Equal(1, h.AchievementManager.GetPropertyValue("numTurnPlayed.daily"));
        Assert.Equal(1f / 3f, h.GetAchievementProgress("daily_play_3"), 4);
        Assert.Equal(new[] { "play_1" }, h.GetUnlockedAchievements());
        Assert.Contains(AnalyticsEvents.AchievementUnlocked + ":play_1", analytics);
        Assert.True(session.needAttentionAchievement);
        Assert.True(h.IsDataChanged);
        // The bus delivers while the world steps, so the count is read only after that. The
        // lasting and the daily counter both moved, yet one message arrives.
        world.Step(3);
        Assert.Equal(1, messages);
        Assert.False(world.Logged("not-existing property"));
    }

    [Fact]
    public void Claiming_pays_once_and_only_unlocked_achievements()
    {
        using var world = new RewardsWorld();
        var h = LoadBuiltIn();
        var profile = world.Profile;
        profile.CurrentLife = 5;
        h.LogAchievement("numTurnPlayed", 50);

        Assert.True(h.ClaimAchievement(Model(h, "play_50"), AchievementHelper.PayRewards));
        // Only play_50 pays, 300 coins and 2 lives (5 + 2 = 7), although 50 runs unlocked play_1
        // and play_10 as well: an unlock alone hands out nothing.
        Assert.Equal(300, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal(7, profile.CurrentLife);
        Assert.True(Model(h, "play_50").isClaimed);

        // The first call is refused because the goal is already claimed, the second because 50
        // runs leave play_200 locked. The unchanged 300 shows that neither ran the payout.
        Assert.False(h.ClaimAchievement(Model(h, "play_50"), AchievementHelper.PayRewards));
        Assert.False(h.ClaimAchievement(Model(h, "play_200"), AchievementHelper.PayRewards));
        Assert.Equal(300, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.False(Model(h, "play_200").isClaimed);
    }

    /// <summary>
    /// The start-up's achievement step (device copies of the definitions if any, else the built-in
    /// ones), then, with the profile in, the saved progress put back.
    /// </summary>
    static AchievementHelper StartUp()
    {
        var h = AchievementHelper.Instance;
        var data = GameManager.Instance;
        data.Initialize();
        MessageBus.Instance.Initialize();
        // The order matters: progress is restored last, into counters that exist only once the
        // definitions are loaded.
        data.LoadLocalAchievementData();
        data.RefreshAchievementData(null, null);
        data.RestoreAchievementProgress();
        return h;
    }

    [Fact]
    public void Progress_survives_a_restart_through_the_dump_files_and_the_profile()
    {
        // Not a using declaration, because the variable is assigned again from Restart; the
        // finally block disposes whichever world it holds by then.
        var world = new RewardsWorld();
        try
        {
            var h = StartUp();
            Assert.Equal(20, h.GetListAchievements().Count);
            // 150 notes unlock notes_100 and leave notes_1000 at 150 / 1000 = 0.15, so the restart
            // has both an unclaimed unlock and partial progress to carry.
            h.LogAchievement("totalNoteHit", 150);
            h.LogAchievement("songFinish", 1);
            // The claim is announced; the data manager saves the dumps on the bus's next delivery.
            h.ClaimAchievement(Model(h, "finish_1"), AchievementHelper.PayRewards);
            world.Step(2);
            Assert.True(File.Exists(Path.Combine(world.DataDir, GameManager.ACHIEVEMENT_DATA_DUMP_FILE)));
            Assert.Contains("finish_1,1,1", world.Profile.AchievementUnlockedAndClaimedCSV);

            world = world.Restart();
            var announced = new List<string>();
            // Hooked up before StartUp, so an unlock announced during the restore would land in
            // the list.
            RewardAnalytics.Logged += (name, detail) => announced.Add(name);
            var again = StartUp();
            var data = GameManager.Instance;

            Assert.Equal(150, again.AchievementManager.GetPropertyValue("totalNoteHit"));
            Assert.True(Model(again, "notes_100").isUnlocked);
            Assert.False(Model(again, "notes_100").isClaimed);
            Assert.True(Model(again, "finish_1").isClaimed);
            Assert.Equal(0.15f, again.GetAchievementProgress("notes_1000"), 4);
            // Restored unlocks are old news: nothing is announced again.
            Assert.Empty(announced);
            // The profile carries the same dumps (the start-up restores from there).
            Assert.Equal(data.rawPropertyDump, world.Profile.AchievementPropertiesCSV);
        }
        finally { world.Dispose(); }
    }

    [Fact]
    public void The_daily_reset_restarts_daily_goals_only()
    {
        using var world = new RewardsWorld();
        var h = LoadBuiltIn();
        h.LogAchievement("numTurnPlayed", 3);
        // The null payout marks the goal as claimed with no reward handed out, which is all the
        // reset needs to undo.
        h.ClaimAchievement(Model(h, "daily_play_3"), null);
        Assert.True(Model(h, "daily_play_3").isClaimed);

        h.ResetAchievementsWithTag(AchievementHelper.TAG_DAILY);

        Assert.False(Model(h, "daily_play_3").isUnlocked);
        Assert.False(Model(h, "daily_play_3").isClaimed);
        // One log of 3 raised both counters; the reset clears the daily one and leaves the lasting
        // one, so play_1 stays unlocked.
        Assert.Equal(0, h.AchievementManager.GetPropertyValue("numTurnPlayed.daily"));
        Assert.Equal(3, h.AchievementManager.GetPropertyValue("numTurnPlayed"));
        Assert.True(Model(h, "play_1").isUnlocked);
        Assert.Equal(new[] { "daily_play_3", "daily_notes_300", "daily_finish_1", "daily_stars3_1" },
            h.GetListAchievements(AchievementType.RepeatDaily).Select(a => a.ID));
        Assert.DoesNotContain(h.GetListAchievements(AchievementType.Once), a => a.tag == "daily");
    }

    [Fact]
    public void The_screen_rows_put_claimable_first_and_show_progress_and_rewards()
    {
        using var world = new RewardsWorld();
        var h = LoadBuiltIn();
        h.LogAchievement("numTurnPlayed", 12);
        h.ClaimAchievement(Model(h, "play_1"), AchievementHelper.PayRewards);

        var rows = AchievementListEntry.For(h, AchievementType.Once);
        // 12 runs give one row of each sort: play_10 is unlocked and unclaimed and leads, the
        // claimed play_1 sinks to the end, and play_50 stands at 12 / 50 = 0.24.
        Assert.Equal("play_10", rows[0].model.ID);
        Assert.True(rows[0].IsClaimable);
        Assert.Equal(1f, rows[0].progress);
        Assert.Equal("play_1", rows[^1].model.ID);
        var play50 = rows.Single(r => r.model.ID == "play_50");
        Assert.Equal("12 / 50", play50.progressText);
        Assert.Equal(0.24f, play50.progress, 4);
        Assert.Equal("+300 coins, +2 lives", play50.rewardText);
        Assert.Equal("20%", rows.Single(r => r.model.ID == "all_rounder").progressText);
        Assert.DoesNotContain(rows, r => r.model.tag == "daily");
    }
}
