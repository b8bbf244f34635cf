/*
 * Holds the shop's background themes as an ordered map from key to model, and builds the built-in
 * set through chained Add calls. ShopBackgroundController reads it for the list of items and
 * treats a null lookup as a key the shop doesn't have. The controller also saves these keys as
 * owned and in use, so a renamed key no longer matches what a player has stored.
 */
using System;
using System.Collections.Generic;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>The backgrounds of the shop, in the order the shop lists them.</summary>
public class ShopBackgroundSetting
{
    /// <summary>
    /// Order matters beyond display: the first start unlocks and selects the free themes in turn,
    /// so with the default set "deep_sea" ends up in use. Keys are case-sensitive.
    /// </summary>
    public OrderedDictionary<string, ShopBackGroundModel> backGroundData = new(StringComparer.Ordinal);

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public ShopBackGroundModel GetBackgroundItem(string key) =>
        key != null && backGroundData.TryGetValue(key, out var m) ? m : null;

    /// <summary>
    /// Stops must come in ascending position, since ColorAt takes the first stop at or below the
    /// asked height.
    /// </summary>
    public ShopBackgroundSetting Add(string key, ShopSellType type, int cost, float glow, params ColorStop[] stops)
    {
        // Assigning through the indexer means a repeated key replaces the earlier model instead of
        // throwing.
        backGroundData[key] = new ShopBackGroundModel { type = type, cost = cost, name = key, colorStops = stops, glow = glow };
        return this;
    }

    /// <summary>The game's own themes: three free, four for coins, three for watching an advert.</summary>
    public static ShopBackgroundSetting CreateDefault() => new ShopBackgroundSetting()
        .Add("midnight", ShopSellType.Free, 0, 0.10f, new ColorStop(0, 0x1B2A4A), new ColorStop(1, 0x0B0F1F))
        .Add("dusk_rose", ShopSellType.Free, 0, 0.12f, new ColorStop(0, 0x4A2B4F), new ColorStop(0.6f, 0x2A1B38), new ColorStop(1, 0x120C1C))
        .Add("deep_sea", ShopSellType.Free, 0, 0.10f, new ColorStop(0, 0x0F4C5C), new ColorStop(0.55f, 0x0A2E3D), new ColorStop(1, 0x04131C))
        .Add("aurora", ShopSellType.Coin, 1500, 0.18f, new ColorStop(0, 0x1D6B5A), new ColorStop(0.35f, 0x1A3F5C), new ColorStop(0.7f, 0x2B1D4A), new ColorStop(1, 0x0D0A1F))
        .Add("ember", ShopSellType.Coin, 2000, 0.14f, new ColorStop(0, 0x7A2E1C), new ColorStop(0.5f, 0x3D1612), new ColorStop(1, 0x140707))
        .Add("forest_night", ShopSellType.Coin, 2500, 0.10f, new ColorStop(0, 0x2F5233), new ColorStop(0.6f, 0x17301F), new ColorStop(1, 0x08140C))
        .Add("golden_hour", ShopSellType.Coin, 4000, 0.22f, new ColorStop(0, 0xC98B3A), new ColorStop(0.4f, 0x7A4A2E), new ColorStop(1, 0x1F1424))
        .Add("violet_haze", ShopSellType.WatchAds, 0, 0.16f, new ColorStop(0, 0x5B3F8C), new ColorStop(0.5f, 0x33235C), new ColorStop(1, 0x120B24))
        .Add("ice_crystal", ShopSellType.WatchAds, 0, 0.20f, new ColorStop(0, 0x6FA8C7), new ColorStop(0.45f, 0x2D5877), new ColorStop(1, 0x0C1A2B))
        .Add("neon_city", ShopSellType.WatchAds, 0, 0.12f, new ColorStop(0, 0xB0306A), new ColorStop(0.4f, 0x3A1F5C), new ColorStop(0.75f, 0x14204A), new ColorStop(1, 0x070A1A));
}
