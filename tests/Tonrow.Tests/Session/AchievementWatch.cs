using Varnel.Tonrow.Rewards.Achievements;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// Achievement progress as the engine holds it, remembered across launches: a counter never goes
/// back and an unlocked or claimed achievement stays so. Today's goals start again at most once a
/// local day, on a later day than the last time.
/// </summary>
public sealed class AchievementWatch
{
    readonly Dictionary<string, int> _values = new();
    readonly Dictionary<string, (bool unlocked, bool claimed)> _states = new();

    static bool IsDaily(string id, string tag) =>
        tag?.Contains(AchievementHelper.TAG_DAILY) == true || id.EndsWith("." + AchievementHelper.TAG_DAILY, StringComparison.Ordinal);

    // The local day today's goals last started again on: at most once a day, never on an earlier day.
    DateTime _dailyRestart = DateTime.MinValue;

    public string Check(DateTime now)
    {
        if (!AchievementHelper.HasInstance) return null;
        var ach = AchievementHelper.Instance.AchievementManager;
        var today = now.Date;
        string restarted = null;
        foreach (var p in ach.GetAllPropertiesData() ?? new List<PropertyModel>())
        {
            if (_values.TryGetValue(p.ID, out int was) && p.currentValue < was)
            {
                if (!IsDaily(p.ID, p.tag)) return $"the achievement counter {p.ID} went back from {was} to {p.currentValue}";
                restarted ??= $"the daily counter {p.ID} went back from {was} to {p.currentValue}";
            }
            _values[p.ID] = p.currentValue;
        }
        foreach (var a in ach.GetAllAchievementsData() ?? new List<AchievementModel>())
        {
            if (_states.TryGetValue(a.ID, out var was) && ((was.unlocked && !a.isUnlocked) || (was.claimed && !a.isClaimed)))
            {
                string what = was.claimed && !a.isClaimed ? $"the achievement {a.ID} was claimed and is claimable again" : $"the achievement {a.ID} was unlocked and is locked again";
                if (!IsDaily(a.ID, a.tag)) return what;
                restarted ??= what;
            }
            _states[a.ID] = (a.isUnlocked, a.isClaimed);
        }
        if (restarted == null) return null;
        if (today <= _dailyRestart) return $"{restarted}: today's goals already started again on {_dailyRestart:yyyy-MM-dd} and it is {today:yyyy-MM-dd}";
        _dailyRestart = today;
        return null;
    }
}
