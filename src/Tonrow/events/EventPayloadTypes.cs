namespace Varnel.Tonrow.Events;

// Value types carried by game events.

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
