using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Startup;

/// <summary>
/// Brings the game from a cold launch to the home screen: the core single instances first, then
/// the data steps as routines that wait and resume (versions, then configuration, then store,
/// achievements, user data and localisation side by side, and the game state), the progress on
/// the splash screen, and, once every step is done and the piano is loaded, the menu frame and the
/// home screen. A failed step shows its message and a retry button; its flag stays unset.
/// </summary>
public partial class GameInitializer : MonoBehaviour
{
    public const int NUM_INITIALIZE_STEP = 8;
    public static readonly string[] SUPPORTED_LANGUAGES = { "English", "Japanese", "Vietnamese" };
    /// <summary>The preference that keeps the player's language between launches.</summary>
    public const string LANGUAGE_PREF = "Language";

    public enum InitializeState
    {
        GameStarted = 0,
        GameVersions = 1,
        GameConfigs = 2,
        GameLocalization = 3,
        UserData = 4,
        AchievementData = 5,
        GameStates = 6,
        GameStoreData = 7,
    }

    public SplashScreenController splashScreen;
    public bool[] gamestepInitialized;

    /// <summary>Tests: a reason for a step to fail (null lets it pass). The built-in data never fails.</summary>
    public static Func<InitializeState, string> StepFault;
    /// <summary>Tests: runs inside a step's completion, where an unexpected exception would come from.</summary>
    public static Action<InitializeState> StepCompleting;
    /// <summary>A scene to open once the home screen is up (the program's --open-scene).</summary>
    public static string DebugOpenScene;
    /// <summary>Raised when the home screen has been opened.</summary>
    public static event Action EnteredGame;

    static GameInitializer() => Engine.RegisterReset(() => { StepFault = null; StepCompleting = null; DebugOpenScene = null; EnteredGame = null; });

    static readonly WaitForSeconds Check = new(0.3f);
    static readonly WaitForSeconds PianoCheck = new(0.2f);
    static readonly WaitForSeconds VersionsWait = new(0.5f);
    static readonly WaitForSeconds StepWait = new(0.25f);
    static readonly WaitForSeconds LocalizationWait = new(0.1f);
    const float BarCatchUpSeconds = 0.4f;

    readonly bool[] _running = new bool[NUM_INITIALIZE_STEP];
    bool _started;
    RoutineHandle _steps;
    public bool HasEnteredGame { get; private set; }

    // ---- the desktop program's entry ----

    /// <summary>Loads the package's own scene (the screens are registered); the splash follows.</summary>
    public static void Boot(GameOptions options)
    {
        DebugOpenScene = string.IsNullOrEmpty(options?.OpenScene) ? null : options.OpenScene;
        GameBoot.PrefetchSounds();
        // The sound device first: the menu music and the piano keys load into it.
        AudioOutput.EnsureOpen();
        SceneSystem.Load(ProjectConstants.Scenes.ScenesManager.ToString());
    }

    // ---- activation ----

    protected override void OnEnable()
    {
        if (_started) return;
        _started = true;
        HLog.D("GameInitializer", "start-up begins");
        MessageBus.Instance.Initialize();
        splashScreen?.Initialize();
        var gm = GameManager.Instance;
        gm.LoadLocalGameData();
        // The start count is written at once, so a launch cut short still counts.
        gm.SaveGameData();
        gm.Initialize();
        RewardScreens.OnStartUp(GameBoot.Options);
        SceneManager.Instance.Initialize();
        // Requests for the message dialog now open it; the rest wait for their screens.
        if (DialogHooks.Current is not ScreenDialogHooks) DialogHooks.Current = new ScreenDialogHooks(DialogHooks.Current);
        MidiPlayer.Instance.Initialize();
        MidiPlayer.Instance.ShouldPlay = true;
        splashScreen?.ShowLoading();
        InitializeGame();
    }

    void InitializeGame()
    {
        gamestepInitialized = new bool[NUM_INITIALIZE_STEP];
        Set(InitializeState.GameStarted);
        _steps = StartCoroutine(Guarded(InitializeState.GameStates, C_InitializeGameSteps()));
        StartCoroutine(C_EnterGameWhenReady());
        _ = GameManager.Instance.DeviceID;
    }

    bool Done(InitializeState s) => gamestepInitialized != null && gamestepInitialized[(int)s];

    void Set(InitializeState s)
    {
        StepCompleting?.Invoke(s);
        gamestepInitialized[(int)s] = true;
        _running[(int)s] = false;
    }

    public int StepsDone
    {
        get
        {
            int n = 0;
            if (gamestepInitialized != null) foreach (var b in gamestepInitialized) if (b) n++;
            return n;
        }
    }

    /// <summary>Starts a step unless it is done or under way.</summary>
    void Run(InitializeState s, Func<IEnumerator> step)
    {
        if (Done(s) || _running[(int)s]) return;
        _running[(int)s] = true;
        StartCoroutine(Guarded(s, step()));
    }

    /// <summary>
    /// A step's routine under one guard: whatever it (or a completion it calls) throws shows that
    /// step's failure with Retry, instead of leaving the splash waiting for a flag that never comes.
    /// </summary>
    IEnumerator Guarded(InitializeState s, IEnumerator routine)
    {
        while (true)
        {
            object current;
            try
            {
                if (!routine.MoveNext()) yield break;
                current = routine.Current;
            }
            catch (Exception e)
            {
                FailUnexpectedly(s, e);
                yield break;
            }
            yield return current;
        }
    }

    /// <summary>A completion called later than its step's routine runs under the same guard.</summary>
    Action Guard(InitializeState s, Action a) => () =>
    {
        try { a(); }
        catch (Exception e) { FailUnexpectedly(s, e); }
    };

    Action<T> Guard<T>(InitializeState s, Action<T> a) => v =>
    {
        try { a(v); }
        catch (Exception e) { FailUnexpectedly(s, e); }
    };

    IEnumerator C_InitializeGameSteps()
    {
        Run(InitializeState.GameVersions, C_Versions);
        do yield return Check; while (!Done(InitializeState.GameVersions));
        Run(InitializeState.GameConfigs, C_Configs);
        do yield return Check; while (!Done(InitializeState.GameConfigs));
        Run(InitializeState.GameStoreData, C_Store);
        Run(InitializeState.AchievementData, C_Achievements);
        Run(InitializeState.UserData, C_UserData);
        Run(InitializeState.GameLocalization, C_Localization);
        GameStateStep();
    }

    IEnumerator C_EnterGameWhenReady()
    {
        while (true)
        {
            int n = StepsDone;
            splashScreen?.SetProgress(n * (1f / NUM_INITIALIZE_STEP));
            yield return Check;
            if (n >= NUM_INITIALIZE_STEP) break;
        }
        try { GameManager.Instance.RestoreAchievementProgress(); }
        catch (Exception e) { HLog.E("GameInitializer", "restoring the achievement dumps failed: " + e.Message); }
        while (!MidiPlayer.Instance.IsInitialized) yield return PianoCheck;
        // The bar fills before the splash goes, so it never leaves a bar short of its "100%".
        double started = Time.realtimeSinceStartup;
        while (splashScreen != null && !splashScreen.IsProgressShown && Time.realtimeSinceStartup - started < BarCatchUpSeconds) yield return null;
        splashScreen?.ShowProgressNow();
        EnterGame();
    }

    void EnterGame()
    {
        HasEnteredGame = true;
        var sm = SceneManager.Instance;
        sm.LoadMenu();
        // The splash scene, and this component with it, goes as the home screen opens.
        sm.OpenScene(ProjectConstants.Scenes.HomeUI, null, false);
        HLog.D("GameInitializer", "home screen shown " + SecondsSinceLaunch() + " after the process started ("
            + Time.realtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture) + " s of game clock)");
        try { EnteredGame?.Invoke(); }
        catch (Exception e) { HLog.E("GameInitializer", "entered-game listener failed: " + e); }
        var open = DebugOpenScene;
        if (open != null) Routines.Delay(0.5f, () => OpenByName(open), null, realtime: true);
    }

    static string SecondsSinceLaunch()
    {
        try
        {
            var start = Process.GetCurrentProcess().StartTime;
            return (DateTime.Now - start).TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        }
        catch (Exception) { return "(unknown)"; }
    }

    static void OpenByName(string name)
    {
        if (!Enum.TryParse<ProjectConstants.Scenes>(name, false, out var scene) || !Enum.IsDefined(scene))
        {
            HLog.W("GameInitializer", "--open-scene: no scene named " + name);
            return;
        }
        if (name.EndsWith("Popup", StringComparison.OrdinalIgnoreCase) || name.EndsWith("PopUp", StringComparison.Ordinal))
            SceneManager.Instance.OpenPopup(scene, null);
        else SceneManager.Instance.OpenScene(scene, null, false);
    }
}
