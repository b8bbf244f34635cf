using System.Reflection;
using Varnel.Platform;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// The dialog requests of the adverts and the prompts, answered by the game's screens: the message
/// popup, the rating dialog, the purchase suggestion; the shop, the free gift and the congratulation
/// through the screens that own them. A screen that is not part of the game yet is reached by its
/// class name (its own static Show or Open), and until then the player gets a plain message rather
/// than nothing.
/// </summary>
public sealed class GameDialogHooks : IDialogHooks
{
    public const string TEXT_NOT_ENOUGH = "Not enough coins!";
    public const string TEXT_SHOP_SOON = "The shop opens soon.";

    /// <summary>Opens the shop; when unset the shop screen is looked up by its class name, "MenuShop".</summary>
    public static Action<ShopOpenReason> ShopOpener;
    /// <summary>Opens the free-gift popup; when unset it is looked up by its class name, "PopupFreeGift".</summary>
    public static Action FreeGiftOpener;
    /// <summary>Shows the congratulation popup (gift type, text); when unset a message shows the text.</summary>
    public static Action<string, string> CongratsOpener;

    static GameDialogHooks() => Engine.RegisterReset(() => { ShopOpener = null; FreeGiftOpener = null; CongratsOpener = null; });

    public void ShowMessage(string text) => Guard("message", () => PopupMessage.Show(text));

    public void OpenShop(ShopOpenReason reason) => Guard("shop", () =>
    {
        if (ShopOpener != null) { ShopOpener(reason); return; }
        if (OpenByName("MenuShop")) return;
        PopupMessage.Show(reason == ShopOpenReason.NotEnoughCoin ? TEXT_NOT_ENOUGH + " " + TEXT_SHOP_SOON : TEXT_SHOP_SOON);
    });

    public void OpenFreeGift() => Guard("free gift", () =>
    {
        if (FreeGiftOpener != null) { FreeGiftOpener(); return; }
        if (!OpenByName("PopupFreeGift")) HLog.W("Dialogs", "no free-gift popup in this build");
    });

    public void OpenRate() => Guard("rate", PopupRate.Show);

    public void OpenPurchaseSuggestion(PurchaseOffer offer) => Guard("purchase suggestion", () => PopupPurchaseSuggestion.Show(offer));

    public void ShowCongrats(string giftType, string text) => Guard("congrats", () =>
    {
        if (CongratsOpener != null) CongratsOpener(giftType, text);
        else PopupMessage.Show(text);
    });

    /// <summary>A screen's own parameterless static Show (or Open), found by its class name.</summary>
    static bool OpenByName(string typeName)
    {
        var asm = typeof(GameDialogHooks).Assembly;
        var type = asm.GetType(typeName) ?? asm.GetType("Varnel.Tonrow." + typeName);
        if (type == null) return false;
        const BindingFlags own = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var m = type.GetMethod("Show", own, Type.EmptyTypes) ?? type.GetMethod("Open", own, Type.EmptyTypes);
        if (m == null) return false;
        m.Invoke(null, null);
        return true;
    }

    // A screen that fails must not take the prompt rules or the advert callbacks down with it.
    static void Guard(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { HLog.E("Dialogs", what + " failed: " + (e is TargetInvocationException t && t.InnerException != null ? t.InnerException : e)); }
    }
}
