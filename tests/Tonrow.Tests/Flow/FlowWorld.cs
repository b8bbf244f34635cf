using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Flow;

/// <summary>
/// A game world with the screens registered: either the whole program from its first scene
/// (<see cref="Boot"/>) or just the scene package and the navigator (<see cref="StartNavigation"/>),
/// with plain stand-ins for the game and result scenes when the game has none registered.
/// </summary>
public sealed class FlowWorld : IDisposable
{
    public readonly TestWorld World = new();
    public SSSceneManager Package { get; private set; }
    public readonly List<string> Errors = new();
    readonly Action<LogLevel, string> _onLog;

    public FlowWorld()
    {
        _onLog = (level, line) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(line); };
        Log.LineWritten += _onLog;
        GameBoot.RegisterScenes();
        RegisterIfMissing("MainGame");
        RegisterIfMissing("ResultUI");
    }

    static void RegisterIfMissing(string name)
    {
        if (SceneSystem.IsRegistered(name)) return;
        SceneSystem.Register(name, _ =>
        {
            var root = new SceneObject(name);
            root.AddComponent<ProbeController>();
            Ui.Label(Ui.CreateCanvas("Canvas", 0, root).gameObject, "Name", name);
        });
    }

    /// <summary>The package alone (no hand-over to the splash), the bus and the navigator ready.</summary>
    public SceneManager StartNavigation(bool withMenu = true)
    {
        Package = new SceneObject("Package").AddComponent<SSSceneManager>();
        MessageBus.Instance.Initialize();
        var sm = SceneManager.Instance;
        sm.Initialize();
        if (withMenu) sm.LoadMenu();
        World.Step();
        return sm;
    }

    /// <summary>The program's own start: the first scene, then the splash and the start-up.</summary>
    public void Boot()
    {
        GameBoot.StartUp(new GameOptions());
        Package = SSSceneManager.Instance;
    }

    /// <summary>Starts the program as the desktop does and steps until the home screen is open.</summary>
    public void Launch(GameOptions options = null, double maxSeconds = 15)
    {
        GameBoot.Start(options ?? new GameOptions());
        Assert.True(StepUntil(() => MenuHome.IsOpen, maxSeconds), "the home screen never opened");
    }

    public MainMenuController Menu => SceneManager.Instance.mainMenu;

    public void Step(int frames = 1) => World.Step(frames);
    public void StepSeconds(double s) => World.StepSeconds(s);

    /// <summary>Steps until <paramref name="done"/> holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    public bool StepUntil(Func<bool> done, double maxSeconds)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            World.Step();
        }
        return done();
    }

    public void PressBack()
    {
        World.Key(Key.Escape, true);
        World.Step();
        World.Key(Key.Escape, false);
        World.Step();
    }

    public void Dispose()
    {
        Log.LineWritten -= _onLog;
        World.Dispose();
    }
}

/// <summary>The controller of a stand-in scene: what it was handed and how often it came on top.</summary>
public sealed class ProbeController : SSController
{
    public int sets, activations, backs;
    public object data;
    public override void OnSet(object d) { sets++; data = d; }
    public override void OnActive() => activations++;
    public override void OnKeyBack() => backs++;
}
