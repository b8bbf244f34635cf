using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// A round countdown: a faint track and a bright arc that runs clockwise from the top as
/// <see cref="progress"/> grows from 0 to 1. The number goes in a label on top of it.
/// </summary>
public sealed class AdCountdownRing : Widget
{
    public float progress;
    public Color trackColor = new(1f, 1f, 1f, 0.16f);
    /// <summary>Ring width in reference units.</summary>
    public float thickness = 10f;

    public AdCountdownRing() { raycastTarget = false; color = UiStyle.Gold; }

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        float k = rectTransform.PixelScale;
        float s = MathF.Min(r.W, r.H);
        var box = new RectF(r.X + (r.W - s) / 2, r.Y + (r.H - s) / 2, s, s);

        ref var disc = ref ctx.Add(DrawKind.Circle, this);
        disc.Rect = box;
        disc.Color = FinalColor(new Color(0f, 0f, 0f, 0.35f), ctx);

        ref var track = ref ctx.Add(DrawKind.Ring, this);
        track.Rect = box;
        track.Color = FinalColor(trackColor, ctx);
        track.Thickness = MathF.Max(1f, thickness * k);
        track.Angle0 = 0; track.Angle1 = 360;

        float p = Mathf.Clamp01(progress);
        if (p <= 0.001f) return;
        // Screen angles run clockwise from the right; -90 is the top.
        ref var arc = ref ctx.Add(DrawKind.Ring, this);
        arc.Rect = box;
        arc.Color = FinalColor(color, ctx);
        arc.Thickness = MathF.Max(1f, thickness * k);
        arc.Angle0 = -90f;
        arc.Angle1 = -90f + 360f * p;
    }
}
