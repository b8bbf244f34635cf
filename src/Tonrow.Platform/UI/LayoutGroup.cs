using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>
/// Places the active children of its object every frame, before they are laid out. The children
/// keep their own sizes (a vertical layout can stretch their widths); with <see cref="fitContent"/>
/// the object's height grows to hold them, as a scroll view's content needs.
/// </summary>
public abstract class LayoutGroup : Component
{
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    public TextAnchor childAlignment = TextAnchor.UpperCenter;
    /// <summary>Sets the object's height to the children's extent, growing away from its pivot.</summary>
    public bool fitContent;

    static readonly List<RectTransform> Scratch = new(32);

    protected internal override void Awake()
    {
        var rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        rt.layout = this;
    }

    protected internal override void OnDestroy()
    {
        var rt = GetComponent<RectTransform>();
        if (rt != null && rt.layout == this) rt.layout = null;
    }

    public void SetPadding(float all) => paddingLeft = paddingRight = paddingTop = paddingBottom = all;

    /// <summary>The active children with a rectangle, in order (a shared list, valid until the next call).</summary>
    protected static List<RectTransform> Children(RectTransform rt)
    {
        Scratch.Clear();
        var ch = rt.gameObject.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            if (!ch[i].activeSelf || ch[i].IsDestroyed) continue;
            var c = ch[i].GetComponent<RectTransform>();
            if (c != null) Scratch.Add(c);
        }
        return Scratch;
    }

    /// <summary>The height the children need, padding included.</summary>
    protected abstract float ContentHeight(RectTransform rt, float width);

    internal void FitSelf(RectTransform rt, RectF parentRect)
    {
        if (!fitContent) return;
        float width = (rt.anchorMax.X - rt.anchorMin.X) * parentRect.W + rt.sizeDelta.X;
        float h = ContentHeight(rt, width);
        float span = (rt.anchorMax.Y - rt.anchorMin.Y) * parentRect.H;
        // The size changes about the pivot: a pivot at the top grows downwards (scroll content).
        rt.sizeDelta.Y = h - span;
    }

    internal abstract void Arrange(RectTransform rt);

    /// <summary>Puts a child's top-left corner at (x, y below the top) of its parent, with this size.</summary>
    protected static void PlaceChild(RectTransform c, float x, float yFromTop, float w, float h)
    {
        c.anchorMin = c.anchorMax = new Vector2(0, 1);
        c.sizeDelta = new Vector2(w, h);
        c.anchoredPosition = new Vector2(x + c.pivot.X * w, -yFromTop - (1f - c.pivot.Y) * h);
    }

    protected static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };

    protected static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
        _ => 0.5f,
    };
}

/// <summary>Children from top to bottom with <see cref="spacing"/> between them.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float spacing;
    /// <summary>Children take the full inner width.</summary>
    public bool controlChildWidth = true;

    protected override float ContentHeight(RectTransform rt, float width)
    {
        var list = Children(rt);
        float h = paddingTop + paddingBottom;
        for (int i = 0; i < list.Count; i++) h += list[i].SizeIn(Vector2.Zero).Y + (i > 0 ? spacing : 0);
        return h;
    }

    internal override void Arrange(RectTransform rt)
    {
        var r = rt.rect;
        var list = Children(rt);
        float inner = r.W - paddingLeft - paddingRight;
        float total = 0;
        for (int i = 0; i < list.Count; i++) total += list[i].SizeIn(new Vector2(r.W, r.H)).Y + (i > 0 ? spacing : 0);
        float y = paddingTop + MathF.Max(0, r.H - paddingTop - paddingBottom - total) * AlignY(childAlignment);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var s = c.SizeIn(new Vector2(r.W, r.H));
            float w = controlChildWidth ? inner : s.X;
            float x = paddingLeft + (inner - w) * AlignX(childAlignment);
            PlaceChild(c, x, y, w, s.Y);
            y += s.Y + spacing;
        }
    }
}

/// <summary>Children from left to right with <see cref="spacing"/> between them.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public float spacing;
    /// <summary>Children take the full inner height.</summary>
    public bool controlChildHeight;

    public HorizontalLayout() { childAlignment = TextAnchor.MiddleCenter; }

    protected override float ContentHeight(RectTransform rt, float width)
    {
        var list = Children(rt);
        float h = 0;
        for (int i = 0; i < list.Count; i++) h = MathF.Max(h, list[i].SizeIn(Vector2.Zero).Y);
        return h + paddingTop + paddingBottom;
    }

    internal override void Arrange(RectTransform rt)
    {
        var r = rt.rect;
        var list = Children(rt);
        float innerH = r.H - paddingTop - paddingBottom;
        float total = 0;
        for (int i = 0; i < list.Count; i++) total += list[i].SizeIn(new Vector2(r.W, r.H)).X + (i > 0 ? spacing : 0);
        float x = paddingLeft + MathF.Max(0, r.W - paddingLeft - paddingRight - total) * AlignX(childAlignment);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var s = c.SizeIn(new Vector2(r.W, r.H));
            float h = controlChildHeight ? innerH : s.Y;
            float y = paddingTop + (innerH - h) * AlignY(childAlignment);
            PlaceChild(c, x, y, s.X, h);
            x += s.X + spacing;
        }
    }
}

/// <summary>Children in cells of <see cref="cellSize"/>, row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize = new(200, 200);
    public Vector2 spacing;
    /// <summary>Cells per row; 0 fits as many as the width holds.</summary>
    public int columns;

    int ColumnsFor(float width)
    {
        if (columns > 0) return columns;
        float inner = width - paddingLeft - paddingRight;
        return Math.Max(1, (int)((inner + spacing.X) / (cellSize.X + spacing.X)));
    }

    protected override float ContentHeight(RectTransform rt, float width)
    {
        int n = Children(rt).Count;
        int cols = ColumnsFor(width);
        int rows = (n + cols - 1) / cols;
        return paddingTop + paddingBottom + (rows > 0 ? rows * cellSize.Y + (rows - 1) * spacing.Y : 0);
    }

    internal override void Arrange(RectTransform rt)
    {
        var r = rt.rect;
        var list = Children(rt);
        int cols = ColumnsFor(r.W);
        int rows = (list.Count + cols - 1) / cols;
        float usedW = Math.Min(cols, Math.Max(1, list.Count)) * cellSize.X + (Math.Min(cols, Math.Max(1, list.Count)) - 1) * spacing.X;
        float usedH = rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        float x0 = paddingLeft + MathF.Max(0, r.W - paddingLeft - paddingRight - usedW) * AlignX(childAlignment);
        float y0 = paddingTop + MathF.Max(0, r.H - paddingTop - paddingBottom - usedH) * AlignY(childAlignment);
        for (int i = 0; i < list.Count; i++)
        {
            int col = i % cols, row = i / cols;
            PlaceChild(list[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
