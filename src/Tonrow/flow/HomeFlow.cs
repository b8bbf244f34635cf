using System.Collections;
using Varnel.Platform;
using Varnel.Tonrow;

/// <summary>
/// Temporary: the three screen changes of the home and game flow, until the scene navigator is on
/// main. A screen is loaded by its scene name and handed the data it was opened with; the game scene
/// opens 0.3 s after it is asked for, as the navigator does.
/// </summary>
public static class HomeFlow
{
    public const string HomeScene = "HomeUI", GameScene = "MainGame", ResultScene = "ResultUI";

    /// <summary>The data the scene being opened was asked for with.</summary>
    public static object PendingData { get; private set; }
    /// <summary>The last scene asked for.</summary>
    public static string Current { get; private set; }

    static RoutineHandle _pending;

    static HomeFlow() => Engine.RegisterReset(() => { PendingData = null; Current = null; _pending = null; });

    public static void OpenHome() => Open(HomeScene, null);
    public static void OpenResult() => Open(ResultScene, null);

    public static void OpenGame(object data = null)
    {
        if (_pending != null) Routines.Stop(_pending);
        _pending = Routines.Start(Delayed(data));
    }

    static IEnumerator Delayed(object data)
    {
        yield return new WaitForSecondsRealtime(0.3f);
        _pending = null;
        Open(GameScene, data);
    }

    static void Open(string name, object data)
    {
        if (!SceneSystem.IsRegistered(name))
        {
            Log.Error("[HomeFlow] no scene " + name);
            return;
        }
        PendingData = data;
        Current = name;
        SceneSystem.Load(name);
    }
}
