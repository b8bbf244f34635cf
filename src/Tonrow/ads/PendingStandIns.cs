// Stand-ins for the records the data layer owns, with the field names and built-in defaults the
// remote settings document uses. They go away once the data layer's own records are merged;
// nothing here is meant to outlive that.

using System.Collections.Generic;

/// <summary>The advertising services, in the values the remote priority list uses.</summary>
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

/// <summary>The advert section of the remote settings (stand-in: only what the facade reads).</summary>
public class AdNetworkSetting
{
    public List<AdNetwork> prioritys;
    public List<NativeAdNetworks> nativePrioritys;
    public BannerAnchor bannerAnchor = BannerAnchor.Bottom;
}

/// <summary>The common tunable values (stand-in: only the fields adverts and prompts read).</summary>
public class GameCommonSettings
{
    public bool is_disable_for_release = false;
    public int times_wait_show_interstitial_popup = 3;
}

/// <summary>The prompt rhythm and shop values (stand-in: only the fields adverts and prompts read).</summary>
public class VadodOvorSettings
{
    public int times_play_show_rate = 3;
    public int times_play_show_ads = 1;
    public int times_play_show_free_gift = 2;
    public int times_play_show_iap = 2;
    public float iap_chance_suggest_pack = 70f;
}
