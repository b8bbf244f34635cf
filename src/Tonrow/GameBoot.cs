using Varnel.Platform;

namespace Varnel.Tonrow;

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameBoot
{
    public static GameOptions Options { get; private set; } = new();

    public static void Start(GameOptions options)
    {
        Options = options ?? new GameOptions();
        // Without a song to play at once, the game starts as a player meets it: splash, then home.
        if (Options.Play == null) { GameInitializer.Boot(Options); return; }
        Scenes.PlaceholderScene.Register();
        SceneSystem.Load(Scenes.PlaceholderScene.Name);
    }

    public static void Stop()
    {
        PlayerPrefs.Save();
    }
}
