using System.Globalization;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The daily series over the preference store and a set clock.</summary>
[Collection("World")]
public class DailyRewardTests
{
    static readonly DateTime Today = new(2026, 6, 10, 9, 30, 0);

    static RewardsWorld World(DateTime now, string culture = "en-US")
    {
        var w = new RewardsWorld();
        GameUtilitiesHelper.LocalNow = () => now;
        DailyReward.DeviceCulture = () => CultureInfo.GetCultureInfo(culture);
        return w;
    }

    static void Stored(DateTime when, int index) =>
        PlayerPrefs.SetString(DailyReward.KEY_DAILY_REWARD, DailyReward.Format(when, index));

    [Fact]
    public void First_check_makes_day_one_claimable()
    {
        using var world = World(Today);
        var due = DailyReward.CheckDailyReward();
        Assert.Equal(DailyReward.Format(Today, 0), due);
        var days = DailyReward.BuildDays(due, 7);
        Assert.Equal(DailyRewardType.Claimable, days[0].type);
        Assert.All(days.Skip(1), d => Assert.Equal(DailyRewardType.Unclaimable, d.type));
        // Nothing is stored until the player claims.
        Assert.False(PlayerPrefs.HasKey(DailyReward.KEY_DAILY_REWARD));
    }

    [Theory]
    [InlineData(1, 2, 3)]      // claimed day 3 yesterday: day 4 is due
    [InlineData(0, 2, null)]   // already claimed today
    [InlineData(2, 2, null)]   // one missed day: nothing, the series waits
    [InlineData(3, 2, 0)]      // two missed days: back to day 1
    [InlineData(40, 5, 0)]
    [InlineData(1, 6, 7)]      // after the seventh claim every day shows claimed
    [InlineData(1, 8, 7)]      // a due index never passes 8
    public void Days_since_the_last_claim_decide_what_is_due(int daysAgo, int storedIndex, int? dueIndex)
    {
        using var world = World(Today);
        Stored(Today.AddDays(-daysAgo).AddHours(5), storedIndex);
        var due = DailyReward.CheckDailyReward();
        Assert.Equal(dueIndex == null ? null : DailyReward.Format(Today, dueIndex.Value), due);
    }

    [Fact]
    public void A_claim_on_new_years_eve_pays_on_new_years_day()
    {
        var newYear = new DateTime(2027, 1, 1, 0, 5, 0);
        using var world = World(newYear);
        Stored(new DateTime(2026, 12, 31, 23, 50, 0), 3);
        Assert.Equal(DailyReward.Format(newYear, 4), DailyReward.CheckDailyReward());
        Assert.False(world.Logged(DailyReward.HACK_MESSAGE));
    }

    [Fact]
    public void A_clock_set_back_pays_nothing_resets_nothing_and_keeps_the_claim()
    {
        using var world = World(Today);
        var stored = DailyReward.Format(Today.AddDays(3), 4);
        PlayerPrefs.SetString(DailyReward.KEY_DAILY_REWARD, stored);
        PlayerPrefs.SetString(DailyReward.KEY_DAILY_ACHIEVEMENTS_DAY, "2026-06-13");
        var h = Achievements();
        h.LogAchievement("numTurnPlayed", 2);

        Assert.Null(DailyReward.CheckDailyReward());
        Assert.True(world.Logged(DailyReward.HACK_MESSAGE));
        Assert.Equal(stored, PlayerPrefs.GetString(DailyReward.KEY_DAILY_REWARD));
        Assert.Equal(2, h.AchievementManager.GetPropertyValue("numTurnPlayed.daily"));
    }

    static AchievementHelper Achievements()
    {
        var h = AchievementHelper.Instance;
        h.InitializeWithCSV(Resources.LoadText("achievementProperties"), Resources.LoadText("achievement"));
        return h;
    }

    [Fact]
    public void Daily_achievements_start_again_once_each_new_day()
    {
        var now = Today;
        using var world = World(Today);
        GameUtilitiesHelper.LocalNow = () => now;
        Stored(Today.AddDays(-1), 0);
        var h = Achievements();
        DailyReward.CheckDailyReward();
        h.LogAchievement("numTurnPlayed", 3);
        Assert.True(h.GetListAchievements().Single(a => a.ID == "daily_play_3").isUnlocked);

        // Back home the same day with the reward still unclaimed: the day's progress stays.
        Assert.NotNull(DailyReward.CheckDailyReward());
        Assert.True(h.GetListAchievements().Single(a => a.ID == "daily_play_3").isUnlocked);

        // Two days on nothing is due, yet it is a new day.
        now = Today.AddDays(1);
        Assert.Null(DailyReward.CheckDailyReward());
        Assert.False(h.GetListAchievements().Single(a => a.ID == "daily_play_3").isUnlocked);
        Assert.Equal(0, h.AchievementManager.GetPropertyValue("numTurnPlayed.daily"));
        Assert.Equal(3, h.AchievementManager.GetPropertyValue("numTurnPlayed"));

        // The clock set back starts nothing.
        h.LogAchievement("numTurnPlayed", 1);
        now = Today.AddDays(-5);
        DailyReward.CheckDailyReward();
        Assert.Equal(1, h.AchievementManager.GetPropertyValue("numTurnPlayed.daily"));
    }

    [Fact]
    public void Unreadable_stored_value_starts_the_series_again()
    {
        // Left unreadable, the value would never be replaced (it is written only by a claim).
        foreach (var bad in new[] { "garbage", "not a date_3", DailyReward.Format(Today, 1).Replace("_1", "_x") })
        {
            using var world = World(Today);
            PlayerPrefs.SetString(DailyReward.KEY_DAILY_REWARD, bad);
            Assert.Equal(DailyReward.Format(Today, 0), DailyReward.CheckDailyReward());
        }
    }

    [Fact]
    public void Day_four_shows_only_lives_and_day_one_only_diamonds()
    {
        var days = DailyReward.BuildDays("x_3", 7);
        var day1 = days[0];
        var day4 = days[3];
        Assert.Equal(DailyRewardType.Claimed, day1.type);
        Assert.Equal(DailyRewardType.Claimable, day4.type);
        Assert.Equal(DailyRewardType.Unclaimable, days[4].type);
        Assert.Equal(("x5", "", true, false), (day1.DiamondText, day1.HeartText, day1.CentreDiamond, day1.ShowHeart));
        Assert.Equal(("", "x3", false, true), (day4.DiamondText, day4.HeartText, day4.ShowDiamond, day4.CentreHeart));
        Assert.Equal(4, day4.DayNumber);
        // Cells beyond both lists are left alone; a configured list replaces the default.
        Assert.Null(DailyReward.BuildDays("x_0", 9)[8]);
        Assert.Equal(40, DailyReward.BuildDays("x_0", 2, new[] { 40, 50 }, null)[0].diamondReward);
    }

    [Fact]
    public void Claiming_day_seven_pays_ten_diamonds_five_lives_and_stores_index_six()
    {
        using var world = World(Today);
        world.Profile.CurrentLife = 1;
        var value = DailyReward.Format(Today, 6);
        var days = DailyReward.BuildDays(value, 7);

        Assert.False(DailyReward.Claim(days[5])); // a claimed day pays nothing
        Assert.True(DailyReward.Claim(days[6]));
        Assert.False(DailyReward.Claim(days[6]));

        Assert.Equal(10, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal(6, world.Profile.CurrentLife);
        Assert.Equal(value, PlayerPrefs.GetString(DailyReward.KEY_DAILY_REWARD));
        // Written to disk at once, and the next day continues after index 6.
        using var again = world.Restart();
        GameUtilitiesHelper.LocalNow = () => Today.AddDays(1);
        DailyReward.DeviceCulture = () => CultureInfo.GetCultureInfo("en-US");
        Assert.Equal(DailyReward.Format(Today.AddDays(1), 7), DailyReward.CheckDailyReward());
    }

    [Theory]
    [InlineData("en-US", "fr-FR")]
    [InlineData("de-DE", "en-US")]
    [InlineData("ja-JP", "ar-SA")]
    public void The_stored_day_reads_the_same_after_the_culture_changes_and_old_values_still_read(string before, string after)
    {
        var yesterday = Today.AddDays(-1).AddHours(3);
        using var world = World(Today, before);
        Stored(yesterday, 2);
        var written = PlayerPrefs.GetString(DailyReward.KEY_DAILY_REWARD);
        Assert.Equal("2026-06-09T12:30:00.0000000_2", written);

        DailyReward.DeviceCulture = () => CultureInfo.GetCultureInfo(after);
        Assert.Equal(written, DailyReward.Format(yesterday, 2));
        Assert.Equal(DailyReward.Format(Today, 3), DailyReward.CheckDailyReward());

        // A value an older version wrote in the culture of the day is read in the device culture, and
        // where that culture changed since, the day it names is not taken for a day to come.
        foreach (var device in new[] { before, after })
        {
            PlayerPrefs.SetString(DailyReward.KEY_DAILY_REWARD, yesterday.ToString("G", CultureInfo.GetCultureInfo(before)) + "_2");
            DailyReward.DeviceCulture = () => CultureInfo.GetCultureInfo(device);
            Assert.Equal(DailyReward.Format(Today, 3), DailyReward.CheckDailyReward());
        }
        Assert.False(world.Logged(DailyReward.HACK_MESSAGE));
    }
}
