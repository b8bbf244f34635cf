using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// A transition made of tweens: on show the "in" objects move, fade and scale from their start to
/// their end values, each over its duration after its delay; on hide the "out" objects do. When the
/// last one has finished the caller is called back, so a dialog using it does close.
/// </summary>
public class MenuTweenTransition : MenuTransition
{
    [Serializable]
    public struct MoveEntry { public RectTransform target; public Vector2 start, end; public float duration, delay; }
    [Serializable]
    public struct AlphaEntry { public CanvasGroup target; public float start, end, duration, delay; }
    [Serializable]
    public struct ScaleEntry { public Transform target; public Vector3 start, end; public float duration, delay; }

    /// <summary>Runs on real time, so the transition plays while the game is paused.</summary>
    public bool IsIndieUpdate = true;
    public List<MoveEntry> moveInObjects = new(), moveOutObjects = new();
    public List<AlphaEntry> alphaInObjects = new(), alphaOutObjects = new();
    public List<ScaleEntry> scaleInObjects = new(), scaleOutObjects = new();

    public override void Show(Action onDone)
    {
        state = MenuTransitionState.Show;
        OnShowDone = onDone;
        Run(moveInObjects, alphaInObjects, scaleInObjects, MenuTransitionState.Show);
    }

    public override void Hide(Action onDone)
    {
        state = MenuTransitionState.Hide;
        OnHideDone = onDone;
        Run(moveOutObjects, alphaOutObjects, scaleOutObjects, MenuTransitionState.Hide);
    }

    /// <summary>Puts the "in" objects at their start values (before a first show).</summary>
    public void ResetInObjects()
    {
        foreach (var m in moveInObjects) if (m.target != null) m.target.anchoredPosition = m.start;
        foreach (var a in alphaInObjects) if (a.target != null) a.target.alpha = a.start;
        foreach (var s in scaleInObjects) if (s.target != null) s.target.localScale = s.start;
    }

    void Run(List<MoveEntry> moves, List<AlphaEntry> alphas, List<ScaleEntry> scales, MenuTransitionState expected)
    {
        Tweens.Kill(this);
        // A screen on its way out takes no more taps (a button pressed while it fades would act on a
        // screen that is gone a moment later); one on its way in takes them again.
        bool taps = expected == MenuTransitionState.Show;
        foreach (var a in alphaInObjects) if (a.target != null) a.target.interactable = taps;
        foreach (var a in alphaOutObjects) if (a.target != null) a.target.interactable = taps;
        float end = 0f;
        foreach (var m in moves)
        {
            if (m.target == null) continue;
            var rt = m.target;
            rt.anchoredPosition = m.start;
            Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, m.end, m.duration)
                .SetDelay(m.delay).SetEase(Ease.OutCubic).SetUpdate(IsIndieUpdate).SetId(this).SetLink(rt.gameObject);
            end = MathF.Max(end, m.delay + m.duration);
        }
        foreach (var a in alphas)
        {
            if (a.target == null) continue;
            var g = a.target;
            g.alpha = a.start;
            Tweens.To(() => g.alpha, v => g.alpha = v, a.end, a.duration)
                .SetDelay(a.delay).SetEase(Ease.OutQuad).SetUpdate(IsIndieUpdate).SetId(this).SetLink(g.gameObject);
            end = MathF.Max(end, a.delay + a.duration);
        }
        foreach (var s in scales)
        {
            if (s.target == null) continue;
            var t = s.target;
            t.localScale = s.start;
            Tweens.To(() => t.localScale, v => t.localScale = v, s.end, s.duration)
                .SetDelay(s.delay).SetEase(Ease.OutBack).SetUpdate(IsIndieUpdate).SetId(this).SetLink(t.Owner);
            end = MathF.Max(end, s.delay + s.duration);
        }
        // One call after the longest tween; a later show or hide kills it with the tweens.
        Tweens.DelayedCall(end, () => Done(expected), IsIndieUpdate).SetId(this);
    }

    protected override void OnDestroy() => Tweens.Kill(this);
}
