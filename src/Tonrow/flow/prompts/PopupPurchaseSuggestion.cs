using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Prompts;

/// <summary>
/// The purchase suggestion between games: either one pack of the shop's list, large, or the
/// shop's packs side by side. The game sells nothing itself, so the offer leads to the shop,
/// where the packs are shown; "No thanks" closes it.
/// </summary>
public class PopupPurchaseSuggestion : SimpleMenu<PopupPurchaseSuggestion>
{
    public const string TEXT_PACK_HEADING = "Special offer";
    public const string TEXT_COINS_HEADING = "Need more coins?";
    public const string TEXT_OPEN_SHOP = "Open the shop";
    public const string TEXT_NO_THANKS = "No thanks";

    public PurchaseOffer offer;
    public Label labelHeading;
    public RectTransform content;
    public Button buttonShop, buttonClose;

    public static void Show(PurchaseOffer offer)
    {
        EnsureTemplate();
        Show();
        Instance?.Bind(offer ?? new PurchaseOffer(PurchaseOfferKind.Coins, null, -1));
    }

    void Bind(PurchaseOffer o)
    {
        offer = o;
        foreach (var child in content.gameObject.Children.ToArray()) SceneObject.Destroy(child);
        if (o.kind == PurchaseOfferKind.Pack && o.pack != null)
        {
            labelHeading.text = TEXT_PACK_HEADING;
            PackCard(content.gameObject, o.pack, new Vector2(0, 0), new Vector2(560, 440), true);
        }
        else
        {
            labelHeading.text = TEXT_COINS_HEADING;
            // The packs that can be bought; opened without any (a look at the card), the shop's list as it stands.
            IReadOnlyList<PackOffer> packs = PurchaseSuggestion.PacksForSale();
            if (packs.Count == 0) packs = PurchaseSuggestion.Packs();
            int n = Math.Min(3, packs.Count);
            const float w = 270, gap = 20;
            float x0 = -(n - 1) * (w + gap) / 2;
            for (int i = 0; i < n; i++) PackCard(content.gameObject, packs[i], new Vector2(x0 + i * (w + gap), 0), new Vector2(w, 380), false);
        }
    }

    /// <summary>One pack: its name, a coin, the amount, and that it is not sold in this version.</summary>
    static void PackCard(SceneObject parent, PackOffer pack, Vector2 at, Vector2 size, bool large)
    {
        var card = Ui.Image(parent, "Pack", new Color(1f, 1f, 1f, 0.08f), 32);
        card.gradientBottom = new Color(1f, 1f, 1f, 0.03f);
        card.outlineColor = large ? UiStyle.Gold : new Color(1, 1, 1, 0.16f);
        card.outlineWidth = large ? 3f : 2f;
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        var name = Ui.Label(card.gameObject, "Name", pack.name, large ? 54f : 38f);
        name.font = Fonts.LatinBold;
        name.overflow = TextOverflow.Fit;
        name.rectTransform.StretchTop(large ? 70 : 56, 24, 16, 16);
        // A narrow card gives its last line two rows: the coin and the amount sit higher.
        float icon = large ? 150 : 100, iconY = large ? 20 : 34;
        var glow = TonrowUi.Icon(card.gameObject, IconKind.Glow, icon * 1.8f);
        glow.color = UiStyle.Gold.WithAlpha(0.22f);
        glow.glowEdge = UiStyle.Gold.WithAlpha(0f);
        glow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, iconY), new Vector2(icon * 1.8f, icon * 1.8f));
        var coin = TonrowUi.Icon(card.gameObject, IconKind.Coin, icon);
        coin.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, iconY), new Vector2(icon, icon));
        var amount = Ui.Label(card.gameObject, "Amount", NumberText.N0(pack.diamonds), large ? 64f : 46f);
        amount.font = Fonts.LatinBold;
        amount.color = UiStyle.Gold;
        amount.overflow = TextOverflow.Fit;
        amount.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, large ? 92 : 96), new Vector2(size.X - 32, large ? 70 : 60), new Vector2(0.5f, 0));
        // As in the shop: a pack that is not sold says so rather than show a price.
        var price = TonrowUi.Caption(card.gameObject, "Price", pack.forSale ? pack.price : "", TextAnchor.MiddleCenter);
        if (!pack.forSale) price.Localize("pack_not_sold_short");
        price.overflow = TextOverflow.Fit;
        price.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, large ? 24 : 16), new Vector2(size.X - 32, large ? 50 : 78), new Vector2(0.5f, 0));
    }

    public void OnClickShop()
    {
        Hide();
        DialogHooks.Current.OpenShop(ShopOpenReason.ClickPanelMoney);
    }

    public override void OnBackPressed() => Hide();

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<PopupPurchaseSuggestion>(Build);

    public static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<PopupPurchaseSuggestion>(parent, TEXT_PACK_HEADING, new Vector2(960, 980));
        var root = shell.root;
        var panel = shell.panel;
        var popup = root.AddComponent<PopupPurchaseSuggestion>();
        popup.menuTransition = shell.transition;
        popup.labelHeading = shell.heading;

        var content = Ui.Rect(panel.gameObject, "Content");
        content.StretchTop(470, 140, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        popup.content = content;

        var shop = Ui.Button(panel.gameObject, "ButtonShop", TEXT_OPEN_SHOP, popup.OnClickShop, ButtonStyle.Gold);
        shop.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(620, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        var close = Ui.Button(panel.gameObject, "ButtonClose", TEXT_NO_THANKS, Hide, ButtonStyle.Secondary);
        close.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL - 10), new Vector2(420, 120), new Vector2(0.5f, 0));
        popup.buttonShop = shop;
        popup.mainButton = shop;
        popup.buttonClose = close;

        root.SetActive(true);
        return root;
    }
}
