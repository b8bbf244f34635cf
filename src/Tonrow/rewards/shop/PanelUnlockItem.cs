/*
 * Makes shop rows from a template and wires their callbacks to virtual methods, which a subclass
 * overrides to supply ownership, selection and purchase rules. Init runs CreateItems, which is
 * empty here; an override calls CreateItem for each row.
 */
using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>A list of shop rows made from a row template under <see cref="panel"/>.</summary>
public class PanelUnlockItem : MonoBehaviour
{
    public SceneObject panel;
    public Prefab uiItemPrefab;
    public List<UIBaseShopUnlockItem> items = new();

    static readonly Prefab DefaultRow = new("ShopRow", parent =>
    {
        var go = new SceneObject("ShopRow", parent);
        go.AddComponent<UIShopUnlockItem>();
        return go;
    });

    public virtual void Init() => CreateItems();

    public virtual void CreateItems() { }

    public virtual UIBaseShopUnlockItem CreateItem(Action<UIBaseShopUnlockItem> OnCreatedItem)
    {
        var row = (uiItemPrefab ?? DefaultRow).Instantiate<UIBaseShopUnlockItem>(panel ?? gameObject);
        // A template without a row component is logged and gives null; nothing is added to the
        // list.
        if (row == null) { HLog.E("Shop", "the row template has no shop row"); return null; }
        // Callbacks are set before OnCreatedItem runs, so a row that asks about its state while
        // being filled gets the subclass's answer.
        row.OnSelect = OnSelect;
        row.IsChoosed = IsChoosed;
        row.IsBought = IsBought;
        row.OnBought = OnBought;
        row.OnNotEnoughCoin = OnNotEnoughCoin;
        items.Add(row);
        Helpers.CallbackWithValue(OnCreatedItem, row);
        return row;
    }

    public virtual bool IsChoosed(string key) => false;
    public virtual bool IsBought(string key) => false;
    public virtual void OnSelect(UIBaseShopUnlockItem row) { }
    public virtual void OnBought(string key) { }
    public virtual void OnNotEnoughCoin() { }
}
