/*
 * Builds and fills a banner advert that slides in along one edge of the view. Build makes the
 * canvas and its parts and stores the references that Bind needs, so Bind must come after it. Bind
 * then sets the texts and picture, places the strip at its edge and starts the slide. A press on
 * the button goes through OnClickAction to HouseAdCatalog with the creative bound at that moment.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// A banner advert: a strip across the whole width of the view at its top or bottom edge, with the
/// advert's picture, its title and line, the "Ad" badge and its call to action. It sits above the
/// screens and dialogs (below the full-screen adverts) and slides in from its edge.
/// </summary>
public sealed class AdBannerStrip : MonoBehaviour
{
    public const float HEIGHT = 180f;
    public const int SORTING_ORDER = Dialog.TOP_OVER_ALL_ORDER - 2;

    public string network = "";
    public HouseAdCreative creative;
    public bool atTop;
    public RectTransform strip;
    public HouseAdArt art;
    public Label labelTitle, labelBody;
    public Button buttonAction;

    public void Bind(string network, HouseAdCreative c, bool top)
    {
        this.network = network ?? "";
        // With no creative given, the first built-in one is shown, so the lines below and a later
        // click have one to read.
        creative = c ?? HouseAdCatalog.BuiltIn[0];
        atTop = top;
        art.kind = creative.kind;
        art.key = creative.key;
        labelTitle.text = creative.title;
        labelBody.text = creative.body;
        buttonAction.GetComponentInChildren<Label>(true).text = string.IsNullOrEmpty(creative.callToAction) ? "Open" : creative.callToAction;
        // The same point, top centre or bottom centre, is passed to Place twice, which makes
        // position zero the resting place for either edge.
        var edge = new Vector2(0.5f, top ? 1f : 0f);
        strip.Place(edge, Vector2.Zero, new Vector2(Screen.ReferenceWidth, HEIGHT), edge);
        // Slide in from the edge it sits on.
        strip.anchoredPosition = new Vector2(0, top ? HEIGHT : -HEIGHT);
        // The strip starts one full height beyond its edge, at y 180 for the top or -180 for the
        // bottom, and comes to rest at zero.
        strip.TweenAnchorPos(Vector2.Zero, TonrowStyle.SlideTime).SetEase(Ease.OutCubic).SetUpdate(true).SetLink(gameObject);
    }

    public void OnClickAction() => HouseAdCatalog.Click(creative);

    public static AdBannerStrip Build(SceneObject parent)
    {
        var canvas = Ui.CreateCanvas(nameof(AdBannerStrip), SORTING_ORDER, parent);
        var root = canvas.gameObject;
        var banner = root.AddComponent<AdBannerStrip>();

        var face = Ui.Image(root, "Strip", TonrowStyle.BarTop);
        face.gradientBottom = TonrowStyle.BarBottom;
        face.outlineColor = new Color(1, 1, 1, 0.12f);
        face.outlineWidth = 2f;
        face.shadowColor = new Color(0, 0, 0, 0.45f);
        face.shadowOffset = Vector2.Zero;
        banner.strip = face.rectTransform;

        var art = Ui.Rect(face.gameObject, "Art");
        art.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(132, 132), new Vector2(0, 0.5f));
        banner.art = art.gameObject.AddComponent<HouseAdArt>();
        banner.art.cornerRadius = 20f;

        // The tag spans x 176 to 240, which leaves 20 after the picture's right edge at 156 and 16
        // before the title at 256.
        var badge = AdBadge.Build(face.gameObject, new Vector2(176, -26), new Vector2(64, 38), 16, 2f, 26f);

        var title = Ui.Label(face.gameObject, "Title", "", 46f, TextAnchor.MiddleLeft);
        title.font = Fonts.LatinBold;
        title.overflow = TextOverflow.Shrink;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(256, -18), new Vector2(500, 56), new Vector2(0, 1));
        banner.labelTitle = title;
        // Registers the title to give way when a longer word widens the tag. If the tag grows by
        // 30, the title moves from 256 to 286 and narrows from 500 to 470, so its right edge stays
        // at 756. The body sits on the line below and is not registered.
        AdBadge.Beside(badge, title.rectTransform);
        var body = Ui.Label(face.gameObject, "Body", "", 32f, TextAnchor.UpperLeft);
        body.color = UiStyle.TextDim;
        body.overflow = TextOverflow.Wrap;
        body.rectTransform.Place(new Vector2(0, 1), new Vector2(176, -80), new Vector2(580, 84), new Vector2(0, 1));
        banner.labelBody = body;

        // The caption here lasts only until Bind replaces it with the creative's call to action,
        // or "Open" when that is empty.
        var action = Ui.Button(face.gameObject, "ButtonAction", "Play now", banner.OnClickAction, ButtonStyle.Gold);
        action.GetComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(268, 104), new Vector2(1, 0.5f));
        var label = action.GetComponentInChildren<Label>(true);
        label.fontSize = 40f;
        label.rectTransform.Stretch(20, 20, 0, 0);
        banner.buttonAction = action;
        return banner;
    }
}
