using System;
using System.Collections.Generic;
using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>One achievement: unlocks once every one of its conditions holds, and stays unlocked.</summary>
public class Achievement
{
    public event Action<Achievement> OnAchievementCompleted;
    public AchievementManager m_Manager;
    public Dictionary<OperatorModel, Operator> allOperators;
    public AchievementModel m_Data;
    public int m_TotalOperator;
    public int m_OperatorCompleted;

    /// <summary>False when a condition could not be built; such an achievement is not registered.</summary>
    public bool IsBuilt { get; private set; } = true;

    public string ID => m_Data.ID;

    public Achievement(AchievementModel data, AchievementManager manager)
    {
        m_Data = data;
        m_Manager = manager;
        allOperators = new Dictionary<OperatorModel, Operator>(4, ReferenceEqualityComparer.Instance);
        if (data.isUnlocked) return;
        if (data.listConditions == null)
        {
            Log.Warning(string.Format("List condition for achievement {0} is null, achievement will be created without any logic", data.ID));
            return;
        }
        foreach (var condition in data.listConditions)
        {
            var op = condition == null ? null : manager.AddOperator(condition);
            if (op == null)
            {
                Log.Error("Can NOT find suitable operator, creating Achievement failed for " + data.ID);
                Abandon();
                return;
            }
            // A condition listed twice counts once.
            if (allOperators.ContainsValue(op)) continue;
            if (!op.AddListener(OnOperatorDone, OnOperatorUndone)) { Abandon(); return; }
            allOperators[condition] = op;
        }
        m_TotalOperator = allOperators.Count;
        m_OperatorCompleted = CountCompleted();
    }

    // A half-built achievement lets go of the shared conditions it already listened to.
    void Abandon()
    {
        IsBuilt = false;
        foreach (var op in allOperators.Values) op.RemoveListener(OnOperatorDone, OnOperatorUndone);
        allOperators.Clear();
    }

    int CountCompleted()
    {
        int n = 0;
        foreach (var op in allOperators.Values) if (op.m_IsCompleted) n++;
        return n;
    }

    void OnOperatorDone(Operator op)
    {
        // Counted afresh rather than incremented, so a condition that flips back and forth is never counted twice.
        m_OperatorCompleted = CountCompleted();
        if (m_Data.isUnlocked || m_TotalOperator == 0 || m_OperatorCompleted < m_TotalOperator) return;
        m_Data.isUnlocked = true;
        OnAchievementCompleted?.Invoke(this);
    }

    // An unlocked achievement stays unlocked when a condition stops holding.
    void OnOperatorUndone(Operator op) => m_OperatorCompleted = CountCompleted();

    /// <summary>Sum over the conditions of 1/n when done, else 1/n of the way to the target.</summary>
    public float GetProgress()
    {
        int n = allOperators.Count;
        if (n == 0) return 0f;
        float sum = 0;
        foreach (var op in allOperators.Values) sum += op.Fraction / n;
        return sum > 1f ? 1f : sum;
    }

    /// <summary>Locked and unclaimed again; its conditions' counters go back to their start when they carry <paramref name="tag"/>.</summary>
    internal void Reset(string tag)
    {
        m_Data.isUnlocked = false;
        m_Data.isClaimed = false;
        foreach (var op in allOperators.Values)
        {
            // A daily goal over a lasting counter must not wipe the lasting count.
            op.Reset(op.property.Tag == tag);
        }
        m_OperatorCompleted = CountCompleted();
    }
}
