using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Prompts;

/// <summary>One purchase pack of the shop: its name, the coins it gives and its displayed price.</summary>
public sealed class PackOffer
{
    public readonly string name;
    public readonly int diamonds;
    public readonly string price;
    public PackOffer(string name, int diamonds, string price) { this.name = name ?? ""; this.diamonds = diamonds; this.price = price ?? ""; }
    public override string ToString() => $"{name} ({diamonds})";
}

public enum PurchaseOfferKind
{
    /// <summary>One pack of the shop's pack list.</summary>
    Pack,
    /// <summary>The shop's coin offers.</summary>
    Coins,
}

/// <summary>What the purchase suggestion popup offers.</summary>
public sealed class PurchaseOffer
{
    public readonly PurchaseOfferKind kind;
    public readonly PackOffer pack;
    /// <summary>The pack's position in the shop's pack list, or -1.</summary>
    public readonly int packIndex;
    public PurchaseOffer(PurchaseOfferKind kind, PackOffer pack, int packIndex) { this.kind = kind; this.pack = pack; this.packIndex = packIndex; }
    public override string ToString() => kind == PurchaseOfferKind.Pack ? $"Pack {packIndex}: {pack}" : "Coins";
}

/// <summary>
/// The purchase suggestion between games: with the chance <c>iap_chance_suggest_pack</c> it offers
/// one pack of the shop's pack list, otherwise the shop's coin offers.
/// </summary>
public static class PurchaseSuggestion
{
    /// <summary>The three packs the shop lists until its own list is in place.</summary>
    public static readonly IReadOnlyList<PackOffer> BuiltInPacks = new[]
    {
        new PackOffer("Normal Pack", 2000, "$0.99"),
        new PackOffer("Best Choice", 6000, "$2.99"),
        new PackOffer("Large Pack", 15000, "$4.99"),
    };

    /// <summary>The shop's pack list; null (or an empty list) falls back to <see cref="BuiltInPacks"/>.</summary>
    public static Func<IReadOnlyList<PackOffer>> PackList;

    static PurchaseSuggestion() => Engine.RegisterReset(() => PackList = null);

    public static PurchaseOffer Choose()
    {
        IReadOnlyList<PackOffer> packs = null;
        try { packs = PackList?.Invoke(); }
        catch (Exception e) { Log.Error("[PurchaseSuggestion] pack list failed: " + e.Message); }
        if (packs == null || packs.Count == 0) packs = BuiltInPacks;
        float chance = DataBridge.VadodOvorSettings.iap_chance_suggest_pack;
        if (GameRandom.value * 100f < chance)
        {
            int i = GameRandom.Range(0, packs.Count);
            return new PurchaseOffer(PurchaseOfferKind.Pack, packs[i], i);
        }
        return new PurchaseOffer(PurchaseOfferKind.Coins, null, -1);
    }

    /// <summary>Opens the purchase suggestion popup with a fresh choice.</summary>
    public static void Show() => DialogHooks.Current.OpenPurchaseSuggestion(Choose());
}
