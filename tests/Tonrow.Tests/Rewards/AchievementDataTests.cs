using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Tests.Data;
using Varnel.Tonrow.Tests.Flow;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The achievement definitions and progress on the device across relaunches of the whole program.</summary>
[Collection("World")]
public class AchievementDataTests
{
    static AchievementHelper Helper => AchievementHelper.Instance;

    static AchievementModel Model(string id) => Helper.GetListAchievements().Single(a => a.ID == id);

    /// <summary>Twelve runs and the first goal claimed, saved as the end of a run saves the profile.</summary>
    static void MakeProgress()
    {
        Helper.LogAchievement("numTurnPlayed", 12);
        Assert.True(Helper.ClaimAchievement(Model("play_1"), AchievementHelper.PayRewards));
        ProfileHelper.Instance.PushUserData(false);
    }

    static void AssertProgress()
    {
        Assert.Equal(12, Helper.AchievementManager.GetPropertyValue("numTurnPlayed"));
        Assert.True(Model("play_1").isClaimed);
        Assert.True(Model("play_10").isUnlocked);
        Assert.False(Model("play_50").isUnlocked);
    }

    static FlowWorld Relaunch(FlowWorld w)
    {
        w.World.Restart();
        return RewardScreensTests.BootToHome(w);
    }

    [Theory]
    [InlineData(GameManager.ACHIEVEMENT_DATA_FILE, "garbage")]
    [InlineData(GameManager.ACHIEVEMENT_DATA_FILE, "cut")]
    [InlineData(GameManager.ACHIEVEMENT_PROPERTY_DATA_FILE, "bad number")]
    [InlineData(GameManager.ACHIEVEMENT_PROPERTY_DATA_FILE, "garbage")]
    public void Unreadable_definitions_fall_back_to_the_built_in_ones_and_lose_no_progress(string file, string damage)
    {
        using var w = RewardScreensTests.BootToHome();
        MakeProgress();
        string path = Path.Combine(w.World.DataDir, file);
        string good = File.ReadAllText(path);
        string damaged = damage switch
        {
            "garbage" => "\u0001\u0002 not a table \u0000",
            "cut" => good.Substring(0, good.Length / 2),
            _ => good.Replace("numTurnPlayed,0,", "numTurnPlayed,zero,"),
        };
        Assert.NotEqual(good, damaged);
        File.WriteAllText(path, damaged);

        Relaunch(w);
        Assert.Equal(20, Helper.GetListAchievements().Count);
        AssertProgress();
        Assert.Equal(damaged, File.ReadAllText(path + CorruptCopy.SUFFIX));
        Assert.Equal(good, File.ReadAllText(path));

        // Saves of this session carry the progress; the next launch finds it again.
        Helper.LogAchievement("numTurnPlayed", 1);
        ProfileHelper.Instance.PushUserData(false);
        Relaunch(w);
        Assert.Equal(13, Helper.AchievementManager.GetPropertyValue("numTurnPlayed"));
        Assert.True(Model("play_1").isClaimed);
    }

    [Fact]
    public void A_later_release_brings_its_new_achievements_to_an_existing_install()
    {
        using var w = RewardScreensTests.BootToHome();
        MakeProgress();
        // What an older release stored: no unlock goals and no counter for them.
        string achPath = Path.Combine(w.World.DataDir, GameManager.ACHIEVEMENT_DATA_FILE);
        string propPath = Path.Combine(w.World.DataDir, GameManager.ACHIEVEMENT_PROPERTY_DATA_FILE);
        File.WriteAllLines(achPath, File.ReadAllLines(achPath).Where(l => !l.StartsWith("unlock_")));
        File.WriteAllLines(propPath, File.ReadAllLines(propPath).Where(l => !l.StartsWith("numSongPlayed")));

        Relaunch(w);
        Assert.Equal(20, Helper.GetListAchievements().Count);
        Assert.Contains(Helper.GetListAchievements(), a => a.ID == "unlock_5");
        AssertProgress();
        Helper.LogAchievement("numSongPlayed", 1);
        Assert.True(Model("unlock_1").isUnlocked);
        // The device's copies now hold the new goals too; nothing was counted as damaged.
        Assert.Contains("unlock_20,", File.ReadAllText(achPath));
        Assert.Contains("numSongPlayed,0,", File.ReadAllText(propPath));
        Assert.False(File.Exists(achPath + CorruptCopy.SUFFIX));
    }

    [Fact]
    public void No_dump_is_saved_before_the_definitions_and_the_progress_are_back_in()
    {
        using var w = new DataWorld();
        // Besides known goals, progress of goals these definitions no longer have.
        const string props = "ID,value\nnumTurnPlayed,40\nretiredCounter,7\n", unlocked = "ID,unlocked,claimed\nplay_1,1,1\nplay_10,1,\nretired_goal,1,1\n";
        File.WriteAllText(w.PathOf("user_data"),
            $"{{\"life\":5,\"achievementPropertiesValueCSV\":{System.Text.Json.JsonSerializer.Serialize(props)},\"achievementUnlockedAndClaimedCSV\":{System.Text.Json.JsonSerializer.Serialize(unlocked)}}}");
        var helper = AchievementHelper.Instance;
        var gm = DataBoot.Launch(withLives: false);
        var profile = ProfileHelper.Instance;
        string Saved() => File.ReadAllText(w.PathOf("user_data"));

        // An engine with no definitions, then one whose progress is not back yet: saves keep the stored dumps.
        profile.PushUserData(false);
        Assert.Contains("numTurnPlayed,40", Saved());
        gm.LoadLocalAchievementData();
        gm.RefreshAchievementData(null, null);
        profile.PushUserData(false);
        MessageBus.Annouce(AchievementHelper.msgAchievementDataChanged);
        w.Frames(3);
        Assert.Contains("numTurnPlayed,40", Saved());
        Assert.Contains("play_10,1,", Saved());
        Assert.False(File.Exists(w.PathOf(GameManager.ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE)));

        gm.RestoreAchievementProgress();
        helper.LogAchievement("numTurnPlayed", 2);
        profile.PushUserData(false);
        Assert.Contains("numTurnPlayed,42", Saved());
        Assert.Contains("play_1,1,1", Saved());
        // Saved progress the engine does not know is carried along, not dropped.
        Assert.Contains("retiredCounter,7", Saved());
        Assert.Contains("retired_goal,1,1", Saved());
    }
}
