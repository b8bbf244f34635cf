namespace Varnel.Tonrow.Ads;

/// <summary>
/// The first house service: a rewarded unit, two interstitial units ("video" and "static", picked
/// by whether a video is wanted) and a banner, all prepared when it starts. The reward is reported
/// when the advert has run to its end.
/// </summary>
public sealed class NetworkOneAdapter : HouseAdNetwork
{
    public const string UNIT_REWARD = "reward";
    public const string UNIT_VIDEO = "video";
    public const string UNIT_STATIC = "static";
    public const string UNIT_BANNER = "banner";

    HouseAdUnit _reward, _video, _static, _banner;

    public NetworkOneAdapter()
    {
        nameNetwork = "NetworkOne";
        appId = "tonrow-house-one";
    }

    protected override void DeclareUnits(HouseAdService s)
    {
        _reward = s.AddUnit(UNIT_REWARD, AdFormat.Rewarded);
        _video = s.AddUnit(UNIT_VIDEO, AdFormat.Interstitial);
        _static = s.AddUnit(UNIT_STATIC, AdFormat.Interstitial);
        _banner = s.AddUnit(UNIT_BANNER, AdFormat.Banner);
    }

    protected override HouseAdUnit RewardedUnit => Service.GetUnit(UNIT_REWARD);
    protected override HouseAdUnit InterstitialUnit(bool isContainVideo) => Service.GetUnit(isContainVideo ? UNIT_VIDEO : UNIT_STATIC);
    protected override HouseAdUnit BannerUnit => Service.GetUnit(UNIT_BANNER);

    public override void InitializeService(AdNetworkSetting config, int bannerAnchor)
    {
        var s = Service;
        appId = IdOr(config?.networkOneAppId, appId);
        s.Initialize(appId);
        s.Load(_reward);
        s.Load(_video);
        s.Load(_static);
        s.Load(_banner);
    }
}
