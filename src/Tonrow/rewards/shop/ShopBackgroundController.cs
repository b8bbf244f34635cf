using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>
/// The backgrounds the player owns and the one in use. One instance, kept across scenes; a second
/// one destroys itself. On the very first start every free background is owned and the last free
/// one is in use.
/// </summary>
public class ShopBackgroundController : ShopUnlockBase
{
    public const string SAVE_KEY = "shop_background_owned";
    public const string IN_USE_KEY = "shop_background_in_use";

    public ShopBackgroundSetting setting = ShopBackgroundSetting.CreateDefault();
    public ShopBackGroundModel CurrentBackGround { get; private set; }

    static ShopBackgroundController s_Instance;
    static ShopBackgroundController() => Engine.RegisterReset(() => s_Instance = null);

    public ShopBackgroundController()
    {
        save_key = SAVE_KEY;
        current_use_item_key = IN_USE_KEY;
    }

    /// <summary>The controller; made with the built-in themes when there is none.</summary>
    public static ShopBackgroundController Instance
    {
        get
        {
            if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
            var found = SceneObject.FindObjectOfType<ShopBackgroundController>(true);
            if (found != null) return found;
            return Create(null);
        }
    }

    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    /// <summary>Makes the controller over <paramref name="setting"/> (the built-in themes when null).</summary>
    public static ShopBackgroundController Create(ShopBackgroundSetting setting)
    {
        var go = new SceneObject(nameof(ShopBackgroundController));
        go.SetActive(false);
        var c = go.AddComponent<ShopBackgroundController>();
        if (setting != null) c.setting = setting;
        go.SetActive(true);
        return c;
    }

    protected override string Tag => "ShopBackground";
    protected override IEnumerable<string> AllItems() => setting.backGroundData.Keys;
    protected override bool HasItem(string key) => setting.GetBackgroundItem(key) != null;

    protected override void OnCreated()
    {
        if (s_Instance != null && !s_Instance.IsDestroyed && s_Instance != this)
        {
            SceneObject.Destroy(gameObject);
            return;
        }
        s_Instance = this;
        SceneObject.DontDestroyOnLoad(gameObject);
        InitBoughtItems();
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }

    public override void InitBoughtItems()
    {
        base.InitBoughtItems();
        if (boughtItems.Count == 0)
        {
            foreach (var (key, model) in setting.backGroundData)
                if (model.type == ShopSellType.Free) UnlockItem(key, true);
            if (GetCurrentUseItem().Length == 0 && boughtItems.Count > 0) UnlockItem(boughtItems[0], true);
        }
        CurrentBackGround = setting.GetBackgroundItem(GetCurrentUseItem());
        if (CurrentBackGround == null && GetCurrentUseItem().Length > 0)
            HLog.W(Tag, "background in use '" + GetCurrentUseItem() + "' is not in the shop");
    }

    public override void TriggerEventOnItemSelected(string key)
    {
        CurrentBackGround = setting.GetBackgroundItem(GetCurrentUseItem());
        EventManager.Instance.TriggerEvent(new OnShopItemSelect { type = 0, key = key });
    }

    /// <summary>The picture of the background in use, or null.</summary>
    public Texture2D GetCurrentBackGround() => CurrentBackGround?.sprite;

    public ShopBackGroundModel GetBackground(string key) => setting.GetBackgroundItem(key);
}
