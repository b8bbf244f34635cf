using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Gifts;

namespace Varnel.Tonrow.Rewards;

/// <summary>What the home screen opens with, in this order: the first-start popup, then the start-up bonus, then the daily reward.</summary>
public readonly struct HomeRewardsPlan
{
    /// <summary>The very first start: the first-start popup, and nothing of the usual openers.</summary>
    public readonly bool showFirstStart;
    /// <summary>A notification reward was handed out (its congratulation is already asked for).</summary>
    public readonly bool notificationRewardHandedOut;
    /// <summary>The start-up bonus popup: skipped when a notification reward was handed out.</summary>
    public readonly bool showStartupBonus;
    /// <summary>The {date}_{index} value the daily reward popup opens with, or null when none is due.</summary>
    public readonly string dailyRewardDue;

    public HomeRewardsPlan(bool firstStart, bool rewardHandedOut, bool startupBonus, string dailyDue)
    {
        showFirstStart = firstStart;
        notificationRewardHandedOut = rewardHandedOut;
        showStartupBonus = startupBonus;
        dailyRewardDue = dailyDue;
    }
}

/// <summary>The rewards' part of opening the home screen.</summary>
public static class HomeRewards
{
    /// <summary>
    /// Runs when the home menu opens: on the first start only the first-start popup; otherwise the
    /// notification reward, and the start-up bonus when there was none. The daily check runs last
    /// either way (it also restarts the daily achievements when a day is due).
    /// </summary>
    public static HomeRewardsPlan OnHomeMenuShown(bool isFirstStart)
    {
        bool handedOut = !isFirstStart && GiftGeneratorManager.HandleRewardData();
        string daily = DailyReward.CheckDailyReward();
        return new HomeRewardsPlan(isFirstStart, handedOut, !isFirstStart && !handedOut, daily);
    }
}
