using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>
/// A picture drawn from circles, rings, rectangles, triangles and lines in a unit box (x right, y
/// down, 0..1) fitted as a square into the widget's rectangle. Subclasses say what to draw in
/// <see cref="DrawShapes"/>; drawing allocates nothing.
/// </summary>
public abstract class ShapeIcon : Widget
{
    float _x, _y, _s;
    UiDrawContext _ctx;

    protected ShapeIcon() { raycastTarget = false; }

    /// <summary>Adds this icon's shapes through the helpers below.</summary>
    protected abstract void DrawShapes();

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        _s = MathF.Min(r.W, r.H);
        _x = r.X + (r.W - _s) / 2;
        _y = r.Y + (r.H - _s) / 2;
        _ctx = ctx;
        DrawShapes();
        // The running draw order moves on with what this icon added.
        ctx.order = _ctx.order;
    }

    protected Vector2 P(float x, float y) => new(_x + x * _s, _y + y * _s);

    protected void Circle(float cx, float cy, float r, Color c)
    {
        ref var d = ref _ctx.Add(DrawKind.Circle, this);
        d.Rect = new RectF(_x + (cx - r) * _s, _y + (cy - r) * _s, 2 * r * _s, 2 * r * _s);
        d.Color = FinalColor(c, _ctx);
    }

    /// <summary>A disc fading from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim.</summary>
    protected void CircleGradient(float cx, float cy, float r, Color inner, Color outer)
    {
        ref var d = ref _ctx.Add(DrawKind.Circle, this);
        d.Rect = new RectF(_x + (cx - r) * _s, _y + (cy - r) * _s, 2 * r * _s, 2 * r * _s);
        d.Color = FinalColor(inner, _ctx);
        d.Gradient = true;
        d.Color2 = FinalColor(outer, _ctx);
    }

    protected void Ring(float cx, float cy, float r, float thick, Color c, float a0 = 0, float a1 = 360)
    {
        ref var d = ref _ctx.Add(DrawKind.Ring, this);
        d.Rect = new RectF(_x + (cx - r) * _s, _y + (cy - r) * _s, 2 * r * _s, 2 * r * _s);
        d.Color = FinalColor(c, _ctx);
        d.Thickness = MathF.Max(1f, thick * _s);
        d.Angle0 = a0; d.Angle1 = a1;
    }

    protected void Box(float x0, float y0, float x1, float y1, Color c, float radius = 0)
    {
        ref var d = ref _ctx.Add(DrawKind.Rect, this);
        d.Rect = new RectF(_x + x0 * _s, _y + y0 * _s, (x1 - x0) * _s, (y1 - y0) * _s);
        d.Color = FinalColor(c, _ctx);
        d.Radius = radius * _s;
    }

    protected void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color c)
    {
        ref var d = ref _ctx.Add(DrawKind.Triangle, this);
        var a = P(ax, ay); var b = P(bx, by);
        d.Rect = new RectF(a.X, a.Y, b.X, b.Y);
        d.P3 = P(cx, cy);
        d.Color = FinalColor(c, _ctx);
    }

    protected void Line(float ax, float ay, float bx, float by, float thick, Color c)
    {
        ref var d = ref _ctx.Add(DrawKind.Line, this);
        var a = P(ax, ay); var b = P(bx, by);
        d.Rect = new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        d.Thickness = MathF.Max(1f, thick * _s);
        d.Color = FinalColor(c, _ctx);
    }
}
