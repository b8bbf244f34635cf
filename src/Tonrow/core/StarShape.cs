/*
 * Draws a star as ten triangles meeting at its centre, over an outline that alternates between
 * outer and inner points. The directions are computed once and shared; each draw scales them to
 * screen pixels.
 */
using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>A five-pointed star in world space: gold when filled, a dim outline colour when not.</summary>
public sealed class StarShape : Renderer
{
    /// <summary>Outer radius in local units.</summary>
    public float radius = 40f;
    /// <summary>
    /// Inner radius as a share of the outer: 40 × 0.46 = 18.4 local units.
    /// </summary>
    public float innerRatio = 0.46f;
    public bool filled = true;
    public Color fillColor = Color.FromRgb(0xFFD24A);
    public Color fillShade = Color.FromRgb(0xF29A1F);
    public Color emptyColor = new(1f, 1f, 1f, 0.22f);
    public float alpha = 1f;

    static readonly Vector2[] Unit = MakeUnit();

    static Vector2[] MakeUnit()
    {
        var u = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns anticlockwise in 36° steps, so 0 to 5 run down the left
            // side.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            u[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return u;
    }

    protected override void Draw(DrawList list, Camera cam, int layer)
    {
        var c = filled ? fillColor : emptyColor;
        c.A *= alpha;
        if (c.A <= 0.001f) return;
        var shade = filled ? fillShade : emptyColor;
        shade.A *= alpha;
        var s = transform.lossyScale;
        var centre3 = cam.WorldToScreenPoint(transform.position);
        var centre = new Vector2(centre3.X, centre3.Y);
        // Only the X scale counts; its absolute value keeps a mirrored star's radius positive.
        float R = radius * MathF.Abs(s.X) * cam.PixelsPerUnit, r = R * innerRatio;
        for (int i = 0; i < 10; i++)
        {
            var a = Point(centre, i, R, r);
            // The wrap closes the outline: triangle 9 joins point 9 to point 0.
            var b = Point(centre, (i + 1) % 10, R, r);
            ref var d = ref list.Add(DrawKind.Triangle, layer, sortingOrder);
            // Holds two corners, not a box; P3 is the third.
            d.Rect = new RectF(a.X, a.Y, b.X, b.Y);
            d.P3 = centre;
            // The right half a shade deeper: the star reads as faceted, not flat.
            d.Color = i < 5 ? c : shade;
            d.Source2 = this;
        }
    }

    static Vector2 Point(Vector2 centre, int i, float R, float r)
    {
        float len = (i & 1) == 0 ? R : r;
        // Screen y grows downward.
        return new Vector2(centre.X + Unit[i].X * len, centre.Y - Unit[i].Y * len);
    }
}
