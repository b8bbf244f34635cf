using System.Numerics;
using Varnel.Platform.Tweening;

namespace Varnel.Platform;

public enum DrawKind : byte
{
    /// <summary>Filled rectangle, optionally rounded (Radius) and with a vertical gradient (Color → Color2).</summary>
    Rect,
    /// <summary>Rectangle outline of thickness Thickness.</summary>
    RectLines,
    /// <summary>Filled circle in Rect (a disc inscribed in it).</summary>
    Circle,
    /// <summary>Ring: circle outline of thickness Thickness, optionally an arc from Angle0 to Angle1 degrees.</summary>
    Ring,
    /// <summary>Line from Rect.X,Rect.Y to Rect.Right,Rect.Bottom.</summary>
    Line,
    /// <summary>Texture Source region into Rect, tinted by Color, rotated by Rotation about Rect's centre.</summary>
    Texture,
    /// <summary>Text at Rect.X,Rect.Y (top-left), Font at FontSize pixels.</summary>
    Text,
    /// <summary>Filled triangle with corners (Rect.X,Rect.Y), (Rect.W,Rect.H), (P3).</summary>
    Triangle,
}

/// <summary>One thing to draw, in screen pixels. The backend draws the sorted list.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Sorting layer: world renderers by camera depth, then UI canvases by their sorting order.</summary>
    public int Layer;
    public int Order;
    internal int Sequence;
    public RectF Rect;
    public Color Color;
    public Color Color2;
    public bool Gradient;
    public float Radius;
    public float Thickness;
    public float Rotation;
    public float Angle0, Angle1;
    public Vector2 P3;
    public int Texture;
    public RectF Source;
    public string Text;
    public int Font;
    public float FontSize;
    public float Spacing;
    /// <summary>Scissor rectangle; empty means none.</summary>
    public RectF Clip;
    /// <summary>Who added it (a renderer or widget), for tests asking what is on screen.</summary>
    public object Source2;
    /// <summary>Slow background motion (a drifting glow): a still screen may show it at a lower rate.</summary>
    public bool Ambient;
}

/// <summary>The frame's draw commands, reused frame after frame so steady play allocates nothing.</summary>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[1024];
    int[] _order = new int[1024];
    int[] _scratch = new int[1024];
    int _count;
    bool _sorted;

    public int Count => _count;

    /// <summary>Commands in draw order (sorted).</summary>
    public ref DrawCommand this[int i]
    {
        get { Sort(); return ref _items[_order[i]]; }
    }

    public void Clear() { _count = 0; _sorted = true; }

    /// <summary>
    /// A hash of what the list draws (not of who added it): two frames with the same hash look the
    /// same, so a backend may keep the last picture instead of drawing it again. Ambient commands
    /// have their own hash, <paramref name="ambientHash"/>, so slow background motion can be drawn
    /// at a lower rate.
    /// </summary>
    public int ContentHash(out int ambientHash)
    {
        var main = new HashCode();
        var ambient = new HashCode();
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref this[i];
            if (c.Ambient) Hash(ref ambient, ref c);
            else Hash(ref main, ref c);
        }
        ambientHash = ambient.ToHashCode();
        return main.ToHashCode();
    }

    static void Hash(ref HashCode h, ref DrawCommand c)
    {
        h.Add((int)c.Kind);
        Add(ref h, c.Rect);
        Add(ref h, c.Color);
        if (c.Gradient) Add(ref h, c.Color2);
        h.Add(c.Gradient);
        h.Add(c.Radius);
        h.Add(c.Thickness);
        h.Add(c.Rotation);
        h.Add(c.Angle0);
        h.Add(c.Angle1);
        h.Add(c.P3.X);
        h.Add(c.P3.Y);
        h.Add(c.Texture);
        if (c.Kind == DrawKind.Texture) Add(ref h, c.Source);
        h.Add(c.Text);
        h.Add(c.Font);
        h.Add(c.FontSize);
        h.Add(c.Spacing);
        Add(ref h, c.Clip);
    }

    static void Add(ref HashCode h, in RectF r) { h.Add(r.X); h.Add(r.Y); h.Add(r.W); h.Add(r.H); }
    static void Add(ref HashCode h, in Color c) { h.Add(c.R); h.Add(c.G); h.Add(c.B); h.Add(c.A); }

    public ref DrawCommand Add(DrawKind kind, int layer, int order)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _order, _count * 2);
            Array.Resize(ref _scratch, _count * 2);
        }
        ref var c = ref _items[_count];
        c = default;
        c.Kind = kind;
        c.Layer = layer;
        c.Order = order;
        c.Sequence = _count;
        _order[_count] = _count;
        _count++;
        _sorted = false;
        return ref c;
    }

    public void AddRect(int layer, int order, RectF r, Color color, float radius = 0, object source = null)
    {
        ref var c = ref Add(DrawKind.Rect, layer, order);
        c.Rect = r; c.Color = color; c.Radius = radius; c.Source2 = source;
    }

    public void AddGradient(int layer, int order, RectF r, Color top, Color bottom, float radius = 0, object source = null)
    {
        ref var c = ref Add(DrawKind.Rect, layer, order);
        c.Rect = r; c.Color = top; c.Color2 = bottom; c.Gradient = true; c.Radius = radius; c.Source2 = source;
    }

    public void AddText(int layer, int order, float x, float y, string text, int font, float size, Color color, float spacing = 0, object source = null)
    {
        ref var c = ref Add(DrawKind.Text, layer, order);
        c.Rect = new RectF(x, y, 0, size); c.Text = text; c.Font = font; c.FontSize = size; c.Color = color; c.Spacing = spacing; c.Source2 = source;
    }

    /// <summary>
    /// Orders the commands by layer, then order, then the order they were added. A merge sort over
    /// a kept buffer: stable and, unlike Array.Sort with a comparer, free of allocation.
    /// </summary>
    public void Sort()
    {
        if (_sorted) return;
        int n = _count;
        // Most frames arrive nearly in order; check before sorting.
        bool inOrder = true;
        for (int i = 1; i < n && inOrder; i++) if (Less(_order[i], _order[i - 1])) inOrder = false;
        if (!inOrder)
        {
            int[] src = _order, dst = _scratch;
            for (int width = 1; width < n; width *= 2)
            {
                for (int lo = 0; lo < n; lo += 2 * width)
                {
                    int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                    int a = lo, b = mid, k = lo;
                    while (a < mid && b < hi) dst[k++] = Less(src[b], src[a]) ? src[b++] : src[a++];
                    while (a < mid) dst[k++] = src[a++];
                    while (b < hi) dst[k++] = src[b++];
                }
                (src, dst) = (dst, src);
            }
            if (!ReferenceEquals(src, _order)) { _scratch = _order; _order = src; }
        }
        _sorted = true;
    }

    bool Less(int a, int b)
    {
        ref var x = ref _items[a];
        ref var y = ref _items[b];
        if (x.Layer != y.Layer) return x.Layer < y.Layer;
        return x.Order < y.Order;
    }

    /// <summary>Every text drawn this frame, in draw order (tests read the screen through it).</summary>
    public IEnumerable<string> Texts()
    {
        for (int i = 0; i < Count; i++)
            if (this[i].Kind == DrawKind.Text) yield return this[i].Text;
    }

    /// <summary>A copy of the commands in draw order.</summary>
    public DrawCommand[] Snapshot()
    {
        var a = new DrawCommand[Count];
        for (int i = 0; i < a.Length; i++) a[i] = this[i];
        return a;
    }
}

/// <summary>
/// A component that adds draw commands each frame: world renderers through each camera that sees
/// their layer, screen renderers (UI canvases) once in screen pixels.
/// </summary>
public abstract class Renderer : Component
{
    public int sortingOrder;
    public bool visible = true;
    /// <summary>Screen renderers draw in screen pixels with no camera.</summary>
    public virtual bool IsScreenSpace => false;

    /// <summary>Adds this frame's commands; <paramref name="camera"/> is null for screen renderers.</summary>
    protected internal abstract void Draw(DrawList list, Camera camera, int layer);
}
