using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>The named counters of the run in progress (score, stars, ...), cleared when a run resets.</summary>
public static class Counter
{
    public const string KeyScore = "Score";
    public const string KeyHeart = "Heart";
    public const string KeyBonus = "Bonus";
    public const string KeyStar = "Star";
    public const string KeyCrown = "Crown";

    public static readonly Dictionary<string, int> countData = new(10);
    public static Dictionary<string, int> note;
    public static int bad;

    static Counter() => Engine.RegisterReset(Clear);

    /// <summary>Adds <paramref name="value"/> to the counter and returns the new count.</summary>
    public static int Count(string key, int value)
    {
        countData.TryGetValue(key, out int n);
        n += value;
        countData[key] = n;
        return n;
    }

    public static int GetQuantity(string key) => countData.TryGetValue(key, out int n) ? n : 0;

    public static void Clear()
    {
        countData.Clear();
        note?.Clear();
        bad = 0;
    }

    public static void AddNote(string keyId, int score)
    {
        note ??= new Dictionary<string, int>();
        note[keyId] = score;
        bad += 1;
    }

    public static void Remove(string key) => countData.Remove(key);
}
