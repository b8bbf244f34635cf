using System;
using System.Collections.Generic;
using System.Globalization;
using Varnel.Platform;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Daily;

public enum DailyRewardType
{
    Claimed = 0,
    Claimable = 1,
    Unclaimable = 2,
}

/// <summary>One day of the series as the popup shows it.</summary>
public sealed class DailyRewardDay
{
    /// <summary>The localisation key of the day label, followed by <see cref="DayNumber"/>.</summary>
    public const string LABEL_KEY = "pu_daily_day";

    public int dayIndex;
    public DailyRewardType type;
    public int diamondReward;
    public int liveReward;
    /// <summary>The {date}_{index} value stored when this day is claimed.</summary>
    public string dayAndIndex;

    public int DayNumber => dayIndex + 1;
    public bool ShowDiamond => diamondReward != 0;
    public bool ShowHeart => liveReward != 0;
    /// <summary>A day that pays only one kind shows it in the middle of the cell.</summary>
    public bool CentreDiamond => ShowDiamond && !ShowHeart;
    public bool CentreHeart => ShowHeart && !ShowDiamond;
    public string DiamondText => ShowDiamond ? "x" + NumberText.N0(diamondReward) : "";
    public string HeartText => ShowHeart ? "x" + NumberText.N0(liveReward) : "";
    public bool ShowBlur => type == DailyRewardType.Unclaimable;
    public bool ShowCompleted => type == DailyRewardType.Claimed;
    public bool ShowClaimButton => type == DailyRewardType.Claimable;
}

/// <summary>
/// The daily reward: which day of the series is due, the days the popup shows, and the claim.
/// The series state is only the preference "DailyReward" = {date}_{index}, written on a claim.
/// </summary>
public static class DailyReward
{
    public const string KEY_DAILY_REWARD = "DailyReward";
    public const string ACHIEVEMENT_TAG_DAILY = "daily";
    public const string TAG = "DailyReward";
    public const string HACK_MESSAGE = "Hack detected. Congratulation ;). Enjoy your gift.";

    public static readonly int[] DefaultDiamonds = { 5, 7, 9, 0, 5, 7, 10 };
    public static readonly int[] DefaultLives = { 0, 0, 0, 3, 2, 3, 5 };

    /// <summary>The device's culture, in which values stored by older versions wrote their date; tests fix it.</summary>
    public static Func<CultureInfo> DeviceCulture = () => CultureInfo.CurrentCulture;

    static DailyReward() => Engine.RegisterReset(() => { DeviceCulture = () => CultureInfo.CurrentCulture; _goalsDay = null; });

    // The day the daily goals last started on, as stored; read once, kept with every new start.
    static DateTime? _goalsDay;

    /// <summary>The local day (yyyy-MM-dd) on which the daily achievements last started again.</summary>
    public const string KEY_DAILY_ACHIEVEMENTS_DAY = "DailyAchievementsDay";

    /// <summary>
    /// The {date}_{index} value due today, or null when nothing is due. The daily achievements
    /// start again on the first check of each new local day.
    /// </summary>
    public static string CheckDailyReward()
    {
        var now = GameUtilitiesHelper.LocalNow();
        var due = ComputeDue(PlayerPrefs.GetString(KEY_DAILY_REWARD, ""), now);
        ResetDailyAchievementsOnNewDay(now);
        return due;
    }

    /// <summary>The daily achievements start again.</summary>
    public static void ResetDailyReward()
    {
        AchievementHelper.Instance.ResetAchievementsWithTag(ACHIEVEMENT_TAG_DAILY);
    }

    /// <summary>
    /// Before a count of play: a run that goes on past midnight counts its later taps towards the
    /// new day's goals, which start then, not at the next visit home (which would take them away).
    /// </summary>
    public static void StartDailyGoalsIfNewDay()
    {
        // Goals never started yet: the first visit home starts them.
        _goalsDay ??= TryStoredGoalsDay(out var last) ? last : DateTime.MaxValue.Date;
        var now = GameUtilitiesHelper.LocalNow();
        if (now.Date <= _goalsDay.Value || !AchievementHelper.HasInstance) return;
        ResetDailyAchievementsOnNewDay(now);
    }

    /// <summary>
    /// Once per local day: a due reward left unclaimed must not wipe the day's progress at every
    /// visit home, and a day with no reward due (one missed day) still starts a fresh day. A clock
    /// set back starts nothing.
    /// </summary>
    static void ResetDailyAchievementsOnNewDay(DateTime now)
    {
        var today = now.Date;
        if (TryStoredGoalsDay(out var last) && today <= last)
        {
            _goalsDay = last;
            return;
        }
        _goalsDay = today;
        ResetDailyReward();
        // The counters first, then the day: a quit in between must not keep yesterday's claimed goals
        // under today's mark (at worst the day starts its goals again, which is harmless).
        SaveAchievementProgress();
        PlayerPrefs.SetString(KEY_DAILY_ACHIEVEMENTS_DAY, today.ToString(GOALS_DAY_FORMAT, CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    const string GOALS_DAY_FORMAT = "yyyy-MM-dd";

    static bool TryStoredGoalsDay(out DateTime day) =>
        DateTime.TryParseExact(PlayerPrefs.GetString(KEY_DAILY_ACHIEVEMENTS_DAY, ""), GOALS_DAY_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The achievement files and the profile's copy of them, written now rather than at the next profile save.</summary>
    static void SaveAchievementProgress()
    {
        if (!GameManager.HasInstance) return;
        var profile = ProfileHelper.HasInstance ? ProfileHelper.Instance : null;
        // A profile save writes the achievement files as well; without a profile they are written alone.
        if (profile != null && profile.isInit && profile.rawUserData != null) profile.SaveLocalUserData();
        else GameManager.Instance.SaveAchievementValue();
    }

    /// <summary>What is due at <paramref name="now"/> after the stored value; null for nothing.</summary>
    public static string ComputeDue(string stored, DateTime now)
    {
        if (string.IsNullOrEmpty(stored)) return Format(now, 0);
        if (!TryParse(stored, now, out var last, out int index))
        {
            // An unreadable value would block the series for good; start it again instead.
            HLog.E(TAG, "stored value '" + stored + "' is not {date}_{index}; the series starts again");
            return Format(now, 0);
        }
        int next = index >= 8 ? 7 : index + 1;
        // Whole calendar days on the local clock, so a year's turn counts as one day.
        int d = (now.Date - last.Date).Days;
        if (d < 0)
        {
            Log.Info(HACK_MESSAGE);
            return null;
        }
        if (d == 1) return Format(now, next);
        if (d == 0 || d == 2) return null;
        return Format(now, 0);
    }

    /// <summary>
    /// {date}_{index} with the local date and time in the round-trip ISO 8601 form (no offset: days
    /// count on the local clock), the same whatever the device's language and region.
    /// </summary>
    public static string Format(DateTime when, int index) =>
        DateTime.SpecifyKind(when, DateTimeKind.Unspecified).ToString("o", CultureInfo.InvariantCulture) + "_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads {date}_{index}. The date is ISO 8601; a value stored by an older version wrote it in the
    /// device culture's general form, read in the device culture when that names a day not to come,
    /// else in the common day orders (the culture may have changed since it was written), the latest
    /// day not to come winning.
    /// </summary>
    public static bool TryParse(string value, out DateTime date, out int index) => TryParse(value, GameUtilitiesHelper.LocalNow(), out date, out index);

    // Day-month, month-day and year-first orders, for the general form of whatever culture wrote it.
    static readonly string[] OlderFormCultures = { "", "en-GB", "de-DE", "ja-JP" };

    static bool TryParse(string value, DateTime now, out DateTime date, out int index)
    {
        date = default;
        index = 0;
        if (string.IsNullOrEmpty(value)) return false;
        int cut = value.LastIndexOf('_');
        if (cut <= 0) return false;
        if (!int.TryParse(value.AsSpan(cut + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index)) return false;
        var text = value.AsSpan(0, cut);
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out date))
        {
            if (date.Kind == DateTimeKind.Utc) date = date.ToLocalTime();
            return true;
        }
        bool device = DateTime.TryParse(text, DeviceCulture(), DateTimeStyles.AllowWhiteSpaces, out var inDevice);
        if (device && inDevice.Date <= now.Date) { date = inDevice; return true; }
        bool found = false;
        foreach (var name in OlderFormCultures)
        {
            if (!DateTime.TryParse(text, CultureInfo.GetCultureInfo(name), DateTimeStyles.AllowWhiteSpaces, out var d) || d.Date > now.Date) continue;
            if (!found || d > date) date = d;
            found = true;
        }
        if (found) return true;
        // Only the device's reading, in the future: a clock set back, which the check reports.
        date = inDevice;
        return device;
    }

    /// <summary>The day index after the first "_" of the value, as the popup reads it.</summary>
    public static int DayIndexOf(string value)
    {
        int cut = value?.LastIndexOf('_') ?? -1;
        return cut >= 0 && int.TryParse(value.AsSpan(cut + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : 0;
    }

    /// <summary>
    /// The days the popup shows for the due <paramref name="value"/>: one entry per cell, null for a
    /// cell beyond both reward lists (left as it is).
    /// </summary>
    public static List<DailyRewardDay> BuildDays(string value, int cellCount, IReadOnlyList<int> diamonds = null, IReadOnlyList<int> lives = null)
    {
        if (diamonds == null || diamonds.Count == 0) diamonds = DefaultDiamonds;
        if (lives == null || lives.Count == 0) lives = DefaultLives;
        int dayIndex = DayIndexOf(value);
        var days = new List<DailyRewardDay>(cellCount);
        for (int i = 0; i < cellCount; i++)
        {
            bool hasDiamond = i < diamonds.Count, hasLife = i < lives.Count;
            if (!hasDiamond && !hasLife) { days.Add(null); continue; }
            days.Add(new DailyRewardDay
            {
                dayIndex = i,
                diamondReward = hasDiamond ? diamonds[i] : 0,
                liveReward = hasLife ? lives[i] : 0,
                dayAndIndex = value,
                type = i < dayIndex ? DailyRewardType.Claimed : i == dayIndex ? DailyRewardType.Claimable : DailyRewardType.Unclaimable,
            });
        }
        return days;
    }

    /// <summary>The days for the due value with the configured reward lists.</summary>
    public static List<DailyRewardDay> BuildDays(string value, int cellCount)
    {
        var cfg = GameManager.Instance.GameConfigs;
        return BuildDays(value, cellCount, cfg?.dailyrewardDiamonds, cfg?.dailyrewardLives);
    }

    /// <summary>Pays a claimable day and stores it as the last claim. Any other day pays nothing.</summary>
    public static bool Claim(DailyRewardDay day)
    {
        if (day == null || day.type != DailyRewardType.Claimable) return false;
        var profile = ProfileHelper.Instance;
        profile.CurrentDiamond += day.diamondReward;
        profile.CurrentLife += day.liveReward;
        day.type = DailyRewardType.Claimed;
        PlayerPrefs.SetString(KEY_DAILY_REWARD, day.dayAndIndex);
        PlayerPrefs.Save();
        RewardAnalytics.LogEvent(AnalyticsEvents.DailyReward, day.dayAndIndex);
        return true;
    }
}
