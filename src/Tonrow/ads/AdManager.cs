using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The one place the game asks for adverts. It walks its adapters in the configured priority and
/// reports a rewarded advert's outcome through the caller's callback, always on the main thread.
/// Lives from its first creation to the end of the run.
/// </summary>
public class AdManager : SingletonDontDestroyMono<AdManager>
{
    public const string LOG_PREFIX = "[AdManager]===";
    public const string TEXT_NOT_READY = "Ads is not ready!";
    /// <summary>Anchor codes handed to the adapters.</summary>
    public const int ANCHOR_TOP = 1, ANCHOR_BOTTOM = 7;

    public BaseAdNetwork networkOneAdapter;
    public BaseAdNetwork networkTwoAdapter;
    public BaseAdNetwork networkThreeAdapter;
    public NativeAdController nativeAdController;
    public AdNetworkSetting Settings = new();
    /// <summary>The last native advert content received.</summary>
    public NativeAdAssets NativeAdAssets;
    /// <summary>The adapters in the order requests walk them.</summary>
    public readonly List<BaseAdNetwork> adNetworks = new(3);

    IAdPresenter _presenter;
    bool _servicesStarted;

    /// <summary>Where every adapter puts its adverts; setting it hands it to all of them.</summary>
    public IAdPresenter Presenter
    {
        get => _presenter;
        set
        {
            _presenter = value;
            if (networkOneAdapter != null) networkOneAdapter.Presenter = value;
            if (networkTwoAdapter != null) networkTwoAdapter.Presenter = value;
            if (networkThreeAdapter != null) networkThreeAdapter.Presenter = value;
            if (nativeAdController != null) nativeAdController.Presenter = value;
        }
    }

    static void LogLine(string message) => Log.Info(LOG_PREFIX + message);

    /// <summary>
    /// Builds the facade with the three house adapters and the native panel's sources, as the scene
    /// data would: a kept object "AdManager" with one child per service. It starts on the next frame.
    /// </summary>
    public static AdManager Create(IAdPresenter presenter = null, HouseAdSettings houseSettings = null)
    {
        var go = new SceneObject(nameof(AdManager));
        var manager = go.AddComponent<AdManager>();
        if (!manager.IsPrimary) return Instance;
        var template = houseSettings ?? new HouseAdSettings();
        manager.networkOneAdapter = Child<NetworkOneAdapter>(go, template);
        manager.networkTwoAdapter = Child<NetworkTwoAdapter>(go, template);
        manager.networkThreeAdapter = Child<NetworkThreeAdapter>(go, template);
        var native = new SceneObject(nameof(NativeAdController), go).AddComponent<NativeAdController>();
        native.settings = template.Clone();
        manager.nativeAdController = native;
        manager.Presenter = presenter ?? new HeadlessAdPresenter();
        return manager;
    }

    static T Child<T>(SceneObject parent, HouseAdSettings template) where T : HouseAdNetwork, new()
    {
        var a = new SceneObject(typeof(T).Name, parent).AddComponent<T>();
        a.settings = template.Clone();
        return a;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsPrimary) return;
        // The dispatcher joins the frame loop from here, the main thread.
        _ = MainThreadDispatcher.Instance;
    }

    protected override void Start()
    {
        if (!IsPrimary) return;
        TakeRemoteSettings();
        BuildNetworks();
        StartServices();
        EventManager.Instance.AddListener<OnNativeAdLoaded>(OnNativeAdLoaded, true);
        EventManager.Instance.AddListener<OnRemoteConfigLoaded>(OnRemoteConfigLoaded, true);
    }

    protected override void OnDestroy()
    {
        if (IsPrimary)
        {
            EventManager.Instance.RemoveListener<OnNativeAdLoaded>(OnNativeAdLoaded);
            EventManager.Instance.RemoveListener<OnRemoteConfigLoaded>(OnRemoteConfigLoaded);
        }
        base.OnDestroy();
    }

    void TakeRemoteSettings()
    {
        if (!DataBridge.IsTesting)
        {
            var remote = DataBridge.AdNetworkSetting;
            if (remote != null) Settings = remote;
        }
        Settings ??= new AdNetworkSetting();
        if (Settings.nativePrioritys == null || Settings.nativePrioritys.Count == 0)
            Settings.nativePrioritys = new List<NativeAdNetworks> { NativeAdNetworks.NativeTwo, NativeAdNetworks.NativeOne };
    }

    /// <summary>The walk order: the configured priorities, or third, first, second when none are given.</summary>
    void BuildNetworks()
    {
        adNetworks.Clear();
        var order = Settings.prioritys;
        if (order == null || order.Count == 0)
        {
            Add(networkThreeAdapter);
            Add(networkOneAdapter);
            Add(networkTwoAdapter);
        }
        else
        {
            foreach (var n in order)
            {
                switch (n)
                {
                    case AdNetwork.NetworkOne: Add(networkOneAdapter); break;
                    case AdNetwork.NetworkTwo: Add(networkTwoAdapter); break;
                    case AdNetwork.NetworkThree: Add(networkThreeAdapter); break;
                    default: LogLine("unknown network in priorities skipped: " + (int)n); break;
                }
            }
        }
        LogLine("networks: " + string.Join(", ", adNetworks.ConvertAll(a => a.nameNetwork)));

        void Add(BaseAdNetwork a) { if (a != null) adNetworks.Add(a); }
    }

    void StartServices()
    {
        if (_servicesStarted) return;
        _servicesStarted = true;
        int anchor = AnchorCode;
        Init(networkTwoAdapter);
        Init(networkOneAdapter);
        Init(networkThreeAdapter);
        try { nativeAdController?.Initialize(); }
        catch (Exception e) { HLog.E("AdManager", "native start failed: " + e); }

        void Init(BaseAdNetwork a)
        {
            if (a == null) return;
            try { a.InitializeService(Settings, anchor); }
            catch (Exception e) { HLog.E("AdManager", $"{a.nameNetwork} start failed: {e}"); }
        }
    }

    int AnchorCode => Settings != null && Settings.bannerAnchor == BannerAnchor.Top ? ANCHOR_TOP : ANCHOR_BOTTOM;

    void OnNativeAdLoaded(OnNativeAdLoaded e) => NativeAdAssets = e.data;

    // Settings that arrive after the start still decide the order of later requests.
    void OnRemoteConfigLoaded(OnRemoteConfigLoaded e)
    {
        if (DataBridge.IsTesting) return;
        TakeRemoteSettings();
        BuildNetworks();
    }

    /// <summary>True when the build switches adverts off.</summary>
    public bool IsDisableAds(bool isReward) => DataBridge.GameCommonSettings.is_disable_for_release;

    /// <summary>
    /// Starts a rewarded advert. <paramref name="onCompleted"/> later hears true when the reward is
    /// earned; it may never be called (a skipped advert of the second service), so callers do not wait on it.
    /// </summary>
    public bool ShowRewardAd(Action<bool> onCompleted)
    {
        if (IsDisableAds(true))
        {
            DialogHooks.Current.ShowMessage(TEXT_NOT_READY);
            return false;
        }
        for (int i = 0; i < adNetworks.Count; i++)
        {
            var a = adNetworks[i];
            bool started;
            try { started = a.ShowReward(onCompleted); }
            catch (Exception e) { HLog.E("AdManager", $"{a.nameNetwork} ShowReward failed: {e}"); started = false; }
            if (started)
            {
                LogLine("ShowRewardAd - " + a.nameNetwork);
                return true;
            }
        }
        // No rewarded advert anywhere: a full-screen video stands in and earns the reward at once.
        if (ShowInterstitialAd(true))
        {
            Helpers.CallbackWithValue(onCompleted, true);
            return true;
        }
        DialogHooks.Current.ShowMessage(TEXT_NOT_READY);
        return false;
    }

    /// <summary>True while a rewarded advert of any service is on screen or its outcome is on its way.</summary>
    public bool IsRewardedAdRunning
    {
        get
        {
            for (int i = 0; i < adNetworks.Count; i++)
                if (adNetworks[i] != null && adNetworks[i].IsRewardedAdRunning) return true;
            return false;
        }
    }

    public bool ShowInterstitialAd(bool isContainVideo)
    {
        if (IsDisableAds(false)) return false;
        for (int i = 0; i < adNetworks.Count; i++)
        {
            var a = adNetworks[i];
            bool shown;
            try { shown = a.ShowInterstitial(isContainVideo); }
            catch (Exception e) { HLog.E("AdManager", $"{a.nameNetwork} ShowInterstitial failed: {e}"); shown = false; }
            if (shown)
            {
                LogLine("ShowInterstitialAd - " + a.nameNetwork);
                return true;
            }
        }
        return false;
    }

    /// <summary>Shows a banner. The place comes from the advert settings, not from <paramref name="anchor"/>.</summary>
    public bool ShowBanner(int anchor = ANCHOR_BOTTOM)
    {
        if (IsDisableAds(false)) return false;
        int code = AnchorCode;
        for (int i = 0; i < adNetworks.Count; i++)
        {
            var a = adNetworks[i];
            bool shown;
            try { shown = a.ShowBanner(code); }
            catch (Exception e) { HLog.E("AdManager", $"{a.nameNetwork} ShowBanner failed: {e}"); shown = false; }
            if (shown)
            {
                LogLine("ShowBanner - " + a.nameNetwork);
                return true;
            }
        }
        return false;
    }

    public void HideBanner()
    {
        for (int i = 0; i < adNetworks.Count; i++)
        {
            try { adNetworks[i].HideBanner(); }
            catch (Exception e) { HLog.E("AdManager", $"{adNetworks[i].nameNetwork} HideBanner failed: {e}"); }
        }
    }

    /// <summary>Shows the native panel at a point given in fractions of the screen, scaled.</summary>
    public bool ShowNative(float posX, float posY, float scale, string unitName)
    {
        if (IsDisableAds(false) || nativeAdController == null) return false;
        bool shown = nativeAdController.Show(Settings.nativePrioritys, posX, posY, scale, unitName);
        if (shown) LogLine("ShowNative - " + nativeAdController.Showing);
        return shown;
    }

    public void HideNative() => nativeAdController?.Hide();
}
