using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Rewards.Wheel;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>The checks of every frame: the log, the books, the announced prizes, the adverts, a screen that answers.</summary>
public sealed partial class RandomPlayer
{
    bool _launching;
    double _lastAnswer;

    // The congratulation popup: each showing of it is noted, and coins it announces are expected and counted.
    bool _congratsShown;
    string _congratsText;
    int _coinCongratulations;

    // The end-of-game menu: its coins are expected once its count has come to rest.
    bool _preEndOpen, _preEndBooked;
    double _preEndSince;
    string _preEndText;
    int _preEndSameFrames;

    // The rewarded advert on screen, what it was for, and what had been given when it opened.
    AdSession _advert;
    string _advertFor;
    int _advertPrizes, _advertSpins, _advertContinues;
    double _advertEnded = -1, _advertClosed = -1;
    AdSessionEnd? _advertHow;
    bool _advertStalled;
    /// <summary>Game seconds after its outcome reached the game in which an advert's reward comes (it is handed over on a later frame).</summary>
    const double ADVERT_PAYS_WITHIN = 1.0;
    /// <summary>Game seconds from an advert's end in which its service's outcome must reach the game, stalls included.</summary>
    const double ADVERT_OUTCOME_WITHIN = 10.0;

    /// <summary>An advert has ended and what it gave is still being looked at.</summary>
    bool AdvertSettling => _advert != null && _advertClosed >= 0;

    double _homeSince = -1;
    /// <summary>The dialog of the control tapped last (null for a screen of the scene layer).</summary>
    Dialog _tappedOn;
    bool _inGameScene;

    void ResetWatches()
    {
        _errors.Clear();
        _congratsShown = false;
        _congratsText = null;
        _preEndOpen = _preEndBooked = false;
        _scoreShown = -1;
        _easyShown = false;
        _advert = null;
        _advertEnded = _advertClosed = -1;
        _advertHow = null;
        _homeSince = -1;
        _tappedOn = null;
        _inGameScene = false;
    }

    void CheckFrame()
    {
        if (_errors.Count > 0) Fail("an error in the log: " + _errors[0]);
        ScreenCatalogue.NoteShown(Reached, Actions);
        // Before the books: a charge taken twice may still be explained by them for a while, a debt never.
        if (Coins < 0) Fail($"the coin balance is below zero: {Coins:N0} (it was {_ledger.Balance:N0})");
        WatchCongratulation();
        WatchScore();
        WatchEndOfGame();
        WatchAdvert();
        Check(_ledger.Observe(Coins, Now));
        if (Frames % 5 == 0) WatchAnswering();
        bool game = SceneManager.HasInstance && SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.MainGame;
        if (game && !_inGameScene) Count("run");
        _inGameScene = game;
        bool home = SceneManager.HasInstance && SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.HomeUI;
        if (!home) _homeSince = -1;
        else if (_homeSince < 0) _homeSince = Now;
    }

    static bool IsShown(Dialog d) => d != null && !d.IsDestroyed && d.gameObject.activeInHierarchy && MenuManager.HasInstance && MenuManager.Instance.dialogs.Contains(d);

    void WatchCongratulation()
    {
        var popup = PopupCongrats.Instance;
        bool shown = IsShown(popup);
        string text = shown ? popup.ShownText : null;
        if (shown && (!_congratsShown || text != _congratsText))
        {
            Count("congratulation");
            Note($"a congratulation shows \"{text}\"");
            var coins = popup.ShownType == PianoGiftType.Coin ? ScreenReader.ParseGain(text) : null;
            if (coins != null)
            {
                _coinCongratulations++;
                _ledger.Announce(coins.Value, $"the congratulation \"{text}\"", Now);
            }
        }
        _congratsShown = shown;
        _congratsText = text;
    }

    void WatchEndOfGame()
    {
        bool open = MenuPreEndGame.IsOpen;
        if (!open) { _preEndOpen = false; return; }
        var label = MenuPreEndGame.Instance.labelCoin.text;
        if (!_preEndOpen)
        {
            _preEndOpen = true;
            _preEndBooked = false;
            _preEndSince = Now;
            _preEndText = label;
            _preEndSameFrames = 0;
        }
        if (label == _preEndText) _preEndSameFrames++;
        else { _preEndText = label; _preEndSameFrames = 0; }
        if (_preEndBooked || !EndOfGameCounted) return;
        _preEndBooked = true;
        var coins = ScreenReader.ParseAmount(label);
        if (coins == null) Fail($"the end-of-game menu shows \"{label}\" for its coins");
        // The run's coins by the rules, from the score the run showed last and the stars this menu lit.
        int stars = MenuPreEndGame.Instance.starGroup.Lit;
        if (_scoreShown >= 0)
        {
            int due = GameEndingHandler.CoinsForRun(_scoreShown, Charts.CountedStars(_easyShown ? Difficulty.Easy : Difficulty.Normal, stars), DataBridge.VadodOvorSettings);
            if (coins != due) Fail($"the end-of-game menu pays {coins:N0} coins for a run that showed {_scoreShown:N0} points and {stars} stars; the rules give {due:N0}");
        }
        _ledger.Expect(coins.Value, $"the end-of-game menu's \"{label}\"", Now, must: true);
    }

    // The score the run's overlay showed last, read while the game screen is up (-1 before any).
    int _scoreShown = -1;

    void WatchScore()
    {
        if (SceneManager.Instance?.CurrentScene != ProjectConstants.Scenes.MainGame) return;
        var overlay = SceneObject.FindObjectOfType<MenuGamePlay>();
        var text = overlay?.labelScore?.text;
        if (overlay == null || !overlay.isActiveAndEnabled || string.IsNullOrEmpty(text)) return;
        if (ScreenReader.ParseAmount(text) is int score) _scoreShown = score;
        // An Easy run names its chart after the song; it pays for at most one star.
        var name = overlay.labelSongName?.text ?? "";
        _easyShown = name.EndsWith(Localization.Format("run_song_chart", "", Localization.Get(Charts.NameKey(Difficulty.Easy))), StringComparison.Ordinal);
    }

    bool _easyShown;

    /// <summary>The end-of-game menu has counted its coins up and holds still (it counts for 1.5 s).</summary>
    bool EndOfGameCounted => _preEndOpen && Now - _preEndSince >= 1.7 && _preEndSameFrames >= 15;

    static FullScreenAdDialog AdvertOnScreen()
    {
        if (!MenuManager.HasInstance) return null;
        foreach (var d in MenuManager.Instance.dialogs)
            if (d is FullScreenAdDialog a && !a.IsDestroyed && a.session != null) return a;
        return null;
    }

    static int Continues => StaticDataController.reviveTimes;

    /// <summary>
    /// What prizes hand out: songs and backgrounds owned, and coins a congratulation announced (the
    /// coins of a run that ends behind the advert are the run's, not the advert's).
    /// </summary>
    int Prizes()
    {
        int n = _coinCongratulations;
        if (GameHelperController.HasInstance)
            foreach (var row in Catalogue) if (GameHelperController.Instance.IsSongUnlocked(row.Split(',')[5])) n++;
        if (ShopBackgroundController.HasInstance) n += ShopBackgroundController.Instance.boughtItems.Count;
        return n;
    }
    static int Spins => MenuLuckyWheel.Instance is { IsDestroyed: false } w && w.session != null ? w.session.rotateTime : 0;

    /// <summary>
    /// A rewarded advert pays once when watched to its end, and nothing when closed before: what it
    /// was for (a continue, a spin of the wheel, a prize: a song, a background or coins) must have
    /// been given exactly once just after it ends, or not at all.
    /// </summary>
    void WatchAdvert()
    {
        var dialog = AdvertOnScreen();
        var s = dialog?.session;
        if (s != null && s != _advert && s.Format == AdFormat.Rewarded && s.IsOpen)
        {
            _advert = s;
            _advertEnded = _advertClosed = -1;
            _advertHow = null;
            _advertStalled = false;
            s.Ended += (_, how) => _advertHow = how;
            // What the advert is for: the screen whose button the player pressed for it.
            _advertFor = _tappedOn is PopupRevive ? "continue" : _tappedOn is MenuLuckyWheel ? "spin" : "prize";
            _advertPrizes = Prizes();
            _advertSpins = Spins;
            _advertContinues = Continues;
            Note($"a rewarded advert opens for a {_advertFor}");
        }
        if (_advert == null) return;
        if (_advertClosed < 0)
        {
            if (_advert.IsOpen) return;
            _advertClosed = Now;
            string how = _advert.IsWatched ? "watched" : _advertHow == AdSessionEnd.Failed ? "failed" : "closed early";
            Count("advert " + how);
            Note(how switch { "watched" => "the advert ran to its end", "failed" => "the advert failed on screen", _ => "the advert was closed before its end" });
        }
        if (_advertEnded < 0)
        {
            // The service's outcome may stall on its way; what the advert gives is looked at once it has come.
            bool stalled = AdvertReportsStalled();
            _advertStalled |= stalled;
            bool coming = stalled || AdvertReportsPending() || (AdManager.HasInstance && AdManager.Instance.IsRewardedAdRunning);
            if (coming && Now - _advertClosed < ADVERT_OUTCOME_WITHIN) return;
            if (coming) Fail($"the outcome of a rewarded advert had not reached the game {ADVERT_OUTCOME_WITHIN} s after its end");
            if (_advertStalled) Count("advert outcome stalled");
            _advertEnded = Now;
            return;
        }
        if (Now - _advertEnded < ADVERT_PAYS_WITHIN) return;
        int given = _advertFor switch
        {
            "continue" => Continues - _advertContinues,
            "spin" => Spins - _advertSpins,
            _ => Prizes() - _advertPrizes,
        };
        bool watched = _advert.IsWatched;
        _advert = null;
        if (watched && given != 1) Fail($"a rewarded advert for a {_advertFor} was watched to its end and gave {given} times");
        if (!watched && given != 0) Fail($"a rewarded advert for a {_advertFor} was closed before its end and still gave {given} times");
    }

    /// <summary>Some screen answers a tap: a control a tap reaches, or a run that takes touches.</summary>
    void WatchAnswering()
    {
        if (_launching) { _lastAnswer = Now; return; }
        if (RunTakesTouches() || ScreenReader.Controls().Count > 0 || ScreenReader.BoardButtons().Count > 0) { _lastAnswer = Now; return; }
        if (Now - _lastAnswer > STUCK_SECONDS)
            Fail($"stuck: nothing on screen has answered a tap for {STUCK_SECONDS} s (scene {ScreenName()})");
    }

    static bool RunTakesTouches()
    {
        if (!TonrowGamePlay.HasInstance || SceneManager.Instance?.CurrentScene != ProjectConstants.Scenes.MainGame) return false;
        // A screen of the interface over the board takes its touches.
        if (UiInput.IsOverUi(new System.Numerics.Vector2(Screen.width * 0.5f, Screen.height * 0.6f))) return false;
        var gp = TonrowGamePlay.Instance;
        return gp.CurrentGameStage switch
        {
            TonrowGamePlay.GameState.Initialized => gp.board != null && gp.board.gameStarted,
            TonrowGamePlay.GameState.Playing or TonrowGamePlay.GameState.Continue or TonrowGamePlay.GameState.Paused or TonrowGamePlay.GameState.AutoPlay => true,
            _ => false,
        };
    }

    /// <summary>The screen now: the scene, its top popup and the top dialog of the menu layer.</summary>
    static string ScreenName()
    {
        var sm = SceneManager.HasInstance ? SceneManager.Instance.CurrentScene.ToString() : "no scene";
        var top = SSSceneManager.Instance?.TopSceneName;
        if (top != null && top != sm) sm += "+" + top;
        if (MenuManager.HasInstance)
        {
            Dialog best = null;
            foreach (var d in MenuManager.Instance.dialogs)
                if (d != null && !d.IsDestroyed && d.gameObject.activeInHierarchy && d.canvas != null && (best == null || d.canvas.sortingOrder >= best.canvas.sortingOrder)) best = d;
            if (best != null) sm += "+" + best.GetType().Name;
        }
        return sm;
    }
}
