using System;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>A counter of the achievement engine; its value lives in its model.</summary>
public class Property
{
    public PropertyModel m_Data;
    public event Action<Property> OnValueChanged;

    public Property(PropertyModel data) { m_Data = data; }

    public string ID => m_Data.ID;
    public string Tag => m_Data.tag ?? "";
    public int Value => m_Data.currentValue;

    internal void SetValue(int value)
    {
        m_Data.currentValue = value;
        OnValueChanged?.Invoke(this);
    }

    internal void Increase(int value)
    {
        // Counters saturate rather than wrap: a lifetime note count must never turn negative.
        long v = (long)m_Data.currentValue + value;
        m_Data.currentValue = v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
        OnValueChanged?.Invoke(this);
    }

    internal void ResetToInit() => SetValue(m_Data.initValue);
}
