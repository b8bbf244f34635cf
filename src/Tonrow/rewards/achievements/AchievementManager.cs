/*
 * Holds the achievement rules as registries of counters, conditions and achievements, keyed by
 * string ID. Counter changes enter through IncreaseAchievementProperty or SetPropertyValue; the
 * Property notifies its Operators, which compare the new value with their target, and an
 * achievement that completes is passed on through OnAchievementUnlocked. Counters must be
 * registered before the conditions that name them, so Initialize adds properties first. Values and
 * flags live in the model objects handed in, and the data getters return those same objects.
 */
using System;
using System.Collections.Generic;
using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>
/// The achievement rule engine: named counters (properties), conditions on them (operators, shared
/// by ID) and achievements that unlock when all their conditions hold.
/// </summary>
public class AchievementManager
{
    public const string ACTIVE_IF_GREATER_THAN = ">";
    public const string ACTIVE_IF_LESS_THAN = "<";
    /// <summary>
    /// Holds at or above the target rather than only on equality: with a target of 10, 9 fails
    /// while 10 and 12 both hold.
    /// </summary>
    public const string ACTIVE_IF_EQUALS_TO = "=";

    /// <summary>
    /// Subscriptions survive Initialize, which replaces the collections but leaves this event
    /// alone.
    /// </summary>
    public event Action<Achievement> OnAchievementUnlocked;

    /// <summary>
    /// The ID lists keep registration order, which a Dictionary does not promise. The data getters
    /// index the dictionaries with these IDs, so an ID left here after its entry is removed would
    /// make them throw.
    /// </summary>
    public List<string> m_AchievementsIDs = new();
    public Dictionary<string, Achievement> m_Achievements = new();
    public Dictionary<string, List<Achievement>> m_AchievementsByTag = new();
    public List<string> m_OperatorsIDs = new();
    public Dictionary<string, Operator> m_Operators = new();
    public List<string> m_PropertiesIDs = new();
    public Dictionary<string, List<Property>> m_PropertiesByTag = new();
    public Dictionary<string, Property> m_Properties = new();

    /// <summary>
    /// Drops everything registered before, then rebuilds; Property, Operator or Achievement
    /// references taken earlier no longer belong to this manager. Either argument may be null,
    /// which leaves that part empty.
    /// </summary>
    public void Initialize(IEnumerable<PropertyModel> props, IEnumerable<AchievementModel> achs)
    {
        m_AchievementsIDs = new List<string>(50);
        m_Achievements = new Dictionary<string, Achievement>(50);
        m_AchievementsByTag = new Dictionary<string, List<Achievement>>(20);
        m_OperatorsIDs = new List<string>(50);
        m_Operators = new Dictionary<string, Operator>(50);
        m_PropertiesIDs = new List<string>(10);
        m_PropertiesByTag = new Dictionary<string, List<Property>>(10);
        m_Properties = new Dictionary<string, Property>(10);
        if (props != null) foreach (var p in props) AddAchievementProperty(p);
        if (achs != null) foreach (var a in achs) AddAchievement(a);
    }

    /// <summary>
    /// The first definition of an ID wins: a second model with the same ID is ignored, its value
    /// and tag included, and the Property already registered is returned.
    /// </summary>
    public Property AddAchievementProperty(PropertyModel model)
    {
        if (model == null || string.IsNullOrEmpty(model.ID))
        {
            Log.Warning("Trying to add new achievement property with NULL data, returning NULL");
            return null;
        }
        if (m_Properties.TryGetValue(model.ID, out var existing))
        {
            Log.Warning("Trying to add new achievement property, but the collection already contains the same property: " + model.ID + ", returning existed one.");
            return existing;
        }
        model.tag ??= "";
        var p = new Property(model);
        m_Properties[model.ID] = p;
        m_PropertiesIDs.Add(model.ID);
        // Untagged properties are left out of the tag index, so no tag reset reaches them.
        if (model.tag.Length > 0)
        {
            if (!m_PropertiesByTag.TryGetValue(model.tag, out var list)) m_PropertiesByTag[model.tag] = list = new List<Property>(10);
            list.Add(p);
        }
        return p;
    }

    /// <summary>The ID of a condition: property, expression and target, such as "numTurnPlayed&gt;10".</summary>
    public static string OperatorID(OperatorModel m) =>
        m.propertyID + m.expressionString + m.targetValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Conditions with the same property, expression and target become one Operator, so their
    /// completion state is common to every achievement that uses them. Returns null when the
    /// condition can't be used.
    /// </summary>
    public Operator AddOperator(OperatorModel model)
    {
        if (model == null)
        {
            Log.Error("Trying to add new operator with NULL data, returning NULL...");
            return null;
        }
        // Any ID already in the model is overwritten, since sharing depends on the computed one.
        model.ID = OperatorID(model);
        // The first model stays in force, so its isSoloUse decides for later users too.
        if (m_Operators.TryGetValue(model.ID, out var shared)) return shared;
        if (model.propertyID == null || !m_Properties.TryGetValue(model.propertyID, out var property))
        {
            Log.Warning("Could not find property: " + model.propertyID + ", can't add operator..." + model.ID);
            return null;
        }
        var op = new Operator(model, property);
        // An expression such as ">=" ends here. The constructor subscribes to the property only
        // once the expression is accepted, so the discarded operator leaves no handler behind.
        if (!op.IsValid) return null;
        m_Operators[model.ID] = op;
        m_OperatorsIDs.Add(model.ID);
        return op;
    }

    public void AddAchievement(AchievementModel model)
    {
        if (model == null || string.IsNullOrEmpty(model.ID))
        {
            Log.Warning("Trying to add new achievement with NULL data, skipping...");
            return;
        }
        if (m_Achievements.ContainsKey(model.ID))
        {
            Log.Warning("Trying to add new achievement, but the collection already contains the same property: " + model.ID);
            return;
        }
        var a = new Achievement(model, this);
        // An achievement that was not built is dropped before it is registered, so lookups by its
        // ID give null and the lists omit it.
        if (!a.IsBuilt) return;
        a.OnAchievementCompleted += OnAchievementCompleted;
        m_Achievements[model.ID] = a;
        m_AchievementsIDs.Add(model.ID);
        model.tag ??= "";
        // Listed by tag so that a tag's achievements (the daily ones) can be reset together.
        if (model.tag.Length > 0)
        {
            if (!m_AchievementsByTag.TryGetValue(model.tag, out var list)) m_AchievementsByTag[model.tag] = list = new List<Achievement>(8);
            list.Add(a);
        }
    }

    void OnAchievementCompleted(Achievement a)
    {
        Log.Info("Achievement Completed: " + a.m_Data.title);
        OnAchievementUnlocked?.Invoke(a);
    }

    /// <summary>
    /// A negative value lowers the counter. The conditions on it are re-evaluated before this
    /// returns, so their handlers run inside the call.
    /// </summary>
    public void IncreaseAchievementProperty(string id, int value, bool noCallback = false)
    {
        if (id != null && m_Properties.TryGetValue(id, out var p)) p.Increase(value);
        else Log.Warning("Trying to increase value of not-existing property: " + id + ", skipping...");
    }

    /// <summary>
    /// Notifies even when the value is unchanged, so writing back a stored value still makes the
    /// conditions evaluate it.
    /// </summary>
    public void SetPropertyValue(string id, int value)
    {
        if (id != null && m_Properties.TryGetValue(id, out var p)) p.SetValue(value);
        else Log.Warning("Trying to set value of not-existing property: " + id + ", skipping...");
    }

    /// <summary>
    /// Pairs the lists by index and ignores the longer one's tail: 3 IDs with 2 values set 2
    /// counters. Each assignment notifies at once, so a handler may run while later counters still
    /// hold their old values.
    /// </summary>
    public void SetPropertyValue(IReadOnlyList<string> ids, IReadOnlyList<int> values)
    {
        if (ids == null || values == null) return;
        int n = Math.Min(ids.Count, values.Count);
        for (int i = 0; i < n; i++) SetPropertyValue(ids[i], values[i]);
    }

    public Property GetProperty(string id) => id != null && m_Properties.TryGetValue(id, out var p) ? p : null;
    /// <summary>
    /// An unknown ID gives 0, the same as a counter standing at zero; use GetProperty to tell them
    /// apart.
    /// </summary>
    public int GetPropertyValue(string id) => GetProperty(id)?.Value ?? 0;
    public Achievement GetAchievement(string id) => id != null && m_Achievements.TryGetValue(id, out var a) ? a : null;

    public float GetAchievementProgress(string id) => GetAchievement(id)?.GetProgress() ?? 0f;

    public List<AchievementModel> GetAllAchievementsData()
    {
        var list = new List<AchievementModel>(m_AchievementsIDs.Count);
        foreach (var id in m_AchievementsIDs) list.Add(m_Achievements[id].m_Data);
        return list;
    }

    /// <summary>With an empty tag the untagged achievements; otherwise those whose tag contains it.</summary>
    public List<AchievementModel> GetAllAchievementsDataWithTag(string tag)
    {
        var list = new List<AchievementModel>(m_AchievementsIDs.Count);
        foreach (var id in m_AchievementsIDs)
        {
            var m = m_Achievements[id].m_Data;
            var t = m.tag ?? "";
            // A case-sensitive substring match: "daily" also finds a tag such as "daily_songs",
            // whereas the reset methods look up the exact tag.
            if (string.IsNullOrEmpty(tag) ? t.Length == 0 : t.Contains(tag, StringComparison.Ordinal)) list.Add(m);
        }
        return list;
    }

    public List<PropertyModel> GetAllPropertiesData()
    {
        var list = new List<PropertyModel>(m_PropertiesIDs.Count);
        foreach (var id in m_PropertiesIDs) list.Add(m_Properties[id].m_Data);
        return list;
    }

    /// <summary>
    /// Sets only the flag: OnAchievementUnlocked is not raised, and an unknown ID is ignored.
    /// </summary>
    public void MarkAchievementAsUnlocked(string id) { var a = GetAchievement(id); if (a != null) a.m_Data.isUnlocked = true; }
    public void MarkAchievementAsClaimed(string id) { var a = GetAchievement(id); if (a != null) a.m_Data.isClaimed = true; }

    /// <summary>
    /// Each reset notifies like any other change, so conditions can flip either way: a counter
    /// going from 8 back to an initial 0 undoes "&gt;5" but completes "&lt;5".
    /// </summary>
    public void ResetPropertiesByTag(string tag)
    {
        if (tag == null || !m_PropertiesByTag.TryGetValue(tag, out var list)) return;
        foreach (var p in list) p.ResetToInit();
    }

    /// <summary>
    /// Takes the exact tag; null or an unregistered tag does nothing.
    /// </summary>
    public void ResetAchievementsByTag(string tag)
    {
        if (tag == null || !m_AchievementsByTag.TryGetValue(tag, out var list)) return;
        foreach (var a in list) a.Reset(tag);
    }

    public List<Achievement> CheckAllAchievements() => new();
}
