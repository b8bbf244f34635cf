using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>What a shop row shows.</summary>
public class ShopItemCommonData
{
    public ShopSellType sellType;
    public int cost;
    public string key;
    public Texture2D icon;
}

/// <summary>A shop row: its item and the callbacks of the list it sits in.</summary>
public class UIBaseShopUnlockItem : MonoBehaviour
{
    public Action<UIBaseShopUnlockItem> OnSelect;
    public Func<string, bool> IsChoosed;
    public Func<string, bool> IsBought;
    public Action<string> OnBought;
    public Action OnNotEnoughCoin;
    public ShopItemCommonData commonData;

    public string Key => commonData?.key;

    public virtual void Init(ShopItemCommonData data)
    {
        commonData = data;
        RefreshComponents();
    }

    public virtual void RefreshComponents() { }
}
