using Varnel.Platform;
using Varnel.Tonrow.Scenes;
using Varnel.Utils;

namespace Varnel.Tonrow;

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameBoot
{
    public static GameOptions Options { get; private set; } = new();

    public static void Start(GameOptions options)
    {
        Options = options ?? new GameOptions();
        PlaceholderScene.Register();
        GameBoardScene.Register();
        HomeSceneContent.RegisterAll();
        if (Options.Play != null)
        {
            if (PlayFromHome(Options)) return;
            if (OpenSong(Options)) return;
        }
        // The start-up sequence will open the home screen; until then a demo session asks for it.
        if (Options.Autoplay)
        {
            HomeSceneContent.Launch();
            SessionRobot.Create();
            return;
        }
        SceneSystem.Load(PlaceholderScene.Name);
    }

    /// <summary>A catalogue song of --play starts as the home list starts it: through the game scene.</summary>
    static bool PlayFromHome(GameOptions options)
    {
        HomeSceneContent.PrepareData();
        var song = GameHelperController.Instance.GetSongByKey(options.Play);
        if (song == null) return false;
        GameHelperController.StartSong(song);
        Engine.Backend?.SetTitle("Tonrow — " + song.name);
        return true;
    }

    /// <summary>Opens the board with the song of --play, in listen mode or with the robot player when asked.</summary>
    public static bool OpenSong(GameOptions options)
    {
        var level = SongSources.Resolve(options.Play, out var tiles, out var error);
        if (level == null)
        {
            HLog.E("GameBoot", $"cannot play '{options.Play}': {error}");
            return false;
        }
        var mode = options.Autoplay ? GameBoardRequest.PlayMode.Autoplay
            : options.Listen ? GameBoardRequest.PlayMode.Listen
            : GameBoardRequest.PlayMode.Play;
        GameBoardScene.Open(new GameBoardRequest { level = level, tiles = tiles, mode = mode });
        Engine.Backend?.SetTitle("Tonrow — " + level.songData.name);
        return true;
    }

    public static void Stop()
    {
        PlayerPrefs.Save();
    }
}
