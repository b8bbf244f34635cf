namespace Varnel.Tonrow.Ads;

// The content of a native advert, as a house service delivers it; the native panel draws it.
public partial class NativeAdAssets
{
    public string network = "";
    public string unitName = "";
    public string title = "";
    public string body = "";
    public string callToAction = "";
    public string advertiser = "Tonrow";
    /// <summary>The promoted song's store id or background key, for the panel's picture and its tap.</summary>
    public string creativeKey = "";
    public HouseAdKind kind;
}
