/*
 * Answers dialog requests by appending an entry to a list and logging it, so no window opens;
 * DialogHooks.Current creates one when it is read with no hooks set.
 */
using Varnel.Platform;
using Varnel.Tonrow.Flow.Prompts;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// Dialog requests recorded instead of shown: the log gets a line for each, and tests and headless
/// runs read <see cref="Opened"/>.
/// </summary>
public sealed class HeadlessDialogHooks : IDialogHooks
{
    public readonly struct Entry
    {
        /// <summary>"Message", "Shop", "FreeGift", "Rate", "PurchaseSuggestion" or "Congrats".</summary>
        public readonly string dialog;
        public readonly string text;
        /// <summary>
        /// The boxed ShopOpenReason, the PurchaseOffer, or the gift type for "Congrats"; null for
        /// the other requests, so cast according to dialog.
        /// </summary>
        public readonly object data;
        public Entry(string dialog, string text, object data) { this.dialog = dialog; this.text = text; this.data = data; }
        public override string ToString() => string.IsNullOrEmpty(text) ? dialog : dialog + ": " + text;
    }

    public readonly List<Entry> Opened = new();

    /// <summary>
    /// Matches the exact, case-sensitive name: after two OpenShop calls, Count("Shop") gives 2 and
    /// Count("shop") gives 0.
    /// </summary>
    public int Count(string dialog)
    {
        int n = 0;
        foreach (var e in Opened) if (e.dialog == dialog) n++;
        return n;
    }

    void Add(string dialog, string text = "", object data = null)
    {
        var e = new Entry(dialog, text, data);
        Opened.Add(e);
        Log.Info("[Dialogs] " + e);
    }

    public void ShowMessage(string text) => Add("Message", text);
    public void OpenShop(ShopOpenReason reason) => Add("Shop", reason.ToString(), reason);
    public void OpenFreeGift() => Add("FreeGift");
    public void OpenRate() => Add("Rate");
    /// <summary>
    /// A null offer still leaves an entry, with empty text and null data, and is logged as the bare
    /// dialog name.
    /// </summary>
    public void OpenPurchaseSuggestion(PurchaseOffer offer) => Add("PurchaseSuggestion", offer?.ToString() ?? "", offer);
    public void ShowCongrats(string giftType, string text) => Add("Congrats", text, giftType);
}
