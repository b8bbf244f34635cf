using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Popups;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>Builders shared by the home, game and end-of-game screens: dim backdrops, cards, coin chips.</summary>
public static class HomeUi
{
    public const float HeadingSize = 64f, CaptionSize = 36f;

    /// <summary>A screen's canvas on a kept root, full size.</summary>
    public static Canvas Canvas(SceneObject parent, string name)
    {
        var c = Ui.CreateCanvas(name, 0, parent);
        return c;
    }

    /// <summary>A full-screen backdrop that dims what lies below and catches its taps: the popups' dim.</summary>
    public static Image Backdrop(SceneObject parent) => PopupShell.Dim(parent);

    /// <summary>A centred card of the given size with a heading at its top: the popups' panel.</summary>
    public static Image Card(SceneObject parent, string title, float width, float height, float y = 0) =>
        PopupShell.Panel(parent, "Card", title, new Vector2(width, height), y, popIn: false);

    /// <summary>A button at a point of its parent.</summary>
    public static Button Button(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, ButtonStyle style = ButtonStyle.Primary)
    {
        var b = Ui.Button(parent, name, text, onClick, style);
        b.GetComponent<RectTransform>().Place(anchor, pos, size, new Vector2(0.5f, 0.5f));
        return b;
    }

    public static Label Text(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var l = Ui.Label(parent, name, text, size, align);
        l.rectTransform.Place(anchor, pos, box, new Vector2(0.5f, 0.5f));
        l.overflow = TextOverflow.Fit;
        return l;
    }

    /// <summary>A gold coin: a rimmed disc.</summary>
    public static Image Coin(SceneObject parent, string name, float size)
    {
        var rim = Ui.Image(parent, name, Color.FromRgb(0xE08A12), size / 2);
        rim.rectTransform.sizeDelta = new Vector2(size, size);
        rim.raycastTarget = false;
        var face = Ui.Image(rim.gameObject, "Face", Color.FromRgb(0xFFE27A), size * 0.38f);
        face.gradientBottom = UiStyle.Gold;
        face.rectTransform.Stretch(size * 0.12f, size * 0.12f, size * 0.12f, size * 0.12f);
        face.raycastTarget = false;
        return rim;
    }
}
