using System.Collections;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Utils;
using static Varnel.Tonrow.Flow.Navigation.ProjectConstants;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// The navigator of the older screens: opens screens and popups through the scene package, keeps
/// which screen is current and which came before, tells listeners when an animated change begins,
/// and keeps the main-menu frame in the state each screen wants.
/// </summary>
public class SceneManager : MonoSingleton<SceneManager>
{
    public const string PLAYERPREF_SHOWRATING = "showRatingInGame";
    /// <summary>Seconds between the start of an animated change and the change itself.</summary>
    public const float ANIMATED_CHANGE_DELAY = 0.12f;
    /// <summary>Seconds between the play-song announcement and the game scene.</summary>
    public const float MAIN_GAME_DELAY = 0.3f;

    public static readonly Dictionary<string, MainMenuState> menuStateByScene = new();
    static readonly Message PlaySongMessage = new(MessageBusType.PlaySongAction);

    static SceneManager() => Engine.RegisterReset(() => { menuStateByScene.Clear(); QuitGame = DefaultQuit; });

    ProjectConstants.Scenes _current = ProjectConstants.Scenes.ScenesManager, _before = ProjectConstants.Scenes.ScenesManager;
    public MainMenuController mainMenu;
    public bool isMenuReady;
    // Declared for a rating prompt of this layer; the prompt that runs is the one between games.
    public int countingEndGame, ratingCondition;
    public int defaultRatingCondition = 5;
    public bool isShow;
    public bool canChangeScene = true;
    public string LastOpenSceneName { get; private set; }
    public event Action<ProjectConstants.Scenes> onSceneChange;

    SSSceneManager _subscribedTo;
    bool _initialized;

    public ProjectConstants.Scenes CurrentScene => _current;
    public ProjectConstants.Scenes BeforeScene => _before;
    public bool IsInitialized => _initialized;

    /// <summary>Once, at start-up: the frame table, the scene-activated report, the rating flag.</summary>
    public void Initialize()
    {
        menuStateByScene.Clear();
        menuStateByScene["HomeUI"] = MainMenuState.ShowAll;
        menuStateByScene["SettingUI"] = MainMenuState.ShowAll;
        menuStateByScene["SongList"] = MainMenuState.ShowAll;
        menuStateByScene["AchievementListUI"] = MainMenuState.ShowAll;
        menuStateByScene["ResultUI"] = MainMenuState.ShowTopBar;
        menuStateByScene["MainGame"] = MainMenuState.HideAll;
        menuStateByScene["JoinRoom"] = MainMenuState.HideAll;
        var package = SSSceneManager.Instance;
        if (package != null && package != _subscribedTo)
        {
            if (_subscribedTo != null) _subscribedTo.onSceneActivated -= OnSceneOpened;
            package.onSceneActivated += OnSceneOpened;
            _subscribedTo = package;
        }
        isShow = PlayerPrefs.GetInt(PLAYERPREF_SHOWRATING, 0) == 1;
        // The data layer hides the loading indicator after a rewarded advert.
        GameManager.HideLoadingIndicator = () => SetLoadingVisible(false);
        _initialized = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribedTo != null && !_subscribedTo.IsDestroyed) _subscribedTo.onSceneActivated -= OnSceneOpened;
        _subscribedTo = null;
    }

    /// <summary>Switches to a full screen; <paramref name="data"/> goes to the new screen's controller.</summary>
    public void OpenScene(ProjectConstants.Scenes scene, object data = null, bool playAnm = true)
    {
        if (scene != _current)
        {
            if (scene == ProjectConstants.Scenes.MainGame)
            {
                StartCoroutine(C_OpenMainGame(data));
            }
            else if (!playAnm)
            {
                ChangeScene(scene, data);
            }
            else
            {
                // One animated change at a time; a request during one is dropped.
                if (!canChangeScene) return;
                StartCoroutine(C_AnimatedChange(scene, data));
            }
        }
        MidiPlayer.Instance.ShouldPlay = scene != ProjectConstants.Scenes.MainGame;
    }

    /// <summary>
    /// Shows <paramref name="scene"/> again from its start with <paramref name="data"/>, though it is
    /// the current screen (the pause card's restart); <see cref="OpenScene"/> keeps a current screen as it is.
    /// </summary>
    public void ReopenScene(ProjectConstants.Scenes scene, object data)
    {
        var package = SSSceneManager.Instance;
        if (package == null) HLog.E("SceneManager", "no scene package to show " + scene.GetName());
        else package.ShowScreen(scene.GetName(), data);
    }

    IEnumerator C_OpenMainGame(object data)
    {
        MessageBus.Annouce(PlaySongMessage);
        // Real time: a change asked for from a paused game still happens.
        yield return new WaitForSecondsRealtime(MAIN_GAME_DELAY);
        ChangeScene(ProjectConstants.Scenes.MainGame, data);
    }

    IEnumerator C_AnimatedChange(ProjectConstants.Scenes scene, object data)
    {
        canChangeScene = false;
        try { onSceneChange?.Invoke(scene); }
        catch (Exception e) { HLog.E("SceneManager", "scene-change listener failed: " + e); }
        yield return new WaitForSecondsRealtime(ANIMATED_CHANGE_DELAY);
        ChangeScene(scene, data);
        canChangeScene = true;
    }

    void ChangeScene(ProjectConstants.Scenes scene, object data)
    {
        _before = _current;
        _current = scene;
        string name = scene.GetName();
        var package = SSSceneManager.Instance;
        if (package == null) HLog.E("SceneManager", "no scene package to show " + name);
        else package.ShowScreen(name, data);
        AnalyticsService.LogEvent("Open Scene", ("Scene name", name));
    }

    /// <summary>Opens a popup scene above the current one; the current scene stays as it is.</summary>
    public void OpenPopup(ProjectConstants.Scenes popup, object data = null)
    {
        string name = popup.GetName();
        AnalyticsService.LogEvent("Open Popup", ("Popup name", name));
        var package = SSSceneManager.Instance;
        if (package == null) { HLog.E("SceneManager", "no scene package to show " + name); return; }
        // The native panel lies above every popup; a popup opened over it would be partly hidden (the
        // songs unlocked over the end-of-game menu), so it goes, as it does for a dialog.
        if (AdManager.HasInstance) AdManager.Instance.HideNative();
        package.ShowPopup(name, data);
    }

    /// <summary>Closes the topmost popup or screen.</summary>
    public void CloseScene() => SSSceneManager.Instance?.Close(false, null);

    public void LoadMenu()
    {
        var package = SSSceneManager.Instance;
        if (package == null) HLog.E("SceneManager", "no scene package to load the menu");
        else package.LoadMenu(ProjectConstants.Scenes.MainMenu.GetName());
    }

    /// <summary>Counted: n shows need n hides before the indicator goes.</summary>
    public void SetLoadingVisible(bool isActive)
    {
        var package = SSSceneManager.Instance;
        if (package == null) return;
        if (isActive) package.ShowLoading();
        else package.HideLoading();
    }

    public void RegisterMenu(MainMenuController menu)
    {
        mainMenu = menu;
        isMenuReady = menu != null;
    }

    /// <summary>Asks whether to quit: "no" keeps playing, "yes" ends the program.</summary>
    public void OpenExitConfirmation()
    {
        var model = new MessageBoxDataModel(
            Localization.Get("pu_exit_title"),
            Localization.Get("pu_exit_btn_no"), null,
            Localization.Get("pu_exit_btn_yes"), QuitGame);
        OpenPopup(ProjectConstants.Scenes.MessageBoxPopup, model);
    }

    /// <summary>How the exit confirmation ends the program; tests watch it instead.</summary>
    public static Action QuitGame = DefaultQuit;
    static void DefaultQuit()
    {
        HLog.D("SceneManager", "quit requested by the player");
        Application.Quit();
    }

    void OnSceneOpened(string sceneName)
    {
        LastOpenSceneName = sceneName;
        if (!isMenuReady || mainMenu == null || mainMenu.IsDestroyed) return;
        if (!menuStateByScene.TryGetValue(sceneName, out var state)) return;
        mainMenu.SetMenuState(state);
        mainMenu.ResetToggleMainMenu(_current);
    }

    /// <summary>The rating check of this layer takes no action; the prompts between games rate.</summary>
    public void CheckShowRatingInGame() { }

}
