using Varnel.Platform;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>
/// What every test world does first and last: a data folder of its own, a new headless engine with
/// every static forgotten, and at the end the engine down and the folder gone.
/// </summary>
public static class FreshEngine
{
    /// <summary>A new empty folder in the temporary folder, named after the world that owns it.</summary>
    public static string NewDataDir(string world)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tonrow-{world}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Puts the data folder in force and <paramref name="backend"/> under a fresh engine (an engine
    /// still up from before is shut down first); with a seed, the game's random numbers start from it.
    /// </summary>
    public static HeadlessBackend Start(string dataDir, HeadlessBackend backend, int? seed = null)
    {
        DataPaths.Override(dataDir);
        if (Engine.IsRunning) Engine.Shutdown();
        Engine.Init(backend);
        Engine.ResetAll();
        // The game's keys, as the program installs them at its start.
        BoardKeys.Install();
        if (seed is int s) GameRandom.Seed(s);
        return backend;
    }

    /// <summary>Every static reset, the engine shut down, the folders removed as far as they can be.</summary>
    public static void Stop(params string[] dirs)
    {
        Engine.ResetAll();
        Engine.Shutdown();
        Delete(dirs);
    }

    /// <summary>Removes the folders; one still held by something is left for the system to clean.</summary>
    public static void Delete(params string[] dirs)
    {
        foreach (var d in dirs)
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
