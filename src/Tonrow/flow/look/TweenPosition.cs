using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>
/// A slide of a rectangle between two anchored positions: forward to <see cref="to"/> (in), reverse
/// back to <see cref="from"/> (out). Runs on real time, so the frame moves while a game is paused.
/// </summary>
public sealed class TweenPosition : MonoBehaviour
{
    public RectTransform target;
    public Vector2 from, to;
    public float duration = TonrowStyle.SlideTime;
    public Ease ease = Ease.OutCubic;
    /// <summary>True after a forward play (or a jump to the end).</summary>
    public bool IsForward { get; private set; }

    RectTransform Target => target ??= GetComponent<RectTransform>();

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Puts the rectangle at one end at once.</summary>
    public void Jump(bool forward)
    {
        IsForward = forward;
        Tweens.Kill(this);
        if (Target != null) Target.anchoredPosition = forward ? to : from;
    }

    void Play(bool forward)
    {
        IsForward = forward;
        var rt = Target;
        if (rt == null) return;
        Tweens.Kill(this);
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, forward ? to : from, duration)
            .SetEase(ease).SetUpdate(true).SetTarget(this).SetLink(gameObject);
    }
}
