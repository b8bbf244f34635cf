using Varnel.Platform;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The presenter that puts adverts on the screen: the rewarded and the interstitial advert as
/// full-screen dialogs of the menu layer, the banner strip at its anchor and the native panel. Its
/// screens live under the menu layer's kept object, so they survive scene changes; one full-screen
/// advert at a time, one banner per service.
/// </summary>
public sealed class AdScreenPresenter : IAdPresenter
{
    FullScreenAdDialog _fullScreen;
    readonly Dictionary<string, AdBannerStrip> _banners = new(2);
    PanelNativeAd _native;

    /// <summary>The full-screen advert on screen (not yet fading out), if any.</summary>
    public FullScreenAdDialog FullScreen => _fullScreen != null && !_fullScreen.IsDestroyed && !_fullScreen.IsDismissed ? _fullScreen : null;
    public PopupRewardedAd Rewarded => FullScreen as PopupRewardedAd;
    public PopupInterstitialAd Interstitial => FullScreen as PopupInterstitialAd;
    public PanelNativeAd Native => _native != null && !_native.IsDestroyed && _native.gameObject.activeSelf ? _native : null;

    /// <summary>The banner strip of a service on screen, or the first one when no service is named.</summary>
    public AdBannerStrip Banner(string network = null)
    {
        foreach (var kv in _banners)
        {
            var b = kv.Value;
            if (b == null || b.IsDestroyed || !b.gameObject.activeSelf) continue;
            if (network == null || kv.Key == network) return b;
        }
        return null;
    }

    static SceneObject Parent => MenuManager.Instance.gameObject;

    public bool ShowRewarded(AdSession session) => ShowFullScreen(session, p => PopupRewardedAd.Build(p));

    public bool ShowInterstitial(AdSession session) => ShowFullScreen(session, p => PopupInterstitialAd.Build(p));

    bool ShowFullScreen(AdSession session, Func<SceneObject, FullScreenAdDialog> build)
    {
        if (session == null || !session.IsOpen || FullScreen != null) return false;
        var dialog = build(Parent);
        dialog.Bind(session);
        dialog.Present();
        _fullScreen = dialog;
        return true;
    }

    public void ShowBanner(string network, HouseAdCreative creative, int anchor)
    {
        network ??= "";
        if (!_banners.TryGetValue(network, out var strip) || strip == null || strip.IsDestroyed)
            _banners[network] = strip = AdBannerStrip.Build(Parent);
        strip.gameObject.SetActive(true);
        strip.Bind(network, creative, anchor == AdManager.ANCHOR_TOP);
    }

    public void HideBanner(string network)
    {
        if (_banners.TryGetValue(network ?? "", out var strip) && strip != null && !strip.IsDestroyed)
            strip.gameObject.SetActive(false);
    }

    public void ShowNative(NativeAdAssets assets, float posX, float posY, float scale)
    {
        if (_native == null || _native.IsDestroyed) _native = PanelNativeAd.Build(Parent);
        _native.gameObject.SetActive(true);
        _native.Bind(assets, posX, posY, scale);
    }

    public void HideNative()
    {
        if (_native != null && !_native.IsDestroyed) _native.gameObject.SetActive(false);
    }
}
