using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow;

/// <summary>Registers the game's scenes and opens the first one.</summary>
public static class GameBoot
{
    public static GameOptions Options { get; private set; } = new();

    /// <summary>
    /// Starts decoding the sounds on worker threads as soon as the program starts, so the window,
    /// the first scene and the start-up waits run while they decode.
    /// </summary>
    public static void PrefetchSounds()
    {
        SoundManager.PrefetchSounds();
        MidiPlayer.PrefetchKeys();
    }

    public static void Start(GameOptions options)
    {
        Options = options ?? new GameOptions();
        BoardKeys.Load();
        MidiKeyboard.Start(Options.MidiIn);
        PlaceholderScene.Register();
        GameBoardScene.Register();
        HomeSceneContent.RegisterAll();
        AdScreens.Debug(Options);
        // The player's MIDI files dropped on the window become songs, on any screen outside a run.
        OwnSongsController.Create();
        if (Options.Play != null) ImportPlainFile(Options);
        if (Options.Play != null)
        {
            // A catalogue song starts as the home list starts it; a song file opens the bare board.
            if (PlayFromHome(Options)) return;
            if (OpenSong(Options)) return;
        }
        // Without a song to play at once, the game starts as a player meets it: splash, then home.
        StartUp(Options);
        // A demo session: the robot closes the start-up popups, plays a song and comes home again.
        if (Options.Autoplay) SessionRobot.Create();
    }

    /// <summary>The screens of the start-up, home and rewards, each registered by its builder.</summary>
    public static void RegisterScenes()
    {
        BootScene.Register();
        SplashScene.Register();
        MainMenuScene.Register();
        HomeScene.Register();
        SettingsScene.Register();
        MessageBoxScene.Register();
        ChooseLanguageScene.Register();
        RewardScreens.Register();
    }

    /// <summary>The start-up a player meets: the screens registered, then the splash and the steps to home.</summary>
    public static void StartUp(GameOptions options)
    {
        RegisterScenes();
        GameInitializer.Boot(options);
    }

    /// <summary>
    /// A plain MIDI file named by --play becomes one of the player's songs, as a drop on the window
    /// makes it, and is then played from home like any song; a file already in the game's two-track
    /// layout opens the bare board as it always has. A file that makes no song is named in the window.
    /// </summary>
    static void ImportPlainFile(GameOptions options)
    {
        string path = options.Play;
        // A folder named like a song file is the player's mistake to be told of, not a song id.
        bool folder = Directory.Exists(path) && Array.IndexOf(OwnSongImport.Extensions, Path.GetExtension(path).ToLowerInvariant()) >= 0;
        if (!File.Exists(path) && !folder) return;
        byte[] bytes = null;
        // Read once, as an import reads (a pipe or a device is refused, not waited on); a file that does not
        // read is named by the import below.
        try { bytes = OwnSongImport.ReadSource(path, out _); }
        catch (SongImportException) { }
        if (bytes != null && SongSources.IsGameSong(bytes)) return;
        var import = new OwnSongImport(path, bytes).Run();
        if (import.Saved != null)
        {
            HLog.D("GameBoot", $"{path} is the song {import.Saved.storeID} ('{import.Saved.name}')");
            options.Play = import.Saved.storeID;
            return;
        }
        Console.Error.WriteLine($"tonrow: {path}: {import.Reason()}");
        options.Play = null;
        OwnSongsController.Instance.Add(new[] { path });
    }

    /// <summary>
    /// A catalogue song of --play starts as the home list starts it: the real start-up runs, and once
    /// the home screen is up the song goes through the game scene.
    /// </summary>
    static bool PlayFromHome(GameOptions options)
    {
        string key = options.Play;
        if (File.Exists(key) || !(SongSources.BundledSongs().Exists(s => s.storeID == key) || OwnSongs.Contains(key))) return false;
        StartUp(options);
        GameInitializer.EnteredGame += () =>
        {
            var song = GameHelperController.Instance.GetSongByKey(key);
            if (song == null) { HLog.E("GameBoot", "the catalogue has no song " + key); return; }
            HomeSceneController.OnSongItemClickedFromAnywhere(song);
            Engine.Backend?.SetTitle("Tonrow — " + song.name);
        };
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
        // The board's texts, in the player's language, without the start-up that normally loads them.
        if (!Localization.IsLoaded && Localization.Load(Resources.LoadBytes(GameManager.LOCALIZATION_DATA_FILE)))
        {
            string wanted = PlayerPrefs.GetString(GameInitializer.LANGUAGE_PREF, "");
            if (!string.IsNullOrEmpty(wanted)) Localization.SelectLanguage(wanted);
        }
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
        MidiKeyboard.Stop();
        PlayerPrefs.Save();
        // After the last saves: what a clean exit must leave in the folder.
        var gm = GameManager.HasInstance ? GameManager.Instance : null;
        var profile = ProfileHelper.HasInstance ? ProfileHelper.Instance.RawUserData : null;
        SaveReport.Held($"coins {CurrencySystem.GetCurrency(CurrencyType.Currency_Coin)}, " +
                        $"starts {gm?.GameData?.numStart.ToString() ?? "?"}, profile version {profile?.dataVersion.ToString() ?? "?"}");
    }
}
