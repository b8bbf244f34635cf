using System.Numerics;

namespace Varnel.Platform.Tweening;

/// <summary>
/// Ready-made tweens of transforms and renderers. Each is targeted at what it moves (so
/// <see cref="KillTweens(object, bool)"/> on it stops them) and dies with its object.
/// </summary>
public static class TweenExtensions
{
    static T Bind<T>(T t, object target, SceneObject owner) where T : Tween
    {
        t.Target = target;
        t.link = owner;
        return t;
    }

    /// <summary>Kills the tweens targeted at this object (transform, renderer, widget...).</summary>
    public static int KillTweens(this object target, bool complete = false) => Tweens.Kill(target, complete);

    // Transform: world and local position, one axis, scale, rotation.
    public static Vector3Tween TweenPosition(this Transform tr, Vector3 end, float duration) =>
        Bind(new Vector3Tween(() => tr.position, v => tr.position = v, end, duration), tr, tr.Owner);

    public static Vector3Tween TweenLocalPosition(this Transform tr, Vector3 end, float duration) =>
        Bind(new Vector3Tween(() => tr.localPosition, v => tr.localPosition = v, end, duration), tr, tr.Owner);

    public static FloatTween TweenLocalPositionX(this Transform tr, float end, float duration) =>
        Bind(new FloatTween(() => tr.localPosition.X, v => { var p = tr.localPosition; p.X = v; tr.localPosition = p; }, end, duration), tr, tr.Owner);

    public static FloatTween TweenLocalPositionY(this Transform tr, float end, float duration) =>
        Bind(new FloatTween(() => tr.localPosition.Y, v => { var p = tr.localPosition; p.Y = v; tr.localPosition = p; }, end, duration), tr, tr.Owner);

    public static FloatTween TweenPositionY(this Transform tr, float end, float duration) =>
        Bind(new FloatTween(() => tr.position.Y, v => { var p = tr.position; p.Y = v; tr.position = p; }, end, duration), tr, tr.Owner);

    public static Vector3Tween TweenScale(this Transform tr, Vector3 end, float duration) =>
        Bind(new Vector3Tween(() => tr.localScale, v => tr.localScale = v, end, duration), tr, tr.Owner);

    public static Vector3Tween TweenScale(this Transform tr, float end, float duration) =>
        tr.TweenScale(new Vector3(end, end, 1f), duration);

    /// <summary>Local rotation about z, in degrees.</summary>
    public static FloatTween TweenRotation(this Transform tr, float endDegrees, float duration) =>
        Bind(new FloatTween(() => tr.localRotation, v => tr.localRotation = v, endDegrees, duration), tr, tr.Owner);

    /// <summary>Shakes the local position by up to <paramref name="strength"/> and settles back where it was.</summary>
    public static FloatTween TweenShake(this Transform tr, float strength, float duration, int vibrato = 10)
    {
        Vector3 origin = default;
        float amount = 0;
        var t = new FloatTween(() => 0f, v =>
        {
            float decay = 1f - v;
            float phase = v * vibrato * MathF.PI * 2f;
            tr.localPosition = origin + new Vector3(MathF.Sin(phase) * strength * decay, MathF.Cos(phase * 1.3f) * strength * decay * 0.5f, 0);
            amount = v;
        }, 1f, duration);
        t.SetEase(Ease.Linear).OnStart(() => origin = tr.localPosition).OnKill(() => { if (amount > 0) tr.localPosition = origin; });
        return Bind(t, tr, tr.Owner);
    }

    // Sprites: colour and opacity (the alpha multiplier, so the colour itself is kept).
    public static ColorTween TweenColor(this SpriteRenderer r, Color end, float duration) =>
        Bind(new ColorTween(() => r.color, v => r.color = v, end, duration), r, r.gameObject);

    public static FloatTween TweenAlpha(this SpriteRenderer r, float end, float duration) =>
        Bind(new FloatTween(() => r.alpha, v => r.alpha = v, end, duration), r, r.gameObject);

    public static ColorTween TweenColor(this TextRenderer r, Color end, float duration) =>
        Bind(new ColorTween(() => r.color, v => r.color = v, end, duration), r, r.gameObject);

    public static FloatTween TweenAlpha(this TextRenderer r, float end, float duration) =>
        Bind(new FloatTween(() => r.alpha, v => r.alpha = v, end, duration), r, r.gameObject);

    /// <summary>Binds a tween made with <see cref="Tweens.To(Func{float}, Action{float}, float, float)"/> to a component: targeted at it, dying with its object.</summary>
    public static T For<T>(this T t, Component c) where T : Tween => Bind(t, c, c.gameObject);
}
