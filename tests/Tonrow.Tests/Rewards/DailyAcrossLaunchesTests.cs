using Varnel.Tonrow.Data;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Tests.Flow;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The daily goals over real launches on one data folder and a set clock.</summary>
[Collection("World")]
public class DailyAcrossLaunchesTests
{
    static readonly DateTime Day = new(2026, 6, 10, 20, 0, 0);

    static void LaunchOn(FlowWorld w, DateTime now)
    {
        GameUtilitiesHelper.LocalNow = () => now;
        w.Launch();
    }

    static AchievementModel DailyPlay => AchievementHelper.Instance.GetListAchievements().Single(a => a.ID == "daily_play_3");

    [Fact]
    public void A_new_days_goals_start_again_for_good_even_when_the_game_quits_as_home_opens()
    {
        using var w = new FlowWorld();
        LaunchOn(w, Day);
        var helper = AchievementHelper.Instance;
        helper.LogAchievement("numTurnPlayed", 3);
        Assert.True(helper.ClaimAchievement(DailyPlay, AchievementHelper.PayRewards));
        ProfileHelper.Instance.SaveLocalUserData();
        w.Step(5);

        // The next day: home opens, the day's goals start again, and the game is closed at once.
        w.World.Restart();
        LaunchOn(w, Day.AddDays(1).AddHours(-10));
        Assert.False(DailyPlay.isClaimed);
        w.World.Restart();

        LaunchOn(w, Day.AddDays(1).AddHours(-9));
        Assert.False(DailyPlay.isUnlocked);
        Assert.False(DailyPlay.isClaimed);
        Assert.Equal(0, AchievementHelper.Instance.AchievementManager.GetPropertyValue("numTurnPlayed.daily"));
        Assert.Equal(3, AchievementHelper.Instance.AchievementManager.GetPropertyValue("numTurnPlayed"));
    }
}
