using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The native panel's two house sources, tried in the configured native order. Each loads content
/// over time and announces it with <see cref="OnNativeAdLoaded"/>; a shown panel uses its content up,
/// so hiding it loads the next.
/// </summary>
public sealed class NativeAdController : MonoBehaviour
{
    public const string UNIT_NATIVE = "native";

    public HouseAdSettings settings = new();

    readonly HouseAdService[] _sources = new HouseAdService[2];
    IAdPresenter _presenter;
    HouseAdUnit _shownUnit;

    /// <summary>The source whose content is on screen, if any.</summary>
    public NativeAdNetworks? Showing { get; private set; }
    public NativeAdAssets ShownAssets { get; private set; }

    public IAdPresenter Presenter
    {
        get => _presenter;
        set => _presenter = value;
    }

    public HouseAdService Source(NativeAdNetworks which)
    {
        int i = (int)which;
        if (i < 0 || i >= _sources.Length) return null;
        if (_sources[i] != null) return _sources[i];
        var s = new HouseAdService(which.ToString(), settings);
        s.AddUnit(UNIT_NATIVE, AdFormat.Native);
        s.LoadFinished += (u, filled) => OnLoadFinished(which, u, filled);
        return _sources[i] = s;
    }

    public void Initialize()
    {
        foreach (NativeAdNetworks n in new[] { NativeAdNetworks.NativeOne, NativeAdNetworks.NativeTwo })
        {
            var s = Source(n);
            s.Initialize("tonrow-house-" + n);
            s.Load(s.GetUnit(UNIT_NATIVE));
        }
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        for (int i = 0; i < _sources.Length; i++) _sources[i]?.Tick(dt);
    }

    void OnLoadFinished(NativeAdNetworks which, HouseAdUnit unit, bool filled)
    {
        if (!filled) return;
        var assets = Assets(which, unit, "");
        // Loads run on the main thread's clock, so the event goes out at once.
        EventManager.Instance.TriggerEvent(new OnNativeAdLoaded { data = assets });
    }

    static NativeAdAssets Assets(NativeAdNetworks which, HouseAdUnit unit, string unitName)
    {
        var c = unit.creative;
        return new NativeAdAssets
        {
            network = which.ToString(),
            unitName = unitName ?? "",
            title = c?.title ?? "",
            body = c?.body ?? "",
            callToAction = c?.callToAction ?? "",
            creativeKey = c?.key ?? "",
            kind = c?.kind ?? HouseAdKind.Song,
        };
    }

    /// <summary>
    /// Shows the panel with the first source in <paramref name="order"/> holding content; false when
    /// none does (each empty source is asked to load).
    /// </summary>
    public bool Show(IReadOnlyList<NativeAdNetworks> order, float posX, float posY, float scale, string unitName)
    {
        if (order == null) return false;
        if (Showing != null) Hide();
        for (int i = 0; i < order.Count; i++)
        {
            var s = Source(order[i]);
            var u = s?.GetUnit(UNIT_NATIVE);
            if (u == null) continue;
            if (u.state != HouseAdUnitState.Ready)
            {
                s.Load(u);
                continue;
            }
            var assets = Assets(order[i], u, unitName);
            try { _presenter?.ShowNative(assets, posX, posY, scale); }
            catch (Exception e) { HLog.E("HouseAds", "native panel failed: " + e.Message); continue; }
            HouseAdService.MarkShowing(u);
            _shownUnit = u;
            Showing = order[i];
            ShownAssets = assets;
            return true;
        }
        return false;
    }

    public void Hide()
    {
        if (Showing == null) return;
        var s = Source(Showing.Value);
        var u = _shownUnit;
        Showing = null;
        ShownAssets = null;
        _shownUnit = null;
        try { _presenter?.HideNative(); }
        catch (Exception e) { HLog.E("HouseAds", "native panel failed: " + e.Message); }
        if (u != null)
        {
            HouseAdService.Release(u);
            s.Load(u);
        }
    }
}
