/*
 * Builds the shop dialog and the cards of its backgrounds tab, all in code. Show registers the
 * dialog template, opens it and calls SelectTab, which turns one of three panels on and restyles
 * the tab buttons. On the backgrounds tab the panel makes its rows from the ShopItemCard template,
 * where the row component holds the state and the card only draws it. A refresh of a row redraws
 * its card, and a press on the card's button goes back to the row. The coin and pack panels are
 * laid out once, when the template is built.
 */
using System.Globalization;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>
/// A background row of the shop as a card: the theme's picture, its name, and one button that
/// reads the row's state — "In use", "Use", the coin price, or "Watch" for an advert.
/// </summary>
public sealed class ShopItemCard : Component
{
    public UIShopUnlockItem row;
    public Image picture, stateButtonFace;
    public Button stateButton;
    public Label labelName, stateText;
    public RewardIcon check, advert;
    public UiIcon coin;

    public const string TEXT_IN_USE = "In use", TEXT_USE = "Use", TEXT_WATCH = "Watch";

    /// <summary>
    /// Links the card to the row on the same object. Build calls it once per card; a second call
    /// would subscribe again, so one press would run OnClick twice. Nothing is drawn here, as the
    /// card waits for the row's Refreshed event.
    /// </summary>
    public void Bind(UIShopUnlockItem r)
    {
        row = r;
        r.Refreshed += _ => Show();
        stateButton.onClick.AddListener(OnClick);
    }

    /// <summary>
    /// Tests the flags in the same order as Show, so the press does what the button says: choose
    /// first, then buy, then watch. A background already in use reads "In use" and its press does
    /// nothing.
    /// </summary>
    void OnClick()
    {
        if (row.ShowChoose) { if (!row.ShowCheckMark) row.OnClickChoose(); }
        else if (row.ShowBuy) row.OnClickBuy();
        else if (row.ShowWatch) row.OnClickWatchAds();
    }

    /// <summary>The text on the state button now.</summary>
    public string StateText => stateText.text;

    void Show()
    {
        // A row without its data has no key, picture or price to draw, so the card keeps the look
        // it was built with until a refresh comes with data set.
        if (row?.commonData == null) return;
        picture.texture = row.Face;
        labelName.text = ThemeName(row.Key);
        check.gameObject.SetActive(row.ShowCheckMark);
        coin.gameObject.SetActive(row.ShowBuy);
        advert.gameObject.SetActive(row.ShowWatch);
        picture.outlineColor = row.ShowCheckMark ? UiStyle.Gold : new Color(1, 1, 1, 0.25f);
        picture.outlineWidth = row.ShowCheckMark ? 6 : 2;
        if (row.ShowChoose)
        {
            stateText.text = row.ShowCheckMark ? TEXT_IN_USE : TEXT_USE;
            // No icon is meant to stand beside "Use" or "In use", so the text gets equal side
            // insets of 10 and sits in the middle of the button.
            stateText.rectTransform.Stretch(10, 10, 0, 0);
            stateButtonFace.color = row.ShowCheckMark ? UiStyle.Gold : UiStyle.Secondary;
            stateButtonFace.gradientBottom = row.ShowCheckMark ? UiStyle.GoldDeep : UiStyle.SecondaryDeep;
            stateText.color = row.ShowCheckMark ? UiStyle.TextOnGold : UiStyle.Text;
        }
        else
        {
            stateText.text = row.ShowBuy ? row.CostText : TEXT_WATCH;
            // The left inset of 70 keeps the price or "Watch" clear of the coin or advert icon,
            // which starts 18 from the left edge and is 54 wide.
            stateText.rectTransform.Stretch(70, 14, 0, 0);
            stateButtonFace.color = row.ShowBuy ? UiStyle.Accent : Color.FromRgb(0xD6456F);
            stateButtonFace.gradientBottom = row.ShowBuy ? UiStyle.AccentDeep : Color.FromRgb(0xA52A55);
            stateText.color = UiStyle.Text;
        }
    }

    /// <summary>"golden_hour" → "Golden Hour".</summary>
    public static string ThemeName(string key)
    {
        // A null or empty key gives an empty name.
        if (string.IsNullOrEmpty(key)) return "";
        // Dropping empty parts keeps parts[i][0] below in range: "golden__hour" gives two parts
        // and still reads "Golden Hour", and "_" gives none and reads as an empty string.
        var parts = key.Split('_', StringSplitOptions.RemoveEmptyEntries);
        // The invariant culture keeps the result the same on every device; under Turkish rules "i"
        // would become a dotted capital. Letters after the first stay as they are.
        for (int i = 0; i < parts.Length; i++) parts[i] = char.ToUpper(parts[i][0], CultureInfo.InvariantCulture) + parts[i].Substring(1);
        return string.Join(" ", parts);
    }

    /// <summary>The row template of the backgrounds tab: a 300 × 560 card.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var card = Ui.Panel(parent, "ShopRow");
        card.rectTransform.sizeDelta = new Vector2(300, 560);
        card.cornerRadius = 30;
        // The row and the card share one object, which lets CardOf reach the card from a row with
        // GetComponent.
        var row = card.gameObject.AddComponent<UIShopUnlockItem>();
        var v = card.gameObject.AddComponent<ShopItemCard>();
        v.picture = Ui.Image(card.gameObject, "Picture", Color.White, 20);
        // Heights in the 560 card: the picture runs from 18 to 378, the name from 384 to 434, and
        // the button, 96 high and 20 above the bottom edge, from 444 to 540. Changing one means
        // checking the others.
        v.picture.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(220, 360), new Vector2(0.5f, 1));
        v.check = RewardUi.Icon(card.gameObject, RewardIconKind.Check, 64);
        v.check.rectTransform.Place(new Vector2(1, 1), new Vector2(-22, -8), new Vector2(64, 64), new Vector2(1, 1));
        v.labelName = Ui.Label(card.gameObject, "Name", "", 34);
        v.labelName.overflow = TextOverflow.Shrink;
        v.labelName.rectTransform.StretchTop(50, 384, 12, 12);
        v.stateButton = Ui.Button(card.gameObject, "State", "", null, ButtonStyle.Secondary);
        v.stateButton.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(250, 96), new Vector2(0.5f, 0));
        v.stateButtonFace = v.stateButton.GetComponent<Image>();
        v.stateButtonFace.cornerRadius = 48;
        v.stateText = v.stateButton.GetComponentInChildren<Label>(true);
        v.stateText.fontSize = 40;
        v.coin = TonrowUi.Icon(v.stateButton.gameObject, IconKind.Coin, 54);
        v.coin.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        v.advert = RewardUi.Icon(v.stateButton.gameObject, RewardIconKind.Advert, 54);
        v.advert.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        // Bind comes last because it adds a listener to stateButton, which must already be
        // assigned.
        v.Bind(row);
        return card.gameObject;
    }
}

/// <summary>
/// The shop: three tabs — the backgrounds (bought with coins, won by watching an advert, or free),
/// coins for watching an advert with three gift cards, and the packs, which are shown but not sold.
/// </summary>
public class MenuShop : SimpleMenu<MenuShop>
{
    public const string TEXT_PACK_NOT_SOLD = "Packs are not sold in this version";

    public ShopTab currentTab;
    /// <summary>
    /// The three arrays share one index, the numeric value of ShopTab, because SelectTab compares
    /// the loop index with (int)tab. Build fills the buttons in the order of Tabs and sets the
    /// panels as 0 backgrounds, 1 coins, 2 packs, so the enum, Tabs and the panels must keep the
    /// same order.
    /// </summary>
    public Button[] tabButtons = new Button[3];
    public Image[] tabFaces = new Image[3];
    public SceneObject[] tabPanels = new SceneObject[3];
    public PanelUnlockBackGround panelBackgrounds;
    public Button buttonWatchForCoins, buttonClose;
    public Label labelOfferAmount;
    public List<GiftCardView> giftCards = new(3);

    /// <summary>
    /// The template has to be registered before the dialog opens, and the tab is chosen after,
    /// since SelectTab works on the opened instance. Without an instance the choice is skipped.
    /// </summary>
    public static void Show(ShopTab tab)
    {
        EnsureTemplate();
        Show();
        Instance?.SelectTab(tab);
    }

    /// <summary>The shop as the game asks for it: short of coins it opens on the coin tab.</summary>
    public static void Show(ShopOpenReason reason) => Show(reason == ShopOpenReason.NotEnoughCoin || reason == ShopOpenReason.ClickPanelMoney ? ShopTab.Coin : ShopTab.Item);

    public override void OnDialogBecameVisible()
    {
        // Rows are made only while the list is empty. SelectTab makes the same test, so whichever
        // runs first fills the list and the other leaves it alone; this one also covers an opening
        // that never picks a tab.
        if (panelBackgrounds != null && panelBackgrounds.items.Count == 0) panelBackgrounds.Init();
    }

    /// <summary>
    /// Can be called again for the tab already shown: it sets the look of all three tabs from
    /// scratch and reads the tab's contents anew.
    /// </summary>
    public void SelectTab(ShopTab tab)
    {
        currentTab = tab;
        for (int i = 0; i < 3; i++)
        {
            bool on = i == (int)tab;
            tabPanels[i].SetActive(on);
            tabFaces[i].color = on ? UiStyle.Gold : UiStyle.Secondary;
            tabFaces[i].gradientBottom = on ? UiStyle.GoldDeep : UiStyle.SecondaryDeep;
            var l = tabButtons[i].GetComponentInChildren<Label>(true);
            l.color = on ? UiStyle.TextOnGold : UiStyle.Text;
        }
        if (tab == ShopTab.Item)
        {
            if (panelBackgrounds.items.Count == 0) panelBackgrounds.Init();
            // Rows outlive a tab change, so they are refreshed on each visit to pick up a purchase
            // or choice made meanwhile.
            foreach (var r in panelBackgrounds.items) r?.RefreshComponents();
        }
        if (tab == ShopTab.Coin) labelOfferAmount.text = ShopCoinOffer.AmountText;
    }

    /// <summary>The card of a background, or null.</summary>
    public ShopItemCard CardOf(string key)
    {
        // Gives null for an unknown key, and for any key before the rows have been made.
        foreach (var r in panelBackgrounds.items) if (r != null && r.Key == key) return r.GetComponent<ShopItemCard>();
        return null;
    }

    public override void OnBackPressed() => Hide();

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<MenuShop>(Build);

    static readonly (ShopTab tab, string text)[] Tabs = { (ShopTab.Item, "Backgrounds"), (ShopTab.Coin, "Coins"), (ShopTab.Pack, "Packs") };

    /// <summary>
    /// Creates the dialog under the parent and fills the fields of the MenuShop it adds. The
    /// component is added early because the tab handlers and BuildCoinPanel need it.
    /// </summary>
    static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<MenuShop>(parent, "Shop", new Vector2(1000, 1640), Hide);
        var root = shell.root;
        var m = root.AddComponent<MenuShop>();
        m.menuTransition = shell.transition;
        var p = shell.panel.gameObject;
        m.buttonClose = shell.close;
        var balance = TonrowUi.Chip(p, "Coins", IconKind.Coin, "0", 250);
        balance.gameObject.AddComponent<LabelCurrency>().isClickable = false;
        // The chip builder hands back the label inside the chip, so it is the label's parent that
        // is placed in the top right corner.
        balance.gameObject.Parent.GetComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-30, -42), new Vector2(250, TonrowStyle.ChipHeight), new Vector2(1, 1));

        var tabs = Ui.Rect(p, "Tabs");
        tabs.StretchTop(100, 170, 40, 40);
        var tabRow = tabs.gameObject.AddComponent<HorizontalLayout>();
        tabRow.spacing = TonrowStyle.SpaceM;
        for (int i = 0; i < Tabs.Length; i++)
        {
            // The handler captures this copy and not i, which all the handlers would share and
            // which is 3 once the loop ends, past the end of Tabs.
            var tab = Tabs[i].tab;
            var b = Ui.Button(tabs.gameObject, "Tab" + tab, Tabs[i].text, () => m.SelectTab(tab), ButtonStyle.Secondary);
            b.GetComponent<RectTransform>().sizeDelta = new Vector2(290, 100);
            var face = b.GetComponent<Image>();
            face.cornerRadius = 50;
            b.GetComponentInChildren<Label>(true).fontSize = 42;
            m.tabButtons[i] = b;
            m.tabFaces[i] = face;
        }

        // The backgrounds: a scrolling grid of cards.
        var itemsRect = Ui.Rect(p, "ItemPanel");
        // The tabs end at 170 + 100 = 270 from the top, so the inset of 300 leaves a gap of 30.
        // The other two panels use the same top inset.
        itemsRect.Stretch(30, 30, 300, 40);
        var hit = itemsRect.gameObject.AddComponent<Image>();
        hit.color = Color.Clear;
        var items = itemsRect.gameObject.AddComponent<ScrollView>();
        var content = Ui.Rect(itemsRect.gameObject, "Content");
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        // The content hangs from the top edge with no height of its own; fitContent on the grid
        // below is what makes it grow with the rows.
        content.sizeDelta = Vector2.Zero;
        items.content = content;
        var grid = content.gameObject.AddComponent<GridLayout>();
        // Must match the card size in ShopItemCard.Build. Three columns of 300 with two gaps of 20
        // take 940, the width left in the 1000 wide panel after its side insets of 30.
        grid.cellSize = new Vector2(300, 560);
        grid.spacing = new Vector2(20, 24);
        grid.columns = 3;
        grid.fitContent = true;
        grid.paddingTop = 10;
        grid.paddingBottom = 20;
        m.panelBackgrounds = items.gameObject.AddComponent<PanelUnlockBackGround>();
        m.panelBackgrounds.panel = content.gameObject;
        // Set before any rows are made, because CreateItem falls back to a plain row without a
        // card when there is no template.
        m.panelBackgrounds.uiItemPrefab = new Prefab("ShopItemCard", ShopItemCard.Build);
        m.tabPanels[0] = items.gameObject;

        m.tabPanels[1] = BuildCoinPanel(p, m);
        m.tabPanels[2] = BuildPackPanel(p);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Lays out the advert offer and the gift cards, and stores the amount label, the watch button
    /// and the cards in the menu. SelectTab later rewrites the amount.
    /// </summary>
    static SceneObject BuildCoinPanel(SceneObject p, MenuShop m)
    {
        var rt = Ui.Rect(p, "CoinPanel");
        rt.Stretch(40, 40, 300, 40);
        var offer = Ui.Image(rt.gameObject, "Offer", new Color(1, 1, 1, 0.07f), 36);
        offer.outlineColor = new Color(1, 1, 1, 0.14f);
        offer.outlineWidth = 2;
        offer.rectTransform.StretchTop(520, 0);
        var halo = RewardUi.Halo(offer.gameObject, 520, new Color(1f, 0.8f, 0.3f, 0.30f));
        // The light is placed by its centre, 170 down, which is the middle of the coin: it starts
        // at 70 and is 200 high.
        halo.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(520, 520), new Vector2(0.5f, 0.5f));
        var coins = TonrowUi.Icon(offer.gameObject, IconKind.Coin, 200);
        coins.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(200, 200), new Vector2(0.5f, 1));
        m.labelOfferAmount = Ui.Label(offer.gameObject, "Amount", ShopCoinOffer.AmountText, 80);
        m.labelOfferAmount.font = Fonts.LatinBold;
        m.labelOfferAmount.color = UiStyle.Gold;
        m.labelOfferAmount.rectTransform.StretchTop(100, 270, 20, 20);
        m.buttonWatchForCoins = Ui.Button(offer.gameObject, "ButtonWatch", "Watch a video", () => ShopCoinOffer.WatchAdvertForCoins(), ButtonStyle.Gold);
        m.buttonWatchForCoins.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(560, 130), new Vector2(0.5f, 0));
        var watchText = m.buttonWatchForCoins.GetComponentInChildren<Label>(true);
        // The text starts at 110, just where the advert icon ends: 40 from the left plus 70 wide.
        watchText.rectTransform.Stretch(110, 30, 0, 0);
        var ad = RewardUi.Icon(m.buttonWatchForCoins.gameObject, RewardIconKind.Advert, 70);
        ad.color = new Color(0.23f, 0.15f, 0.02f, 1f);
        ad.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(70, 70), new Vector2(0, 0.5f));

        var cardsTitle = Ui.Label(rt.gameObject, "CardsTitle", "Gift cards", TonrowStyle.HeadingSize * 0.8f);
        cardsTitle.font = Fonts.LatinBold;
        // Stacked by hand from the top: the offer ends at 520, the title takes 560 to 640, the
        // hint 640 to 690, and the cards start at 720.
        cardsTitle.rectTransform.StretchTop(80, 560);
        var hint = TonrowUi.Caption(rt.gameObject, "CardsHint", "Watch a video to open a card", TextAnchor.MiddleCenter);
        hint.rectTransform.StretchTop(50, 640);
        var cards = Ui.Rect(rt.gameObject, "Cards");
        cards.StretchTop(320, 720);
        var row = cards.gameObject.AddComponent<HorizontalLayout>();
        row.spacing = 30;
        for (int i = 0; i < 3; i++) m.giftCards.Add(GiftCardView.Build(cards.gameObject, "Card" + i));
        return rt.gameObject;
    }

    /// <summary>
    /// One card per built-in pack, with a name and a coin amount but no button, then the note that
    /// packs are not sold. The stack places its children in the order they are added, so the note
    /// must come last.
    /// </summary>
    static SceneObject BuildPackPanel(SceneObject p)
    {
        var rt = Ui.Rect(p, "PackPanel");
        rt.Stretch(40, 40, 300, 40);
        var stack = rt.gameObject.AddComponent<VerticalLayout>();
        stack.spacing = TonrowStyle.SpaceM;
        // The same packs as the offers between games and the home list's offer rows.
        foreach (var pack in PurchaseSuggestion.BuiltInPacks)
        {
            string name = pack.name;
            var card = Ui.Image(rt.gameObject, name, new Color(1, 1, 1, 0.07f), 30);
            card.outlineColor = new Color(1, 1, 1, 0.14f);
            card.outlineWidth = 2;
            card.rectTransform.sizeDelta = new Vector2(0, 250);
            var icon = RewardUi.Icon(card.gameObject, RewardIconKind.Pack, 170);
            icon.color = Color.FromRgb(0x6C8CFF);
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(170, 170), new Vector2(0, 0.5f));
            var title = Ui.Label(card.gameObject, "Name", name, 52, TextAnchor.MiddleLeft);
            title.font = Fonts.LatinBold;
            title.rectTransform.StretchTop(70, 50, 250, 30);
            var d = TonrowUi.Caption(card.gameObject, "Detail", "", TextAnchor.MiddleLeft).Localize("pack_coins", NumberText.N0(pack.diamonds));
            d.rectTransform.StretchTop(60, 125, 250, 30);
        }
        var note = TonrowUi.Caption(rt.gameObject, "NotSold", TEXT_PACK_NOT_SOLD, TextAnchor.MiddleCenter);
        note.rectTransform.sizeDelta = new Vector2(0, 80);
        return rt.gameObject;
    }
}
