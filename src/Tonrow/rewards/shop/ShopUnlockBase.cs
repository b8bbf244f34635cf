using System;
using System.Collections.Generic;
using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>
/// The owned items of a shop and the one in use, both kept in the preference store: the owned keys
/// as a JSON array under <see cref="save_key"/>, the key in use under <see cref="current_use_item_key"/>.
/// </summary>
public abstract class ShopUnlockBase : MonoBehaviour
{
    public string save_key = "shop_owned_items";
    public string current_use_item_key = "shop_item_in_use";
    public List<string> boughtItems = new();

    protected abstract string Tag { get; }

    /// <summary>Every item of the shop in its order.</summary>
    protected abstract IEnumerable<string> AllItems();
    protected abstract bool HasItem(string key);

    public virtual string GetRandomItem()
    {
        var all = new List<string>(AllItems());
        return all.Count == 0 ? "" : all[GameRandom.Range(0, all.Count)];
    }

    protected override void Awake() => OnCreated();

    /// <summary>The creation hook: loads the owned list.</summary>
    protected virtual void OnCreated() => InitBoughtItems();

    public virtual void InitBoughtItems()
    {
        boughtItems = LoadOwned();
    }

    protected List<string> LoadOwned()
    {
        var text = PlayerPrefs.GetString(save_key, "");
        if (string.IsNullOrEmpty(text)) return new List<string>();
        try
        {
            var list = JsonSerializer.Deserialize<List<string>>(text) ?? new List<string>();
            list.RemoveAll(string.IsNullOrEmpty);
            return list;
        }
        catch (JsonException e)
        {
            HLog.E(Tag, "owned list under " + save_key + " is unreadable (" + e.Message + "); it is kept as " + save_key + ".corrupt");
            PlayerPrefs.SetString(save_key + ".corrupt", text);
            return new List<string>();
        }
    }

    void SaveOwned()
    {
        PlayerPrefs.SetString(save_key, JsonSerializer.Serialize(boughtItems));
        // Written at once: a bought item must survive a crash.
        PlayerPrefs.Save();
    }

    /// <summary>Owns <paramref name="key"/> (saved at once) and, when asked, puts it in use.</summary>
    public void UnlockItem(string key, bool IsSelectItem)
    {
        if (string.IsNullOrEmpty(key) || !HasItem(key))
        {
            HLog.W(Tag, "no item '" + key + "' to unlock");
            return;
        }
        if (!boughtItems.Contains(key))
        {
            boughtItems.Add(key);
            SaveOwned();
            HLog.D(Tag, "Unlock item: " + key);
        }
        if (IsSelectItem) SelectItem(key);
    }

    public virtual void SelectItem(string key)
    {
        PlayerPrefs.SetString(current_use_item_key, key ?? "");
        PlayerPrefs.Save();
        TriggerEventOnItemSelected(key);
    }

    public virtual void TriggerEventOnItemSelected(string key) { }

    public bool IsItemBought(string key) => key != null && boughtItems.Contains(key);
    public bool IsItemChoosed(string key) => !string.IsNullOrEmpty(key) && key == GetCurrentUseItem();
    public string GetCurrentUseItem() => PlayerPrefs.GetString(current_use_item_key, "");

    /// <summary>The items not owned, in the shop's order.</summary>
    public virtual List<string> GetSellingItems()
    {
        var list = new List<string>();
        foreach (var k in AllItems()) if (!boughtItems.Contains(k)) list.Add(k);
        return list;
    }

    /// <summary>A random item not owned yet, or the empty string when everything is owned.</summary>
    public string GetRandomItemDidNotBought()
    {
        var selling = GetSellingItems();
        return selling.Count == 0 ? "" : selling[GameRandom.Range(0, selling.Count)];
    }
}
