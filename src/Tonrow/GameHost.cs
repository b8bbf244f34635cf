using System.Runtime.CompilerServices;
using Varnel.Platform;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow;

/// <summary>
/// What the game tells the engine about its host: its name (the data folder, the messages, the
/// TONROW_ environment variables), where its source tree's assets are, and its keys.
/// </summary>
public static class GameHost
{
    public const string PROGRAM_NAME = "tonrow";

    // Every program that uses the game library gets the game's settings before its first line runs.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    public static void Configure()
    {
        HostSettings.ProgramName = PROGRAM_NAME;
        HostSettings.SourceTreeMarker = "Tonrow.slnx";
        BoardKeys.Install();
    }
}
