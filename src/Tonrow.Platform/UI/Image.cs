using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>A filled rectangle or a texture: colour, rounded corners, a vertical gradient, an outline, a soft drop shadow.</summary>
public sealed class Image : Widget
{
    /// <summary>When set, the fill fades from <see cref="Widget.color"/> at the top to this at the bottom.</summary>
    public Color? gradientBottom;
    /// <summary>Corner radius in reference units.</summary>
    public float cornerRadius;
    public Texture2D texture;
    /// <summary>The part of the texture to show, in texture pixels; empty shows it whole.</summary>
    public RectF uvRect;
    /// <summary>Fits the texture inside the rectangle without stretching it.</summary>
    public bool preserveAspect;
    public Color? outlineColor;
    public float outlineWidth = 3f;
    /// <summary>A soft shadow under the shape (panels, buttons); offset in reference units, y down.</summary>
    public Color? shadowColor;
    public Vector2 shadowOffset = new(0, 10);
    public float shadowSoftness = 14f;

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        float k = rectTransform.PixelScale;
        float radius = cornerRadius * k;
        if (shadowColor is Color sh)
        {
            var c = FinalColor(sh, ctx);
            if (c.A > 0.001f)
            {
                // Three widening, fading layers read as a blur at a fraction of its cost.
                float soft = shadowSoftness * k;
                for (int i = 2; i >= 0; i--)
                {
                    float grow = soft * (i + 1) / 3f;
                    var sr = new RectF(r.X + shadowOffset.X * k - grow, r.Y + shadowOffset.Y * k - grow, r.W + 2 * grow, r.H + 2 * grow);
                    ref var d = ref ctx.Add(DrawKind.Rect, this);
                    d.Rect = sr; d.Color = c.WithAlpha(c.A * (0.45f - 0.12f * i)); d.Radius = radius + grow;
                }
            }
        }
        var fill = FinalColor(color, ctx);
        if (texture != null)
        {
            if (fill.A > 0.001f)
            {
                var src = uvRect.IsEmpty ? new RectF(0, 0, texture.Width, texture.Height) : uvRect;
                var dst = r;
                if (preserveAspect && src.W > 0 && src.H > 0)
                {
                    float s = MathF.Min(r.W / src.W, r.H / src.H);
                    float w = src.W * s, h = src.H * s;
                    dst = new RectF(r.X + (r.W - w) / 2, r.Y + (r.H - h) / 2, w, h);
                }
                ref var d = ref ctx.Add(DrawKind.Texture, this);
                d.Rect = dst; d.Color = fill; d.Texture = texture.Id; d.Source = src;
            }
        }
        else if (fill.A > 0.001f || (gradientBottom is Color gb0 && gb0.A > 0))
        {
            ref var d = ref ctx.Add(DrawKind.Rect, this);
            d.Rect = r; d.Color = fill; d.Radius = radius;
            if (gradientBottom is Color gb) { d.Gradient = true; d.Color2 = FinalColor(gb, ctx); }
        }
        if (outlineColor is Color oc && outlineWidth > 0)
        {
            var c = FinalColor(oc, ctx);
            if (c.A > 0.001f)
            {
                ref var d = ref ctx.Add(DrawKind.RectLines, this);
                d.Rect = r; d.Color = c; d.Radius = radius; d.Thickness = MathF.Max(1f, outlineWidth * k);
            }
        }
    }
}

/// <summary>A bar that fills from the left with <see cref="value"/> (0..1): a track and a rounded fill.</summary>
public sealed class ProgressBar : Widget
{
    float _value;
    public Color trackColor = new(1, 1, 1, 0.12f);
    public Color? fillGradientBottom;
    public float cornerRadius = -1f;
    /// <summary>Shown values ease towards the set value over this many seconds (0: at once).</summary>
    public float smoothing = 0.12f;
    float _shown;
    bool _shownSet;

    public ProgressBar() { raycastTarget = false; color = Color.FromRgb(0xFFD24A); }

    public float value
    {
        get => _value;
        set => _value = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    /// <summary>The fill as drawn (it trails <see cref="value"/> by the smoothing).</summary>
    public float shownValue => _shownSet ? _shown : _value;

    public void SetValueImmediate(float v) { value = v; _shown = _value; _shownSet = true; }

    protected internal override void Update()
    {
        if (!_shownSet) { _shown = _value; _shownSet = true; return; }
        if (smoothing <= 0) { _shown = _value; return; }
        float step = Time.unscaledDeltaTime / smoothing;
        _shown += (_value - _shown) * MathF.Min(1f, step);
        if (MathF.Abs(_shown - _value) < 0.0005f) _shown = _value;
    }

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        float radius = cornerRadius < 0 ? r.H / 2 : cornerRadius * rectTransform.PixelScale;
        var track = FinalColor(trackColor, ctx);
        if (track.A > 0.001f)
        {
            ref var d = ref ctx.Add(DrawKind.Rect, this);
            d.Rect = r; d.Color = track; d.Radius = radius;
        }
        float v = shownValue;
        if (v <= 0) return;
        float w = r.W * v;
        ref var f = ref ctx.Add(DrawKind.Rect, this);
        f.Rect = new RectF(r.X, r.Y, w, r.H); f.Color = FinalColor(color, ctx); f.Radius = MathF.Min(radius, w / 2);
        if (fillGradientBottom is Color gb) { f.Gradient = true; f.Color2 = FinalColor(gb, ctx); }
    }
}
