using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow;

/// <summary>The gold "Ad" tag every house advert carries, in the size its surface needs.</summary>
public static class AdBadge
{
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
        return badge;
    }
}
