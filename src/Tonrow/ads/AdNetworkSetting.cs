namespace Varnel.Tonrow.Ads;

// The advert configuration as the remote settings deliver it (section "AdNetworkSetting").
// Enumerations are written as numbers in the settings document.

/// <summary>The three advertising services, in the numbering of the settings document.</summary>
public enum AdNetwork
{
    NetworkOne = 1,
    NetworkTwo = 2,
    NetworkThree = 3,
}

public enum NativeAdNetworks
{
    NativeOne = 0,
    NativeTwo = 1,
}

public enum BannerAnchor
{
    Bottom = 0,
    Top = 1,
}

/// <summary>Which services to ask, in which order, and the identifiers each service needs.</summary>
public class AdNetworkSetting
{
    /// <summary>Order in which the services are asked; empty means the built-in order.</summary>
    public List<AdNetwork> prioritys = new();
    public List<NativeAdNetworks> nativePrioritys = new();

    // The first service: an application id and one unit per kind of advert.
    public string networkOneAppId = "";
    public string networkOneRewardedUnitId = "";
    public string networkOneBannerUnitId = "";
    public string networkOneVideoUnitId = "";
    public string networkOneStaticUnitId = "";
    public string networkOneNativeUnitId = "";
    // The second service needs a game id, the third an application id.
    public string networkTwoGameId = "";
    public string networkThreeAppId = "";

    public BannerAnchor bannerAnchor = BannerAnchor.Bottom;

    /// <summary>Native advert units by the unit name that a native panel asks for.</summary>
    public Dictionary<string, List<string>> nativeUnitGroups = new();
}
