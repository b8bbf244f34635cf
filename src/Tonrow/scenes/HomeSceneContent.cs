using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Scenes;

/// <summary>The registration of the home flow's scenes: home, game and result.</summary>
public static class HomeSceneContent
{
    public static string Name => HomeScene.Name;

    static readonly Dictionary<string, Action<Scene>> Registered = new();

    // Registrations belong to the game world that booted: a reset world (a test's) starts without
    // the game and result scenes, so a world that only runs the navigator can put its own there.
    static HomeSceneContent() => Engine.RegisterReset(() =>
    {
        foreach (var (name, build) in Registered)
            if (SceneSystem.GetBuilder(name) == build) SceneSystem.Unregister(name);
        Registered.Clear();
    });

    public static void RegisterAll()
    {
        HomeScene.Register();
        GameScene.Register();
        ResultScene.Register();
        SongListScene.Register();
        SongUnlockedPopupScene.Register();
        foreach (var name in new[] { SongListScene.Name, SongUnlockedPopupScene.Name })
            Registered[name] = SceneSystem.GetBuilder(name);
        Registered[GameScene.Name] = SceneSystem.GetBuilder(GameScene.Name);
        Registered[ResultScene.Name] = SceneSystem.GetBuilder(ResultScene.Name);
    }
}
