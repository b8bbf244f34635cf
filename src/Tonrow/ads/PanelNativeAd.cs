/*
 * Builds and fills the card that shows one native advert. Build creates the object tree and
 * returns the panel with its fields set but no advert; Bind then writes an advert into it, places
 * and scales the card and fades it in. A tap on the button runs OnClickAction, which works from
 * the advert Bind stored. Bind needs the fields that Build fills, so that order must hold.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The native advert panel: a card with the advert's picture, its title and text, the advertiser,
/// the "Ad" badge and its call to action, placed by the caller at a point of the view given in
/// fractions of its size (x from the left, y from the bottom) and scaled. The panel is kept wholly
/// inside the view, however near the edge the point is.
/// </summary>
public sealed class PanelNativeAd : MonoBehaviour
{
    /// <summary>
    /// Unscaled size, which the offsets in Build are laid out against: the title starts at 330 and
    /// is 620 wide, ending at 950 and leaving 30 of the 980 free.
    /// </summary>
    public static readonly Vector2 SIZE = new(980, 330);
    public const int SORTING_ORDER = Dialog.TOP_OVER_ALL_ORDER - 1;

    public NativeAdAssets assets;
    public RectTransform panel;
    public CanvasGroup group;
    public HouseAdArt art;
    public Label labelTitle, labelBody, labelAdvertiser;
    public Button buttonAction;

    /// <summary>The panel's centre in reference units for a point in fractions of the view, clamped so the scaled panel fits.</summary>
    public static Vector2 CentreFor(float posX, float posY, float scale)
    {
        float w = Screen.ReferenceWidth, h = Screen.ReferenceHeight;
        float s = float.IsFinite(scale) && scale > 0 ? scale : 1f;
        // Half sizes are capped at half the view, because Math.Clamp throws when its lower bound
        // exceeds the upper. In a view 1080 wide, scale 1 gives 490 and lets x run from 490 to
        // 590; scale 2 is capped to 540, which pins x to the middle.
        float hw = MathF.Min(SIZE.X * s, w) / 2, hh = MathF.Min(SIZE.Y * s, h) / 2;
        // NaN or infinity falls back to the middle, since Math.Clamp would let NaN through; finite
        // values outside 0 to 1 are left to the clamp.
        float x = (float.IsFinite(posX) ? posX : 0.5f) * w, y = (float.IsFinite(posY) ? posY : 0.5f) * h;
        return new Vector2(Math.Clamp(x, hw, w - hw), Math.Clamp(y, hh, h - hh));
    }

    public void Bind(NativeAdAssets a, float posX, float posY, float scale)
    {
        assets = a ?? new NativeAdAssets();
        art.kind = assets.kind;
        art.key = assets.creativeKey;
        labelTitle.text = assets.title;
        labelBody.text = assets.body;
        labelAdvertiser.text = assets.advertiser;
        buttonAction.GetComponentInChildren<Label>(true).text = string.IsNullOrEmpty(assets.callToAction) ? "Open" : assets.callToAction;
        // The width cap is applied before CentreFor, so the clamping there uses the same scale as
        // the drawn card.
        float s = float.IsFinite(scale) && scale > 0 ? MathF.Min(scale, Screen.ReferenceWidth / SIZE.X) : 1f;
        panel.Place(Vector2.Zero, CentreFor(posX, posY, s), SIZE, new Vector2(0.5f, 0.5f));
        panel.transform.localScale = new Vector3(s, s, 1);
        // Reset on each call, so binding a visible panel again restarts its fade from nothing.
        group.alpha = 0;
        group.TweenAlpha(1f, TonrowStyle.FadeTime).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(gameObject);
    }

    public void OnClickAction()
    {
        // Null until the first Bind, so an earlier tap does nothing.
        if (assets == null) return;
        foreach (var c in HouseAdCatalog.BuiltIn)
            if (c.key == assets.creativeKey) { HouseAdCatalog.Click(c); return; }
        // No built-in advert has this key, so an equivalent is rebuilt from the bound content.
        HouseAdCatalog.Click(new HouseAdCreative(assets.kind, assets.creativeKey, assets.title, assets.body, assets.callToAction));
    }

    public static PanelNativeAd Build(SceneObject parent)
    {
        var canvas = Ui.CreateCanvas(nameof(PanelNativeAd), SORTING_ORDER, parent);
        var root = canvas.gameObject;
        var p = root.AddComponent<PanelNativeAd>();
        var card = Ui.Panel(root, "Panel");
        card.rectTransform.sizeDelta = SIZE;
        p.panel = card.rectTransform;
        p.group = card.gameObject.AddComponent<CanvasGroup>();

        var art = Ui.Rect(card.gameObject, "Art");
        // The picture ends at 300, 30 short of the text column.
        art.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(270, 270), new Vector2(0, 0.5f));
        p.art = art.gameObject.AddComponent<HouseAdArt>();
        p.art.cornerRadius = 24f;

        var badge = AdBadge.Build(card.gameObject, new Vector2(330, -30), new Vector2(72, 42), 18, 2f, 28f);
        var advertiser = TonrowUi.Caption(card.gameObject, "Advertiser", "");
        advertiser.rectTransform.Place(new Vector2(0, 1), new Vector2(420, -30), new Vector2(500, 42), new Vector2(0, 1));
        p.labelAdvertiser = advertiser;
        AdBadge.Beside(badge, advertiser.rectTransform);

        var title = Ui.Label(card.gameObject, "Title", "", 54f, TextAnchor.MiddleLeft);
        title.font = Fonts.LatinBold;
        title.overflow = TextOverflow.Fit;
        title.rectTransform.Place(new Vector2(0, 1), new Vector2(330, -84), new Vector2(620, 66), new Vector2(0, 1));
        p.labelTitle = title;
        var body = Ui.Label(card.gameObject, "Body", "", 34f, TextAnchor.UpperLeft);
        body.color = UiStyle.TextDim;
        body.overflow = TextOverflow.Fit;
        body.rectTransform.Place(new Vector2(0, 1), new Vector2(330, -158), new Vector2(620, 80), new Vector2(0, 1));
        p.labelBody = body;

        // The caption holds only until Bind replaces it.
        var action = Ui.Button(card.gameObject, "ButtonAction", "Play now", p.OnClickAction, ButtonStyle.Gold);
        action.GetComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-30, 26), new Vector2(300, 92), new Vector2(1, 0));
        var label = action.GetComponentInChildren<Label>(true);
        label.fontSize = 38f;
        label.rectTransform.Stretch(20, 20, 0, 0);
        p.buttonAction = action;
        return p;
    }
}
