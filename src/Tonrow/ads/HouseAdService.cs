using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Ads;

public enum HouseAdUnitState
{
    Idle,
    Loading,
    Ready,
    /// <summary>On screen (a full-screen advert running, or a banner visible).</summary>
    Showing,
}

/// <summary>One advert unit (placement) of a house service.</summary>
public sealed class HouseAdUnit
{
    public readonly string name;
    public readonly AdFormat format;
    public HouseAdUnitState state { get; internal set; }
    public HouseAdCreative creative { get; internal set; }
    public AdSession session { get; internal set; }
    internal float loadLeft;
    /// <summary>Seconds on screen after which the faults make this advert fail; negative: never.</summary>
    internal float failAt = -1f;

    internal HouseAdUnit(string name, AdFormat format) { this.name = name; this.format = format; }

    public bool IsLoaded => state == HouseAdUnitState.Ready || (format == AdFormat.Banner && state == HouseAdUnitState.Showing);
    public override string ToString() => $"{name}({format}, {state})";
}

/// <summary>
/// A small advertising service of our own, standing where a vendor's service would: units load over
/// time and may come back empty (the fill rate), a shown advert runs on screen through the presenter,
/// and the outcome of a shown advert (reward earned, closed, failed to show) is reported from a
/// worker thread, as vendors' services do. Loading runs on the main thread's clock.
/// </summary>
public sealed class HouseAdService
{
    public readonly string name;
    public readonly HouseAdSettings settings;
    public IAdPresenter presenter;

    public string AppId { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>A load finished (main thread): the unit and whether an advert was found.</summary>
    public event Action<HouseAdUnit, bool> LoadFinished;
    /// <summary>A rewarded advert ran to its end (worker thread).</summary>
    public event Action<HouseAdUnit> RewardEarned;
    /// <summary>A full-screen advert closed, and whether it was watched to the end (worker thread).</summary>
    public event Action<HouseAdUnit, bool> AdClosed;
    /// <summary>An advert on screen could not go on (worker thread).</summary>
    public event Action<HouseAdUnit> ShowFailed;

    readonly List<HouseAdUnit> _units = new(4);
    int _lastReportThread;
    int _pendingReports;
    // The service's own clock (the seconds it has been ticked), which the faults' schedule follows.
    double _clock;
    // Outcome reports the faults hold back, with the seconds still to wait.
    readonly List<(float left, Action report)> _stalled = new();

    public HouseAdService(string name, HouseAdSettings settings)
    {
        this.name = name;
        this.settings = settings ?? new HouseAdSettings();
    }

    /// <summary>The thread of the latest outcome report.</summary>
    public int LastReportThreadId => Volatile.Read(ref _lastReportThread);
    /// <summary>Outcome reports handed to a worker thread and not yet delivered.</summary>
    public int PendingReports => Volatile.Read(ref _pendingReports);
    public IReadOnlyList<HouseAdUnit> Units => _units;
    /// <summary>Outcome reports held back by the faults, not yet handed to a worker thread.</summary>
    public int StalledReports => _stalled.Count;

    HouseAdFaults Faults => settings.faults;
    /// <summary>The faults refuse every load and every showing now.</summary>
    public bool Refusing => Faults != null && Faults.Refusing(_clock);

    public void Initialize(string appId)
    {
        AppId = appId ?? "";
        IsInitialized = true;
        HLog.D("HouseAds", $"{name} initialised ({AppId})");
    }

    public HouseAdUnit AddUnit(string unitName, AdFormat format)
    {
        var u = GetUnit(unitName);
        if (u != null) return u;
        u = new HouseAdUnit(unitName, format);
        _units.Add(u);
        return u;
    }

    public HouseAdUnit GetUnit(string unitName)
    {
        for (int i = 0; i < _units.Count; i++) if (_units[i].name == unitName) return _units[i];
        return null;
    }

    /// <summary>Starts loading a unit that holds no advert; a unit already loading, loaded or on screen is left alone.</summary>
    public void Load(HouseAdUnit u)
    {
        if (u == null) return;
        if (!IsInitialized)
        {
            HLog.W("HouseAds", $"{name}: load of {u.name} before initialisation ignored");
            return;
        }
        if (u.state != HouseAdUnitState.Idle) return;
        u.state = HouseAdUnitState.Loading;
        u.loadLeft = settings.loadTime;
    }

    /// <summary>Advances the loads and the adverts on screen by real seconds.</summary>
    public void Tick(float seconds)
    {
        _clock += Math.Max(0f, seconds);
        ReleaseStalled(seconds);
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (u.state == HouseAdUnitState.Loading)
            {
                u.loadLeft -= seconds;
                if (u.loadLeft > 0) continue;
                bool filled = GameRandom.value < settings.FillRate(u.format) && !Refusing;
                u.state = filled ? HouseAdUnitState.Ready : HouseAdUnitState.Idle;
                u.creative = filled ? HouseAdCatalog.Next() : null;
                try { LoadFinished?.Invoke(u, filled); }
                catch (Exception e) { HLog.E("HouseAds", $"{name}: load handler failed: {e}"); }
            }
            else if (u.state == HouseAdUnitState.Showing && u.session != null)
            {
                // A failure the faults planned comes before the end it would otherwise reach.
                if (u.failAt >= 0 && u.session.Elapsed + seconds >= u.failAt) u.session.Fail();
                else u.session.Advance(seconds);
            }
        }
    }

    /// <summary>
    /// Puts a loaded full-screen advert on screen. False when the unit holds no advert or the presenter
    /// cannot take one now; the advert then stays loaded for the next request.
    /// </summary>
    public bool Show(HouseAdUnit u)
    {
        if (u == null || u.state != HouseAdUnitState.Ready || (u.format != AdFormat.Rewarded && u.format != AdFormat.Interstitial))
            return false;
        if (Refusing) return false;
        float length = u.format == AdFormat.Rewarded ? settings.rewardedSeconds : settings.interstitialCloseAfter;
        var session = new AdSession(u.format, name, u.name, u.creative, length);
        // On screen before the presenter sees it, so a session it ends at once is still accounted for.
        u.state = HouseAdUnitState.Showing;
        u.session = session;
        u.failAt = Faults?.FailsAfter(length) ?? -1f;
        session.Ended += OnSessionEnded;

        bool shown = false;
        try
        {
            shown = presenter != null &&
                    (u.format == AdFormat.Rewarded ? presenter.ShowRewarded(session) : presenter.ShowInterstitial(session));
        }
        catch (Exception e) { HLog.E("HouseAds", $"{name}: presenter failed: {e.Message}"); }
        if (shown) return true;

        session.Ended -= OnSessionEnded;
        if (u.session == session)
        {
            // Not taken: the advert stays loaded for the next request.
            u.state = HouseAdUnitState.Ready;
            u.session = null;
        }
        return false;
    }

    void OnSessionEnded(AdSession session, AdSessionEnd how)
    {
        var u = FindBySession(session);
        if (u == null) return;
        Release(u);
        Report(() =>
        {
            switch (how)
            {
                case AdSessionEnd.Failed:
                    ShowFailed?.Invoke(u);
                    break;
                case AdSessionEnd.Watched:
                    if (u.format == AdFormat.Rewarded) RewardEarned?.Invoke(u);
                    AdClosed?.Invoke(u, true);
                    break;
                default:
                    AdClosed?.Invoke(u, false);
                    break;
            }
        });
    }

    /// <summary>Shows a loaded banner; false when it holds none.</summary>
    public bool ShowBanner(HouseAdUnit u, int anchor)
    {
        if (u == null || u.format != AdFormat.Banner || !u.IsLoaded || Refusing) return false;
        try { presenter?.ShowBanner(name, u.creative, anchor); }
        catch (Exception e) { HLog.E("HouseAds", $"{name}: presenter failed: {e.Message}"); return false; }
        u.state = HouseAdUnitState.Showing;
        return true;
    }

    public void HideBanner(HouseAdUnit u)
    {
        if (u == null || u.format != AdFormat.Banner) return;
        if (u.state == HouseAdUnitState.Showing) u.state = HouseAdUnitState.Ready;
        try { presenter?.HideBanner(name); }
        catch (Exception e) { HLog.E("HouseAds", $"{name}: presenter failed: {e.Message}"); }
    }

    /// <summary>Takes every advert off screen without a reward (the service is going away).</summary>
    public void Shutdown()
    {
        // Reports still held back never come: the service is gone, as a vendor's would be.
        _stalled.Clear();
        for (int i = 0; i < _units.Count; i++)
        {
            var u = _units[i];
            if (u.session != null) { u.session.Ended -= OnSessionEnded; u.session.Fail(); }
            Release(u);
        }
    }

    HouseAdUnit FindBySession(AdSession s)
    {
        for (int i = 0; i < _units.Count; i++) if (_units[i].session == s) return _units[i];
        return null;
    }

    /// <summary>Marks a loaded advert as on screen (the native panel shows its content this way).</summary>
    internal static void MarkShowing(HouseAdUnit u) => u.state = HouseAdUnitState.Showing;

    /// <summary>Empties a unit so it can load again.</summary>
    internal static void Release(HouseAdUnit u)
    {
        u.state = HouseAdUnitState.Idle;
        u.session = null;
        u.creative = null;
        u.failAt = -1f;
    }

    void ReleaseStalled(float seconds)
    {
        for (int i = 0; i < _stalled.Count; i++)
        {
            var (left, report) = _stalled[i];
            left -= seconds;
            if (left > 0) { _stalled[i] = (left, report); continue; }
            _stalled.RemoveAt(i--);
            Send(report);
        }
    }

    void Report(Action report)
    {
        float stall = Faults?.StallSeconds() ?? 0f;
        if (stall > 0) { _stalled.Add((stall, report)); return; }
        Send(report);
    }

    void Send(Action report)
    {
        Interlocked.Increment(ref _pendingReports);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            Volatile.Write(ref _lastReportThread, Environment.CurrentManagedThreadId);
            try { report(); }
            catch (Exception e) { HLog.E("HouseAds", $"{name}: report handler failed: {e}"); }
            finally { Interlocked.Decrement(ref _pendingReports); }
        }, null);
    }
}
