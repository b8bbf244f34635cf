namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>How a shop item is obtained.</summary>
public enum ShopSellType
{
    Free = 0,
    Coin = 1,
    WatchAds = 2,
}
