/*
 * Plays the background shop in a headless world: buying with coins, unlocking by advert, choosing,
 * and what a restart keeps. Each shop test makes its RewardsWorld first, then the controller, and
 * only then a panel or a drawn background, because they all meet in singletons and saved
 * preferences belonging to that world. Clicks on panel rows are then checked against the
 * controller's owned list, the coin balance, the popup history and the row's own buttons. The
 * picture test at the end needs no world, since it renders a model directly.
 */
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards;
using Varnel.Tonrow.Rewards.Shop;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>Owning, buying, advert unlocks and the background in use.</summary>
[Collection("World")]
public class ShopBackgroundTests
{
    /// <summary>
    /// Free items are mixed with the coin and advert ones, so a test can tell setting order from
    /// grouping: the owned list must come out as free_1, free_2, free_3, and the last free one,
    /// free_3, is the one in use.
    /// </summary>
    static ShopBackgroundSetting ThreeFree() => new ShopBackgroundSetting()
        .Add("coin_a", ShopSellType.Coin, 500, 0, new ColorStop(0, 0x101010))
        .Add("free_1", ShopSellType.Free, 0, 0, new ColorStop(0, 0x202020))
        .Add("ads_a", ShopSellType.WatchAds, 0, 0, new ColorStop(0, 0x303030))
        .Add("free_2", ShopSellType.Free, 0, 0, new ColorStop(0, 0x404040))
        .Add("free_3", ShopSellType.Free, 0, 0, new ColorStop(0, 0x505050));

    /// <summary>
    /// Call it after the controller exists. A row is expected to show the ownership of that moment,
    /// as when ads_a is unlocked before the panel is built.
    /// </summary>
    static PanelUnlockBackGround Panel()
    {
        var panel = new SceneObject("Shop").AddComponent<PanelUnlockBackGround>();
        panel.Init();
        return panel;
    }

    /// <summary>
    /// Single throws when a key has no row or two, so a missing or doubled row fails the test here.
    /// </summary>
    static UIShopUnlockItem Row(PanelUnlockBackGround p, string key) => (UIShopUnlockItem)p.items.Single(r => r.Key == key);

    [Fact]
    public void First_start_with_three_free_backgrounds_owns_all_three_and_uses_the_third()
    {
        using var world = new RewardsWorld();
        var selected = new List<string>();
        // Registered before Create, so that a selection made while the controller is being created
        // is caught.
        EventManager.Instance.AddListener<OnShopItemSelect>(e => selected.Add(e.key), true);

        var shop = ShopBackgroundController.Create(ThreeFree());

        Assert.Equal(new[] { "free_1", "free_2", "free_3" }, shop.boughtItems);
        Assert.Equal("free_3", shop.GetCurrentUseItem());
        Assert.Same(shop.setting.GetBackgroundItem("free_3"), shop.CurrentBackGround);
        // Only the final event is pinned; selecting each free item in turn would pass as well.
        Assert.Equal("free_3", selected.Last());
        Assert.Equal(new[] { "coin_a", "ads_a" }, shop.GetSellingItems());

        // The next start finds them and changes nothing.
        using var again = world.Restart();
        // Restart has saved the preferences and reset the engine, so the owned list can only come
        // from storage. The exact comparison would fail if the free items were added a second
        // time.
        var shop2 = ShopBackgroundController.Create(ThreeFree());
        Assert.Equal(new[] { "free_1", "free_2", "free_3" }, shop2.boughtItems);
        Assert.Equal("free_3", shop2.GetCurrentUseItem());
    }

    [Fact]
    public void The_built_in_themes_are_at_least_eight_of_every_kind_and_start_on_the_last_free_one()
    {
        using var world = new RewardsWorld();
        // No Create here, so Instance brings up the controller with its built-in setting.
        var shop = ShopBackgroundController.Instance;
        var data = shop.setting.backGroundData;
        Assert.True(data.Count >= 8);
        foreach (var kind in Enum.GetValues<ShopSellType>()) Assert.Contains(data.Values, m => m.type == kind);
        Assert.All(data.Values, m => Assert.True(m.colorStops.Length >= 2));
        Assert.All(data.Values.Where(m => m.type == ShopSellType.Coin), m => Assert.True(m.cost > 0));
        // Last follows the enumeration order of backGroundData, so reordering the themes can
        // change the one a new player starts on.
        var lastFree = data.Last(kv => kv.Value.type == ShopSellType.Free).Key;
        Assert.Equal(lastFree, shop.GetCurrentUseItem());
        Assert.NotNull(shop.GetCurrentBackGround());
    }

    [Fact]
    public void Buying_selects_at_once_moves_the_check_mark_and_takes_the_coins()
    {
        using var world = new RewardsWorld();
        ShopBackgroundController.Create(ThreeFree());
        var panel = Panel();
        // One coin short of the price of 500, the closest balance that must still be refused.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 499);

        var row = Row(panel, "coin_a");
        Assert.True(row.ShowBuy);
        Assert.Equal("500", row.CostText);
        // The refusal leaves all 499 coins and opens the coin shop instead.
        row.OnClickBuy();
        Assert.False(ShopBackgroundController.Instance.IsItemBought("coin_a"));
        Assert.Equal(499, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal(RewardPopupKind.CoinShop, RewardPopups.History.Last().kind);

        // 600 less the price of 500 leaves the 100 checked below. The same row object is used
        // again, so it must refresh itself without a new panel.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 600);
        row.OnClickBuy();
        Assert.Equal(100, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.True(ShopBackgroundController.Instance.IsItemChoosed("coin_a"));
        Assert.True(row.ShowCheckMark);
        Assert.True(row.ShowChoose);
        Assert.False(row.ShowBuy);
        Assert.False(Row(panel, "free_3").ShowCheckMark);
        // Searches the whole history, because the coin shop popup from the refused attempt is in
        // it too.
        Assert.Contains(RewardPopups.History, r => r.kind == RewardPopupKind.Congrats && r.text == "new background");

        // Choosing an owned one moves the mark back without paying.
        Row(panel, "free_1").OnClickChoose();
        Assert.True(Row(panel, "free_1").ShowCheckMark);
        Assert.False(row.ShowCheckMark);
        Assert.Equal(100, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
    }

    [Fact]
    public void An_advert_unlock_needs_the_reward()
    {
        using var world = new RewardsWorld();
        ShopBackgroundController.Create(ThreeFree());
        var panel = Panel();
        var row = Row(panel, "ads_a");
        Assert.True(row.ShowWatch);

        // Both providers return true and differ only in the value given to the callback, so the
        // unlock must depend on that value. The callback runs before the provider returns, so no
        // frame has to be stepped.
        RewardedAds.Provider = cb => { cb(false); return true; };
        row.OnClickWatchAds();
        Assert.False(ShopBackgroundController.Instance.IsItemBought("ads_a"));

        RewardedAds.Provider = cb => { cb(true); return true; };
        row.OnClickWatchAds();
        Assert.True(ShopBackgroundController.Instance.IsItemChoosed("ads_a"));
        Assert.True(row.ShowChoose);
    }

    [Fact]
    public void A_handed_out_background_is_owned_in_use_and_drawn()
    {
        using var world = new RewardsWorld();
        var shop = ShopBackgroundController.Create(ThreeFree());
        var go = new SceneObject("Back");
        go.AddComponent<SpriteRenderer>();
        var clothes = go.AddComponent<BackGroundClothes>();
        // The component gets one frame before its first check; the change after UnlockItem below
        // must show without another.
        world.Step();
        Assert.Same(shop.setting.GetBackgroundItem("free_3").sprite, clothes.Shown);

        // With true the item is owned and put in use; with false, as for coin_a below, it is owned
        // while ads_a stays in use.
        shop.UnlockItem("ads_a", true);
        var panel = Panel();
        Assert.True(Row(panel, "ads_a").ShowChoose);
        Assert.Same(shop.setting.GetBackgroundItem("ads_a").sprite, clothes.Shown);
        Assert.Same(clothes.Shown, go.GetComponent<SpriteRenderer>().texture);

        shop.UnlockItem("coin_a", false);
        // Three free items, ads_a and coin_a make all five owned, so nothing is left to draw.
        Assert.Equal("", shop.GetRandomItemDidNotBought());
        Assert.Equal("ads_a", shop.GetCurrentUseItem());
        shop.UnlockItem("nope", true); // not in the shop: refused
        Assert.Equal("ads_a", shop.GetCurrentUseItem());
    }

    [Fact]
    public void An_unreadable_owned_list_is_kept_aside_and_the_free_ones_come_back()
    {
        using var world = new RewardsWorld();
        // A list cut off after its first entry, stored before Create because the controller reads
        // it while starting.
        PlayerPrefs.SetString(ShopBackgroundController.SAVE_KEY, "[\"free_1\",");
        var shop = ShopBackgroundController.Create(ThreeFree());
        Assert.Equal(new[] { "free_1", "free_2", "free_3" }, shop.boughtItems);
        Assert.Equal("[\"free_1\",", PlayerPrefs.GetString(ShopBackgroundController.SAVE_KEY + ".corrupt"));
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var world = new RewardsWorld();
        var first = ShopBackgroundController.Create(ThreeFree());
        var second = ShopBackgroundController.Create(ThreeFree());
        // The removal is checked after a frame; Create still hands back the second controller,
        // while Instance stays the first.
        world.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, ShopBackgroundController.Instance);
    }
}

public class BackgroundPictureTests
{
    [Fact]
    public void The_picture_runs_from_the_first_stop_at_the_top_to_the_last_at_the_bottom()
    {
        var m = new ShopBackGroundModel { colorStops = new[] { new ColorStop(0, 0xFF0000), new ColorStop(0.5f, 0x00FF00), new ColorStop(1, 0x0000FF) } };
        // Four pixels of four bytes make a row of 16 bytes, so the middle one of five rows starts
        // at byte 32. It lies halfway down, exactly on the stop at 0.5, and must be pure green.
        var px = m.RenderPixels(4, 5);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, px[..4]);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, px[(2 * 4 * 4)..(2 * 4 * 4 + 4)]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, px[^4..]);
        // 0.25 is halfway between the stops at 0 and 0.5, hence the blend factor of 0.5.
        Assert.Equal(Color.Lerp(Color.FromRgb(0xFF0000), Color.FromRgb(0x00FF00), 0.5f), m.ColorAt(0.25f));
    }
}
