/*
 * Builds tweens that move one property of a UI object to an end value over a duration. Each method
 * gives Tweens.To a getter and a setter on the live object and ties the tween to that object with
 * For. The tween is returned so the caller can chain more settings, as AdBannerStrip.Bind does
 * with its easing.
 */
using System.Numerics;
using Varnel.Platform.Tweening;

namespace Varnel.Platform.UI;

/// <summary>Tweens of widgets: opacity, colour, anchored position, size.</summary>
public static class UiTweenExtensions
{
    /// <summary>
    /// This opacity multiplies the colour's own alpha in Widget.FinalColor, so with a colour alpha
    /// of 0.5 an end of 1 still draws half see-through.
    /// </summary>
    public static FloatTween TweenAlpha(this Widget w, float end, float duration) =>
        Tweens.To(() => w.alpha, v => w.alpha = v, end, duration).For(w);

    public static ColorTween TweenColor(this Widget w, Color end, float duration) =>
        Tweens.To(() => w.color, v => w.color = v, end, duration).For(w);

    public static FloatTween TweenAlpha(this CanvasGroup g, float end, float duration) =>
        Tweens.To(() => g.alpha, v => g.alpha = v, end, duration).For(g);

    public static Vector2Tween TweenAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, end, duration).For(rt);

    public static Vector2Tween TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, end, duration).For(rt);

    public static FloatTween TweenValue(this ProgressBar p, float end, float duration) =>
        Tweens.To(() => p.value, v => p.value = v, end, duration).For(p);
}
