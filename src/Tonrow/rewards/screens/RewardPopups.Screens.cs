/*
 * Builds the reward popups and the gift card entirely in code. Each popup's static Show first
 * makes sure its template is registered, then opens it and fills in the live Instance, so Build
 * only lays out and wires what stays the same between showings. The congratulation and
 * received-item popups just present what they are given, while the free gift draws its own present
 * and hands it out after a rewarded advert. The gift card is not a popup: it polls its own opened
 * state each frame and switches its pictures to match. Show resets the congratulation's accept
 * action, so a caller sets that action after Show.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Screens;

/// <summary>
/// The congratulation popup: the prize's picture, its text (whole, fitted to the panel), an accept
/// button that runs the caller's action once, and a cancel button that is hidden unless asked for.
/// </summary>
public class PopupCongrats : SimpleMenu<PopupCongrats>
{
    public Button buttonAccept, buttonCancel;
    public Label labelText, labelAccept;
    public PrizePicture prize;
    /// <summary>
    /// Null means accept only closes the popup. Show and OnAccept both clear it, so an action never
    /// carries over to the next showing.
    /// </summary>
    public Action onClickButtonAccept;

    public PianoGiftType ShownType { get; private set; }
    /// <summary>
    /// Reads the label itself, so it gives an empty string while no label has been wired.
    /// </summary>
    public string ShownText => labelText?.text ?? "";

    /// <summary>
    /// Takes a prize type, a text and an optional picture. A null text shows as empty, and the icon
    /// goes to the prize picture together with the type.
    /// </summary>
    public static void Show(PianoGiftType type, string text, Texture2D icon = null)
    {
        EnsureTemplate();
        // With no arguments this is the inherited Show that opens the menu, since the overload
        // here needs a type and a text.
        Show();
        var p = Instance;
        // Opening may leave no instance; the call then ends quietly with nothing filled in.
        if (p == null) return;
        p.ShownType = type;
        p.labelText.text = text ?? "";
        p.prize.Show(type, icon);
        // The popup is reused, so label, action and cancel button go back to their defaults here.
        // Without this, a text or action from an earlier SetButtonClick would show up again.
        p.labelAccept.text = "Great!";
        p.onClickButtonAccept = null;
        p.SetActiveButtonCancel(false);
        RewardUi.Bounce(p.prize.transform, 1.15f);
        if (SoundManager.HasInstance) SoundManager.Instance.PlaySound(Piano_Sound_Data.key, Piano_Sound_Data.sfx_congrat, 1f);
    }

    /// <summary>The accept button's text becomes <paramref name="label"/> (unless empty) and it runs <paramref name="onClick"/>.</summary>
    public void SetButtonClick(Action onClick, string label)
    {
        // An empty label keeps the current text, which is "Great!" straight after Show, while the
        // action is replaced in either case, even by null.
        if (!string.IsNullOrEmpty(label)) labelAccept.text = label;
        onClickButtonAccept = onClick;
    }

    public void SetActiveButtonCancel(bool enable) => buttonCancel.gameObject.SetActive(enable);

    void OnAccept()
    {
        // The action is taken out of the field before it runs, so a second tap finds null and
        // cannot run it twice.
        var a = onClickButtonAccept;
        onClickButtonAccept = null;
        // A failing action is logged and swallowed, so that Hide below still runs and the player
        // is not left behind the popup.
        try { a?.Invoke(); }
        catch (Exception e) { HLog.E("Gift", "congratulation action failed: " + e); }
        Hide();
    }

    /// <summary>
    /// Going back closes the popup without running the accept action.
    /// </summary>
    public override void OnBackPressed() => Hide();

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<PopupCongrats>(Build);

    static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<PopupCongrats>(parent, "Congratulations!", new Vector2(860, 900), Hide);
        var (root, panel) = (shell.root, shell.panel);
        var p = root.AddComponent<PopupCongrats>();
        // A prize shows above every screen and popup, the one it came from included.
        p.IsTopOverAll = true;
        p.menuTransition = shell.transition;
        // The shell's close button serves as the cancel button; it hides the popup and runs no
        // action.
        p.buttonCancel = shell.close;
        var sub = TonrowUi.Caption(panel.gameObject, "Subtitle", "You received", TextAnchor.MiddleCenter);
        sub.rectTransform.StretchTop(60, 150, 40, 40);
        p.prize = RewardUi.Prize(panel.gameObject, 300);
        // Centred 385 below the panel's top and 300 high, the picture covers 235 to 535, which
        // leaves it clear of the subtitle above (150 to 210) and the text below (from 560).
        p.prize.GetComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -385), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        p.labelText = Ui.Label(panel.gameObject, "Text", "", 60);
        p.labelText.font = Fonts.LatinBold;
        p.labelText.color = UiStyle.Gold;
        // A long song name or reward list stays whole: two lines, or smaller, before it is cut.
        p.labelText.overflow = TextOverflow.Fit;
        p.labelText.rectTransform.StretchTop(120, 560, 40, 40);
        p.buttonAccept = Ui.Button(panel.gameObject, "ButtonAccept", "Great!", p.OnAccept, ButtonStyle.Gold);
        p.mainButton = p.buttonAccept;
        p.buttonAccept.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(460, 140), new Vector2(0.5f, 0));
        // The button makes its own label; it is looked up here so that Show and SetButtonClick can
        // change the wording.
        p.labelAccept = p.buttonAccept.GetComponentInChildren<Label>(true);
        root.SetActive(true);
        return root;
    }
}

/// <summary>A received item: its picture, a message and a claim button.</summary>
public class PopupReceiveItem : SimpleMenu<PopupReceiveItem>
{
    public Image imageItem;
    public RewardIcon placeholder;
    public Label label;
    public Button buttonClaim;

    public static void Show(Texture2D icon, string message)
    {
        EnsureTemplate();
        Show();
        var p = Instance;
        if (p == null) return;
        p.imageItem.texture = icon;
        // Exactly one of the two pictures shows: the item's own icon, or the gift placeholder when
        // the icon is null.
        p.imageItem.gameObject.SetActive(icon != null);
        p.placeholder.gameObject.SetActive(icon == null);
        p.label.text = message ?? "";
        // Reads the active state set just above, so the bounce plays on the picture the player can
        // see.
        RewardUi.Bounce(p.imageItem.gameObject.activeSelf ? p.imageItem.transform : p.placeholder.transform);
    }

    public override void OnBackPressed() => Hide();

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<PopupReceiveItem>(Build);

    static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<PopupReceiveItem>(parent, "New item", new Vector2(820, 820));
        var (root, panel) = (shell.root, shell.panel);
        var p = root.AddComponent<PopupReceiveItem>();
        p.IsTopOverAll = true;
        p.menuTransition = shell.transition;
        var halo = RewardUi.Halo(panel.gameObject, 480, new Color(0.45f, 0.55f, 1f, 0.35f));
        halo.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(480, 480), new Vector2(0.5f, 0.5f));
        p.imageItem = Ui.Image(panel.gameObject, "Item", Color.White, 18);
        p.imageItem.preserveAspect = true;
        p.imageItem.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(220, 300), new Vector2(0.5f, 0.5f));
        p.placeholder = RewardUi.Icon(panel.gameObject, RewardIconKind.Gift, 240);
        p.placeholder.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(240, 240), new Vector2(0.5f, 0.5f));
        p.label = Ui.Label(panel.gameObject, "Message", "", TonrowStyle.BodySize);
        p.label.overflow = TextOverflow.Fit;
        p.label.rectTransform.StretchTop(120, 510, 50, 50);
        // Claim only closes the popup; nothing is handed out by this class.
        p.buttonClaim = Ui.Button(panel.gameObject, "ButtonClaim", "Claim", Hide, ButtonStyle.Gold);
        p.mainButton = p.buttonClaim;
        p.buttonClaim.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(420, 140), new Vector2(0.5f, 0));
        root.SetActive(true);
        return root;
    }
}

/// <summary>
/// The free gift between games: a present is drawn when the popup opens and shown (a song, a
/// background or coins); accepting it means watching a rewarded advert, which hands it out.
/// </summary>
public class PopupFreeGift : SimpleMenu<PopupFreeGift>
{
    public Button buttonCancel, buttonAccept;
    public PrizePicture prize;
    public Label labelDescription;
    /// <summary>
    /// Holds the drawn present from Init until the advert is watched, so what is shown is what gets
    /// claimed.
    /// </summary>
    public PianoGiftGenerator giftGenerator;

    public new static void Show()
    {
        EnsureTemplate();
        // Open is called rather than Show, because this method hides the inherited Show and would
        // call itself without end.
        Open();
        Instance?.Init();
    }

    /// <summary>
    /// Runs on each opening: draws a new present, shows its picture and text, and frees the accept
    /// button in case an earlier advert left it disabled.
    /// </summary>
    public void Init()
    {
        giftGenerator.CreateRandomGift();
        var (text, icon) = giftGenerator.Describe();
        prize.Show(giftGenerator.GiftType, icon);
        labelDescription.text = text ?? "";
        buttonAccept.interactable = true;
    }

    void OnAccept()
    {
        if (!giftGenerator.HasGift) return;
        // Locked while the advert runs, so a second tap cannot start another one.
        buttonAccept.interactable = false;
        bool started = RewardedAds.Show(earned =>
        {
            // The advert answers later, when the popup may already be destroyed; its button and
            // generator must not be touched then.
            if (IsDestroyed) return;
            buttonAccept.interactable = true;
            // An advert not watched to its reward leaves the popup open with the same present,
            // ready for another try.
            if (!earned) return;
            Hide();
            giftGenerator.ClaimGift();
        });
        // If no advert started, the button is released here rather than left waiting for an
        // answer.
        if (!started) buttonAccept.interactable = true;
    }

    public override void OnBackPressed() => Hide();

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<PopupFreeGift>(Build);

    static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<PopupFreeGift>(parent, "Free gift", new Vector2(860, 940), Hide);
        var (root, panel) = (shell.root, shell.panel);
        var p = root.AddComponent<PopupFreeGift>();
        p.menuTransition = shell.transition;
        p.buttonCancel = shell.close;
        p.giftGenerator = root.AddComponent<PianoGiftGenerator>();
        var sub = TonrowUi.Caption(panel.gameObject, "Subtitle", "Watch a short video to take it", TextAnchor.MiddleCenter);
        sub.rectTransform.StretchTop(60, 150, 40, 40);
        p.prize = RewardUi.Prize(panel.gameObject, 300);
        p.prize.GetComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -410), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        p.labelDescription = Ui.Label(panel.gameObject, "Description", "", 56);
        p.labelDescription.font = Fonts.LatinBold;
        p.labelDescription.color = UiStyle.Gold;
        p.labelDescription.overflow = TextOverflow.Fit;
        p.labelDescription.rectTransform.StretchTop(124, 598, 40, 40);
        p.buttonAccept = Ui.Button(panel.gameObject, "ButtonAccept", "Take it", p.OnAccept, ButtonStyle.Gold);
        p.mainButton = p.buttonAccept;
        p.buttonAccept.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(480, 140), new Vector2(0.5f, 0));
        var ad = RewardUi.Icon(p.buttonAccept.gameObject, RewardIconKind.Advert, 64);
        ad.color = new Color(0.23f, 0.15f, 0.02f, 1f);
        ad.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(64, 64), new Vector2(0, 0.5f));
        root.SetActive(true);
        return root;
    }
}

/// <summary>A gift card on screen: closed with an advert mark, then opened showing its present.</summary>
public sealed class GiftCardView : PianoGiftCard
{
    public Button button;
    public Image face;
    public RewardIcon closedIcon, advertMark;
    public PrizePicture prize;
    public Label caption;

    protected override void Update()
    {
        // Follows the card's state; cheap and allocation-free.
        bool opened = IsOpened;
        // The closed icon must be the opposite of opened, so equal values mean it is out of date:
        // opened true with the icon still active switches it off. The checks below compare with
        // "differs" because those objects follow their flag directly.
        if (closedIcon.gameObject.activeSelf == opened) closedIcon.gameObject.SetActive(!opened);
        if (advertMark.gameObject.activeSelf != labelAd) advertMark.gameObject.SetActive(labelAd);
        if (prize.gameObject.activeSelf != opened) prize.gameObject.SetActive(opened);
        button.interactable = interactable;
    }

    /// <summary>
    /// Fills in the prize and caption from the card's generator; the prize object itself is made
    /// visible by Update once IsOpened is true.
    /// </summary>
    public override void OnReceiveItem()
    {
        base.OnReceiveItem();
        var (text, icon) = giftGenerator.Describe();
        prize.Show(giftGenerator.GiftType, icon);
        caption.text = text ?? "";
        face.color = new Color(1, 1, 1, 0.16f);
    }

    /// <summary>A card 220 × 300 with its click wired.</summary>
    public static GiftCardView Build(SceneObject parent, string name)
    {
        var face = Ui.Image(parent, name, Color.FromRgb(0x6C8CFF), 28);
        face.gradientBottom = Color.FromRgb(0x4456D8);
        face.outlineColor = new Color(1, 1, 1, 0.3f);
        face.outlineWidth = 3;
        face.shadowColor = new Color(0, 0, 0, 0.4f);
        // Only the size is set; placing the card is left to the caller.
        face.rectTransform.sizeDelta = new Vector2(220, 300);
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        var card = face.gameObject.AddComponent<GiftCardView>();
        card.button = b;
        card.face = face;
        card.closedIcon = RewardUi.Icon(face.gameObject, RewardIconKind.Gift, 130);
        card.closedIcon.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(130, 130));
        card.advertMark = RewardUi.Icon(face.gameObject, RewardIconKind.Advert, 56);
        card.advertMark.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(56, 56), new Vector2(0.5f, 0));
        card.prize = RewardUi.Prize(face.gameObject, 140);
        card.prize.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(140, 140));
        card.prize.gameObject.SetActive(false);
        card.caption = Ui.Label(face.gameObject, "Caption", "", 30);
        card.caption.overflow = TextOverflow.Fit;
        // Shares the bottom of the card with the advert mark (16 to 76 against 24 to 80). They do
        // not clash, as the caption stays empty until the present is received and the mark goes
        // once labelAd is false.
        card.caption.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(200, 60), new Vector2(0.5f, 0));
        // Each card has its own generator, so cards side by side hold separate presents.
        card.giftGenerator = face.gameObject.AddComponent<PianoGiftGenerator>();
        b.onClick.AddListener(card.OnClick);
        return card;
    }
}
