/*
 * Draws its cross as two diagonal lines over the largest centred square that fits the widget's
 * screen rectangle.
 */
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Ads;

/// <summary>A cross of two rounded strokes: the mark of an advert's close button.</summary>
public sealed class AdCloseGlyph : Widget
{
    /// <summary>Stroke width in reference units.</summary>
    public float thickness = 9f;

    public AdCloseGlyph() { raycastTarget = false; color = UiStyle.Text; }

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        float s = MathF.Min(r.W, r.H);
        // A 100 by 60 rectangle at the origin gives s = 60, x0 = 20, y0 = 0.
        float x0 = r.X + (r.W - s) / 2, y0 = r.Y + (r.H - s) / 2;
        // The floor of 1 keeps strokes from thinning away at small scales.
        float t = MathF.Max(1f, thickness * rectTransform.PixelScale);
        var c = FinalColor(color, ctx);
        ref var a = ref ctx.Add(DrawKind.Line, this);
        a.Rect = new RectF(x0, y0, s, s);
        a.Thickness = t; a.Color = c;
        ref var b = ref ctx.Add(DrawKind.Line, this);
        // Negative width runs this line from the right edge back to x0, making the opposite
        // diagonal.
        b.Rect = new RectF(x0 + s, y0, -s, s);
        b.Thickness = t; b.Color = c;
    }
}
