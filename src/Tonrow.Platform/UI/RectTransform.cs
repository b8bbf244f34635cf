using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>The nine points of a rectangle: where text sits in its box, where a layout puts its children.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// The layout of a UI object relative to its parent's rectangle, in reference canvas units
/// (1080 × 1920, y up, (0,0) bottom-left). Anchors are fractions of the parent's rectangle; equal
/// anchors pin a point, different anchors stretch. The object's scale (transform.localScale)
/// scales it and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size beyond the anchors' span (the size itself when the anchors meet).</summary>
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>
    /// Laid out against the window's whole canvas rather than its parent (a dim, a backdrop): in a
    /// landscape window it reaches past the portrait column; in portrait the two are the same.
    /// </summary>
    public bool fillsWindow;

    internal readonly List<Widget> widgets = new(1);
    internal LayoutGroup layout;
    internal CanvasGroup group;
    internal ScrollView scroll;

    // Screen mapping of this object's local space: screen = o + s * local.
    internal float ox, oy, sx = 1, sy = -1;
    internal int laidOutFrame = -1;

    /// <summary>The rectangle in the parent's space (reference units, y up) as last laid out.</summary>
    public RectF rect { get; private set; }
    /// <summary>Where it was last drawn, in screen pixels (top-left origin).</summary>
    public RectF ScreenRect { get; private set; }
    /// <summary>Screen pixels per reference unit, with every scale above applied.</summary>
    public float PixelScale => MathF.Abs(sx);
    public Vector2 size => new(rect.W, rect.H);

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var off = value - (anchoredPosition - sizeDelta * pivot);
            sizeDelta -= off;
            anchoredPosition += off * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var off = value - (anchoredPosition + sizeDelta * (Vector2.One - pivot));
            sizeDelta += off;
            anchoredPosition += off * pivot;
        }
    }

    /// <summary>Pins the object at a point of its parent (both anchors there) with this size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the margins.</summary>
    public RectTransform Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>Spans the parent's width at its top, <paramref name="height"/> high, <paramref name="fromTop"/> below its top edge.</summary>
    public RectTransform StretchTop(float height, float fromTop = 0, float left = 0, float right = 0)
    {
        anchorMin = new Vector2(0, 1);
        anchorMax = new Vector2(1, 1);
        pivot = new Vector2(0.5f, 1);
        anchoredPosition = new Vector2((left - right) / 2, -fromTop);
        sizeDelta = new Vector2(-(left + right), height);
        return this;
    }

    /// <summary>The size this object would have inside a parent rectangle of <paramref name="parentSize"/>.</summary>
    public Vector2 SizeIn(Vector2 parentSize) => (anchorMax - anchorMin) * parentSize + sizeDelta;

    internal void Layout(RectF parent, float pox, float poy, float psx, float psy)
    {
        float ax0 = parent.X + anchorMin.X * parent.W, ax1 = parent.X + anchorMax.X * parent.W;
        float ay0 = parent.Y + anchorMin.Y * parent.H, ay1 = parent.Y + anchorMax.Y * parent.H;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        var r = new RectF(px - pivot.X * w, py - pivot.Y * h, w, h);
        rect = r;
        var s = transform.localScale;
        ox = pox + psx * (px - s.X * px);
        oy = poy + psy * (py - s.Y * py);
        sx = psx * s.X;
        sy = psy * s.Y;
        float x0 = ox + sx * r.X, x1 = ox + sx * r.Right;
        float y0 = oy + sy * r.Y, y1 = oy + sy * r.Bottom;
        ScreenRect = new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        laidOutFrame = Time.frameCount;
    }

    /// <summary>A screen point in this object's local space (reference units, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) =>
        new(sx == 0 ? 0 : (screen.X - ox) / sx, sy == 0 ? 0 : (screen.Y - oy) / sy);

    public Vector2 LocalToScreen(Vector2 local) => new(ox + sx * local.X, oy + sy * local.Y);

    public RectTransform ParentRect => gameObject.Parent?.GetComponent<RectTransform>();
}
