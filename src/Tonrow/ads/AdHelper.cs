namespace Varnel.Tonrow.Ads;

/// <summary>Questions other systems ask about adverts without holding the facade.</summary>
public static class AdHelper
{
    /// <summary>The facade is running and this build does not switch adverts off.</summary>
    public static bool isAdsEnabled => AdManager.HasInstance && !AdManager.Instance.IsDisableAds(false);
}
