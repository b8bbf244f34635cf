using Varnel.Platform;

namespace Varnel.Utils;

/// <summary>Unix time stamps (seconds since 1970-01-01 UTC) to and from date-times, and the clock the lives run on.</summary>
public static class TimeHelper
{
    public static readonly DateTime dtEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Now in UTC; tests set their own clock here.</summary>
    public static Func<DateTime> UtcNowProvider = () => DateTime.UtcNow;

    static TimeHelper() => Engine.RegisterReset(() => UtcNowProvider = () => DateTime.UtcNow);

    public static DateTime UtcNow => UtcNowProvider();

    public static DateTime UnixTimeStampToDateTime(double seconds) => dtEpoch.AddSeconds(seconds);

    public static double DateTimeToUnixTimeStamp(DateTime dt) => (dt - dtEpoch).TotalSeconds;
}
