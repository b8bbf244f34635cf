/*
 * Decides which button a background row offers and carries out its press. RefreshComponents
 * derives the flags from commonData and the list's IsChoosed and IsBought callbacks; the click
 * methods test those flags, not the live state, so a refresh must follow a change of ownership or
 * choice. Storing the purchase and the choice is left to the list's callbacks.
 */
using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>
/// A background row: the cost, the check mark on the one in use, and one of three buttons: choose
/// (owned or free), buy (coins) or watch an advert.
/// </summary>
public class UIShopUnlockItem : UIBaseShopUnlockItem
{
    public string itemTag = "background";

    public string CostText { get; private set; } = "";
    public bool ShowCheckMark { get; private set; }
    public bool ShowChoose { get; private set; }
    public bool ShowBuy { get; private set; }
    public bool ShowWatch { get; private set; }
    public Texture2D Face => commonData?.icon;

    /// <summary>Raised after every refresh, for the widgets that show the row.</summary>
    public event Action<UIShopUnlockItem> Refreshed;

    public override void RefreshComponents()
    {
        // Before Init supplies data the flags stay false, so clicks do nothing.
        if (commonData == null) return;
        CostText = NumberText.N0(commonData.cost);
        // An unset callback counts as not chosen, and likewise below as not owned.
        ShowCheckMark = IsChoosed?.Invoke(commonData.key) ?? false;
        bool owned = IsBought?.Invoke(commonData.key) ?? false;
        // At most one button shows: an unowned Coin item gives only ShowBuy, and once owned only
        // ShowChoose.
        ShowChoose = owned || commonData.sellType == ShopSellType.Free;
        ShowBuy = !ShowChoose && commonData.sellType == ShopSellType.Coin;
        ShowWatch = !ShowChoose && commonData.sellType == ShopSellType.WatchAds;
        // Raised last, so listeners read a complete set of flags.
        Refreshed?.Invoke(this);
    }

    public void OnClickChoose()
    {
        if (!ShowChoose) return;
        Helpers.CallbackWithValue(OnSelect, this);
    }

    public void OnClickBuy()
    {
        if (!ShowBuy) return;
        RewardAnalytics.LogEvent("buy_shop_item_" + itemTag);
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, commonData.cost, ok =>
        {
            if (ok)
            {
                // Ownership is reported before the choice, so the list can record the item before
                // putting it in use.
                Helpers.CallbackWithValue(OnBought, commonData.key);
                Helpers.CallbackWithValue(OnSelect, this);
            }
            else
            {
                Helpers.Callback(OnNotEnoughCoin);
                HLog.D("ShopBackground", "Not have enough coin!");
            }
        });
    }

    public void OnClickWatchAds()
    {
        if (!ShowWatch) return;
        RewardAnalytics.LogEvent("get_free_shop_item_" + itemTag);
        RewardedAds.Show(earned =>
        {
            // An advert that earned nothing leaves the row unchanged, with neither callback
            // called.
            if (!earned) return;
            Helpers.CallbackWithValue(OnBought, commonData.key);
            Helpers.CallbackWithValue(OnSelect, this);
            HLog.D("ShopBackground", "Watch ads and unlocked!");
        });
    }
}
