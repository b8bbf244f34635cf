using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The gold "Ad" tag every house advert carries, in the size its surface needs. The tag grows to
/// hold its word in the player's language ("Pub", "Anuncio"), and what stands beside it on its line
/// moves over by as much, keeping its right edge.
/// </summary>
public sealed class AdBadge : MonoBehaviour
{
    public RectTransform badge;
    public Label label;
    /// <summary>The things to the tag's right on its line (the advertiser, a title).</summary>
    public readonly List<RectTransform> beside = new();
    float _baseWidth, _padding, _grown;

    public static Image Build(SceneObject parent, Vector2 fromTopLeft, Vector2 size, float radius, float outline, float fontSize)
    {
        var badge = Ui.Image(parent, "AdBadge", new Color(1f, 0.82f, 0.29f, 0.12f), radius);
        badge.outlineColor = UiStyle.Gold;
        badge.outlineWidth = outline;
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(0, 1), fromTopLeft, size, new Vector2(0, 1));
        var text = Ui.Label(badge.gameObject, "Text", "Ad", fontSize);
        text.font = Fonts.LatinBold;
        text.color = UiStyle.Gold;
        text.shadowColor = null;
        text.rectTransform.Stretch();
        var fit = badge.gameObject.AddComponent<AdBadge>();
        fit.badge = badge.rectTransform;
        fit.label = text;
        fit._baseWidth = size.X;
        fit._padding = fontSize * 0.4f;
        return badge;
    }

    /// <summary>Moves <paramref name="item"/> (left-anchored on the tag's line) along with the tag's growth.</summary>
    public static void Beside(Image badge, RectTransform item)
    {
        var fit = badge.GetComponent<AdBadge>();
        if (fit == null || item == null) return;
        // Already moved by what the tag grew so far.
        item.anchoredPosition += new Vector2(fit._grown, 0);
        item.sizeDelta -= new Vector2(fit._grown, 0);
        fit.beside.Add(item);
    }

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        float width = MathF.Max(_baseWidth, label.PreferredWidth + 2 * _padding);
        float delta = width - _baseWidth - _grown;
        if (MathF.Abs(delta) < 0.01f) return;
        _grown += delta;
        badge.sizeDelta = new Vector2(width, badge.sizeDelta.Y);
        // By the change only, so a surface may still move the line's items on its own.
        foreach (var rt in beside)
        {
            rt.anchoredPosition += new Vector2(delta, 0);
            rt.sizeDelta -= new Vector2(delta, 0);
        }
    }
}
