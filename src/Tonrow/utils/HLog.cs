/*
 * Sends tagged messages to the platform log, D at info level, all sharing one formatter.
 */
using Varnel.Platform;

namespace Varnel.Tonrow.Utils;

/// <summary>Tagged log lines: "[" tag "] " message.</summary>
public static class HLog
{
    public static void D(string tag, string message) => Log.Info(Format(tag, message));
    public static void W(string tag, string message) => Log.Warning(Format(tag, message));
    public static void E(string tag, string message) => Log.Error(Format(tag, message));
    /// <summary>
    /// Null concatenates as empty text, so a null tag yields "[] " before the message.
    /// </summary>
    public static string Format(string tag, string message) => "[" + tag + "] " + message;
}
