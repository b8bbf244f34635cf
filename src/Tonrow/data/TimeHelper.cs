using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>Unix time stamps (seconds since 1970-01-01 UTC) to and from date-times, and the clock the lives run on.</summary>
public static class TimeHelper
{
    public static readonly DateTime dtEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Now in UTC; tests set their own clock here.</summary>
    public static Func<DateTime> UtcNowProvider = () => DateTime.UtcNow;

    static TimeHelper() => Engine.RegisterReset(() => UtcNowProvider = () => DateTime.UtcNow);

    public static DateTime UtcNow => UtcNowProvider();

    public static DateTime UnixTimeStampToDateTime(double seconds) => dtEpoch.AddSeconds(seconds);

    /// <summary>
    /// The date-time of a stored stamp, false for one no date-time can hold (NaN, infinite, or
    /// far outside the calendar, such as milliseconds stored as seconds).
    /// </summary>
    public static bool TryUnixTimeStampToDateTime(double seconds, out DateTime dt)
    {
        dt = default;
        if (double.IsNaN(seconds) || double.IsInfinity(seconds)) return false;
        // The calendar's last tick rounds up to a whole second as a double, so the upper bound is exclusive.
        double min = (DateTime.MinValue - dtEpoch).TotalSeconds, max = (DateTime.MaxValue - dtEpoch).TotalSeconds;
        if (seconds < min || seconds >= max) return false;
        dt = dtEpoch.AddSeconds(seconds);
        return true;
    }

    public static double DateTimeToUnixTimeStamp(DateTime dt) => (dt - dtEpoch).TotalSeconds;
}
