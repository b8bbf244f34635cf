using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>
/// A fresh game world for one test: a new headless backend (540 × 960, 60 frames a second), an
/// empty temporary data folder and every static reset; with a seed, the game's random numbers start
/// from it. Dispose it at the end (using var world = ...).
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly HeadlessBackend Backend;
    public readonly string DataDir;

    public TestWorld(int width = 540, int height = 960, int? seed = null)
    {
        DataDir = FreshEngine.NewDataDir("test");
        Backend = FreshEngine.Start(DataDir, new HeadlessBackend(width, height), seed);
    }

    /// <summary>The frame drawn last.</summary>
    public DrawList Frame => Engine.DrawList;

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

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of the backend clock have passed.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Backend.FrameStep - 1e-9);
        Step(Math.Max(1, frames));
    }

    public void MouseTo(Vector2 p) => Backend.MousePosition = p;

    public void MouseDown(Vector2 p) { Backend.MousePosition = p; Backend.MouseDown = true; }

    public void MouseUp() => Backend.MouseDown = false;

    /// <summary>Presses the mouse at a screen point for one frame and releases it the next.</summary>
    public void Click(Vector2 p)
    {
        MouseDown(p);
        Step();
        MouseUp();
        Step();
    }

    /// <summary>Clicks the middle of the label drawn with this text; false when no such label is on screen.</summary>
    public bool ClickLabel(string text)
    {
        var l = Ui.FindLabel(text);
        if (l == null) return false;
        Click(l.ScreenRect.Center);
        return true;
    }

    /// <summary>Presses the mouse, moves it to <paramref name="to"/> in even steps over frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        MouseDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Backend.MousePosition = Vector2.Lerp(from, to, i / (float)frames);
            Step();
        }
        MouseUp();
        Step();
    }

    public void Key(Key k, bool down) => Backend.SetKey(k, down);

    /// <summary>Forgets every static state as a restart of the program would; files on disk stay.</summary>
    public void Restart()
    {
        Engine.ResetAll();
        PlayerPrefs.Unload();
    }

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        FreshEngine.Stop(DataDir);
    }
}
