using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Tests.Platform;
using Varnel.Tonrow.Tests.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>
/// A fresh game on the headless backend with its own data folder and its own built-in assets: a
/// catalogue of short real MIDI songs (with the game's texts), so a run takes a few seconds of frames.
/// </summary>
public sealed class HomeWorld : IDisposable
{
    public HeadlessBackend Backend { get; private set; }
    public readonly string DataDir, AssetsDir;
    readonly string _realAssets;
    /// <summary>The game's own assets folder.</summary>
    public string RealAssets => _realAssets;
    // The home flow registers its own game and result scenes; other worlds find theirs again afterwards.
    static readonly string[] OwnScenes = { "HomeUI", "MainGame", "ResultUI", "SongList", "SongUnlockedPopup" };
    readonly Dictionary<string, Action<Scene>> _replaced = new();
    /// <summary>Warnings and errors logged in this world, to tell why a step failed.</summary>
    public readonly List<string> Problems = new();
    readonly Action<LogLevel, string> _onLog;

    public HomeWorld(Action<HomeWorld> catalogue = null)
    {
        foreach (var name in OwnScenes) _replaced[name] = SceneSystem.GetBuilder(name);
        _onLog = (level, line) => { if (level != LogLevel.Info) lock (Problems) Problems.Add(line); };
        Log.LineWritten += _onLog;
        DataDir = FreshEngine.NewDataDir("home");
        AssetsDir = FreshEngine.NewDataDir("home-assets");
        Directory.CreateDirectory(Path.Combine(AssetsDir, "songfiles"));
        Directory.CreateDirectory(Path.Combine(AssetsDir, "songs"));
        _realAssets = Resources.Root;
        // The game's own built-in data, samples and fonts; the catalogue and its songs are the test's.
        foreach (var file in Directory.GetFiles(_realAssets))
            if (Path.GetFileName(file) != "store.csv") File.Copy(file, Path.Combine(AssetsDir, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(_realAssets))
        {
            var name = Path.GetFileName(dir);
            if (name is "songs" or "songfiles") continue;
            Directory.CreateSymbolicLink(Path.Combine(AssetsDir, name), dir);
        }
        Boot(7);
        Log.ToConsole = Environment.GetEnvironmentVariable("HOME_LOG") == "1";
        (catalogue ?? (w => w.Store(Song("first-song", 0, "Beginners"), Song("paid-song", 300, "Beginners"), Song("ad-song", -1, "Beginners"))))(this);
    }

    /// <summary>A short two-track song: 24 melody notes, one per quarter note, with a chord under each.</summary>
    public static byte[] ShortMidi(int notes = 24)
    {
        var melody = Enumerable.Range(0, notes).Select(i => (i * 480, 480, 60 + i % 12)).ToArray();
        var playback = Enumerable.Range(0, notes).Select(i => (i * 480, 480, 48 + i % 7)).ToArray();
        return TestMidi.Song(480, playback, melody);
    }

    public static string Song(string id, int price, string category, string url = null, int stars = 0, string name = null) =>
        $"{{0}},{name ?? "Song " + id},Composer,{url ?? "builtin:songfiles/" + id + ".mid"},1,{id},{price},{stars},120,480,1,{category},,0";

    /// <summary>Writes the catalogue and a short MIDI file for every song with a built-in address.</summary>
    public void Store(params string[] rows)
    {
        var sb = new System.Text.StringBuilder("ID,name,author,songURL,fileVersion,storeID,price,starsToUnlock,maxBPM,tickPerTile,speedModifier,category,speedPerStar,type\n");
        for (int i = 0; i < rows.Length; i++)
        {
            sb.Append(rows[i].Replace("{0}", (i + 1).ToString())).Append('\n');
            var parts = rows[i].Split(',');
            if (parts[3].StartsWith("builtin:")) File.WriteAllBytes(Path.Combine(AssetsDir, parts[3]["builtin:".Length..]), ShortMidi());
        }
        File.WriteAllText(Path.Combine(AssetsDir, "store.csv"), sb.ToString());
    }

    /// <summary>Starts the program as the desktop does and steps through the splash to the home screen.</summary>
    public void Launch(GameOptions options = null)
    {
        GameBoot.Start(options ?? new GameOptions());
        Assert.True(StepUntil(() => MenuHome.IsOpen, 1200), "the home screen never opened");
    }

    /// <summary>A fresh engine on a new headless backend: every static state forgotten, the world's built-in assets.</summary>
    void Boot(int seed)
    {
        Backend = FreshEngine.Start(DataDir, new HeadlessBackend(540, 960), seed);
        Resources.Root = AssetsDir;
    }

    /// <summary>
    /// Quits as the desktop program does when its window closes (the quit broadcast, the saves, the
    /// engine's tear-down), then starts the program again on the same data folder, as a new process
    /// would: a new backend, every static state forgotten, and the real start-up up to the splash.
    /// </summary>
    public void Relaunch(GameOptions options = null, int seed = 7, Action beforeStart = null)
    {
        Engine.Run(0, () => false);
        GameBoot.Stop();
        PlayerPrefs.Save();
        Engine.ResetAll();
        Engine.Shutdown();
        Boot(seed);
        beforeStart?.Invoke();
        GameBoot.Start(options ?? new GameOptions());
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step();
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Step();
        }
        return condition();
    }

    /// <summary>Presses and releases the mouse on a button, as a player's tap.</summary>
    public void Tap(Button b)
    {
        Assert.True(b != null && b.isActiveAndEnabled, "the button is not on screen");
        Step();
        TapAt(Ui.ScreenCenter(b));
    }

    /// <summary>Presses the mouse at a screen point for <paramref name="frames"/> frames, then releases it for one.</summary>
    public void TapAt(Vector2 p, int frames = 1)
    {
        Backend.MousePosition = p;
        Backend.MouseDown = true;
        Step(frames);
        Backend.MouseDown = false;
        Step();
    }

    /// <summary>Presses a key for one frame and lets it go the next, as a player's key tap.</summary>
    public void Press(Key k)
    {
        Backend.SetKey(k, true);
        Step();
        Backend.SetKey(k, false);
        Step();
    }

    /// <summary>From the result card on its way home: the offers between games declined, Next, then Home.</summary>
    public void LeaveResultForHome()
    {
        Step(60);
        PromptsBetweenGames.Decline(this);
        Tap(MenuPreEndGame.Instance.buttonNext);
        PromptsBetweenGames.Decline(this);
        Tap(MenuPostEndGame.Instance.buttonHome);
        Assert.True(StepUntil(() => AtHome, 120), string.Join(" | ", Ui.LabelsOnScreen()));
    }

    /// <summary>Turns the wheel over the middle of the screen until the control lies whole between the frame's bars.</summary>
    public void ScrollInto(Component c)
    {
        var rt = c.GetComponent<RectTransform>();
        bool Shown() => rt.ScreenRect.Y > Screen.height * 0.08f && rt.ScreenRect.Bottom < Screen.height * 0.89f;
        Backend.MousePosition = new Vector2(Screen.width / 2f, Screen.height / 2f);
        for (int i = 0; i < 60 && !Shown(); i++)
        {
            Backend.Wheel = rt.ScreenRect.Y < Screen.height / 2f ? 1 : -1;
            Step();
            Backend.Wheel = 0;
            Step(2);
        }
        Assert.True(Shown(), $"{c.gameObject.Name} never scrolled into view");
        Step(20);
    }

    /// <summary>Taps the button whose label shows this text in the last frame.</summary>
    public void TapText(string text)
    {
        Step();
        var b = Ui.FindButton(text);
        Assert.True(b != null, $"no button \"{text}\" on screen; labels: {string.Join(" | ", Ui.LabelsOnScreen())}");
        Tap(b);
    }

    public int Coins => CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);

    /// <summary>
    /// A launch after the first one, later the same day: the first start is on record, so home offers
    /// the start bonus instead, and today's daily reward is claimed already, so none follows it.
    /// </summary>
    public void MarkFirstStartDone()
    {
        PlayerPrefs.SetInt(StaticDataController.key_is_first_time, 1);
        PlayerPrefs.SetString(DailyReward.KEY_DAILY_REWARD, DailyReward.Format(GameUtilitiesHelper.LocalNow(), 0));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// A later launch up to the bare home list: the first start on record (<see cref="MarkFirstStartDone"/>),
    /// then the start bonus claimed with a tap and gone.
    /// </summary>
    public void LaunchPastBonus(GameOptions options = null)
    {
        MarkFirstStartDone();
        Launch(options);
        Tap(PopupSplashAds.Instance.buttonClaim);
        Assert.True(StepUntil(() => !PopupSplashAds.IsOpen, 180), "the start bonus never closed");
    }

    /// <summary>The very first launch: the beginners' song started from its popup; the run's scene once it has started.</summary>
    public MainGameSceneController LaunchFirstRun()
    {
        Launch();
        Tap(PopupFirstTimeStart.Instance.buttonPlay);
        return WaitForRun();
    }

    /// <summary>The prompts between games that may come up over a run (the free gift) are declined with a tap.</summary>
    public void DismissPrompts()
    {
        Step(5);
        var gift = PopupFreeGift.Instance;
        if (gift != null && !gift.IsDestroyed && gift.gameObject.activeInHierarchy && MenuManager.Instance.dialogs.Contains(gift))
        {
            Step(20);
            Tap(gift.buttonCancel);
            StepUntil(() => !gift.gameObject.activeInHierarchy || gift.IsDestroyed, 60);
        }
    }

    /// <summary>An advert shown between games is closed with its close button once it may be.</summary>
    public void CloseAdverts()
    {
        Step(5);
        var ad = SceneObject.FindObjectOfType<FullScreenAdDialog>();
        if (ad == null || ad.IsDismissed || !MenuManager.Instance.dialogs.Contains(ad)) return;
        Assert.True(StepUntil(() => ad.buttonClose.isActiveAndEnabled && ad.buttonClose.interactable, 60 * 20), "the advert never offered its close");
        Tap(ad.buttonClose);
        StepUntil(() => !MenuManager.Instance.dialogs.Contains(ad), 60);
    }

    /// <summary>The home screen is up on the home scene itself, not under another tab of the frame.</summary>
    public static bool AtHome => MenuHome.IsOpen && SceneManager.HasInstance && SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.HomeUI;

    public MainGameSceneController Game => SceneObject.FindObjectOfType<MainGameSceneController>();

    /// <summary>Steps until the game scene's run has started; the scene's controller.</summary>
    public MainGameSceneController WaitForRun(int maxFrames = 900)
    {
        Assert.True(StepUntil(() => Game != null, 120), "the game scene never opened");
        var game = Game;
        Assert.True(StepThroughDownloads(() => game.RunStarted, maxFrames),
            "the run never started: " + game.currentState + "; " + string.Join(" / ", Problems.TakeLast(4)));
        return game;
    }

    /// <summary>
    /// Steps until the condition holds, through runs whose song is read or downloaded first. That
    /// runs on a worker thread on the wall clock while frames run as fast as they can, so a frame of
    /// the game scene's download waits 2 ms for it: a budget of frames would otherwise run out on a
    /// busy machine before a download that is only slow.
    /// </summary>
    public bool StepThroughDownloads(Func<bool> condition, int maxFrames) => StepUntil(() =>
    {
        if (Game is { currentState: MainGameSceneController.UIState.Downloading }) Thread.Sleep(2);
        return condition();
    }, maxFrames);

    /// <summary>The robot player taps the start tile and plays on for <paramref name="frames"/> frames, then lets tiles go by.</summary>
    public void PlayThenMiss(MainGameSceneController game, int frames = 90)
    {
        DismissPrompts();
        var robot = game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(StepUntil(() => game.gamelogic.currentState == TonrowGamePlay.GameState.Playing, 600), "the run never got going: " + game.gamelogic.currentState);
        Step(frames);
        SceneObject.Destroy(robot);
        Assert.True(StepUntil(() => PopupRevive.IsOpen, 900), "no continue offer after the miss");
        Step(10);
    }

    public void Dispose()
    {
        Log.LineWritten -= _onLog;
        Engine.ResetAll();
        Engine.Shutdown();
        Resources.Root = _realAssets;
        foreach (var (name, build) in _replaced)
            if (build == null) SceneSystem.Unregister(name);
            else SceneSystem.Register(name, build);
        // The links first, so nothing of the real assets is followed.
        foreach (var dir in Directory.GetDirectories(AssetsDir))
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
        FreshEngine.Delete(DataDir, AssetsDir);
    }
}
