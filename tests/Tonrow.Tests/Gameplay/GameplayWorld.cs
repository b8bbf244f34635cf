using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Gameplay;

/// <summary>A fresh headless world with its own data folder, for tests that build scenes and singletons.</summary>
public sealed class GameplayWorld : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly string DataDir;

    public GameplayWorld(int width = 540, int height = 960)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "tonrow-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataPaths.Override(DataDir);
        Backend = new HeadlessBackend(width, height);
        if (Engine.IsRunning) Engine.Shutdown();
        Engine.Init(Backend);
        Engine.ResetAll();
        GameRandom.Seed(1234);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    /// <summary>Steps frames until the condition holds; false when it never does within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.ResetAll();
        Engine.Shutdown();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
