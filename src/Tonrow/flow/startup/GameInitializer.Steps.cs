/*
 * Loads the game's data at start-up, one step per kind of data, and reports failures on the splash
 * screen. A step gathers its failure as a text, null meaning none, and ends in Set on success or
 * in Fail, which shows a message and the Retry button. Work that finishes later in a callback is
 * wrapped in Guard, because Try only covers exceptions thrown during the call itself. The steps
 * share arrays indexed by the InitializeState value, and RetryLastInitialization replaces the
 * running sequence held in _steps.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Startup;

// GameInitializer: the start-up steps, each reported on the splash and retried on failure.
public partial class GameInitializer
{
    // ---- the steps ----

    /// <summary>A step that throws counts as failed with the exception's text.</summary>
    string Fault(InitializeState s) => StepFault?.Invoke(s);

    // What each step logs (before the fault's own text) and shows when it fails.
    static (string logged, string key) FailureOf(InitializeState s) => s switch
    {
        InitializeState.GameVersions => ("Error downloading game version data: ", "er_download_version_failed"),
        InitializeState.GameConfigs => ("Error downloading game config data ", "er_download_config_failed"),
        InitializeState.GameLocalization => ("Error downloading game localization data: ", "er_download_localization_failed"),
        InitializeState.AchievementData => (null, "er_download_ach_failed"),
        InitializeState.UserData => ("Error loading user data", "er_download_userdata_failed"),
        InitializeState.GameStoreData => ("Error downloading store data ", "er_download_storedata_failed"),
        _ => (null, "er_download_version_failed"),
    };

    /// <summary>
    /// Takes the exceptions a step did not turn into a failure text itself, logs them whole and
    /// then joins the ordinary failure path through Fail.
    /// </summary>
    void FailUnexpectedly(InitializeState s, Exception e)
    {
        HLog.E("GameInitializer", "start-up step " + s + " failed: " + e);
        // Cleared before Fail offers Retry, so the step does not stand as initialized when the
        // sequence runs again. The array may not exist yet, hence the null check.
        if (gamestepInitialized != null) gamestepInitialized[(int)s] = false;
        // The profile step's line carries no detail: the exception is logged in full just above.
        Fail(s, s == InitializeState.UserData ? null : e.Message);
    }

    /// <summary>Step <paramref name="s"/> failed (<paramref name="detail"/> follows its logged line): its message and Retry.</summary>
    void Fail(InitializeState s, string detail = null)
    {
        // A null logged text means no error line at all, so any detail passed for such a step is
        // dropped. For example, AchievementData only shows its message.
        var (logged, messageKey) = FailureOf(s);
        _running[(int)s] = false;
        if (logged != null) Log.Error(logged + detail);
        splashScreen?.ShowMessage(LocalizedMessage(messageKey));
        splashScreen?.ShowRetry(true);
    }

    /// <summary>
    /// Gives the text for a failure message, loading the table from the game's resources first when
    /// no localization is loaded. If that resource is missing too, the key still goes to
    /// Localization.Get.
    /// </summary>
    static string LocalizedMessage(string key)
    {
        // A failure before the localisation step still deserves words rather than a key.
        if (!Localization.IsLoaded)
        {
            var bytes = Resources.LoadBytes(GameManager.LOCALIZATION_DATA_FILE);
            if (bytes != null) Localization.Load(bytes);
        }
        return Localization.Get(key);
    }

    /// <summary>
    /// Unlike the steps that load first and then wait, this one waits before it does any work.
    /// </summary>
    IEnumerator C_Versions()
    {
        yield return VersionsWait;
        string fault = Fault(InitializeState.GameVersions);
        if (fault == null) fault = Try(() => GameManager.Instance.LoadLocalGameVersions());
        if (fault != null) { Fail(InitializeState.GameVersions, fault); yield break; }
        Set(InitializeState.GameVersions);
    }

    IEnumerator C_Configs()
    {
        // The load runs only when StepFault gives no text, since ?? stops at the first non-null
        // value. The outcome is held over the wait below, so a failure shows only after it.
        string fault = Fault(InitializeState.GameConfigs) ?? Try(() => GameManager.Instance.LoadGameConfigDataFromLocal());
        yield return StepWait;
        if (fault != null) { Fail(InitializeState.GameConfigs, fault); yield break; }
        // Runs only once the configs have loaded, and before the step is marked done; a failed
        // load leaves the services untouched for the retry.
        InitializeServices();
        Set(InitializeState.GameConfigs);
    }

    static void InitializeServices()
    {
        HLog.D("GameInitializer", "Initializing ads");
        AdScreens.Install();
        HLog.D("GameInitializer", "Initializing analytics");
        // A missing GameData counts as 0 starts, so the event is still logged.
        int starts = GameManager.Instance.GameData?.numStart ?? 0;
        AnalyticsService.LogEvent("game_open", ("numStart", starts));
        HLog.D("GameInitializer", "Initializing notification");
    }

    IEnumerator C_Store()
    {
        string fault = Fault(InitializeState.GameStoreData) ?? Try(() => GameManager.Instance.LoadStoreDataFromLocal());
        yield return StepWait;
        if (fault != null) { Fail(InitializeState.GameStoreData, fault); yield break; }
        Set(InitializeState.GameStoreData);
    }

    IEnumerator C_Achievements()
    {
        var gm = GameManager.Instance;
        string fault = Fault(InitializeState.AchievementData) ?? Try(() => gm.LoadLocalAchievementData());
        yield return StepWait;
        // No detail is passed because this step has no error line to carry it.
        if (fault != null) { Fail(InitializeState.AchievementData); yield break; }
        // The local load is only the first half: the step completes when the refresh calls back,
        // and an error there fails it even though the local data loaded.
        gm.RefreshAchievementData(Guard(InitializeState.AchievementData, () => Set(InitializeState.AchievementData)),
            _ => Fail(InitializeState.AchievementData));
    }

    IEnumerator C_UserData()
    {
        var profile = ProfileHelper.Instance;
        // Starts true so that only an explicit false from the callback counts as failure; a
        // callback that has not run by the check below does not fail the step.
        bool first = true;
        string fault = Fault(InitializeState.UserData) ?? Try(() => profile.Initialize(ok => first = ok));
        yield return StepWait;
        if (fault != null || !first) { Fail(InitializeState.UserData); yield break; }
        profile.InitializeUserData(Guard<bool>(InitializeState.UserData, ok =>
        {
            if (!ok) { Fail(InitializeState.UserData); return; }
            // Lives and high scores are initialized only after the user data reports success, and
            // before Set, so the step is not marked done without them.
            LivesManager.Instance.Initialize();
            HighScoreManager.Instance.Initialize();
            Set(InitializeState.UserData);
        }));
    }

    IEnumerator C_Localization()
    {
        yield return LocalizationWait;
        var gm = GameManager.Instance;
        string fault = Fault(InitializeState.GameLocalization);
        if (fault != null) { Fail(InitializeState.GameLocalization, fault); yield break; }
        gm.RefreshLocalizationData(Guard(InitializeState.GameLocalization, () =>
        {
            var bytes = gm.LocalizationData;
            // Missing bytes only warn: the step still goes on to Set, and start-up continues with
            // whatever table is already loaded.
            if (bytes == null) Log.Warning("Can't load localization CSV");
            else
            {
                Localization.Load(bytes);
                // The player's language, else the table's current one, selected again so every text refreshes.
                string wanted = PlayerPrefs.GetString(LANGUAGE_PREF, "");
                // A saved language the table refuses makes SelectLanguage return false, and the
                // current language is selected instead.
                if (string.IsNullOrEmpty(wanted) || !Localization.SelectLanguage(wanted)) Localization.SelectLanguage(Localization.language);
                // Must follow the selection, because it reads the language just chosen.
                gm.SetupGameFont(Localization.language);
            }
            // The reader's text size, kept with the language, before the first screen is laid out.
            Accessibility.Apply();
            Set(InitializeState.GameLocalization);
        }), err => Fail(InitializeState.GameLocalization, err));
    }

    /// <summary>
    /// Gives the game a fresh session and completes at once; it has no wait and no failure branch.
    /// </summary>
    void GameStateStep()
    {
        GameManager.Instance.SessionData = new SessionDataModel();
        Set(InitializeState.GameStates);
    }

    /// <summary>
    /// Returns null when the action succeeds, otherwise the exception's message, so callers can
    /// chain it after Fault with ??.
    /// </summary>
    static string Try(Action a)
    {
        try { a(); return null; }
        catch (Exception e) { return e.Message; }
    }

    /// <summary>The retry button: hides the message and runs the steps again, skipping those done.</summary>
    public void RetryLastInitialization()
    {
        splashScreen?.HideMessage();
        splashScreen?.ShowRetry(false);
        splashScreen?.ShowLoading();
        // The earlier sequence is stopped first, otherwise two could run the same steps side by
        // side.
        if (_steps != null) Routines.Stop(_steps);
        _steps = StartCoroutine(Guarded(InitializeState.GameStates, C_InitializeGameSteps()));
    }
}
