using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Prompts;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// The dialogs the adverts and prompts ask for, answered by the screens that exist: the message
/// dialog opens for real; the requests for screens still to come go on to the recorder before.
/// </summary>
public sealed class ScreenDialogHooks : IDialogHooks
{
    readonly IDialogHooks _rest;

    public ScreenDialogHooks(IDialogHooks rest) { _rest = rest ?? new HeadlessDialogHooks(); }

    public void ShowMessage(string text) => PopupMessage.Show(text);
    public void OpenShop(ShopOpenReason reason) => _rest.OpenShop(reason);
    public void OpenFreeGift() => _rest.OpenFreeGift();
    public void OpenRate() => _rest.OpenRate();
    public void OpenPurchaseSuggestion(PurchaseOffer offer) => _rest.OpenPurchaseSuggestion(offer);
    public void ShowCongrats(string giftType, string text) => _rest.ShowCongrats(giftType, text);
}
