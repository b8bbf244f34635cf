using System;
using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>One condition on one property, re-evaluated whenever the property changes.</summary>
public class Operator
{
    public OperatorModel m_Data;
    public Property property;
    public int currentValue;
    public bool m_IsCompleted;
    public event Action<Operator> OnOperatorDone;
    public event Action<Operator> OnOperatorUndone;

    int _listeners;

    /// <summary>False when the expression or the property was unusable; such an operator is not registered.</summary>
    public bool IsValid { get; }

    public Operator(OperatorModel data, Property property)
    {
        m_Data = data;
        this.property = property;
        if (property == null)
        {
            Log.Warning("Trying to initialize an Achievement Operator with a null property. Skipping...");
            return;
        }
        var e = data.expressionString;
        if (e != AchievementManager.ACTIVE_IF_EQUALS_TO && e != AchievementManager.ACTIVE_IF_GREATER_THAN && e != AchievementManager.ACTIVE_IF_LESS_THAN)
        {
            Log.Warning("Trying to initialize an Achievement Operator with an invalid expression string of " + e + ". Skipping...");
            return;
        }
        IsValid = true;
        property.OnValueChanged += OnPropertyChanged;
    }

    /// <summary>Whether the condition holds for a value: "=" is reached once the value is at least the target.</summary>
    public static bool Holds(string expression, int value, int target) => expression switch
    {
        AchievementManager.ACTIVE_IF_EQUALS_TO => value >= target,
        AchievementManager.ACTIVE_IF_GREATER_THAN => value > target,
        AchievementManager.ACTIVE_IF_LESS_THAN => value < target,
        _ => false,
    };

    void OnPropertyChanged(Property p)
    {
        currentValue = p.Value;
        bool holds = Holds(m_Data.expressionString, currentValue, m_Data.targetValue);
        if (holds == m_IsCompleted) return;
        m_IsCompleted = holds;
        if (holds) OnOperatorDone?.Invoke(this);
        else OnOperatorUndone?.Invoke(this);
    }

    /// <summary>Adds an achievement's handlers; a solo operator takes one achievement only.</summary>
    internal bool AddListener(Action<Operator> done, Action<Operator> undone)
    {
        if (m_Data.isSoloUse && _listeners > 0)
        {
            Log.Warning(string.Format("You are trying to set another call back for a Solo Operator ({0}), skipping...", m_Data.ID));
            return false;
        }
        OnOperatorDone += done;
        OnOperatorUndone += undone;
        _listeners++;
        return true;
    }

    internal void RemoveListener(Action<Operator> done, Action<Operator> undone)
    {
        OnOperatorDone -= done;
        OnOperatorUndone -= undone;
        if (_listeners > 0) _listeners--;
    }

    /// <summary>Back to not completed; the property is reset too when <paramref name="resetProperty"/>.</summary>
    internal void Reset(bool resetProperty)
    {
        if (m_IsCompleted)
        {
            m_IsCompleted = false;
            OnOperatorUndone?.Invoke(this);
        }
        if (resetProperty) property.ResetToInit();
        else currentValue = property.Value;
    }

    /// <summary>This condition's share of progress, 0..1.</summary>
    public float Fraction
    {
        get
        {
            if (m_IsCompleted) return 1f;
            int t = m_Data.targetValue;
            if (t <= 0) return 0f;
            float f = (float)currentValue / t;
            return f < 0 ? 0 : f > 1 ? 1 : f;
        }
    }
}
