using System.Numerics;

namespace Varnel.Platform;

public enum SpriteShape { Rect, Circle, Ring, Texture }

/// <summary>
/// A world-space sprite: a coloured (optionally gradient, rounded) rectangle, a circle, a ring or a
/// texture, <see cref="size"/> local units large, placed by <see cref="pivot"/> (0,0 bottom-left).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteShape shape = SpriteShape.Rect;
    public Vector2 size = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Color color = Color.White;
    /// <summary>When set, the rectangle fades from <see cref="color"/> at the top to this at the bottom.</summary>
    public Color? gradientBottom;
    public float cornerRadius;
    /// <summary>A rim round a rectangle (board units wide; none at 0), fading with it.</summary>
    public Color outlineColor = Color.White;
    public float outlineWidth;
    public float ringThickness = 4;
    public Texture2D texture;
    /// <summary>Multiplies the alpha (fades without touching the colour).</summary>
    public float alpha = 1f;

    protected internal override void Draw(DrawList list, Camera cam, int layer)
    {
        var s = transform.lossyScale;
        float w = size.X * s.X, h = size.Y * s.Y;
        var p = transform.position;
        float x = p.X - pivot.X * w, y = p.Y - pivot.Y * h;
        var r = cam.WorldRectToScreen(x, y, w, h);
        var c = color; c.A *= alpha;
        if (c.A <= 0.001f) return;
        float ppu = cam.PixelsPerUnit;
        switch (shape)
        {
            case SpriteShape.Rect:
            {
                ref var d = ref list.Add(DrawKind.Rect, layer, sortingOrder);
                d.Rect = r; d.Color = c; d.Radius = cornerRadius * ppu * MathF.Abs(s.X); d.Source2 = this;
                if (gradientBottom is Color gb) { gb.A *= alpha; d.Gradient = true; d.Color2 = gb; }
                if (outlineWidth > 0 && outlineColor.A * alpha > 0.001f)
                {
                    var oc = outlineColor; oc.A *= alpha;
                    ref var o = ref list.Add(DrawKind.RectLines, layer, sortingOrder);
                    o.Rect = r; o.Color = oc; o.Radius = cornerRadius * ppu * MathF.Abs(s.X); o.Thickness = MathF.Max(1f, outlineWidth * ppu * MathF.Abs(s.X)); o.Source2 = this;
                }
                break;
            }
            case SpriteShape.Circle:
            {
                ref var d = ref list.Add(DrawKind.Circle, layer, sortingOrder);
                d.Rect = r; d.Color = c; d.Source2 = this;
                if (gradientBottom is Color gb) { gb.A *= alpha; d.Gradient = true; d.Color2 = gb; }
                break;
            }
            case SpriteShape.Ring:
            {
                ref var d = ref list.Add(DrawKind.Ring, layer, sortingOrder);
                d.Rect = r; d.Color = c; d.Thickness = ringThickness * ppu; d.Angle0 = 0; d.Angle1 = 360; d.Source2 = this;
                break;
            }
            case SpriteShape.Texture:
            {
                if (texture == null) return;
                ref var d = ref list.Add(DrawKind.Texture, layer, sortingOrder);
                d.Rect = r; d.Color = c; d.Texture = texture.Id; d.Source = new RectF(0, 0, texture.Width, texture.Height);
                d.Rotation = transform.rotation; d.Source2 = this;
                break;
            }
        }
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>World-space text; <see cref="fontSize"/> in local units, anchored at the object's position.</summary>
public sealed class TextRenderer : Renderer
{
    public string text = "";
    /// <summary>Set when the text was taken from the table by key: it is drawn as it stands.</summary>
    public bool fromTable;
    public float fontSize = 60;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>0 top, 0.5 middle, 1 bottom: which part of the line sits on the position.</summary>
    public float verticalPivot = 0.5f;
    public Font font;
    public Color? shadow = new Color(0, 0, 0, 0.45f);
    public float alpha = 1f;
    /// <summary>Widest the line may be, in local units (0: no limit): a longer line is drawn smaller to fit.</summary>
    public float maxWidth;

    // Measuring text costs the backend a string conversion; only do it when the text changes.
    string _measuredText; float _measuredPx, _fittedPx; Font _measuredFont; Vector2 _measured;

    protected internal override void Draw(DrawList list, Camera cam, int layer)
    {
        if (string.IsNullOrEmpty(text)) return;
        string shown = fromTable ? text : Localization.Display(text);
        var c = color; c.A *= alpha;
        if (c.A <= 0.001f) return;
        float px = fontSize * transform.lossyScale.Y * cam.PixelsPerUnit;
        var f = font ?? Font.Default;
        if (!string.Equals(shown, _measuredText, StringComparison.Ordinal) || px != _measuredPx || f != _measuredFont)
        {
            _measuredText = shown; _measuredPx = px; _measuredFont = f;
            _measured = f.Measure(shown, px);
            _fittedPx = px;
            float limit = maxWidth * MathF.Abs(transform.lossyScale.X) * cam.PixelsPerUnit;
            if (maxWidth > 0 && _measured.X > limit && _measured.X > 0)
            {
                _fittedPx = MathF.Floor(px * limit / _measured.X);
                _measured = f.Measure(shown, _fittedPx);
            }
        }
        px = _fittedPx;
        var sz = _measured;
        var at = cam.WorldToScreenPoint(transform.position);
        float x = align switch { TextAlign.Center => at.X - sz.X / 2, TextAlign.Right => at.X - sz.X, _ => at.X };
        float y = at.Y - sz.Y * verticalPivot;
        if (shadow is Color sh)
        {
            sh.A *= alpha;
            list.AddText(layer, sortingOrder, x + px * 0.04f, y + px * 0.05f, shown, f.Id, px, sh, 0, this);
        }
        list.AddText(layer, sortingOrder, x, y, shown, f.Id, px, c, 0, this);
    }
}
