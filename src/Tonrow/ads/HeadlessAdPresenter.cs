namespace Varnel.Tonrow.Ads;

/// <summary>
/// The presenter without a screen: it keeps what would be on screen so that tests and headless runs
/// can look at it and close it, frame by frame. <see cref="Accept"/> set to false makes it refuse
/// full-screen adverts, as a screen that cannot take one would; one full-screen advert at a time.
/// </summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    public readonly struct BannerView
    {
        public readonly string network;
        public readonly HouseAdCreative creative;
        public readonly int anchor;
        public BannerView(string network, HouseAdCreative creative, int anchor) { this.network = network; this.creative = creative; this.anchor = anchor; }
        public bool AtTop => anchor == AdManager.ANCHOR_TOP;
    }

    public readonly struct NativeView
    {
        public readonly NativeAdAssets assets;
        public readonly float posX, posY, scale;
        public NativeView(NativeAdAssets assets, float posX, float posY, float scale) { this.assets = assets; this.posX = posX; this.posY = posY; this.scale = scale; }
    }

    public bool Accept = true;

    AdSession _rewarded, _interstitial;
    readonly List<BannerView> _banners = new(2);

    public int RewardedShown { get; private set; }
    public int InterstitialsShown { get; private set; }

    /// <summary>The rewarded dialog on screen, if any.</summary>
    public AdSession Rewarded => _rewarded is { IsOpen: true } ? _rewarded : null;
    public AdSession Interstitial => _interstitial is { IsOpen: true } ? _interstitial : null;
    /// <summary>The banner strips on screen.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;
    public NativeView? Native { get; private set; }

    public bool ShowRewarded(AdSession session)
    {
        if (!Accept || Rewarded != null || Interstitial != null) return false;
        _rewarded = session;
        RewardedShown++;
        return true;
    }

    public bool ShowInterstitial(AdSession session)
    {
        if (!Accept || Rewarded != null || Interstitial != null) return false;
        _interstitial = session;
        InterstitialsShown++;
        return true;
    }

    public void ShowBanner(string network, HouseAdCreative creative, int anchor)
    {
        HideBanner(network);
        _banners.Add(new BannerView(network, creative, anchor));
    }

    public void HideBanner(string network)
    {
        for (int i = _banners.Count - 1; i >= 0; i--) if (_banners[i].network == network) _banners.RemoveAt(i);
    }

    public void ShowNative(NativeAdAssets assets, float posX, float posY, float scale) => Native = new NativeView(assets, posX, posY, scale);

    public void HideNative() => Native = null;
}
