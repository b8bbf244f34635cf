using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The continue offer after a lost run: a countdown, a coin price that grows with each continue of
/// the run, a rewarded advert, or (the first run after the first start) a free continue. The
/// countdown running out ends the game; it holds still while a rewarded advert is on screen, so
/// an advert closed early gives the offer back with the time it had left.
/// </summary>
public class PopupRevive : HomeDialog<PopupRevive>
{
    public const string COUNT_DOWN_TWEEN_ID = "count_down_revive";

    public Button buttonCancel, buttonWatchAds, buttonBuy, buttonFreeFirstTime;
    public Label labelCost, labelCountDown;
    /// <summary>Under the coin button when the player has too few coins and taps it anyway.</summary>
    public Label labelShortage;
    public ProgressBar imageProgress;
    public MainGameSceneController mainGame;
    public float durationRevive = 8f;
    public int cost;

    Tween _countdown;

    /// <summary>The coins the next continue of this run costs.</summary>
    public static int CostOfNextContinue() => DataBridge.VadodOvorSettings.cost_per_revive * (1 + StaticDataController.reviveTimes);

    public static void Show(MainGameSceneController game)
    {
        var p = OpenWith(Build);
        p.mainGame = game;
        p.durationRevive = DataBridge.VadodOvorSettings.duration_revive_time;
        p.cost = CostOfNextContinue();
        p.labelCost.text = "x" + NumberText.N0(p.cost);
        p.Init();
        if (AdManager.HasInstance) AdManager.Instance.ShowBanner(AdManager.ANCHOR_BOTTOM);
    }


    public void Init()
    {
        bool free = StaticDataController.isFreeFirstTime;
        buttonBuy.gameObject.SetActive(!free);
        buttonWatchAds.gameObject.SetActive(!free);
        buttonFreeFirstTime.gameObject.SetActive(free);
        mainButton = free ? buttonFreeFirstTime : buttonBuy;
        // Too few coins: the price still shows, on a dimmed button that says why when tapped.
        bool affordable = CurrencySystem.GetCurrency(CurrencyType.Currency_Coin) >= cost;
        // The whole button fades, its coin with it; it still takes the tap that says why.
        var look = buttonBuy.GetComponent<CanvasGroup>() ?? buttonBuy.gameObject.AddComponent<CanvasGroup>();
        look.alpha = affordable ? 1f : 0.45f;
        labelShortage.gameObject.SetActive(false);
        if (_shortage != null) { Routines.Stop(_shortage); _shortage = null; }
        Tweens.Kill(COUNT_DOWN_TWEEN_ID);
        SetFill(1);
        _countdown = Tweens.Float(1f, 0f, durationRevive, SetFill).SetEase(Ease.Linear).SetId(COUNT_DOWN_TWEEN_ID).SetUpdate(true)
            .OnComplete(OnClickCancel);
    }

    static bool AdvertRunning => AdManager.HasInstance && AdManager.Instance.IsRewardedAdRunning;

    protected override void Update()
    {
        base.Update();
        if (_countdown == null || !_countdown.IsActive) return;
        bool hold = AdvertRunning;
        if (hold && !_countdown.IsPaused) _countdown.Pause();
        else if (!hold && _countdown.IsPaused) _countdown.Play();
    }

    int _secondsShown = -1;

    void SetFill(float f)
    {
        imageProgress.SetValueImmediate(f);
        // Called at every frame of the countdown: the text is made only when its number changes.
        int seconds = NumberText.Round(f * durationRevive);
        if (seconds == _secondsShown) return;
        _secondsShown = seconds;
        labelCountDown.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    RoutineHandle _shortage;

    public void OnClickBuy()
    {
        int coins = CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);
        if (coins < cost)
        {
            labelShortage.Localize("revive_not_enough", NumberText.N0(cost - coins));
            labelShortage.gameObject.SetActive(true);
            if (_shortage != null) Routines.Stop(_shortage);
            _shortage = Routines.Delay(2.5f, () => { labelShortage.gameObject.SetActive(false); _shortage = null; }, this, true);
            return;
        }
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, cost, ok => { if (ok) Continue(); });
    }

    public void OnClickAds()
    {
        if (!AdManager.HasInstance) { DialogHooks.Current.ShowMessage(AdManager.TEXT_NOT_READY); return; }
        AdManager.Instance.ShowRewardAd(earned => { if (earned && IsOpen) Continue(); });
        // From this frame on, not from the next update: the advert is already on screen.
        if (IsOpen && AdvertRunning) _countdown?.Pause();
    }

    public void OnClickFree() => Continue();

    void Continue()
    {
        StaticDataController.reviveTimes++;
        Tweens.Kill(COUNT_DOWN_TWEEN_ID);
        var game = mainGame;
        Hide();
        game?.ContinueGame(false);
    }

    public void OnClickCancel()
    {
        Tweens.Kill(COUNT_DOWN_TWEEN_ID);
        var game = mainGame;
        Hide();
        game?.EndGame();
    }

    /// <summary>Escape turns the offer down, as its No thanks.</summary>
    public override void OnBackPressed() => OnClickCancel();

    protected override void OnClosing()
    {
        Tweens.Kill(COUNT_DOWN_TWEEN_ID);
        if (AdManager.HasInstance) AdManager.Instance.HideBanner();
    }

    static PopupRevive Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PopupRevive));
        var go = canvas.gameObject;
        var p = go.AddComponent<PopupRevive>();
        HomeUi.Backdrop(go);
        var card = HomeUi.Card(go, "Continue?", 860, 1000, 40).gameObject;
        var mid = new Vector2(0.5f, 0.5f);
        p.labelCountDown = HomeUi.Text(card, "CountDown", "8", 150, mid, new Vector2(0, 230), new Vector2(400, 180));
        p.labelCountDown.font = Fonts.LatinBold;
        p.imageProgress = Ui.ProgressBar(card, "Time");
        p.imageProgress.GetComponent<RectTransform>().Place(mid, new Vector2(0, 110), new Vector2(640, 24));
        p.buttonBuy = HomeUi.Button(card, "Buy", "", mid, new Vector2(0, 10), new Vector2(620, 140), p.OnClickBuy, ButtonStyle.Gold);
        var coin = HomeUi.Coin(p.buttonBuy.gameObject, "Coin", 76);
        p.labelCost = p.buttonBuy.GetComponentInChildren<Label>();
        IconTextGroup.Attach(coin.rectTransform, p.labelCost);
        p.labelShortage = HomeUi.Text(card, "Shortage", "", TonrowStyle.CaptionSize, mid, new Vector2(0, -102), new Vector2(700, 40));
        p.labelShortage.color = TonrowStyle.Heart;
        p.labelShortage.gameObject.SetActive(false);
        p.buttonWatchAds = HomeUi.Button(card, "WatchAds", "WATCH A VIDEO", mid, new Vector2(0, -215), new Vector2(620, 140), p.OnClickAds);
        p.buttonFreeFirstTime = HomeUi.Button(card, "Free", "CONTINUE FREE", mid, new Vector2(0, -120), new Vector2(620, 150), p.OnClickFree, ButtonStyle.Gold);
        p.buttonCancel = HomeUi.Button(card, "Cancel", "NO THANKS", mid, new Vector2(0, -395), new Vector2(420, 110), p.OnClickCancel, ButtonStyle.Secondary);
        return p;
    }
}
