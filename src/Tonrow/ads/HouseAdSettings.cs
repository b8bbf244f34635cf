namespace Varnel.Tonrow.Ads;

/// <summary>
/// How a house service behaves, set with the adapter in the scene: how often a load finds an advert
/// (per format, 0 to 1), how long a load takes, how long a rewarded advert runs and when an
/// interstitial may be closed. All times are real seconds.
/// </summary>
public sealed class HouseAdSettings
{
    public float rewardedFillRate = 0.9f;
    public float interstitialFillRate = 0.9f;
    public float bannerFillRate = 1f;
    public float nativeFillRate = 0.9f;
    public float loadTime = 2f;
    public float rewardedSeconds = 15f;
    public float interstitialCloseAfter = 3f;
    /// <summary>Refusals, failures and stalls played on a seeded schedule (null: none); shared by the clones.</summary>
    public HouseAdFaults faults;

    public float FillRate(AdFormat format) => format switch
    {
        AdFormat.Rewarded => rewardedFillRate,
        AdFormat.Interstitial => interstitialFillRate,
        AdFormat.Banner => bannerFillRate,
        _ => nativeFillRate,
    };

    public HouseAdSettings Clone() => (HouseAdSettings)MemberwiseClone();
}
