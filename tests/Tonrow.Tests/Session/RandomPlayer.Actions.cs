/*
 * Performs one weighted random action per call to Act, lets some frames pass and then checks the
 * settled screen. The actions work through shared input state (mouse position, button, wheel and
 * held keys), which the game sees only when Step or Frame runs, so each press needs a frame after
 * its release. Before a tap or an Enter press, ExpectFromTap books in the ledger the coins it may
 * move, and the checks of every frame hold the balance against those bookings. All choices draw on
 * the same _rng, so an added or removed draw shifts the ones after it.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>The player's actions: taps, keys, runs, waits, quits and the calendar, chosen at random.</summary>
public sealed partial class RandomPlayer
{
    /// <summary>
    /// Set only while PlayWell runs, and null again afterwards.
    /// </summary>
    RobotPlayer _robot;

    /// <summary>
    /// A weight counts only relative to the sum of the weights offered at that moment; it is not a
    /// probability.
    /// </summary>
    readonly struct Choice
    {
        public readonly double weight;
        public readonly Action act;
        public Choice(double weight, Action act) { this.weight = weight; this.act = act; }
    }

    /// <summary>One action, chosen among what the screen offers now, then a moment's rest and the checks of a settled screen.</summary>
    public void Act()
    {
        Actions++;
        string screen = ScreenName();
        Screens[screen] = Screens.TryGetValue(screen, out int seen) ? seen + 1 : 1;

        // A player watches the coins of a game being counted, and what an advert gave, before going on.
        if ((_preEndOpen && !EndOfGameCounted && MenuPreEndGame.IsOpen) || AdvertSettling)
        {
            // Leaves before any choice and before CheckAtRest, because the coins or the prize are
            // still on their way and a settled screen cannot be judged yet.
            StepSeconds(0.3);
            return;
        }

        var choices = new List<Choice>();
        bool run = RunOnScreen(out var game);
        foreach (var (control, point) in ScreenReader.Controls())
        {
            double w = TapWeight(control);
            if (w <= 0) continue;
            var c = control;
            var p = point;
            choices.Add(new Choice(w, () => Touch(c, p)));
        }
        foreach (var hud in ScreenReader.BoardButtons())
        {
            var b = hud;
            choices.Add(new Choice(8, () => TapBoardButton(b)));
        }
        choices.Add(new Choice(6, PressEscape));
        // The three waits last 0.3 to 3 s, 8 to 20 s and 46 to 60 s; the longer the wait, the
        // smaller its weight.
        choices.Add(new Choice(6, () => Wait(0.3 + _rng.NextDouble() * 2.7)));
        choices.Add(new Choice(1.5, () => Wait(8 + _rng.NextDouble() * 12)));
        choices.Add(new Choice(0.3, () => Wait(46 + _rng.NextDouble() * 14)));
        if (Quits)
        {
            choices.Add(new Choice(1.2, () => CloseWindow(null)));
            // The reward is drawn inside the lambda, so _rng is used for it only when this choice
            // wins. One time in three it is "song-1", otherwise "coin-100" to "coin-900" in steps
            // of 100.
            choices.Add(new Choice(0.4, () => CloseWindow(NotificationReward())));
        }
        choices.Add(new Choice(1.2, MoveCalendar));
        choices.Add(new Choice(0.8, LoseFocus));
        choices.Add(new Choice(1.0, PressOtherKey));
        choices.Add(new Choice(1.0, TurnWheel));
        choices.Add(new Choice(0.4, ResizeWindow));
        if (run) AddRunChoices(choices, game);
        // The heavy weight makes most rewarded adverts run to their end, while the close button
        // stays a rarer choice through TapWeight.
        if (AdvertOnScreen() is { session.Format: AdFormat.Rewarded } advert) choices.Add(new Choice(40, () => WatchToTheEnd(advert)));

        double total = 0;
        foreach (var c in choices) total += c.weight;
        // Walks the list until the weights use up r. With weights 10, 6 and 4 and a draw of 0.7, r
        // starts at 14, falls to 4 after the first and to -2 after the second, so the second acts.
        // Should rounding leave r just above zero at the end, nothing acts and the rest below
        // still follows.
        double r = _rng.NextDouble() * total;
        foreach (var c in choices)
        {
            r -= c.weight;
            if (r > 0) continue;
            c.act();
            break;
        }
        // Rests for 8 to 40 frames, so the effects of the action can show before the screen is
        // judged.
        Step(8 + _rng.Next(33));
        CheckAtRest();
    }

    /// <summary>
    /// The first matching rule wins: a priced button under FrameCanvas weighs 4, not 20. The low
    /// weights keep the player from leaving adverts and switching tabs too often to do anything
    /// else.
    /// </summary>
    double TapWeight(Selectable control)
    {
        if (AdvertOnScreen() is { } ad && control == ad.buttonClose) return 4;
        if (ScreenReader.IsUnder(control, "FrameCanvas")) return 4;
        // Something to buy: a player with coins tries it.
        if (control is Button && ScreenReader.AmountOn(control, prices: true) != null) return 20;
        return 10;
    }

    // ------------------------------------------------------------------ taps

    /// <summary>Taps a control where a tap reaches it (a scroll view is dragged, a slider set somewhere along).</summary>
    void Touch(Selectable control, Vector2 point)
    {
        if (control is ScrollView sv) { DragList(sv, point); return; }
        if (control is Slider slider)
        {
            var rect = control.GetComponent<RectTransform>().ScreenRect;
            point = new Vector2(rect.X + rect.W * (float)_rng.NextDouble(), point.Y);
            // The new point was not the one found to be reachable, so it is tested again; if
            // something else lies there, the action ends without a note or a count.
            if (UiInput.ControlAt(point) != control) return;
            Note($"slides {ScreenReader.Describe(control)} to {(point.X - rect.X) / rect.W:P0}");
            Count("slide");
            Press(point, 3);
            return;
        }
        string what = ScreenReader.Describe(control);
        Note($"taps {what} on {ScreenName()}");
        Count("tap");
        // The mark is taken before booking, so that CancelSince removes what this tap booked and
        // leaves earlier entries alone.
        int booked = _ledger.Mark;
        // Must come before Press: the coins may move during its frames, and the screen the amounts
        // are read from may be gone afterwards.
        ExpectFromTap(control);
        // WatchAdvert reads this to tell whether an advert that opens is for a continue, a spin or
        // a prize.
        _tappedOn = control.gameObject.GetComponentInParent<Dialog>();
        // A click needs the control still under the finger when it lifts: a screen that goes away
        // meanwhile (a scene change under a popup) takes the tap with it, and what it would have paid.
        bool lost = false;
        // The callback runs after the held frames and just before the release, the last moment at
        // which the control can still be found missing or covered.
        Press(point, 2, () => lost = control.IsDestroyed || UiInput.ControlAt(point) != control);
        if (!lost) return;
        _ledger.CancelSince(booked);
        Note("the tap was lost: its control went away under the finger");
    }

    void TapBoardButton(HudButton b)
    {
        Note($"taps the board's '{b.label?.text ?? b.gameObject.Name}' on {ScreenName()}");
        Count("board button");
        Press(b.ScreenCenter, 2);
    }

    /// <summary>
    /// Holds the button for the given number of frames, then spends one more frame with it up, so
    /// the game sees the release before anything else happens.
    /// </summary>
    void Press(Vector2 point, int frames, Action beforeRelease = null)
    {
        _mouse = point;
        _mouseDown = true;
        Step(frames);
        beforeRelease?.Invoke();
        _mouseDown = false;
        Frame();
    }

    void DragList(ScrollView sv, Vector2 from)
    {
        // Moves 120 to 420 px up or down. The first frame presses at the start point and eight
        // equal steps follow, so a drag of 240 px moves 30 px a frame, as a finger would, and not
        // in one leap.
        float dy = (_rng.Next(2) == 0 ? -1 : 1) * (120 + (float)_rng.NextDouble() * 300);
        Note($"drags {sv.gameObject.Name} by {dy:0} px");
        Count("drag");
        _mouse = from;
        _mouseDown = true;
        Frame();
        for (int i = 1; i <= 8; i++)
        {
            _mouse = from + new Vector2(0, dy * i / 8f);
            Frame();
        }
        _mouseDown = false;
        Frame();
    }

    void PressEscape()
    {
        Note($"presses Escape on {ScreenName()}");
        Count("escape");
        PressKey(Key.Escape, 2);
    }

    /// <summary>
    /// The frame after the key is removed separates two presses of the same key; without it, "D D"
    /// from MashLanes could look like one long hold.
    /// </summary>
    void PressKey(Key k, int frames)
    {
        _keys.Add(k);
        Step(frames);
        _keys.Remove(k);
        Frame();
    }

    /// <summary>Lets a rewarded advert run out, as a player who wants its reward.</summary>
    void WatchToTheEnd(FullScreenAdDialog advert)
    {
        Note($"watches the advert to its end ({advert.session.RemainingSeconds} s left)");
        Count("advert waited out");
        var s = advert.session;
        // Stops as soon as the session closes, and after 2400 frames at the latest, so an advert
        // that never ends cannot hang the run. The session is kept in a local because the dialog
        // may go away first.
        for (int i = 0; i < 60 * 40 && s.IsOpen; i++) Frame();
    }

    static readonly Key[] OtherKeys = { Key.Enter, Key.F11, Key.Tab, Key.Backspace, Key.Up, Key.Down, Key.Left, Key.Right };

    void PressOtherKey()
    {
        var k = OtherKeys[_rng.Next(OtherKeys.Length)];
        // Enter presses the main button of the card on top, which may pay or charge as its tap would.
        var main = k == Key.Enter ? MainButtonNow() : null;
        Note($"presses {k} on {ScreenName()}" + (main != null ? $" (for {ScreenReader.Describe(main)})" : ""));
        Count("other key");
        if (main != null)
        {
            // Books the same coins as a tap on that button would, again before the key goes down.
            ExpectFromTap(main);
            _tappedOn = main.gameObject.GetComponentInParent<Dialog>();
        }
        PressKey(k, 2);
    }

    /// <summary>The button Enter presses now: the main button of the window on top, a dialog or a popup scene.</summary>
    static Button MainButtonNow()
    {
        Button button = null;
        int top = int.MinValue;
        if (MenuManager.HasInstance)
            foreach (var d in MenuManager.Instance.dialogs)
            {
                if (d == null || d.IsDestroyed || !d.gameObject.activeInHierarchy) continue;
                int order = d.canvas != null ? d.canvas.sortingOrder : 0;
                // With equal orders the later dialog wins: orders 10, 20, 20 pick the third. The
                // button is taken even when null, so a top dialog without a main button hides the
                // ones below it.
                if (order >= top) { top = order; button = d.mainButton; }
            }
        var package = SSSceneManager.Instance;
        var ctl = package?.TopController;
        // A popup scene wins a tie against a dialog, hence >= here too.
        if (ctl != null && !ctl.IsDestroyed && ctl.IsPopup && package.TopPopupOrder >= top) button = ctl.mainButton;
        return button is { IsDestroyed: false, isActiveAndEnabled: true, interactable: true } ? button : null;
    }

    void TurnWheel()
    {
        var p = new Vector2((float)_rng.NextDouble() * Screen.width, (float)_rng.NextDouble() * Screen.height);
        float notches = (_rng.Next(2) == 0 ? -1 : 1) * (1 + _rng.Next(4));
        Note($"turns the mouse wheel {notches:+0;-0} at ({p.X:0},{p.Y:0}) on {ScreenName()}");
        Count("wheel");
        _mouse = p;
        _wheel = notches;
        Frame();
    }

    static readonly (int w, int h)[] Sizes = { (540, 960), (1280, 720), (720, 1280), (400, 800), (1920, 1080) };

    void ResizeWindow()
    {
        var (w, h) = Sizes[_rng.Next(Sizes.Length)];
        Note($"resizes the window to {w}x{h} on {ScreenName()}");
        Count("resize");
        _world.Backend.Resize(w, h);
        Frame();
    }

    void Wait(double seconds)
    {
        Note($"waits {seconds:0.0} s on {ScreenName()}");
        Count("wait");
        StepSeconds(seconds);
    }

    // ------------------------------------------------------------------ what a tap buys or earns

    /// <summary>
    /// The coins a tap is about to move, read from the screen it is made on: a price on the button
    /// (which may not be taken when the coins fall short), or a gain the tap claims.
    /// </summary>
    void ExpectFromTap(Selectable control)
    {
        // Claims are tested first and return, so that the text on a claim button is not taken for
        // a price. What is left must be a Button showing a price; anything else books nothing.
        double now = Now;
        if (ScreenReader.IsUnder(control, "TopBar")) return;
        if (PopupSplashAds.IsOpen && control == PopupSplashAds.Instance.buttonClaim)
        {
            Claim(ScreenReader.ParseAmount(PopupSplashAds.Instance.labelCoin.text), "the start bonus", false);
            return;
        }
        if (SSSceneManager.Instance?.TopController is DailyRewardPopUp daily)
        {
            // The popup's own claim button stands for today's reward, a day's claim button for
            // that day; any other control gives null and falls through to the tests below.
            var day = control == daily.buttonClaim ? daily.Today : control.gameObject.GetComponentInParent<DailyRewardItemView>() is { } v && control == v.claimButton ? v : null;
            if (day != null && day.diamondObj.activeInHierarchy)
                Claim(ScreenReader.ParseAmount(day.lblDiamond.text), "the daily reward of " + day.lblDate.text, false);
            // Returns even when the day gives no coins, since a claim is not a purchase.
            if (day != null) return;
        }
        if (control.gameObject.GetComponentInParent<AchievementRowView>() is { } ach && control == ach.claim)
        {
            Claim(ScreenReader.ParseGain(ach.rewardText.text), $"the achievement \"{ach.title.text}\"", true);
            return;
        }
        if (control is not Button) return;
        var price = ScreenReader.AmountOn(control, prices: true);
        if (price == null) return;
        // The item keeps its "song " or "background " prefix because StillOwned uses it to choose
        // which controller to ask. It stays null for a price on an unrecognised button, which is
        // booked all the same.
        string item = null;
        bool owned = false;
        if (control.gameObject.GetComponentInParent<UIItemSong>() is { } row && row.songModel != null)
        {
            item = "song " + row.songModel.storeID;
            owned = row.IsOpenSong;
        }
        else if (control.gameObject.GetComponentInParent<SongItemView>() is { } older && older.Model != null)
        {
            item = "song " + older.Model.storeID;
            owned = GameHelperController.Instance.IsSongUnlocked(older.Model.storeID);
        }
        else if (control.gameObject.GetComponentInParent<ShopItemCard>() is { } card && card.row != null)
        {
            item = "background " + card.row.Key;
            owned = ShopBackgroundController.Instance.IsItemBought(card.row.Key);
        }
        else if (PopupBuySongWithDiamond.IsOpen && control == PopupBuySongWithDiamond.Instance.buttonBuy)
        {
            item = "song " + PopupBuySongWithDiamond.Instance.songId;
            owned = GameHelperController.Instance.IsSongUnlocked(PopupBuySongWithDiamond.Instance.songId);
        }
        // A price of 500 is booked as -500 with must: false, because the purchase does not go
        // through when the coins fall short. Ownership was read before the press, while it still
        // tells the state the tap met.
        _ledger.Expect(-price.Value, $"the price \"{NumberText.N0(price.Value)}\" on {ScreenReader.Describe(control)}", now, must: false, item: item, window: 3.0, owned: owned);
    }

    /// <summary>
    /// The amount is null when the text on screen could not be read as coins, which counts as a
    /// failure of the screen itself.
    /// </summary>
    void Claim(int? coins, string what, bool congratulated)
    {
        if (coins == null) Fail($"{what} shows no amount of coins the player can read");
        _ledger.Claim(coins.Value, what, Now, congratulated);
    }

    // ------------------------------------------------------------------ runs

    static bool RunOnScreen(out MainGameSceneController game)
    {
        // May set game and still return false when the scene is up but its run has not started, so
        // use game only after true.
        game = null;
        if (!SceneManager.HasInstance || SceneManager.Instance.CurrentScene != ProjectConstants.Scenes.MainGame) return false;
        game = SceneObject.FindObjectOfType<MainGameSceneController>();
        return game != null && game.RunStarted && TonrowGamePlay.HasInstance;
    }

    static bool IsListening => TonrowGamePlay.HasInstance && TonrowGamePlay.Instance.isListenThisSong
                               && SceneManager.Instance?.CurrentScene == ProjectConstants.Scenes.MainGame;

    void AddRunChoices(List<Choice> choices, MainGameSceneController game)
    {
        var state = TonrowGamePlay.Instance.CurrentGameStage;
        bool taking = state is TonrowGamePlay.GameState.Initialized or TonrowGamePlay.GameState.Playing or TonrowGamePlay.GameState.Continue or TonrowGamePlay.GameState.Paused;
        // Tested before the state of the run, because a song that plays itself gets its own
        // choices and no robot.
        if (IsListening)
        {
            choices.Add(new Choice(20, () => Wait(1 + _rng.NextDouble() * 4)));
            // A song playing itself takes no touches; a player's stray ones change nothing.
            choices.Add(new Choice(4, () => MashLanes(1)));
            choices.Add(new Choice(4, () => TapBoard()));
            return;
        }
        if (!taking || BoardCovered()) return;
        // On an open board this carries 60 of the 76 points added here, so runs make real progress
        // between the stray keys and taps.
        choices.Add(new Choice(60, () => PlayWell(game, 1 + _rng.NextDouble() * 7)));
        choices.Add(new Choice(6, () => MashLanes(1 + _rng.Next(4))));
        choices.Add(new Choice(4, () => TapBoard()));
        choices.Add(new Choice(6, () => Wait(1.5 + _rng.NextDouble() * 3)));
    }

    /// <summary>A popup or a menu lies over the board: a player does not play tiles under it.</summary>
    static bool BoardCovered()
    {
        if (SSSceneManager.Instance is { PopupCount: > 0 }) return true;
        if (!MenuManager.HasInstance) return false;
        foreach (var d in MenuManager.Instance.dialogs)
            if (d != null && !d.IsDestroyed && d.gameObject.activeInHierarchy) return true;
        return false;
    }

    /// <summary>The robot player plays the tiles through the touch input for a while, then lifts its fingers.</summary>
    void PlayWell(MainGameSceneController game, double seconds)
    {
        Note($"plays the tiles for {seconds:0.0} s ({TonrowGamePlay.Instance.CurrentGameStage})");
        Count("play tiles");
        _robot = game.gameObject.AddComponent<RobotPlayer>();
        try { StepSeconds(seconds); }
        finally
        {
            // Runs even when a check fails during the steps, so no robot plays on into later
            // actions. The run may have ended and destroyed the robot already, hence the test.
            if (_robot != null && !_robot.IsDestroyed) SceneObject.Destroy(_robot);
            _robot = null;
        }
    }

    static readonly Key[] Lanes = { Key.D, Key.F, Key.J, Key.K, Key.Space };

    void MashLanes(int presses)
    {
        var keys = new List<Key>();
        for (int i = 0; i < presses; i++) keys.Add(Lanes[_rng.Next(Lanes.Length)]);
        Note("presses " + string.Join(" ", keys) + " on the board");
        Count("lane keys");
        foreach (var k in keys)
        {
            // Holds each key for 1 to 6 frames and rests 0 to 9 frames after it, giving both quick
            // and slow rhythms.
            PressKey(k, 1 + _rng.Next(6));
            Step(_rng.Next(10));
        }
    }

    void TapBoard()
    {
        // Keeps to the range from 20 % to 95 % of the screen height, over its full width.
        var p = new Vector2((float)_rng.NextDouble() * Screen.width, (float)(0.2 + _rng.NextDouble() * 0.75) * Screen.height);
        Note($"taps the board at ({p.X:0},{p.Y:0})");
        Count("board tap");
        Press(p, 2);
    }

    // ------------------------------------------------------------------ the program and the calendar

    /// <summary>A notification that opens the game carries a reward now and then: coins or a song.</summary>
    GameOptions NotificationReward() =>
        new() { Reward = _rng.Next(3) == 0 ? "song-1" : "coin-" + (100 * (1 + _rng.Next(9))).ToString(System.Globalization.CultureInfo.InvariantCulture) };

    void CloseWindow(GameOptions next)
    {
        Note($"closes the window on {ScreenName()}" + (next?.Reward != null ? $", then opens the game from a notification ({next.Reward})" : ", then starts the game again"));
        Count(next == null ? "relaunch" : "relaunch from a notification");
        Relaunch("the window was closed", next);
    }

    void MoveCalendar()
    {
        int roll = _rng.Next(20);
        // The first matching arm wins. Of 20 rolls, 10 move on one day, 3 two days, 3 three to
        // five days, 3 two to eleven hours, and 1 goes back a day. A roll of 14 fails < 10 and <
        // 13 and lands in < 16.
        var by = roll switch
        {
            < 10 => TimeSpan.FromDays(1),
            < 13 => TimeSpan.FromDays(2),
            < 16 => TimeSpan.FromDays(3 + _rng.Next(3)),
            < 19 => TimeSpan.FromHours(2 + _rng.Next(10)),
            _ => TimeSpan.FromDays(-1),
        };
        _clock.Jump(by);
        Note($"the calendar moves {(by.Ticks < 0 ? "back" : "on")} {Math.Abs(by.TotalHours):0} h to {_clock.LocalNow:yyyy-MM-dd HH:mm}");
        Count("calendar");
        Frame();
    }

    void LoseFocus()
    {
        double seconds = 0.3 + _rng.NextDouble() * 3;
        Note($"the window loses the focus for {seconds:0.0} s on {ScreenName()}");
        Count("focus lost");
        // Frames keep running without the focus, and it is given back before CheckAtRest, since
        // CheckMusic skips an unfocused window.
        _world.Backend.HasFocus = false;
        StepSeconds(seconds);
        _world.Backend.HasFocus = true;
        Frame();
    }

    // ------------------------------------------------------------------ a settled screen

    void CheckAtRest()
    {
        // These checks give null when all is well and a message otherwise. They run only after the
        // rest in Act, as counters and unlocks may lag behind the action that changed them.
        Check(_achievements.Check(_clock.LocalNow));
        foreach (var item in _ledger.Paid.Keys) Check(StillOwned(item));
        Check(CoinCountersWrong());
        CheckMusic();
    }

    /// <summary>Every coin counter on screen shows the balance.</summary>
    static string CoinCountersWrong()
    {
        // Compares text, not numbers, so a counter must also use the same number format as
        // NumberText.N0.
        string balance = NumberText.N0(Coins);
        foreach (var scene in SceneSystem.AllScenes())
            foreach (var root in scene.roots)
                foreach (var counter in root.GetComponentsInChildren<LabelCurrency>())
                {
                    var label = counter.GetComponent<Label>();
                    if (label != null && label.isActiveAndEnabled && label.text != balance)
                        return $"the coin counter shows {label.text} and the balance is {balance}";
                }
        return null;
    }

    static string StillOwned(string item)
    {
        // The slices drop the prefix set in ExpectFromTap: 5 characters for "song ", 11 for
        // "background ". An item with neither prefix passes unchecked.
        if (item.StartsWith("song ", StringComparison.Ordinal))
            return GameHelperController.Instance.IsSongUnlocked(item[5..]) ? null : $"the {item} was bought and is locked again";
        if (item.StartsWith("background ", StringComparison.Ordinal))
            return ShopBackgroundController.Instance.IsItemBought(item[11..]) ? null : $"the {item} was bought and is for sale again";
        return null;
    }

    /// <summary>On the home screen at rest, with the music switched on, the music plays and is heard in the mix.</summary>
    void CheckMusic()
    {
        // _homeSince is negative away from the home scene. Two seconds there ensure that the
        // meter's one-second window holds nothing from the screen before.
        if (_homeSince < 0 || Now - _homeSince < 2.0 || !MenuHome.IsOpen || AdvertOnScreen() != null || !_world.Backend.HasFocus) return;
        if (!SoundManager.HasInstance) return;
        var sm = SoundManager.Instance;
        // A volume under 0.05 counts as switched off, so silence is then no failure.
        if (sm.GetMusicVolume() < 0.05f) return;
        Count("music checked");
        if (sm.musicSource == null || !sm.musicSource.isPlaying)
            Fail($"the music is switched on (volume {sm.GetMusicVolume():0.00}) but does not play on the home screen");
        // A source can report that it plays while nothing reaches the mixer, so the mix itself is
        // measured as well.
        if (_meter.LastSecondPeak < 1e-4f)
            Fail($"the music plays on the home screen but the mix has been silent for a second");
    }
}
