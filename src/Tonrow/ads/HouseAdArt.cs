using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The picture of a house advert, drawn from shapes so it needs no image files. A song shows a
/// little board of four lanes with tiles falling and one lit gold, as the game itself plays; a
/// background shows its own sky, with slow drifting light. Moves on real time; draws without
/// allocating.
/// </summary>
public sealed class HouseAdArt : Widget
{
    public HouseAdKind kind;
    /// <summary>The song's store id or the background's key: it picks the tile pattern or the sky.</summary>
    public string key = "";
    /// <summary>Corner radius in reference units.</summary>
    public float cornerRadius = 28f;
    /// <summary>Tiles per second falling through the board.</summary>
    public float speed = 0.55f;

    public HouseAdArt() { raycastTarget = false; }

    /// <summary>The sky colours of a background key (top, bottom, light); unknown keys take the night palette.</summary>
    public static void Sky(string key, out Color top, out Color bottom, out Color light)
    {
        switch (key)
        {
            case "bg_aurora":
                top = Color.FromRgb(0x0E3B4F); bottom = Color.FromRgb(0x1A0F3A); light = Color.FromRgb(0x5CF2C2); break;
            case "bg_ember":
                top = Color.FromRgb(0x4A1C12); bottom = Color.FromRgb(0x140808); light = Color.FromRgb(0xFFB44A); break;
            default:
                top = UiStyle.BackgroundTop; bottom = UiStyle.BackgroundBottom; light = UiStyle.Accent; break;
        }
    }

    static int Hash(string s)
    {
        int h = 17;
        if (s != null) for (int i = 0; i < s.Length; i++) h = h * 31 + s[i];
        return h & 0x7FFFFFFF;
    }

    RectF _box;
    UiDrawContext _ctx;

    void Fill(RectF r, Color c, float radius = 0, Color? bottom = null)
    {
        var clipped = RectF.Intersect(r, _box);
        if (clipped.IsEmpty) return;
        ref var d = ref _ctx.Add(DrawKind.Rect, this);
        d.Rect = clipped;
        d.Color = FinalColor(c, _ctx);
        d.Radius = radius;
        if (bottom is Color b) { d.Gradient = true; d.Color2 = FinalColor(b, _ctx); }
    }

    void Disc(float cx, float cy, float radius, Color c)
    {
        ref var d = ref _ctx.Add(DrawKind.Circle, this);
        d.Rect = new RectF(cx - radius, cy - radius, radius * 2, radius * 2);
        d.Color = FinalColor(c, _ctx);
        // Held inside the picture.
        d.Clip = _ctx.hasClip ? RectF.Intersect(_ctx.clip, _box) : _box;
    }

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        _box = r;
        _ctx = ctx;
        float k = rectTransform.PixelScale;
        float t = Time.unscaledTime;
        if (kind == HouseAdKind.Background) DrawSky(r, k, t);
        else DrawBoard(r, k, t);
        ctx = _ctx;
    }

    void DrawSky(RectF r, float k, float t)
    {
        Sky(key, out var top, out var bottom, out var light);
        Fill(r, top, cornerRadius * k, bottom);
        // Three soft lights drifting across, each a stack of fading discs.
        for (int i = 0; i < 3; i++)
        {
            float phase = t * (0.10f + 0.04f * i) + i * 2.1f;
            float cx = r.X + r.W * (0.5f + 0.38f * MathF.Sin(phase));
            float cy = r.Y + r.H * (0.30f + 0.18f * i + 0.06f * MathF.Cos(phase * 1.3f));
            float rad = r.W * (0.34f - 0.06f * i);
            for (int j = 0; j < 4; j++) Disc(cx, cy, rad * (1f - 0.2f * j), light.WithAlpha(0.07f + 0.02f * j));
        }
        // A strip of four tiles at the foot shows how the lanes look over this sky.
        float lw = r.W / 4f;
        for (int i = 1; i < 4; i++) Fill(new RectF(r.X + lw * i - k, r.Y, MathF.Max(1f, 2f * k), r.H), new Color(1, 1, 1, 0.12f));
        float th = r.H * 0.30f;
        for (int i = 0; i < 4; i++)
        {
            float y = r.Bottom - th * (1.1f + 0.55f * ((i * 3 + 1) % 4) / 3f);
            Fill(new RectF(r.X + lw * i + 6 * k, y, lw - 12 * k, th), UiStyle.TileTop.WithAlpha(0.92f), 10 * k, UiStyle.TileBottom);
        }
    }

    void DrawBoard(RectF r, float k, float t)
    {
        Fill(r, UiStyle.BackgroundTop, cornerRadius * k, UiStyle.BackgroundBottom);
        Disc(r.X + r.W * 0.5f, r.Y + r.H * 0.08f, r.W * 0.55f, UiStyle.Accent.WithAlpha(0.10f));
        float lw = r.W / 4f;
        for (int i = 1; i < 4; i++) Fill(new RectF(r.X + lw * i - k, r.Y, MathF.Max(1f, 2f * k), r.H), UiStyle.Lane);

        // A fixed pattern per song: one tile per row in a lane of its own, scrolling down.
        int seed = Hash(key);
        float th = r.H / 3.2f;
        float scroll = (t * speed) % 1f;
        int rowShift = (int)(t * speed);
        for (int row = -1; row < 4; row++)
        {
            int n = row + rowShift;
            int lane = (int)((uint)(seed ^ (n * 2654435761u)) >> 7) % 4;
            float y = r.Bottom - th * (row + 1) + th * scroll - th;
            // The row nearest the bottom has just been played: it glows gold.
            bool played = row == 0;
            var tile = new RectF(r.X + lane * lw + 5 * k, y, lw - 10 * k, th - 6 * k);
            if (played) Fill(tile, UiStyle.Gold.WithAlpha(0.85f), 10 * k, UiStyle.GoldDeep.WithAlpha(0.6f));
            else Fill(tile, UiStyle.TileTop, 10 * k, UiStyle.TileBottom);
            if (!played) Fill(new RectF(tile.X, tile.Y, tile.W, 8 * k), new Color(1, 1, 1, 0.16f), 4 * k);
        }
        // The tap line.
        Fill(new RectF(r.X, r.Bottom - th * 0.75f, r.W, MathF.Max(1f, 3f * k)), UiStyle.Gold.WithAlpha(0.35f));
    }
}
