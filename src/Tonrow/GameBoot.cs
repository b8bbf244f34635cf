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
        AdScreens.Debug(Options);
        if (Options.Play != null && OpenSong(Options)) return;
        // Without a song to play at once, the game starts as a player meets it: splash, then home.
        GameInitializer.Boot(Options);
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
        // The sound a run needs: the output, the sound effects and the piano keys.
        AudioOutput.EnsureOpen();
        SoundManager.CreateDefault();
        MidiPlayer.Instance.Initialize();
        GameBoardScene.Open(new GameBoardRequest { level = level, tiles = tiles, mode = mode });
        Engine.Backend?.SetTitle("Tonrow — " + level.songData.name);
        return true;
    }

    public static void Stop()
    {
        PlayerPrefs.Save();
    }
}
