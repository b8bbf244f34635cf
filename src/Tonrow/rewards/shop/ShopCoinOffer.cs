using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>The coin tab's offer: coins for watching a rewarded advert to its end.</summary>
public static class ShopCoinOffer
{
    /// <summary>Coins when the configuration names none.</summary>
    public const int DEFAULT_COINS = 100;

    /// <summary>The configuration's reward for a watched video advert.</summary>
    public static int Amount
    {
        get
        {
            int configured = GameManager.HasInstance ? GameManager.Instance.configs?.videoAdsReward ?? 0 : 0;
            return configured > 0 ? configured : DEFAULT_COINS;
        }
    }

    /// <summary>The label of the offer's button: "+100".</summary>
    public static string AmountText => "+" + NumberText.N0(Amount);

    /// <summary>Requests the advert; a watched one adds the coins and raises <see cref="OnWatchAdsGetCoin"/>.</summary>
    public static bool WatchAdvertForCoins()
    {
        RewardAnalytics.LogEvent("watch_ads_get_coin");
        return RewardedAds.Show(earned =>
        {
            if (!earned) return;
            int amount = Amount;
            CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, amount);
            EventManager.Instance.TriggerEvent(new OnWatchAdsGetCoin { amount = amount });
        });
    }
}
