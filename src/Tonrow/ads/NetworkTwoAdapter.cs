namespace Varnel.Tonrow.Ads;

/// <summary>How the second house service ends a shown advert.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>
/// The second house service: placements "rewardedVideo", "video" and "static_ad", all loaded once it
/// is initialised with its game id. It reports one result per shown advert: finished earns the
/// reward, failed reports none earned, and skipped (closed early) calls nobody back at all, so a
/// caller must never wait on a rewarded advert of this service.
/// </summary>
public sealed class NetworkTwoAdapter : HouseAdNetwork
{
    public const string PLACEMENT_REWARD = "rewardedVideo";
    public const string PLACEMENT_VIDEO = "video";
    public const string PLACEMENT_STATIC = "static_ad";

    /// <summary>The last result the service reported (main thread).</summary>
    public ShowResult? LastResult { get; private set; }

    public NetworkTwoAdapter()
    {
        nameNetwork = "NetworkTwo";
        appId = "tonrow-house-two-game";
    }

    protected override void DeclareUnits(HouseAdService s)
    {
        s.AddUnit(PLACEMENT_REWARD, AdFormat.Rewarded);
        s.AddUnit(PLACEMENT_VIDEO, AdFormat.Interstitial);
        s.AddUnit(PLACEMENT_STATIC, AdFormat.Interstitial);
    }

    protected override HouseAdUnit RewardedUnit => Service.GetUnit(PLACEMENT_REWARD);
    protected override HouseAdUnit InterstitialUnit(bool isContainVideo) => Service.GetUnit(isContainVideo ? PLACEMENT_VIDEO : PLACEMENT_STATIC);

    public override void InitializeService(AdNetworkSetting config, int bannerAnchor)
    {
        var s = Service;
        appId = IdOr(config?.networkTwoGameId, appId);
        s.Initialize(appId);
        foreach (var u in s.Units) s.Load(u);
    }

    // This service speaks in results at the close, not in a reward report.
    protected override void OnServiceRewardEarned(HouseAdUnit unit) { }

    protected override void OnServiceAdClosed(HouseAdUnit unit, bool watched)
    {
        if (unit.format == AdFormat.Rewarded) OnShowResult(unit, watched ? ShowResult.Finished : ShowResult.Skipped);
        else dispatcher.Enqueue(() => Service.Load(unit));
    }

    protected override void OnServiceShowFailed(HouseAdUnit unit)
    {
        if (unit.format == AdFormat.Rewarded) OnShowResult(unit, ShowResult.Failed);
        else dispatcher.Enqueue(() => Service.Load(unit));
    }

    void OnShowResult(HouseAdUnit unit, ShowResult result)
    {
        dispatcher.Enqueue(() =>
        {
            LastResult = result;
            switch (result)
            {
                case ShowResult.Finished: CompleteReward(true); break;
                case ShowResult.Failed: CompleteReward(false); break;
                default: DropReward(); break;
            }
            Service.Load(unit);
        });
    }
}
