// Value types carried by game events. Partial so that the systems that own them can add members
// in their own files.

/// <summary>The balances the game keeps; the older screens call coins diamonds.</summary>
public enum CurrencyType
{
    Currency_Coin = 0,
    Currency_Diamond = 1,
}

/// <summary>Which volume a volume change is about.</summary>
public enum VolumeType
{
    Sound = 0,
    Music = 1,
}

/// <summary>The content of a native advert as its network delivered it.</summary>
public partial class NativeAdAssets { }
