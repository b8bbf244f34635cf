using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Rewards.Gifts;

namespace Varnel.Tonrow.Rewards.Screens;

/// <summary>The pictures the reward screens draw themselves, beside the game's <see cref="UiIcon"/> set.</summary>
public enum RewardIconKind { Gift, Song, Advert, Check, Lock, Pointer, Wheel, Pack, Calendar, Shop }

/// <summary>
/// A reward picture drawn from circles, rectangles and triangles in the square of its rectangle,
/// like <see cref="UiIcon"/>; <see cref="Widget.color"/> tints the shapes that take a theme colour.
/// Drawing allocates nothing.
/// </summary>
public sealed class RewardIcon : ShapeIcon
{
    public RewardIconKind kind;

    protected override void DrawShapes()
    {
        switch (kind)
        {
            case RewardIconKind.Gift: DrawGift(); break;
            case RewardIconKind.Song: DrawSong(); break;
            case RewardIconKind.Advert: DrawAdvert(); break;
            case RewardIconKind.Check: DrawCheck(); break;
            case RewardIconKind.Lock: DrawLock(); break;
            case RewardIconKind.Pointer: DrawPointer(); break;
            case RewardIconKind.Wheel: DrawWheel(); break;
            case RewardIconKind.Pack: DrawPack(); break;
            case RewardIconKind.Calendar: DrawCalendar(); break;
            case RewardIconKind.Shop: DrawShop(); break;
        }
    }

    static readonly Color Ribbon = Color.FromRgb(0xFFD24A), RibbonDeep = Color.FromRgb(0xF2A31B);
    static readonly Color Box1 = Color.FromRgb(0xFF5A7A), Box2 = Color.FromRgb(0xD6335A);

    void DrawGift()
    {
        // Two loops of ribbon over a lid and a box.
        Circle(0.36f, 0.24f, 0.12f, RibbonDeep);
        Circle(0.64f, 0.24f, 0.12f, RibbonDeep);
        Circle(0.36f, 0.24f, 0.06f, Box2);
        Circle(0.64f, 0.24f, 0.06f, Box2);
        Box(0.16f, 0.44f, 0.84f, 0.90f, Box2, 0.05f);
        Box(0.10f, 0.30f, 0.90f, 0.46f, Box1, 0.05f);
        Box(0.44f, 0.30f, 0.56f, 0.90f, Ribbon);
        Box(0.16f, 0.46f, 0.84f, 0.52f, new Color(0, 0, 0, 0.18f));
        Circle(0.50f, 0.30f, 0.07f, Ribbon);
    }

    void DrawSong()
    {
        // A violet disc with a double note.
        Circle(0.5f, 0.5f, 0.48f, Color.FromRgb(0x7A5CFF));
        Circle(0.5f, 0.5f, 0.40f, Color.FromRgb(0x9A82FF));
        var c = Color.White;
        Circle(0.36f, 0.66f, 0.09f, c);
        Circle(0.66f, 0.60f, 0.09f, c);
        Box(0.41f, 0.28f, 0.46f, 0.66f, c);
        Box(0.71f, 0.22f, 0.76f, 0.60f, c);
        Tri(0.41f, 0.28f, 0.76f, 0.22f, 0.76f, 0.32f, c);
        Tri(0.41f, 0.28f, 0.76f, 0.32f, 0.41f, 0.38f, c);
    }

    void DrawAdvert()
    {
        // A screen with a play mark.
        var c = color;
        Box(0.06f, 0.18f, 0.94f, 0.76f, c, 0.10f);
        Tri(0.40f, 0.32f, 0.40f, 0.62f, 0.66f, 0.47f, UiStyle.AccentDeep);
        Box(0.36f, 0.80f, 0.64f, 0.86f, c, 0.03f);
    }

    void DrawCheck()
    {
        Circle(0.5f, 0.5f, 0.48f, Color.FromRgb(0x3CCB7F));
        Line(0.26f, 0.52f, 0.44f, 0.70f, 0.11f, Color.White);
        Line(0.42f, 0.70f, 0.76f, 0.32f, 0.11f, Color.White);
    }

    void DrawLock()
    {
        var c = color;
        Ring(0.5f, 0.38f, 0.20f, 0.08f, c);
        Box(0.20f, 0.42f, 0.80f, 0.90f, c, 0.08f);
        Circle(0.5f, 0.62f, 0.07f, UiStyle.BackgroundBottom);
        Box(0.47f, 0.62f, 0.53f, 0.76f, UiStyle.BackgroundBottom);
    }

    void DrawPointer()
    {
        // A gold arrow pointing down onto the wheel, with a darker right half for depth.
        Circle(0.5f, 0.26f, 0.24f, RibbonDeep);
        Tri(0.28f, 0.34f, 0.72f, 0.34f, 0.50f, 0.98f, RibbonDeep);
        Tri(0.30f, 0.32f, 0.50f, 0.32f, 0.50f, 0.92f, Ribbon);
        Circle(0.5f, 0.26f, 0.18f, Ribbon);
        Circle(0.5f, 0.26f, 0.08f, Color.White);
    }

    void DrawWheel()
    {
        Circle(0.5f, 0.5f, 0.48f, RibbonDeep);
        for (int i = 0; i < 8; i++)
        {
            float a0 = i * MathF.PI / 4f, a1 = a0 + MathF.PI / 4f;
            var c = (i & 1) == 0 ? Color.FromRgb(0x6C8CFF) : Color.FromRgb(0xFF5A7A);
            Tri(0.5f, 0.5f, 0.5f + MathF.Cos(a0) * 0.42f, 0.5f + MathF.Sin(a0) * 0.42f, 0.5f + MathF.Cos(a1) * 0.42f, 0.5f + MathF.Sin(a1) * 0.42f, c);
        }
        Circle(0.5f, 0.5f, 0.12f, Ribbon);
        Tri(0.40f, 0.0f, 0.60f, 0.0f, 0.5f, 0.18f, Color.White);
    }

    void DrawPack()
    {
        var c = color;
        Box(0.14f, 0.30f, 0.86f, 0.88f, c.WithAlpha(c.A * 0.5f), 0.08f);
        Box(0.08f, 0.20f, 0.92f, 0.40f, c, 0.06f);
        Box(0.44f, 0.20f, 0.56f, 0.88f, Ribbon);
        Circle(0.5f, 0.62f, 0.13f, Color.FromRgb(0xE08A12));
        Circle(0.5f, 0.62f, 0.09f, Ribbon);
    }

    void DrawCalendar()
    {
        Box(0.10f, 0.18f, 0.90f, 0.90f, Color.White, 0.10f);
        Box(0.10f, 0.18f, 0.90f, 0.40f, Box1, 0.10f);
        Box(0.10f, 0.30f, 0.90f, 0.40f, Box1);
        Box(0.28f, 0.08f, 0.36f, 0.28f, UiStyle.TextDim, 0.03f);
        Box(0.64f, 0.08f, 0.72f, 0.28f, UiStyle.TextDim, 0.03f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 3; i++)
                Box(0.22f + i * 0.21f, 0.50f + row * 0.18f, 0.36f + i * 0.21f, 0.62f + row * 0.18f, i == 2 && row == 1 ? RibbonDeep : UiStyle.TextDim, 0.02f);
    }

    void DrawShop()
    {
        var c = color;
        Box(0.14f, 0.44f, 0.86f, 0.90f, c, 0.05f);
        for (int i = 0; i < 4; i++)
            Box(0.08f + i * 0.21f, 0.16f, 0.29f + i * 0.21f, 0.46f, (i & 1) == 0 ? Box1 : Color.White, 0.08f);
        Box(0.40f, 0.60f, 0.60f, 0.90f, UiStyle.BackgroundBottom.WithAlpha(0.85f), 0.03f);
    }
}

/// <summary>Builders the reward screens share: pictures, prizes and price tags.</summary>
public static class RewardUi
{
    public static RewardIcon Icon(SceneObject parent, RewardIconKind kind, float size, string name = null)
    {
        var rt = Ui.Rect(parent, name ?? kind + "Icon");
        rt.sizeDelta = new Vector2(size, size);
        var icon = rt.gameObject.AddComponent<RewardIcon>();
        icon.kind = kind;
        icon.color = UiStyle.Text;
        return icon;
    }

    /// <summary>A soft round light behind a prize picture.</summary>
    public static UiIcon Halo(SceneObject parent, float size, Color c)
    {
        var g = TonrowUi.Icon(parent, IconKind.Glow, size, "Halo");
        g.color = c;
        g.glowEdge = c.WithAlpha(0);
        return g;
    }

    /// <summary>
    /// The picture of a prize: a background's picture in a rounded frame, a song disc or a coin. Built
    /// once per popup; <see cref="PrizePicture.Show"/> switches between them.
    /// </summary>
    public static PrizePicture Prize(SceneObject parent, float size)
    {
        var rt = Ui.Rect(parent, "Prize");
        rt.sizeDelta = new Vector2(size, size);
        var p = rt.gameObject.AddComponent<PrizePicture>();
        p.halo = Halo(rt.gameObject, size * 1.6f, new Color(1f, 0.85f, 0.4f, 0.30f));
        p.halo.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 1.6f, size * 1.6f));
        p.coin = TonrowUi.Icon(rt.gameObject, IconKind.Coin, size * 0.8f);
        p.coin.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f));
        p.song = Icon(rt.gameObject, RewardIconKind.Song, size * 0.8f);
        p.song.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f));
        p.frame = Ui.Image(rt.gameObject, "Frame", Color.White, 18);
        p.frame.outlineColor = new Color(1, 1, 1, 0.6f);
        p.frame.outlineWidth = 4;
        p.frame.shadowColor = new Color(0, 0, 0, 0.4f);
        p.frame.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.56f, size));
        p.gift = Icon(rt.gameObject, RewardIconKind.Gift, size * 0.8f);
        p.gift.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f));
        p.Show(PianoGiftType.Coin, null);
        return p;
    }

    /// <summary>A price tag: a coin icon and the amount, centred in a rectangle of the given width.</summary>
    public static Label PriceTag(SceneObject parent, string name, string text, float width, float height, float fontSize = 44)
    {
        var rt = Ui.Rect(parent, name);
        rt.sizeDelta = new Vector2(width, height);
        var row = rt.gameObject.AddComponent<HorizontalLayout>();
        row.spacing = 10;
        var coin = TonrowUi.Icon(rt.gameObject, IconKind.Coin, height * 0.62f);
        var l = Ui.Label(rt.gameObject, "Amount", text, fontSize);
        l.font = Fonts.LatinBold;
        l.rectTransform.sizeDelta = new Vector2(width - height, height);
        l.alignment = TextAnchor.MiddleLeft;
        return l;
    }

    /// <summary>A short bounce of a picture, on real time.</summary>
    public static void Bounce(Transform t, float scale = 1.12f)
    {
        Tweens.Kill(t);
        t.localScale = Vector3.One;
        t.TweenScale(new Vector3(scale, scale, 1f), 0.14f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
    }
}

/// <summary>The prize picture of a popup: one of a coin, a song disc, a background's picture or a present.</summary>
public sealed class PrizePicture : Component
{
    public UiIcon halo, coin;
    public RewardIcon song, gift;
    public Image frame;

    public PianoGiftType Shown { get; private set; }

    /// <summary>Shows the picture of <paramref name="type"/>; a background shows <paramref name="icon"/> (a present without one).</summary>
    public void Show(PianoGiftType type, Texture2D icon)
    {
        Shown = type;
        bool bg = type == PianoGiftType.Background;
        coin.gameObject.SetActive(type == PianoGiftType.Coin);
        song.gameObject.SetActive(type == PianoGiftType.Song);
        frame.gameObject.SetActive(bg && icon != null);
        gift.gameObject.SetActive(bg && icon == null);
        frame.texture = icon;
    }

    /// <summary>Shows a present not yet opened.</summary>
    public void ShowGift()
    {
        coin.gameObject.SetActive(false);
        song.gameObject.SetActive(false);
        frame.gameObject.SetActive(false);
        gift.gameObject.SetActive(true);
    }
}
