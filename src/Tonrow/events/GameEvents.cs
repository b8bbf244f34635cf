using Varnel.Tonrow.Ads;

namespace Varnel.Tonrow.Events;

// The typed game events. Each is raised with a fresh or a kept object whose fields the raiser sets.

/// <summary>A tile was played correctly (the combo labels count it).</summary>
public class OnTapTile : IEventParameterBase
{
    /// <summary>Seconds from on time of the tap (<c>TapTiming</c>): late positive; NaN when it has no time to be judged against.</summary>
    public float timing = float.NaN;
}

/// <summary>Tiles finished so far in this run.</summary>
public class OnTileCount : IEventParameterBase { public int total; }

public class OnGameStart : IEventParameterBase { }
public class OnGameEnd : IEventParameterBase { }
public class OnPopupPreEndGameShow : IEventParameterBase { }
public class OnPopupPreEndGameHide : IEventParameterBase { }
public class OnPopupPostEndGameShow : IEventParameterBase { }
public class OnSongUnlocked : IEventParameterBase { }

/// <summary>The coin balance changed: <see cref="amount"/> is the change, <see cref="total"/> the new balance.</summary>
public class OnCurrencyChange : IEventParameterBase
{
    public CurrencyType type;
    public int amount;
    public int total;
}

public class OnClickPanelMoney : IEventParameterBase { }
public class OnNotEnoughCoin : IEventParameterBase { }
public class OnWatchAdsGetCoin : IEventParameterBase { public int amount; }
public class OnCongratRemoveAds : IEventParameterBase { }
public class OnRated : IEventParameterBase { }

/// <summary>A dialog opened: its class name and whether it accepts a full-screen advert.</summary>
public class OnDialogOpen : IEventParameterBase
{
    public string type;
    public bool isAcceptFullAd;
}

public class OnDialogClose : IEventParameterBase { }
public class OnLuckyWheelShow : IEventParameterBase { }
public class OnGiftBoxActive : IEventParameterBase { public bool enable; }
public class OnNativeAdLoaded : IEventParameterBase { public NativeAdAssets data; }
public class OnRemoteConfigLoaded : IEventParameterBase { }

/// <summary>A background of the shop was chosen; <see cref="type"/> is always 0.</summary>
public class OnShopItemSelect : IEventParameterBase
{
    public int type;
    public string key;
}

public class OnVolumeChange : IEventParameterBase { public VolumeType volumeType; }
