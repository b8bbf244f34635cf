/*
 * Fills the backgrounds tab from the shop controller's settings and answers the rows' questions
 * and events through that controller. The base class wires each row to the overrides here, so a
 * purchase or choice made on a row ends up in the controller.
 */
using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Gifts;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>The backgrounds tab of the shop: one row per background, in the shop's order.</summary>
public class PanelUnlockBackGround : PanelUnlockItem
{
    static ShopBackgroundController Shop => ShopBackgroundController.Instance;

    public override void CreateItems()
    {
        // Old rows are destroyed first, so a second call rebuilds the list without doubling it.
        foreach (var row in items) if (row != null) SceneObject.Destroy(row.gameObject);
        items.Clear();
        foreach (var (key, model) in Shop.setting.backGroundData)
            CreateItem(row => row.Init(new ShopItemCommonData { sellType = model.type, cost = model.cost, key = key, icon = model.sprite }));
    }

    public override bool IsChoosed(string key) => Shop.IsItemChoosed(key);
    public override bool IsBought(string key) => Shop.IsItemBought(key);

    public override void OnBought(string key)
    {
        Shop.UnlockItem(key, true);
        RewardPopups.Congrats(PianoGiftType.Background, "new background", Shop.GetBackground(key)?.sprite);
    }

    public override void OnSelect(UIBaseShopUnlockItem row)
    {
        Shop.SelectItem(row.Key);
        // All rows are refreshed, as the one used before must lose its mark too.
        foreach (var r in items) r?.RefreshComponents();
    }

    public override void OnNotEnoughCoin() => RewardPopups.OpenCoinShop();
}
