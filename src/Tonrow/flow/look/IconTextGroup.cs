using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>
/// An icon and its text (a coin and a price, a heart and "+1 life") centred together in their
/// parent as one group, whatever the text's length: the pair moves as the number or the language
/// changes, instead of the text sitting centred in what the icon left over.
/// </summary>
public sealed class IconTextGroup : MonoBehaviour
{
    public RectTransform icon;
    public Label label;
    public float gap = TonrowStyle.SpaceM;
    /// <summary>Kept clear at each side of the parent.</summary>
    public float padding = TonrowStyle.SpaceL;
    /// <summary>The group's centre, from the parent's centre.</summary>
    public Vector2 offset;
    /// <summary>When set, the pair is centred for this text instead of the one shown (a count-up to it).</summary>
    public string sizeFor;

    float _height;

    /// <summary>Lays <paramref name="icon"/> and <paramref name="label"/> out side by side in their common parent.</summary>
    public static IconTextGroup Attach(RectTransform icon, Label label, float gap = TonrowStyle.SpaceM, float padding = TonrowStyle.SpaceL, Vector2 offset = default)
    {
        var g = label.gameObject.AddComponent<IconTextGroup>();
        g.icon = icon;
        g.label = label;
        g.gap = gap;
        g.padding = padding;
        g.offset = offset;
        label.alignment = TextAnchor.MiddleLeft;
        var parent = label.rectTransform.ParentRect;
        if (parent != null)
        {
            var parentSize = new Vector2(parent.rect.W > 0 ? parent.rect.W : parent.sizeDelta.X, parent.rect.H > 0 ? parent.rect.H : parent.sizeDelta.Y);
            g._height = label.rectTransform.SizeIn(parentSize).Y;
        }
        g.Arrange();
        return g;
    }

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var parent = label.rectTransform.ParentRect;
        if (parent == null || icon == null) return;
        float parentW = parent.rect.W > 0 ? parent.rect.W : parent.sizeDelta.X;
        float iconW = icon.sizeDelta.X;
        float room = MathF.Max(1, parentW - 2 * padding - iconW - gap);
        var lt = label.rectTransform;
        var mid = new Vector2(0.5f, 0.5f);
        lt.Place(mid, lt.anchoredPosition, new Vector2(room, _height), mid);
        float shown = label.PreferredWidth;
        if (!string.IsNullOrEmpty(sizeFor))
        {
            var f = label.EffectiveFont;
            shown = MathF.Max(shown, f.Measure(sizeFor, label.fontSize, f.SpacingFor(label.fontSize)).X);
        }
        float textW = MathF.Min(room, shown);
        float left = -(iconW + gap + textW) / 2 + offset.X;
        icon.anchorMin = icon.anchorMax = mid;
        icon.pivot = mid;
        icon.anchoredPosition = new Vector2(left + iconW / 2, offset.Y);
        lt.anchoredPosition = new Vector2(left + iconW + gap + room / 2, offset.Y);
    }
}
