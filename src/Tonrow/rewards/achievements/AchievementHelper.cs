using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>
/// The game's door to the achievement engine: the hooks of play raise its counters, the achievement
/// screen lists and claims through it, and its dumps carry the progress across restarts.
/// </summary>
public class AchievementHelper : MonoBehaviour, IGameAchievements
{
    public const string TAG = "Achievement";
    /// <summary>The tag of the achievements that start again every day.</summary>
    public const string TAG_DAILY = "daily";

    public static readonly Message msgAchievementDataChanged = new(MessageBusType.AchievementDataChanged);
    public static List<PropertyModel> listProperties = new(25);
    public static List<AchievementModel> listAchievements = new(50);

    static AchievementHelper s_Instance;

    static AchievementHelper() => Engine.RegisterReset(() =>
    {
        s_Instance = null;
        listProperties = new List<PropertyModel>(25);
        listAchievements = new List<AchievementModel>(50);
    });

    public AchievementManager ach = new();
    public bool isCollect;
    public bool IsDataChanged;

    // Hook name → the counters it raises: the property of that name and its views such as "numTurnPlayed.daily".
    readonly Dictionary<string, Property[]> hookTargets = new(StringComparer.Ordinal);
    bool restoring;
    bool definitionsLoaded, progressRestored;
    // Saved progress of goals these definitions do not know: carried along unchanged, never dropped.
    List<(string id, int value)> carriedProperties = new();
    List<(string id, bool unlocked, bool claimed)> carriedAchievements = new();

    /// <summary>Definitions in and saved progress put back: the dumps may then replace the stored ones.</summary>
    public bool IsReady => definitionsLoaded && progressRestored;

    /// <summary>The helper created last; one is made (and kept across scenes) when there is none.</summary>
    public static AchievementHelper Instance
    {
        get
        {
            if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
            var go = new SceneObject(nameof(AchievementHelper));
            SceneObject.DontDestroyOnLoad(go);
            return go.AddComponent<AchievementHelper>();
        }
    }

    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    public AchievementManager AchievementManager => ach;

    protected override void Awake()
    {
        s_Instance = this;
        ach.OnAchievementUnlocked += OnAchievementUnlocked;
        // The data code hands the definitions and the dumps through this.
        GameManager.Achievements = this;
    }

    protected override void OnDestroy()
    {
        ach.OnAchievementUnlocked -= OnAchievementUnlocked;
        if (s_Instance == this) s_Instance = null;
        if (ReferenceEquals(GameManager.Achievements, this)) GameManager.Achievements = null;
    }

    /// <summary>Reads the definition texts and builds the engine from them (a fresh engine each time).</summary>
    public void InitializeWithCSV(string propertyData, string achievementData)
    {
        definitionsLoaded = progressRestored = false;
        carriedProperties = new();
        carriedAchievements = new();
        try
        {
            listProperties = AchievementCsv.ReadProperties(propertyData);
            listAchievements = AchievementCsv.ReadAchievements(achievementData);
        }
        catch (Exception e)
        {
            HLog.E(TAG, "could not read the achievement definitions: " + e.Message);
            listProperties = new List<PropertyModel>(25);
            listAchievements = new List<AchievementModel>(50);
        }
        ach.OnAchievementUnlocked -= OnAchievementUnlocked;
        ach = new AchievementManager();
        ach.OnAchievementUnlocked += OnAchievementUnlocked;
        ach.Initialize(listProperties, listAchievements);
        // An engine without a single counter did not load: its empty dumps must never replace progress.
        definitionsLoaded = ach.m_PropertiesIDs.Count > 0;
        BuildHookTargets();
        WarnAboutLastingCountersInTaggedGoals();
        HLog.D(TAG, $"{ach.m_PropertiesIDs.Count} properties, {ach.m_AchievementsIDs.Count} achievements");
    }

    void BuildHookTargets()
    {
        hookTargets.Clear();
        var grouped = new Dictionary<string, List<Property>>(StringComparer.Ordinal);
        foreach (var id in ach.m_PropertiesIDs)
        {
            int dot = id.IndexOf('.');
            var hook = dot > 0 ? id.Substring(0, dot) : id;
            if (!grouped.TryGetValue(hook, out var list)) grouped[hook] = list = new List<Property>(2);
            list.Add(ach.m_Properties[id]);
        }
        foreach (var (hook, list) in grouped) hookTargets[hook] = list.ToArray();
    }

    void WarnAboutLastingCountersInTaggedGoals()
    {
        foreach (var id in ach.m_AchievementsIDs)
        {
            var a = ach.m_Achievements[id];
            if (string.IsNullOrEmpty(a.m_Data.tag)) continue;
            foreach (var op in a.allOperators.Values)
                if (op.property.Tag != a.m_Data.tag)
                    HLog.W(TAG, $"{id} is tagged '{a.m_Data.tag}' but counts '{op.property.ID}', which is not; a reset will not restart it");
        }
    }

    /// <summary>A hook of play: raises the named counter (and its tagged views) by <paramref name="value"/>.</summary>
    public void LogAchievement(string property, int value)
    {
        // Called on every tap: a dictionary look-up, no allocation; a hook no achievement counts is quiet.
        if (property == null || !hookTargets.TryGetValue(property, out var targets)) return;
        DailyReward.StartDailyGoalsIfNewDay();
        for (int i = 0; i < targets.Length; i++) ach.IncreaseAchievementProperty(targets[i].ID, value, true);
        IsDataChanged = true;
    }

    public List<AchievementModel> GetListAchievements() => ach.GetAllAchievementsData();

    /// <summary>The daily list for <see cref="AchievementType.RepeatDaily"/>, otherwise the untagged ones.</summary>
    public List<AchievementModel> GetListAchievements(AchievementType type) =>
        ach.GetAllAchievementsDataWithTag(type == AchievementType.RepeatDaily ? TAG_DAILY : "");

    public float GetAchievementProgress(string id) => ach.GetAchievementProgress(id);

    /// <summary>
    /// Marks an unlocked achievement claimed and hands its rewards to <paramref name="handler"/>.
    /// A locked or already claimed one gives nothing.
    /// </summary>
    public bool ClaimAchievement(AchievementModel model, Action<List<AchievementRewardModel>> handler)
    {
        if (model == null || model.isClaimed) return false;
        if (!model.isUnlocked)
        {
            HLog.W(TAG, "claim of a locked achievement refused: " + model.ID);
            return false;
        }
        ach.MarkAchievementAsClaimed(model.ID);
        model.isClaimed = true;
        if (handler != null)
        {
            try { handler(model.listReward ?? new List<AchievementRewardModel>()); }
            catch (Exception e) { HLog.E(TAG, "paying the rewards of " + model.ID + " failed: " + e.Message); }
            RewardAnalytics.LogEvent(AnalyticsEvents.AchievementClaimed, model.title);
        }
        IsDataChanged = true;
        MessageBus.Annouce(msgAchievementDataChanged);
        return true;
    }

    /// <summary>The achievement screen's handler: "diamond" rewards pay coins, "life" rewards pay lives.</summary>
    public static void PayRewards(List<AchievementRewardModel> rewards)
    {
        if (rewards == null) return;
        var profile = ProfileHelper.Instance;
        foreach (var r in rewards)
        {
            if (r?.type == null) continue;
            if (r.type.Contains("diamond", StringComparison.Ordinal)) profile.CurrentDiamond += r.value;
            else if (r.type.Contains("life", StringComparison.Ordinal)) profile.CurrentLife += r.value;
            else HLog.W(TAG, "unknown reward type " + r.type);
        }
    }

    public List<string> GetUnlockedAchievements()
    {
        var result = new List<string>(200);
        var all = ach.GetAllAchievementsData();
        if (all == null)
        {
            HLog.W(TAG, "All achievements data return as null!");
            return result;
        }
        foreach (var a in all) if (a.isUnlocked) result.Add(a.ID);
        return result;
    }

    public string DumpCurrentProperties()
    {
        IsDataChanged = false;
        return ach.m_PropertiesIDs.Count == 0 ? "" : AchievementCsv.WritePropertyDump(ach.GetAllPropertiesData(), carriedProperties);
    }

    public string DumpUnlockedAndClaimedAchievements() =>
        ach.m_AchievementsIDs.Count == 0 ? "" : AchievementCsv.WriteAchievementDump(ach.GetAllAchievementsData(), carriedAchievements);

    /// <summary>
    /// Puts saved progress back: counters first, then the unlocked and claimed marks. Achievements that
    /// the counters unlock here were unlocked before, so nothing is announced.
    /// </summary>
    public void RestoreAchievementDataFromDump(string propertyDump, string achievementDump)
    {
        restoring = true;
        try
        {
            var carriedProps = new List<(string, int)>();
            var carriedAchs = new List<(string, bool, bool)>();
            if (!string.IsNullOrEmpty(propertyDump))
                foreach (var (id, value) in AchievementCsv.ReadPropertyDump(propertyDump))
                {
                    if (ach.GetProperty(id) != null) ach.SetPropertyValue(id, value);
                    else carriedProps.Add((id, value));
                }
            if (!string.IsNullOrEmpty(achievementDump))
                foreach (var (id, unlocked, claimed) in AchievementCsv.ReadAchievementDump(achievementDump))
                {
                    if (ach.GetAchievement(id) == null) { carriedAchs.Add((id, unlocked, claimed)); continue; }
                    if (unlocked) ach.MarkAchievementAsUnlocked(id);
                    if (claimed) ach.MarkAchievementAsClaimed(id);
                }
            carriedProperties = carriedProps;
            carriedAchievements = carriedAchs;
            if (carriedProps.Count + carriedAchs.Count > 0)
                HLog.W(TAG, $"{carriedProps.Count} counters and {carriedAchs.Count} achievements of the saved progress are not defined; kept as they are");
            progressRestored = true;
        }
        // Progress that did not go back in must not be replaced by the engine's fresh values.
        catch (Exception e) { HLog.E(TAG, "could not restore the achievement dump; progress will not be saved this session: " + e.Message); }
        finally { restoring = false; }
    }

    /// <summary>Starts a tag's achievements and counters again (the daily ones each new day).</summary>
    public void ResetAchievementsWithTag(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return;
        restoring = true;
        try
        {
            ach.ResetAchievementsByTag(tag);
            ach.ResetPropertiesByTag(tag);
        }
        finally { restoring = false; }
        IsDataChanged = true;
        MessageBus.Annouce(msgAchievementDataChanged);
    }

    void OnAchievementUnlocked(Achievement a)
    {
        if (restoring) return;
        if (GameManager.HasInstance && GameManager.Instance.SessionData != null)
            GameManager.Instance.SessionData.needAttentionAchievement = true;
        RewardAnalytics.LogEvent(AnalyticsEvents.AchievementUnlocked, a.m_Data.ID);
        RewardAnalytics.LogEvent(AnalyticsEvents.AchievementClaimable, a.m_Data.title);
        HLog.D(TAG, "OnAchievementUnlocked");
        IsDataChanged = true;
        MessageBus.Annouce(msgAchievementDataChanged);
    }
}
