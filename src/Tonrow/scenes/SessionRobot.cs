using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// A whole session without a person, through the mouse as a player would use it: it closes the
/// start-up popups, starts the first song of the home list, lets the robot player play it, goes
/// through the result and the end-of-game menus, and goes home again, where it stops (or, with
/// "loop", plays the next open song, round and round: a long session for memory soaks).
/// </summary>
public sealed class SessionRobot : MonoBehaviour
{
    /// <summary>Frames between two presses, so each screen is seen before it is tapped.</summary>
    public int pause = 30;
    public bool Done { get; private set; }
    public int SongsStarted { get; private set; }
    public readonly List<string> Taps = new();
    /// <summary>Where the session stops: null (home again), "home:CATEGORY", "continue", "pregame" (after a finish), "pregame:lost", "postgame"; "loop" never stops.</summary>
    public string stopAt;
    /// <summary>With "continue": frames of play before the robot player lets the tiles go by.</summary>
    public int playFramesBeforeMiss = 240;
    /// <summary>True once a session that stops at the continue offer has let the tiles go by.</summary>
    public static bool LettingTilesGo { get; private set; }

    static SessionRobot() => Engine.RegisterReset(() => LettingTilesGo = false);

    Action<InputFrame> _inject;
    int _wait;
    int _pressFrames;
    Vector2 _pressAt;
    bool _leftHome;

    public static SessionRobot Create()
    {
        var go = new SceneObject(nameof(SessionRobot));
        SceneObject.DontDestroyOnLoad(go);
        var robot = go.AddComponent<SessionRobot>();
        robot.stopAt = string.IsNullOrEmpty(GameBoot.Options.SessionStop) ? null : GameBoot.Options.SessionStop;
        return robot;
    }

    protected override void Awake() => _inject = Inject;
    protected override void OnEnable() => InputInjection.Add(_inject);
    protected override void OnDisable() => InputInjection.Remove(_inject);

    void Inject(InputFrame frame)
    {
        if (_pressFrames > 0)
        {
            _pressFrames--;
            frame.mousePosition = _pressAt;
            frame.mouseDown = _pressFrames > 0;
            return;
        }
        if (Done || ++_wait < pause) return;
        var target = NextButton(out string what);
        if (target == null || !target.isActiveAndEnabled || !target.interactable) return;
        _wait = 0;
        _pressAt = Ui.ScreenCenter(target);
        _pressFrames = 3;
        frame.mousePosition = _pressAt;
        frame.mouseDown = true;
        Taps.Add(what);
    }

    int _playingFrames;

    /// <summary>Open and the top one of the open dialogs: a dialog under another cannot be tapped.</summary>
    static bool IsShown(Dialog d)
    {
        if (!Dialog.IsShowing(d)) return false;
        int order = d.canvas != null ? d.canvas.sortingOrder : 0;
        foreach (var other in MenuManager.Instance.dialogs)
            if (other != d && Dialog.IsShowing(other) && (other.canvas != null ? other.canvas.sortingOrder : 0) > order) return false;
        return true;
    }

    void Stop(string where)
    {
        Done = true;
        Log.Info($"[SessionRobot] stopped at {where}, frame {Time.frameCount}");
    }

    protected override void Update()
    {
        if (Done || stopAt is not ("continue" or LostAtPregame)) return;
        // A lost run: the robot player stops tapping after a while.
        var game = SceneObject.FindObjectOfType<MainGameSceneController>();
        if (game == null || !game.RunStarted || game.gamelogic.currentState != TonrowGamePlay.GameState.Playing) return;
        if (++_playingFrames < playFramesBeforeMiss) return;
        LettingTilesGo = true;
        var player = game.GetComponent<RobotPlayer>();
        if (player != null) SceneObject.Destroy(player);
    }

    const string LostAtPregame = "pregame:lost";

    Button NextButton(out string what)
    {
        what = null;
        // The rewards' own popups on the way: claim the day, accept the prize, decline the free gift.
        if (SSSceneManager.Instance?.TopController is DailyRewardPopUp daily && daily.buttonClaim != null && daily.buttonClaim.isActiveAndEnabled)
        { what = "daily reward"; return daily.buttonClaim; }
        if (IsShown(PopupCongrats.Instance)) { what = "prize"; return PopupCongrats.Instance.buttonAccept; }
        if (IsShown(PopupFreeGift.Instance)) { what = "no free gift"; return PopupFreeGift.Instance.buttonCancel; }
        // Adverts between games: closed as soon as they let themselves be.
        var advert = SceneObject.FindObjectOfType<PopupInterstitialAd>();
        if (IsShown(advert) && advert.buttonClose != null && advert.buttonClose.isActiveAndEnabled) { what = "close advert"; return advert.buttonClose; }
        // And the prompts between games: declined.
        if (IsShown(PopupPurchaseSuggestion.Instance) && PopupPurchaseSuggestion.Instance.buttonClose != null) { what = "no purchase"; return PopupPurchaseSuggestion.Instance.buttonClose; }
        if (IsShown(PopupRate.Instance) && PopupRate.Instance.buttonCancel != null) { what = "no rating"; return PopupRate.Instance.buttonCancel; }
        if (stopAt == "continue" && PopupRevive.IsOpen) { Stop("the continue offer"); return null; }
        if ((stopAt is "pregame" or LostAtPregame) && MenuPreEndGame.IsOpen && MenuPreEndGame.Instance.CoinsLanded >= 6) { Stop("the coins of the game"); return null; }
        if (stopAt == "postgame" && MenuPostEndGame.IsOpen) { Stop("the end-of-game menu"); return null; }
        if (stopAt != null && stopAt.StartsWith("home:", StringComparison.Ordinal) && MenuHome.IsOpen
            && !PopupFirstTimeStart.IsOpen && !PopupSplashAds.IsOpen && !LaunchPopups.Busy)
        {
            var tab = MenuHome.Instance.catalogItems.Find(t => t.catalogName == stopAt[5..]);
            if (tab == null || tab.isSelected) { Stop("the home list"); return null; }
            what = "tab " + tab.catalogName;
            return tab.buttonTab;
        }
        if (PopupFirstTimeStart.IsOpen) { what = "first song"; SongsStarted++; _leftHome = true; return PopupFirstTimeStart.Instance.buttonPlay; }
        if (PopupSplashAds.IsOpen) { what = "claim bonus"; return PopupSplashAds.Instance.buttonClaim; }
        if (PopupRevive.IsOpen)
        {
            var p = PopupRevive.Instance;
            what = "continue";
            return p.buttonFreeFirstTime.gameObject.activeSelf && stopAt != LostAtPregame ? p.buttonFreeFirstTime : p.buttonCancel;
        }
        if (MenuPreEndGame.IsOpen && MenuPreEndGame.Instance.CoinsLanded >= 6) { what = "next"; return MenuPreEndGame.Instance.buttonNext; }
        if (MenuPostEndGame.IsOpen) { what = "home"; return MenuPostEndGame.Instance.buttonHome; }
        // The launch's popups come one after another: the list waits until the last has gone.
        if (MenuHome.IsOpen && SceneSystem.IsLoaded(HomeScene.Name) && !LaunchPopups.Busy && (stopAt == null || stopAt is "continue" or "pregame" or LostAtPregame or "postgame" or "loop"))
        {
            if (_leftHome && stopAt != "loop") { Done = true; return null; }
            _leftHome = false;
            var open = MenuHome.Instance.uiItemSongs.FindAll(r => r.IsOpenSong);
            if (open.Count > 0)
            {
                // Round the open songs, so a long session meets every one of them.
                var row = open[SongsStarted % open.Count];
                what = "play " + row.songModel.storeID;
                SongsStarted++;
                _leftHome = true;
                return row.buttonPlay;
            }
        }
        return null;
    }
}
