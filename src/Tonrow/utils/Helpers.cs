using System.Globalization;
using Varnel.Platform;

namespace Varnel.Tonrow.Utils;

/// <summary>Optional callbacks are called only when set.</summary>
public static class Helpers
{
    public static void Callback(Action action) => action?.Invoke();
    public static void CallbackWithValue<T>(Action<T> action, T value) => action?.Invoke(value);
    public static void CallbackWithValue<T1, T2>(Action<T1, T2> action, T1 a, T2 b) => action?.Invoke(a, b);
    public static void CallbackWithValue<T1, T2, T3>(Action<T1, T2, T3> action, T1 a, T2 b, T3 c) => action?.Invoke(a, b, c);
}

public static class GameUtilitiesHelper
{
    /// <summary>Seconds since 1970-01-01 00:00:00 counted on the local clock; tests may replace the clock.</summary>
    public static Func<DateTime> LocalNow = () => DateTime.Now;

    static GameUtilitiesHelper() => Engine.RegisterReset(() => LocalNow = () => DateTime.Now);

    public static long GetCurrentTimeStamp()
    {
        var now = LocalNow();
        return (long)(new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Unspecified)
                      - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified)).TotalSeconds;
    }

    /// <summary>"mm:ss" under an hour, "hh:mm:ss" under a day, "Nd, hh:mm:ss" above.</summary>
    public static string GetTextTime(long seconds)
    {
        if (seconds < 0) seconds = 0;
        var t = TimeSpan.FromSeconds(seconds);
        if (seconds < 3600) return string.Format("{0:D2}:{1:D2}", t.Minutes, t.Seconds);
        if (seconds < 86400) return string.Format("{0:D2}:{1:D2}:{2:D2}", t.Hours, t.Minutes, t.Seconds);
        return string.Format("{0}d, {1:D2}:{2:D2}:{3:D2}", t.Days, t.Hours, t.Minutes, t.Seconds);
    }
}

/// <summary>
/// Numbers shown to the player: no decimals, thousands grouped as the current language writes them
/// (the table's <see cref="GROUP_KEY"/>: "6,000" in English, "6.000" in Spanish), so every number of
/// a screen reads the same way. Without a table, or without the row, the English comma.
/// </summary>
public static class NumberText
{
    public const string GROUP_KEY = "number_group_separator";

    public static string N0(long value) => Group(value.ToString("N0", CultureInfo.InvariantCulture));
    public static string N0(double value) => N0((long)Math.Round(value, MidpointRounding.ToEven));

    static string Group(string invariant)
    {
        string sep = Localization.IsLoaded && Localization.Has(GROUP_KEY) ? Localization.Get(GROUP_KEY) : ",";
        return sep == "," || sep == GROUP_KEY ? invariant : invariant.Replace(",", sep);
    }
    /// <summary>A gain of the one currency as the rewards announce it: "+1,000 coins".</summary>
    public static string CoinGain(long value) => "+" + N0(value) + " coins";
    /// <summary>Round-half-to-even, as every float shown or stored as a whole number.</summary>
    public static int Round(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
