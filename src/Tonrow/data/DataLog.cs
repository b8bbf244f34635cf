using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>The data code's debug lines, printed only while the game manager's printDebug is on (the default).</summary>
public static class DataLog
{
    /// <summary>Set by the game manager from its printDebug switch.</summary>
    internal static Func<bool> IsEnabled = () => true;

    static DataLog() => Engine.RegisterReset(() => IsEnabled = () => true);

    public static bool Enabled => IsEnabled();

    public static void Debug(string message)
    {
        if (Enabled) Log.Info(message);
    }
}
