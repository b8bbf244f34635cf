/*
 * Tells the player that the coins do not suffice and at once asks the current dialog hooks to open
 * the shop. Show builds the message card first and calls the hook second; the card's OK button
 * only closes the dialog.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>Not enough coins: the way to the shop's coin tab (a message until the shop exists).</summary>
public class PopupNotEnoughDiamond : HomeDialog<PopupNotEnoughDiamond>
{
    public const string TEXT = "Not enough coins";
    public Label labelMessage;

    public static new void Show()
    {
        OpenWith(Build);
        // The reason passed along tells the hook that missing coins led here.
        DialogHooks.Current.OpenShop(ShopOpenReason.NotEnoughCoin);
    }

    static PopupNotEnoughDiamond Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PopupNotEnoughDiamond));
        var go = canvas.gameObject;
        var p = go.AddComponent<PopupNotEnoughDiamond>();
        HomeUi.Backdrop(go);
        var card = HomeUi.Card(go, TEXT, 820, 560).gameObject;
        p.labelMessage = HomeUi.Text(card, "Text", "Play songs and earn stars to get more coins.", 44, new(0.5f, 0.5f), new(0, 20), new(720, 160));
        p.labelMessage.color = UiStyle.TextDim;
        // Close is handed over directly, as this dialog has nothing of its own to undo.
        HomeUi.Button(card, "Ok", "OK", new(0.5f, 0.5f), new(0, -170), new(360, 130), Close);
        return p;
    }
}
