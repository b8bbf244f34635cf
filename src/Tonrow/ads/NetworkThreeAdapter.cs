namespace Varnel.Tonrow.Ads;

/// <summary>
/// The third house service: a rewarded unit, loaded when first asked for, and a banner loaded at
/// start at the configured anchor. The banner is kept hidden once loaded and shown only when asked.
/// </summary>
public sealed class NetworkThreeAdapter : HouseAdNetwork
{
    public const string UNIT_REWARD = "reward";
    public const string UNIT_BANNER = "banner";

    /// <summary>The anchor code the banner was loaded for.</summary>
    public int BannerAnchorCode { get; private set; } = 7;

    public NetworkThreeAdapter()
    {
        nameNetwork = "NetworkThree";
        appId = "tonrow-house-three-app";
    }

    protected override void DeclareUnits(HouseAdService s)
    {
        s.AddUnit(UNIT_REWARD, AdFormat.Rewarded);
        s.AddUnit(UNIT_BANNER, AdFormat.Banner);
    }

    protected override HouseAdUnit RewardedUnit => Service.GetUnit(UNIT_REWARD);
    protected override HouseAdUnit BannerUnit => Service.GetUnit(UNIT_BANNER);

    public override void InitializeService(AdNetworkSetting config, int bannerAnchor)
    {
        var s = Service;
        appId = IdOr(config?.networkThreeAppId, appId);
        s.Initialize(appId);
        BannerAnchorCode = bannerAnchor;
        s.Load(BannerUnit);
    }

    protected override void OnLoadFinished(HouseAdUnit unit, bool filled)
    {
        base.OnLoadFinished(unit, filled);
        // A freshly loaded banner stays off screen until someone asks for it.
        if (filled && unit.format == AdFormat.Banner) Service.HideBanner(unit);
    }
}
