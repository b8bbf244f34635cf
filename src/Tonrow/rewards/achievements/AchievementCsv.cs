/*
 * Converts property and achievement definitions, and the saved progress of both, between CSV text
 * and lists of models. The readers split the text with Csv.Parse, skip row 0 as the header, log
 * and drop rows that do not validate, and return the rest. TryReadDefinitions runs both definition
 * readers and turns a dropped row, a repeated ID or an unknown property into a refusal. The
 * writers put out columns in the order the readers index them by position, so a column change
 * belongs on both sides. AchievementHelper builds its engine from the definition readers and saves
 * and restores progress through the dump methods.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>
/// The text forms of the achievement definitions and dumps: CSV with a header row (skipped).
/// <para>Properties: <c>ID,initValue,tag</c>. Achievements:
/// <c>ID,title,description,icon,conditions,rewards,isActive,isHidden,tag</c>, where the conditions are
/// joined by "&amp;", each a property, an expression (">", "&lt;", "=" for "at least") and a whole target,
/// with a leading "!" for a condition no other achievement may share (<c>numTurnPlayed=10&amp;song3Stars=1</c>),
/// and the rewards are a JSON array of <c>{"type":"diamond","value":50}</c>. A flag is set by any text
/// except the empty one, "0" and "false".</para>
/// <para>Dumps: <c>ID,value</c> for properties; <c>ID,unlocked,claimed</c> for achievements, "1" marking a set flag.</para>
/// </summary>
public static class AchievementCsv
{
    /// <summary>
    /// The two definition headers are both written and compared on reading, so renaming a column
    /// here makes already stored definition files count a bad header.
    /// </summary>
    public const string PROPERTY_HEADER = "ID,initValue,tag";
    public const string ACHIEVEMENT_HEADER = "ID,title,description,icon,conditions,rewards,isActive,isHidden,tag";
    /// <summary>
    /// The dump headers are only written; the dump readers drop the first row without comparing it.
    /// </summary>
    public const string PROPERTY_DUMP_HEADER = "ID,value";
    public const string ACHIEVEMENT_DUMP_HEADER = "ID,unlocked,claimed";

    /// <summary>
    /// Shared by reading and writing rewards. System.Text.Json leaves public fields out unless
    /// IncludeFields is set; the case setting matters only when reading, so "Type" matches type.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>
    /// For callers content with the rows that did read; dropped ones then show only in the log.
    /// </summary>
    public static List<PropertyModel> ReadProperties(string text) => ReadProperties(text, out _);

    /// <summary>The property definitions; <paramref name="skipped"/> counts the lines that did not read (and the header, when it is not ours).</summary>
    public static List<PropertyModel> ReadProperties(string text, out int skipped)
    {
        var list = new List<PropertyModel>(25);
        var rows = Csv.Parse(text);
        // A wrong or missing header costs one skipped line, and row 0 is still not read as data: a
        // text without a header loses its first definition.
        skipped = HeaderIs(rows, PROPERTY_HEADER) ? 0 : 1;
        for (int r = 1; r < rows.Count; r++)
        {
            var f = rows[r];
            if (IsBlank(f)) continue;
            // The count test comes first because it guards f[1], and TryInt last because init is
            // set only when it runs. "a,5" and "a,5,daily" pass; "a", "a,,daily" and "a,1.5" are
            // dropped.
            if (f.Count < 2 || f.Count > 3 || f[0].Trim().Length == 0 || !TryInt(f[1], out int init))
            {
                Log.Warning($"[Achievement] property line {r + 1} is not ID,initValue[,tag]; skipped");
                skipped++;
                continue;
            }
            // The counter starts at its initial value; saved progress is put over it later from
            // the property dump.
            list.Add(new PropertyModel { ID = f[0].Trim(), initValue = init, currentValue = init, tag = f.Count > 2 ? f[2].Trim() : "" });
        }
        return list;
    }

    public static List<AchievementModel> ReadAchievements(string text) => ReadAchievements(text, out _);

    /// <summary>The achievement definitions; <paramref name="skipped"/> counts the lines that did not read (and the header, when it is not ours).</summary>
    public static List<AchievementModel> ReadAchievements(string text, out int skipped)
    {
        var list = new List<AchievementModel>(50);
        var rows = Csv.Parse(text);
        skipped = HeaderIs(rows, ACHIEVEMENT_HEADER) ? 0 : 1;
        for (int r = 1; r < rows.Count; r++)
        {
            var f = rows[r];
            if (IsBlank(f)) continue;
            // The tag is the one optional column, hence 8 or 9 fields; the fixed indexes up to
            // f[7] below rely on this test.
            if (f.Count < 8 || f.Count > 9 || f[0].Trim().Length == 0)
            {
                Log.Warning($"[Achievement] achievement line {r + 1} has {f.Count} fields, 8 or 9 wanted; skipped");
                skipped++;
                continue;
            }
            var id = f[0].Trim();
            // Conditions are checked before rewards and the first failure ends the row, so a row
            // with both wrong is counted once and logs only its conditions.
            if (!TryReadConditions(f[4], out var conditions, out var why))
            {
                Log.Warning($"[Achievement] achievement {id}: {why}; skipped");
                skipped++;
                continue;
            }
            if (!TryReadRewards(f[5], out var rewards, out why))
            {
                Log.Warning($"[Achievement] achievement {id}: {why}; skipped");
                skipped++;
                continue;
            }
            list.Add(new AchievementModel
            {
                ID = id,
                title = f[1],
                description = f[2],
                icon = f[3].Trim(),
                listConditions = conditions,
                listReward = rewards,
                isActive = Flag(f[6]),
                isHidden = Flag(f[7]),
                tag = f.Count > 8 ? f[8].Trim() : "",
            });
        }
        return list;
    }

    /// <summary>Reads "a=1&amp;!b&gt;2" into conditions.</summary>
    public static bool TryReadConditions(string text, out List<OperatorModel> conditions, out string error)
    {
        // On failure the list may already hold the conditions before the bad one ("a=1&b" leaves
        // one), so use it only when the result is true.
        conditions = new List<OperatorModel>(2);
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "no condition"; return false; }
        // Empty parts are kept by Split and fail below, so "a=1&" is refused as a whole.
        foreach (var raw in text.Split('&'))
        {
            var c = raw.Trim();
            bool solo = c.StartsWith('!');
            if (solo) c = c.Substring(1).TrimStart();
            // The first operator splits the condition: "!song3Stars>2" loses its "!", finds ">" at
            // 10 and gives song3Stars, ">" and 2. An index of -1 means no operator and 0 means no
            // property name. "a>=5" is refused, since "=5" is left as the number.
            int at = c.IndexOfAny(ExpressionChars);
            if (at <= 0 || !TryInt(c.Substring(at + 1), out int target))
            {
                error = $"condition '{raw.Trim()}' is not property, one of > < =, and a whole number";
                return false;
            }
            conditions.Add(new OperatorModel
            {
                propertyID = c.Substring(0, at).Trim(),
                expressionString = c[at].ToString(),
                targetValue = target,
                isSoloUse = solo,
            });
        }
        return true;
    }

    /// <summary>
    /// Each operator is one character wide; TryReadConditions counts on that when it takes the
    /// target from the next position.
    /// </summary>
    static readonly char[] ExpressionChars = { '>', '<', '=' };

    /// <summary>
    /// Unknown reward types pass here; AchievementHelper.PayRewards logs them when they are paid.
    /// </summary>
    public static bool TryReadRewards(string text, out List<AchievementRewardModel> rewards, out string error)
    {
        rewards = new List<AchievementRewardModel>(2);
        error = null;
        // Rewards are optional, unlike conditions: a blank field gives an empty list and success.
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            var read = JsonSerializer.Deserialize<List<AchievementRewardModel>>(text, Json);
            // The JSON text "null" deserializes to null and counts as no rewards. Null entries and
            // entries without a type are left out without failing the row.
            if (read != null) foreach (var r in read) if (r != null && !string.IsNullOrEmpty(r.type)) rewards.Add(r);
            return true;
        }
        catch (JsonException e)
        {
            error = "rewards are not a JSON list of {type, value}: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads a pair of definition texts strictly: our header, every line whole, IDs unique, every
    /// condition on a defined property, at least one of each. False names the text at fault
    /// (<paramref name="propertiesBad"/>, <paramref name="achievementsBad"/>) and why.
    /// </summary>
    public static bool TryReadDefinitions(string propertyText, string achievementText,
        out List<PropertyModel> properties, out List<AchievementModel> achievements,
        out bool propertiesBad, out bool achievementsBad, out string problem)
    {
        // A null text is read as an empty one, which fails the header check and so ends in a
        // refusal.
        properties = ReadProperties(propertyText ?? "", out int badProps);
        achievements = ReadAchievements(achievementText ?? "", out int badAchs);
        var ids = new HashSet<string>(StringComparer.Ordinal);
        // The IDs must all be collected before the achievements are checked against them.
        // Comparison is by exact case, so "Turn" and "turn" are two IDs.
        foreach (var p in properties) if (!ids.Add(p.ID)) badProps++;
        var achIds = new HashSet<string>(StringComparer.Ordinal);
        int unknown = 0;
        foreach (var a in achievements)
        {
            if (!achIds.Add(a.ID)) badAchs++;
            // Counted per condition, not per achievement. A property row dropped above makes the
            // conditions on it unknown, so one bad property line can flag both texts.
            foreach (var c in a.listConditions) if (!ids.Contains(c.propertyID)) unknown++;
        }
        propertiesBad = badProps > 0 || properties.Count == 0;
        achievementsBad = badAchs > 0 || achievements.Count == 0 || unknown > 0;
        // The problem text is set exactly when one of the two flags is, so the return value below
        // can rest on it alone.
        problem = propertiesBad || achievementsBad
            ? $"{badProps} bad property lines of {properties.Count + badProps}, {badAchs} bad achievement lines of {achievements.Count + badAchs}, {unknown} conditions on unknown properties"
            : null;
        return problem == null;
    }

    /// <summary>
    /// Adds to the stored definitions the built-in properties and achievements whose IDs they lack (a
    /// later release's new goals), after their own kind. The stored ones stay as they are. Returns how many were added.
    /// </summary>
    public static int MergeNewDefinitions(List<PropertyModel> properties, List<AchievementModel> achievements,
        IEnumerable<PropertyModel> builtInProperties, IEnumerable<AchievementModel> builtInAchievements)
    {
        // The caller's lists are extended in place. With A and B stored and B and C built in, only
        // C is added and 1 returned; as the sets grow with each Add, an ID repeated among the
        // built-in ones goes in once.
        int added = 0;
        var propIds = new HashSet<string>(properties.ConvertAll(p => p.ID), StringComparer.Ordinal);
        foreach (var p in builtInProperties) if (propIds.Add(p.ID)) { properties.Add(p); added++; }
        var achIds = new HashSet<string>(achievements.ConvertAll(a => a.ID), StringComparer.Ordinal);
        foreach (var a in builtInAchievements) if (achIds.Add(a.ID)) { achievements.Add(a); added++; }
        return added;
    }

    /// <summary>
    /// Writes the initial value, not the current one; progress belongs to WritePropertyDump.
    /// </summary>
    public static string WriteProperties(IEnumerable<PropertyModel> props)
    {
        var sb = new StringBuilder(PROPERTY_HEADER).Append('\n');
        foreach (var p in props)
            sb.Append(Csv.Escape(p.ID)).Append(',').Append(p.initValue.ToString(CultureInfo.InvariantCulture)).Append(',').Append(Csv.Escape(p.tag ?? "")).Append('\n');
        return sb.ToString();
    }

    public static string WriteAchievements(IEnumerable<AchievementModel> achs)
    {
        var sb = new StringBuilder(ACHIEVEMENT_HEADER).Append('\n');
        foreach (var a in achs)
        {
            // The inverse of TryReadConditions: a solo condition on numTurnPlayed with "=" and 10
            // becomes "!numTurnPlayed=10". The "&" goes before each condition but the first,
            // because a trailing one would not read back.
            var cond = new StringBuilder();
            if (a.listConditions != null)
                foreach (var c in a.listConditions)
                {
                    if (cond.Length > 0) cond.Append('&');
                    if (c.isSoloUse) cond.Append('!');
                    cond.Append(c.propertyID).Append(c.expressionString).Append(c.targetValue.ToString(CultureInfo.InvariantCulture));
                }
            // A missing list is written as "[]". The JSON holds commas and quotes of its own, so
            // it must go through Csv.Escape to stay one field.
            var rewards = JsonSerializer.Serialize(a.listReward ?? new List<AchievementRewardModel>(), Json);
            sb.Append(Csv.Escape(a.ID)).Append(',').Append(Csv.Escape(a.title)).Append(',').Append(Csv.Escape(a.description)).Append(',')
              .Append(Csv.Escape(a.icon)).Append(',').Append(Csv.Escape(cond.ToString())).Append(',').Append(Csv.Escape(rewards)).Append(',')
              .Append(a.isActive ? "1" : "").Append(',').Append(a.isHidden ? "1" : "").Append(',').Append(Csv.Escape(a.tag ?? "")).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The counters' dump; <paramref name="carried"/> are entries kept as they were read (goals not defined here).</summary>
    public static string WritePropertyDump(IEnumerable<PropertyModel> props, IEnumerable<(string id, int value)> carried = null)
    {
        var sb = new StringBuilder(PROPERTY_DUMP_HEADER).Append('\n');
        foreach (var p in props) PropertyDumpLine(sb, p.ID, p.currentValue);
        // AchievementHelper fills the carried entries with IDs its engine did not know at the
        // restore, so they follow the defined counters rather than repeat them.
        if (carried != null) foreach (var (id, value) in carried) PropertyDumpLine(sb, id, value);
        return sb.ToString();
    }

    /// <summary>Only the achievements with a mark: the rest are locked and unclaimed by default.</summary>
    public static string WriteAchievementDump(IEnumerable<AchievementModel> achs, IEnumerable<(string id, bool unlocked, bool claimed)> carried = null)
    {
        // With no marks at all the text is still the header, not empty, so AchievementDataStore
        // writes it and marks cleared by a reset leave the file too.
        var sb = new StringBuilder(ACHIEVEMENT_DUMP_HEADER).Append('\n');
        foreach (var a in achs) AchievementDumpLine(sb, a.ID, a.isUnlocked, a.isClaimed);
        if (carried != null) foreach (var (id, unlocked, claimed) in carried) AchievementDumpLine(sb, id, unlocked, claimed);
        return sb.ToString();
    }

    static void PropertyDumpLine(StringBuilder sb, string id, int value) =>
        sb.Append(Csv.Escape(id)).Append(',').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');

    static void AchievementDumpLine(StringBuilder sb, string id, bool unlocked, bool claimed)
    {
        // Applies to defined and carried entries alike. A claimed mark without an unlocked one is
        // still written, as "id,,1".
        if (!unlocked && !claimed) return;
        sb.Append(Csv.Escape(id)).Append(',').Append(unlocked ? "1" : "").Append(',').Append(claimed ? "1" : "").Append('\n');
    }

    /// <summary>
    /// Looser than the definition reader: the header is not compared and fields after the second
    /// are ignored. Repeated IDs are returned in file order.
    /// </summary>
    public static List<(string id, int value)> ReadPropertyDump(string text)
    {
        var list = new List<(string, int)>(25);
        var rows = Csv.Parse(text);
        for (int r = 1; r < rows.Count; r++)
        {
            var f = rows[r];
            if (IsBlank(f)) continue;
            if (f.Count < 2 || f[0].Trim().Length == 0 || !TryInt(f[1], out int v))
            {
                Log.Warning($"[Achievement] property dump line {r + 1} is not ID,value; skipped");
                continue;
            }
            list.Add((f[0].Trim(), v));
        }
        return list;
    }

    public static List<(string id, bool unlocked, bool claimed)> ReadAchievementDump(string text)
    {
        var list = new List<(string, bool, bool)>(50);
        var rows = Csv.Parse(text);
        for (int r = 1; r < rows.Count; r++)
        {
            var f = rows[r];
            if (IsBlank(f)) continue;
            if (f[0].Trim().Length == 0)
            {
                Log.Warning($"[Achievement] achievement dump line {r + 1} has no ID; skipped");
                continue;
            }
            // Missing columns read as unset: "id,1" is unlocked but not claimed, and "id" alone is
            // neither.
            list.Add((f[0].Trim(), f.Count > 1 && Flag(f[1]), f.Count > 2 && Flag(f[2])));
        }
        return list;
    }

    /// <summary>
    /// The match is exact, including case and inner spaces. The byte order mark needs its own
    /// TrimStart, since Trim does not count U+FEFF as white space.
    /// </summary>
    static bool HeaderIs(List<List<string>> rows, string header) =>
        rows.Count > 0 && string.Join(",", rows[0]).Trim().TrimStart('\uFEFF') == header;

    /// <summary>
    /// Only an empty line is blank; ",," has three fields, so it goes on to the ID check and is
    /// reported.
    /// </summary>
    static bool IsBlank(List<string> f) => f.Count == 0 || (f.Count == 1 && f[0].Trim().Length == 0);

    /// <summary>
    /// Takes whole 32-bit numbers with an optional sign, whatever the device's language: "-3" and "
    /// +5 " pass, while "1.5", "1,000" and "3000000000" fail.
    /// </summary>
    static bool TryInt(string s, out int v) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>
    /// Anything not listed as unset is set, so "no" and "00" both count as true, while " False "
    /// does not.
    /// </summary>
    static bool Flag(string s)
    {
        var t = s.Trim();
        return t.Length > 0 && t != "0" && !t.Equals("false", StringComparison.OrdinalIgnoreCase);
    }
}
