using System.Collections.Generic;
using System.Text;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>One row of the achievement screen: its texts, its progress bar and whether it can be claimed.</summary>
public sealed class AchievementListEntry
{
    public readonly AchievementModel model;
    /// <summary>0..1; an unlocked achievement shows a full bar.</summary>
    public readonly float progress;
    /// <summary>"3 / 10" for a single condition, the percentage for several; empty once unlocked.</summary>
    public readonly string progressText;
    public readonly string rewardText;

    public AchievementListEntry(AchievementModel model, float progress, string progressText)
    {
        this.model = model;
        this.progress = model.isUnlocked ? 1f : progress;
        this.progressText = model.isUnlocked ? "" : progressText;
        rewardText = RewardText(model.listReward);
    }

    public string Title => model.title;
    public string Description => model.description;
    public bool IsClaimable => model.isUnlocked && !model.isClaimed;
    public bool IsClaimed => model.isClaimed;

    /// <summary>"+100 coins, +2 lives": the records' "diamond" rewards pay the coin counter, so they read as coins.</summary>
    public static string RewardText(List<AchievementRewardModel> rewards)
    {
        if (rewards == null || rewards.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var r in rewards)
        {
            if (r?.type == null) continue;
            if (sb.Length > 0) sb.Append(", ");
            if (r.type.Contains("diamond")) { sb.Append(NumberText.CoinGain(r.value)); continue; }
            string unit = r.type.Contains("life") ? (r.value == 1 ? " life" : " lives") : " " + r.type;
            sb.Append('+').Append(NumberText.N0(r.value)).Append(unit);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The rows of a list (<see cref="AchievementType.RepeatDaily"/> or the lasting ones): active
    /// achievements, hidden ones only once unlocked; claimable first, then in progress, then claimed.
    /// </summary>
    public static List<AchievementListEntry> For(AchievementHelper helper, AchievementType type)
    {
        var rows = new List<AchievementListEntry>();
        var ach = helper.AchievementManager;
        foreach (var m in helper.GetListAchievements(type))
        {
            if (!m.isActive || (m.isHidden && !m.isUnlocked)) continue;
            var a = ach.GetAchievement(m.ID);
            string text = "";
            if (a != null && a.allOperators.Count == 1)
            {
                foreach (var op in a.allOperators.Values)
                    text = NumberText.N0(System.Math.Min(op.currentValue, op.m_Data.targetValue)) + " / " + NumberText.N0(op.m_Data.targetValue);
            }
            else if (a != null && a.allOperators.Count > 1) text = NumberText.N0(a.GetProgress() * 100) + "%";
            rows.Add(new AchievementListEntry(m, a?.GetProgress() ?? 0f, text));
        }
        // A stable sort keeps the definition order within each group.
        var ordered = new List<AchievementListEntry>(rows.Count);
        foreach (var r in rows) if (r.IsClaimable) ordered.Add(r);
        foreach (var r in rows) if (!r.model.isUnlocked) ordered.Add(r);
        foreach (var r in rows) if (r.IsClaimed) ordered.Add(r);
        return ordered;
    }
}
