using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// An adapter over one of our house services. It keeps the contract of every adapter: a request
/// for a format that is not loaded answers false and asks the service to load it; a closed advert
/// loads the next; the service's outcome reports, which arrive on a worker thread, reach game state
/// only through <see cref="MainThreadDispatcher"/>.
/// </summary>
public abstract class HouseAdNetwork : BaseAdNetwork
{
    /// <summary>Fill rates, load time and advert lengths, set with the adapter in the scene.</summary>
    public HouseAdSettings settings = new();
    /// <summary>The service's application (or game) id.</summary>
    public string appId = "";

    HouseAdService _service;
    IAdPresenter _presenter;
    protected MainThreadDispatcher dispatcher;
    bool _rewardRunning;

    /// <summary>The service, created on first use so the scene's settings are in place by then.</summary>
    public HouseAdService Service
    {
        get
        {
            if (_service != null) return _service;
            _service = new HouseAdService(nameNetwork, settings) { presenter = _presenter };
            _service.LoadFinished += OnLoadFinished;
            _service.RewardEarned += OnServiceRewardEarned;
            _service.AdClosed += OnServiceAdClosed;
            _service.ShowFailed += OnServiceShowFailed;
            DeclareUnits(_service);
            return _service;
        }
    }

    public override IAdPresenter Presenter
    {
        get => _presenter;
        set
        {
            _presenter = value;
            if (_service != null) _service.presenter = value;
        }
    }

    /// <summary>The units this service offers.</summary>
    protected abstract void DeclareUnits(HouseAdService service);
    protected abstract HouseAdUnit RewardedUnit { get; }
    protected virtual HouseAdUnit InterstitialUnit(bool isContainVideo) => null;
    protected virtual HouseAdUnit BannerUnit => null;

    protected override void Awake()
    {
        // On the main thread, before any service thread can exist.
        dispatcher = MainThreadDispatcher.Instance;
    }

    protected override void Update()
    {
        _service?.Tick(Time.unscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        _service?.Shutdown();
    }

    // A destroyed adapter's outcome never comes (its service is shut down): it holds nothing up.
    public override bool IsRewardedAdRunning => _rewardRunning && !IsDestroyed;

    public override bool ShowReward(Action<bool> onComplete)
    {
        var u = RewardedUnit;
        if (u == null) return false;
        if (u.state != HouseAdUnitState.Ready)
        {
            Service.Load(u);
            return false;
        }
        onCompleteReward = onComplete;
        if (Service.Show(u))
        {
            _rewardRunning = true;
            return true;
        }
        onCompleteReward = null;
        return false;
    }

    public override bool ShowInterstitial(bool isContainVideo)
    {
        var u = InterstitialUnit(isContainVideo);
        if (u == null) return false;
        if (u.state != HouseAdUnitState.Ready)
        {
            Service.Load(u);
            return false;
        }
        return Service.Show(u);
    }

    public override bool ShowBanner(int anchor)
    {
        var u = BannerUnit;
        if (u == null) return false;
        if (!u.IsLoaded)
        {
            Service.Load(u);
            return false;
        }
        return Service.ShowBanner(u, anchor);
    }

    public override void HideBanner()
    {
        var u = BannerUnit;
        if (u != null) Service.HideBanner(u);
    }

    /// <summary>Main thread, from the service's clock.</summary>
    protected virtual void OnLoadFinished(HouseAdUnit unit, bool filled)
    {
        HLog.D("HouseAds", $"{nameNetwork}: {unit.name} {(filled ? "loaded" : "came back empty")}");
    }

    // The three reports below arrive on a worker thread: they only queue work.

    protected virtual void OnServiceRewardEarned(HouseAdUnit unit)
    {
        dispatcher.Enqueue(() => CompleteReward(true));
    }

    protected virtual void OnServiceAdClosed(HouseAdUnit unit, bool watched)
    {
        dispatcher.Enqueue(() =>
        {
            // Closed early: the caller hears, once, that nothing was earned.
            if (unit.format == AdFormat.Rewarded && !watched) CompleteReward(false);
            Service.Load(unit);
        });
    }

    protected virtual void OnServiceShowFailed(HouseAdUnit unit)
    {
        dispatcher.Enqueue(() =>
        {
            if (unit.format == AdFormat.Rewarded) CompleteReward(false);
            Service.Load(unit);
        });
    }

    /// <summary>Calls the stored reward callback once and clears it. Main thread only.</summary>
    protected void CompleteReward(bool earned)
    {
        var cb = onCompleteReward;
        onCompleteReward = null;
        _rewardRunning = false;
        Helpers.CallbackWithValue(cb, earned);
    }

    /// <summary>The configured identifier when the settings give one, else the adapter's own.</summary>
    protected static string IdOr(string configured, string fallback) => string.IsNullOrWhiteSpace(configured) ? fallback : configured;

    /// <summary>Forgets the stored reward callback without calling it. Main thread only.</summary>
    protected void DropReward()
    {
        onCompleteReward = null;
        _rewardRunning = false;
    }
}
