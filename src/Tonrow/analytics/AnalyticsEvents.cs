/*
 * Holds the fixed strings that AnalyticsService writes unchanged into its JSON lines, event names
 * as "name" and parameter names as keys under "params", so editing one separates new lines from
 * those already logged.
 */
using Varnel.Tonrow.Rewards.Daily;

namespace Varnel.Tonrow.Analytics;

/// <summary>The names of the analytics events and their parameters, as the game logs them.</summary>
public static class AnalyticsEvents
{
    public const string Click = "Click";
    /// <summary>
    /// Ends in an underscore because a suffix completes the event name.
    /// </summary>
    public const string ClickRatePrefix = "click_rate_";
    public const string ClickLuckySpin = "click_button_lucky_spin";
    public const string GameOpened = "Game opened";
    public const string OpenScene = "Open Scene";
    public const string ParamSceneName = "Scene name";
    public const string OpenPopup = "Open Popup";
    public const string ParamPopupName = "Popup name";
    public const string SongStart = "Song start";
    /// <summary>
    /// Spelled with an underscore, unlike the other parameter names; readers must match it exactly.
    /// </summary>
    public const string ParamSongName = "Song_name";
    public const string LevelStart = "Level start";
    public const string LevelFinish = "Level finish";
    public const string DailyReward = "Daily reward";
    public const string AchievementUnlocked = "Achievement unlocked";
    public const string AchievementClaimable = "Achievement claimable";
    public const string AchievementClaimed = "Achievement claimed";
}
