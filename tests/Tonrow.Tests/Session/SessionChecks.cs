using Achievement;
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>The loudness of the last second of the game's mix, as the mixer hands its buffers out.</summary>
public sealed class MixMeter : IAudioTap
{
    const int SLOTS = 200; // 5 ms buffers: one second
    readonly float[] _peaks = new float[SLOTS];
    int _next;

    public void OnAudio(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        float peak = 0;
        foreach (var v in interleaved) peak = MathF.Max(peak, MathF.Abs(v));
        lock (_peaks) { _peaks[_next] = peak; _next = (_next + 1) % SLOTS; }
    }

    public float LastSecondPeak
    {
        get { lock (_peaks) return _peaks.Max(); }
    }

    public void Clear() { lock (_peaks) Array.Clear(_peaks); }
}

/// <summary>
/// Achievement progress as the engine holds it, remembered across launches: a counter never goes
/// back and an unlocked or claimed achievement stays so, except today's goals on a new day.
/// </summary>
public sealed class AchievementWatch
{
    readonly Dictionary<string, int> _values = new();
    readonly Dictionary<string, (bool unlocked, bool claimed)> _states = new();
    DateTime _day;

    public string Check(DateTime today)
    {
        if (!AchievementHelper.HasInstance) return null;
        var ach = AchievementHelper.Instance.AchievementManager;
        bool newDay = today.Date != _day.Date;
        _day = today;
        foreach (var p in ach.GetAllPropertiesData() ?? new List<PropertyModel>())
        {
            bool daily = p.tag?.Contains(AchievementHelper.TAG_DAILY) == true || p.ID.EndsWith("." + AchievementHelper.TAG_DAILY, StringComparison.Ordinal);
            if (_values.TryGetValue(p.ID, out int was) && p.currentValue < was && !(daily && newDay))
                return $"the achievement counter {p.ID} went back from {was} to {p.currentValue}";
            _values[p.ID] = p.currentValue;
        }
        foreach (var a in ach.GetAllAchievementsData() ?? new List<AchievementModel>())
        {
            bool daily = a.tag?.Contains(AchievementHelper.TAG_DAILY) == true;
            if (_states.TryGetValue(a.ID, out var was) && !(daily && newDay))
            {
                if (was.unlocked && !a.isUnlocked) return $"the achievement {a.ID} was unlocked and is locked again";
                if (was.claimed && !a.isClaimed) return $"the achievement {a.ID} was claimed and is claimable again";
            }
            _states[a.ID] = (a.isUnlocked, a.isClaimed);
        }
        return null;
    }

    public int Unlocked => _states.Count(s => s.Value.unlocked);
    public int Claimed => _states.Count(s => s.Value.claimed);
}
