using Varnel.Tonrow.Flow.Prompts;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>Why the shop was asked to open.</summary>
public enum ShopOpenReason
{
    NotEnoughCoin,
    ClickPanelMoney,
}

/// <summary>
/// The dialogs the adverts and the prompts between games open. The screens answer them (the message
/// popup, the shop, the free gift, the rating dialog, the purchase suggestion, the congratulation
/// popup); until those exist, <see cref="HeadlessDialogHooks"/> keeps a record instead.
/// </summary>
public interface IDialogHooks
{
    /// <summary>The one-button message dialog.</summary>
    void ShowMessage(string text);
    void OpenShop(ShopOpenReason reason);
    void OpenFreeGift();
    /// <summary>The rating dialog; its logic is <see cref="PopupRateModel"/>.</summary>
    void OpenRate();
    void OpenPurchaseSuggestion(PurchaseOffer offer);
    /// <summary>The congratulation popup with a gift type ("Coin", ...) and its text.</summary>
    void ShowCongrats(string giftType, string text);
}
