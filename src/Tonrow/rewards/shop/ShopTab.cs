namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>The tabs of the shop: the backgrounds, the coin offer, the packs.</summary>
public enum ShopTab
{
    Item = 0,
    Coin = 1,
    Pack = 2,
}
