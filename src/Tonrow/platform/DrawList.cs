using System.Numerics;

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
}

/// <summary>The frame's draw commands, reused frame after frame so steady play allocates nothing.</summary>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[1024];
    int[] _order = new int[1024];
    int _count;
    bool _sorted;
    readonly Comparer _comparer;

    public DrawList() { _comparer = new Comparer(this); }

    public int Count => _count;

    /// <summary>Commands in draw order (sorted).</summary>
    public ref DrawCommand this[int i]
    {
        get { Sort(); return ref _items[_order[i]]; }
    }

    public void Clear() { _count = 0; _sorted = true; }

    public ref DrawCommand Add(DrawKind kind, int layer, int order)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _order, _count * 2);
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

    public void Sort()
    {
        if (_sorted) return;
        Array.Sort(_order, 0, _count, _comparer);
        _sorted = true;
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

    sealed class Comparer : IComparer<int>
    {
        readonly DrawList _l;
        public Comparer(DrawList l) { _l = l; }
        public int Compare(int a, int b)
        {
            ref var x = ref _l._items[a];
            ref var y = ref _l._items[b];
            if (x.Layer != y.Layer) return x.Layer < y.Layer ? -1 : 1;
            if (x.Order != y.Order) return x.Order < y.Order ? -1 : 1;
            return x.Sequence.CompareTo(y.Sequence);
        }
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
