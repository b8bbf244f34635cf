using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Prompts;

/// <summary>
/// One purchase pack of the shop: its name, the coins it gives, its displayed price, and whether it
/// can be bought at all (this version sells none: the shop shows its packs as "Not sold in this version").
/// </summary>
public sealed class PackOffer
{
    public readonly string name;
    public readonly int diamonds;
    public readonly string price;
    public readonly bool forSale;
    public PackOffer(string name, int diamonds, string price, bool forSale = false)
    {
        this.name = name ?? "";
        this.diamonds = diamonds;
        this.price = price ?? "";
        this.forSale = forSale;
    }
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

    /// <summary>The packs the shop lists now: its own list, or the built-in one.</summary>
    public static IReadOnlyList<PackOffer> Packs()
    {
        IReadOnlyList<PackOffer> packs = null;
        try { packs = PackList?.Invoke(); }
        catch (Exception e) { Log.Error("[PurchaseSuggestion] pack list failed: " + e.Message); }
        return packs == null || packs.Count == 0 ? BuiltInPacks : packs;
    }

    /// <summary>The packs that can be bought, in the shop's order; none in this version.</summary>
    public static List<PackOffer> PacksForSale() => ForSale(Packs());

    static List<PackOffer> ForSale(IReadOnlyList<PackOffer> packs) => packs.Where(p => p != null && p.forSale).ToList();

    /// <summary>What to suggest: one pack for sale by its chance, else the packs for sale; null when nothing can be bought.</summary>
    public static PurchaseOffer Choose()
    {
        // One reading of the shop's list: the pack suggested is found again in the list it came from.
        var packs = Packs();
        var forSale = ForSale(packs);
        if (forSale.Count == 0) return null;
        float chance = DataBridge.VadodOvorSettings.iap_chance_suggest_pack;
        if (GameRandom.value * 100f < chance)
        {
            var pack = forSale[GameRandom.Range(0, forSale.Count)];
            return new PurchaseOffer(PurchaseOfferKind.Pack, pack, IndexOf(packs, pack));
        }
        return new PurchaseOffer(PurchaseOfferKind.Coins, null, -1);
    }

    static int IndexOf(IReadOnlyList<PackOffer> packs, PackOffer pack)
    {
        for (int i = 0; i < packs.Count; i++) if (ReferenceEquals(packs[i], pack)) return i;
        return -1;
    }

    /// <summary>
    /// Opens the purchase suggestion popup with a fresh choice; a suggestion of packs that cannot be
    /// bought would only lead to "Not sold", so with nothing for sale it stays shut (false).
    /// </summary>
    public static bool Show()
    {
        var offer = Choose();
        if (offer == null)
        {
            Log.Info("[PurchaseSuggestion] nothing is for sale; no suggestion");
            return false;
        }
        DialogHooks.Current.OpenPurchaseSuggestion(offer);
        return true;
    }
}
