using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Prompts;

/// <summary>
/// The prompts between games. It counts games and dialogs from the game's events and, each time a
/// count reaches its threshold from the settings, shows its prompt and counts again from zero: an
/// interstitial after games and after dialogs that accept one, the free gift, the rating request
/// (until the player has rated) and the purchase suggestion. It also sends the not-enough-coins and
/// money-panel taps to the shop and saves the profile whenever the balance changes. The counters
/// start at zero at each launch and are never stored.
/// </summary>
public class VadodOvorEventHandler : SingletonDontDestroyMono<VadodOvorEventHandler>
{
    const string TAG = "VadodOvor";
    public const string TEXT_THANKS = "Thank you!";

    public int timesRate;
    public int timesAd;
    public int timesFreeGift;
    public int timesIap;
    public int timesAdPopupShow;

    bool _listening;

    /// <summary>Creates the handler on a kept object; it listens from its first frame.</summary>
    public static VadodOvorEventHandler Create()
    {
        if (HasInstance) return Instance;
        var go = new SceneObject(nameof(VadodOvorEventHandler));
        return go.AddComponent<VadodOvorEventHandler>();
    }

    static GameCommonSettings Common => DataBridge.GameCommonSettings;
    static VadodOvorSettings Rhythm => DataBridge.VadodOvorSettings;
    static bool IsDisabled => Common.is_disable_for_release;

    protected override void Start()
    {
        if (!IsPrimary) return;
        var bus = EventManager.Instance;
        bus.AddListener<OnGameStart>(OnGameStart, true);
        bus.AddListener<OnPopupPreEndGameShow>(OnPopupPreEndGameShow, true);
        bus.AddListener<OnPopupPostEndGameShow>(OnPopupPostEndGameShow, true);
        bus.AddListener<OnDialogOpen>(OnDialogOpen, true);
        bus.AddListener<OnRated>(OnRated, true);
        bus.AddListener<OnCurrencyChange>(OnCurrencyChange, true);
        bus.AddListener<OnNotEnoughCoin>(OnNotEnoughCoin, true);
        bus.AddListener<OnClickPanelMoney>(OnClickPanelMoney, true);
        bus.AddListener<OnWatchAdsGetCoin>(OnWatchAdsGetCoin, true);
        bus.AddListener<OnGameEnd>(OnGameEnd, true);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening)
        {
            var bus = EventManager.Instance;
            bus.RemoveListener<OnGameStart>(OnGameStart);
            bus.RemoveListener<OnPopupPreEndGameShow>(OnPopupPreEndGameShow);
            bus.RemoveListener<OnPopupPostEndGameShow>(OnPopupPostEndGameShow);
            bus.RemoveListener<OnDialogOpen>(OnDialogOpen);
            bus.RemoveListener<OnRated>(OnRated);
            bus.RemoveListener<OnCurrencyChange>(OnCurrencyChange);
            bus.RemoveListener<OnNotEnoughCoin>(OnNotEnoughCoin);
            bus.RemoveListener<OnClickPanelMoney>(OnClickPanelMoney);
            bus.RemoveListener<OnWatchAdsGetCoin>(OnWatchAdsGetCoin);
            bus.RemoveListener<OnGameEnd>(OnGameEnd);
            _listening = false;
        }
        base.OnDestroy();
    }

    /// <summary>Counts one; true (and back to zero) when the count reaches the threshold.</summary>
    static bool Tick(ref int counter, int threshold)
    {
        counter++;
        if (counter < threshold) return false;
        counter = 0;
        return true;
    }

    public static bool IsRated => PlayerPrefs.GetInt(PopupRateModel.PREF_IS_RATED, 0) > 0;

    void OnGameStart(OnGameStart e)
    {
        if (IsDisabled) return;
        if (Tick(ref timesFreeGift, Rhythm.times_play_show_free_gift))
        {
            HLog.D(TAG, "free gift");
            DialogHooks.Current.OpenFreeGift();
            if (AdManager.HasInstance) AdManager.Instance.ShowBanner(AdManager.ANCHOR_BOTTOM);
        }
    }

    void OnPopupPreEndGameShow(OnPopupPreEndGameShow e)
    {
        if (IsDisabled || StaticDataController.isFreeFirstTime) return;
        if (Tick(ref timesAd, Rhythm.times_play_show_ads)) ShowInterstitial("after a game");
    }

    void OnPopupPostEndGameShow(OnPopupPostEndGameShow e)
    {
        if (IsDisabled) return;
        StaticDataController.isFreeFirstTime = false;
        if (!IsRated && Tick(ref timesRate, Rhythm.times_play_show_rate))
        {
            HLog.D(TAG, "rating request");
            DialogHooks.Current.OpenRate();
        }
        if (Tick(ref timesIap, Rhythm.times_play_show_iap))
        {
            HLog.D(TAG, "purchase suggestion");
            PurchaseSuggestion.Show();
        }
    }

    void OnDialogOpen(OnDialogOpen e)
    {
        if (!e.isAcceptFullAd) return;
        if (Tick(ref timesAdPopupShow, Common.times_wait_show_interstitial_popup)) ShowInterstitial("after dialog " + e.type);
    }

    static void ShowInterstitial(string why)
    {
        HLog.D(TAG, "interstitial " + why);
        if (AdManager.HasInstance) AdManager.Instance.ShowInterstitialAd(true);
    }

    void OnRated(OnRated e)
    {
        PlayerPrefs.SetInt(PopupRateModel.PREF_IS_RATED, 1);
        // Rated once is rated for good: written now rather than at exit.
        PlayerPrefs.Save();
        DialogHooks.Current.ShowMessage(TEXT_THANKS);
    }

    void OnCurrencyChange(OnCurrencyChange e) => DataBridge.SaveProfileLocally();

    void OnNotEnoughCoin(OnNotEnoughCoin e) => DialogHooks.Current.OpenShop(ShopOpenReason.NotEnoughCoin);

    void OnClickPanelMoney(OnClickPanelMoney e) => DialogHooks.Current.OpenShop(ShopOpenReason.ClickPanelMoney);

    void OnWatchAdsGetCoin(OnWatchAdsGetCoin e) =>
        DialogHooks.Current.ShowCongrats("Coin", NumberText.CoinGain(e.amount));

    void OnGameEnd(OnGameEnd e) { }
}
