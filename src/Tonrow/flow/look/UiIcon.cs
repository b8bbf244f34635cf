/*
 * Draws one icon, chosen by kind, out of simple shapes. DrawShapes picks the method for the kind,
 * and that method issues its shapes through helpers that the class does not define itself.
 * Coordinates are fractions of the icon's square, with y growing downwards, so one drawing serves
 * any size. Order matters within a method: later shapes go over earlier ones, which is how faces,
 * grooves, doors and highlights appear. The methods keep no state and read only the colours and
 * kind set on the icon.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>The icons the screens draw from shapes of their own.</summary>
public enum IconKind
{
    /// <summary>
    /// Coin is the zero value, so it is what a new UiIcon holds until its kind is set, as
    /// TonrowUi.Icon does right after adding the component.
    /// </summary>
    Coin, Star, Crown, Life, Home, SongList, Trophy, Settings, Online, Ranking,
    Sound, Music, Piano, Language, FullScreen, Keyboard, Back, Retry, Glow, Pause, Trash,
}

/// <summary>
/// An icon drawn from circles, rings, rectangles and triangles in the box of its rectangle (fitted
/// as a square). <see cref="Widget.color"/> tints the shapes that take the theme colour (the tab
/// icons); the coin, star, crown and heart keep their own colours and take only the opacity.
/// Drawing allocates nothing.
/// </summary>
public sealed class UiIcon : ShapeIcon
{
    public IconKind kind;
    /// <summary>For <see cref="IconKind.Glow"/>: the colour at the rim (the centre takes <see cref="Widget.color"/>).</summary>
    public Color glowEdge = Color.Clear;

    protected override void DrawShapes()
    {
        // There is no default case: a kind added to the enum without a case here draws nothing and
        // raises no error.
        switch (kind)
        {
            case IconKind.Coin: DrawCoin(); break;
            case IconKind.Star: DrawStar(0.5f, 0.52f, 0.48f, UiStyle.Gold, UiStyle.GoldDeep); break;
            case IconKind.Crown: DrawCrown(); break;
            case IconKind.Life: DrawHeart(); break;
            case IconKind.Home: DrawHome(); break;
            case IconKind.SongList: DrawSongList(); break;
            case IconKind.Trophy: DrawTrophy(); break;
            case IconKind.Settings: DrawGear(); break;
            // One globe serves both kinds, so a change to DrawGlobe shows in both.
            case IconKind.Online: case IconKind.Language: DrawGlobe(); break;
            case IconKind.Ranking: DrawRanking(); break;
            case IconKind.Sound: DrawSpeaker(); break;
            case IconKind.Music: DrawMusic(); break;
            case IconKind.Piano: DrawPiano(); break;
            case IconKind.FullScreen: DrawFullScreen(); break;
            case IconKind.Keyboard: DrawKeyboard(); break;
            case IconKind.Back: DrawBack(); break;
            case IconKind.Retry: DrawRetry(); break;
            case IconKind.Glow: DrawGlow(); break;
            case IconKind.Trash: DrawTrash(); break;
            case IconKind.Pause: DrawPause(); break;
        }
    }

    void DrawTrash()
    {
        var c = color;
        Box(0.40f, 0.10f, 0.60f, 0.18f, c, 0.03f);
        Box(0.16f, 0.18f, 0.84f, 0.27f, c, 0.04f);
        Box(0.24f, 0.32f, 0.76f, 0.90f, c, 0.06f);
        // Three grooves down the bin.
        var groove = UiStyle.BackgroundBottom.WithAlpha(0.7f);
        // The grooves take the background's colour rather than the tint, so they read as cuts in
        // the bin. The last one spans x 0.58 to 0.64, still inside the body's 0.76.
        for (int i = 0; i < 3; i++) Box(0.34f + i * 0.12f, 0.42f, 0.40f + i * 0.12f, 0.80f, groove, 0.02f);
    }

    void DrawCoin()
    {
        // The rim goes first and the smaller face covers its middle, leaving a rim band of 0.48 -
        // 0.40 = 0.08.
        Circle(0.5f, 0.5f, 0.48f, TonrowStyle.CoinRim);
        Circle(0.5f, 0.5f, 0.40f, UiStyle.Gold);
        Ring(0.5f, 0.5f, 0.31f, 0.05f, TonrowStyle.CoinRim.WithAlpha(0.55f));
        // A raised bar across the face, and a glint at the top left.
        Box(0.44f, 0.30f, 0.56f, 0.70f, TonrowStyle.CoinFace, 0.05f);
        Circle(0.34f, 0.30f, 0.07f, new Color(1, 1, 1, 0.55f));
    }

    void DrawStar(float cx, float cy, float R, Color light, Color shade)
    {
        // The notches between the points lie at 46 % of the tip radius; a larger share makes a
        // fatter star.
        float inner = R * 0.46f;
        for (int i = 0; i < 10; i++)
        {
            // Ten triangles fan round the centre in steps of 36 degrees from the top, running
            // between tip and notch in turn. With the values used for Star, the first goes from
            // the tip (0.50, 0.04) to the notch near (0.37, 0.34). The sine is subtracted because
            // y grows downwards. The angle turns to the left first, so the first five triangles
            // make the light left half.
            float a0 = MathF.PI / 2f + i * MathF.PI / 5f, a1 = a0 + MathF.PI / 5f;
            float l0 = (i & 1) == 0 ? R : inner, l1 = (i & 1) == 0 ? inner : R;
            Tri(cx + MathF.Cos(a0) * l0, cy - MathF.Sin(a0) * l0, cx + MathF.Cos(a1) * l1, cy - MathF.Sin(a1) * l1, cx, cy, i < 5 ? light : shade);
        }
    }

    void DrawCrown()
    {
        var g = UiStyle.Gold; var d = UiStyle.GoldDeep;
        Tri(0.10f, 0.66f, 0.38f, 0.66f, 0.10f, 0.26f, g);
        Tri(0.28f, 0.66f, 0.72f, 0.66f, 0.50f, 0.16f, g);
        Tri(0.62f, 0.66f, 0.90f, 0.66f, 0.90f, 0.26f, d);
        // The band covers the feet of the three points, which end at y 0.66. The gold strip then
        // hides its upper part, so the deep gold shows only from 0.66 down.
        Box(0.10f, 0.56f, 0.90f, 0.84f, d, 0.05f);
        Box(0.10f, 0.56f, 0.90f, 0.66f, g, 0.03f);
        Circle(0.10f, 0.24f, 0.065f, g);
        Circle(0.50f, 0.14f, 0.07f, g);
        Circle(0.90f, 0.24f, 0.065f, g);
        Circle(0.50f, 0.72f, 0.07f, TonrowStyle.Gem);
    }

    void DrawHeart()
    {
        var c = TonrowStyle.Heart;
        Circle(0.30f, 0.37f, 0.22f, c);
        Circle(0.70f, 0.37f, 0.22f, c);
        // The dark triangle spans the full width and the light one then covers its left half, so
        // only the right side stays shaded. The box after them fills in between the two lobes and
        // must stay last of these, as it also hides the triangles' upper edge.
        Tri(0.09f, 0.44f, 0.91f, 0.44f, 0.50f, 0.90f, TonrowStyle.HeartDeep);
        Tri(0.09f, 0.44f, 0.50f, 0.44f, 0.50f, 0.90f, c);
        Box(0.28f, 0.34f, 0.72f, 0.50f, c);
        Circle(0.27f, 0.30f, 0.07f, new Color(1, 1, 1, 0.45f));
    }

    void DrawHome()
    {
        var c = color;
        Tri(0.08f, 0.50f, 0.92f, 0.50f, 0.50f, 0.10f, c);
        Box(0.20f, 0.46f, 0.80f, 0.88f, c, 0.05f);
        // The door is painted over the wall in the background's colour, so it looks like an
        // opening whatever the tint.
        Box(0.42f, 0.62f, 0.58f, 0.88f, UiStyle.BackgroundBottom.WithAlpha(0.9f), 0.03f);
    }

    void DrawSongList()
    {
        var c = color;
        for (int i = 0; i < 3; i++)
        {
            float y = 0.22f + i * 0.26f;
            // The bullet sits 0.06 below the bar's top, half the bar's height of 0.12, which keeps
            // the two centred on each row.
            Circle(0.16f, y + 0.06f, 0.07f, c);
            Box(0.32f, y, 0.90f, y + 0.12f, c, 0.06f);
        }
    }

    void DrawTrophy()
    {
        var c = color;
        // The handles are half rings, each open towards the cup: 90 to 270 degrees is the left
        // half, -90 to 90 the right.
        Ring(0.22f, 0.32f, 0.14f, 0.05f, c, 90, 270);
        Ring(0.78f, 0.32f, 0.14f, 0.05f, c, -90, 90);
        Box(0.24f, 0.12f, 0.76f, 0.30f, c, 0.04f);
        Circle(0.50f, 0.30f, 0.26f, c);
        Box(0.45f, 0.52f, 0.55f, 0.74f, c);
        Box(0.28f, 0.74f, 0.72f, 0.88f, c, 0.04f);
    }

    void DrawGear()
    {
        var c = color;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            // Eight teeth, 45 degrees apart, are centred at the ring's own radius of 0.34 and
            // reach out to 0.43.
            Circle(0.5f + MathF.Cos(a) * 0.34f, 0.5f + MathF.Sin(a) * 0.34f, 0.09f, c);
        }
        Ring(0.5f, 0.5f, 0.34f, 0.16f, c);
        Ring(0.5f, 0.5f, 0.14f, 0.06f, c);
    }

    void DrawGlobe()
    {
        var c = color;
        Ring(0.5f, 0.5f, 0.42f, 0.07f, c);
        Ring(0.5f, 0.5f, 0.20f, 0.06f, c, -90, 90);
        Ring(0.5f, 0.5f, 0.20f, 0.06f, c, 90, 270);
        Line(0.5f, 0.10f, 0.5f, 0.90f, 0.06f, c);
        Line(0.10f, 0.5f, 0.90f, 0.5f, 0.06f, c);
    }

    void DrawRanking()
    {
        var c = color;
        // The columns share the foot at y 0.88 and differ only in their tops: the middle is
        // highest, then the left, then the right.
        Box(0.10f, 0.50f, 0.34f, 0.88f, c, 0.04f);
        Box(0.38f, 0.24f, 0.62f, 0.88f, c, 0.04f);
        Box(0.66f, 0.62f, 0.90f, 0.88f, c, 0.04f);
    }

    void DrawSpeaker()
    {
        var c = color;
        Box(0.10f, 0.38f, 0.30f, 0.62f, c, 0.03f);
        Tri(0.24f, 0.50f, 0.56f, 0.14f, 0.56f, 0.86f, c);
        Ring(0.58f, 0.50f, 0.18f, 0.06f, c, -50, 50);
        Ring(0.58f, 0.50f, 0.32f, 0.06f, c, -50, 50);
    }

    void DrawMusic()
    {
        var c = color;
        Circle(0.28f, 0.74f, 0.13f, c);
        Circle(0.74f, 0.64f, 0.13f, c);
        Box(0.35f, 0.18f, 0.42f, 0.74f, c);
        Box(0.81f, 0.10f, 0.88f, 0.64f, c);
        // The slanted beam is a four-cornered shape cut into two triangles along one diagonal;
        // both must share those two corners or a gap opens.
        Tri(0.35f, 0.18f, 0.88f, 0.10f, 0.88f, 0.24f, c);
        Tri(0.35f, 0.18f, 0.88f, 0.24f, 0.35f, 0.32f, c);
    }

    void DrawPiano()
    {
        var c = color;
        // A step of 0.215 with keys 0.19 wide leaves gaps of 0.025. The black keys use the same
        // step, so they stay over the gaps if both loops change together.
        for (int i = 0; i < 4; i++) Box(0.08f + i * 0.215f, 0.16f, 0.27f + i * 0.215f, 0.86f, c, 0.04f);
        var black = UiStyle.BackgroundBottom;
        for (int i = 0; i < 3; i++) Box(0.22f + i * 0.215f, 0.16f, 0.34f + i * 0.215f, 0.56f, black, 0.02f);
    }

    void DrawFullScreen()
    {
        var c = color;
        // Here t is the stroke's thickness, l an arm's length, and a and b the near and far edges.
        // Each corner is two boxes, and the arms of neighbouring corners end 0.16 apart (0.42 to
        // 0.58).
        const float t = 0.08f, a = 0.12f, b = 0.88f, l = 0.30f;
        Box(a, a, a + l, a + t, c); Box(a, a, a + t, a + l, c);
        Box(b - l, a, b, a + t, c); Box(b - t, a, b, a + l, c);
        Box(a, b - t, a + l, b, c); Box(a, b - l, a + t, b, c);
        Box(b - l, b - t, b, b, c); Box(b - t, b - l, b, b, c);
    }

    void DrawKeyboard()
    {
        var c = color;
        // The body takes 35 % of the tint's own opacity, so the keys stand out on it and both fade
        // together.
        Box(0.06f, 0.26f, 0.94f, 0.74f, c.WithAlpha(c.A * 0.35f), 0.08f);
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 4; i++)
                Box(0.13f + i * 0.2f, 0.33f + row * 0.16f, 0.27f + i * 0.2f, 0.44f + row * 0.16f, c, 0.02f);
        Box(0.25f, 0.63f, 0.75f, 0.69f, c, 0.02f);
    }

    void DrawBack()
    {
        var c = color;
        Tri(0.16f, 0.50f, 0.52f, 0.18f, 0.52f, 0.82f, c);
        // The shaft starts at 0.45, inside the head that ends at 0.52, so no seam shows between
        // them.
        Box(0.45f, 0.41f, 0.86f, 0.59f, c, 0.05f);
    }

    void DrawPause()
    {
        var c = color;
        Box(0.22f, 0.16f, 0.42f, 0.84f, c, 0.06f);
        Box(0.58f, 0.16f, 0.78f, 0.84f, c, 0.06f);
    }

    void DrawRetry()
    {
        var c = color;
        // The arc covers 290 degrees, leaving a gap of 70 so that it reads as a turning arrow.
        Ring(0.5f, 0.52f, 0.34f, 0.10f, c, -60, 230);
        Tri(0.64f, 0.10f, 0.92f, 0.30f, 0.60f, 0.40f, c);
    }

    void DrawGlow() => CircleGradient(0.5f, 0.5f, 0.5f, color, glowEdge);
}
