/*
 * Runs a dialog's show or hide animation and reports its end through a callback. Show and Hide
 * record the state and callback, then Begin plays the animation and either waits out its length in
 * a coroutine or finishes at once. Both paths end in Done, which checks the state to reject a
 * stale finish.
 */
using System.Collections;
using Varnel.Platform;
using Varnel.Platform.Animation;

namespace Varnel.Tonrow.Flow.Navigation;

public enum MenuTransitionState
{
    None = 0,
    Show = 1,
    Hide = 2,
}

/// <summary>
/// A dialog's show and hide animation: plays the animator state "Show" or "Hide" on real time and,
/// once the state's length has passed, calls the caller back (unless the other one began meanwhile).
/// </summary>
public class MenuTransition : MonoBehaviour
{
    public Action OnShowDone, OnHideDone;
    public MenuTransitionState state;
    protected Animator animator;
    RoutineHandle _wait;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator != null) animator.updateMode = AnimatorUpdateMode.UnscaledTime;
    }

    public virtual void Show(Action onDone)
    {
        state = MenuTransitionState.Show;
        OnShowDone = onDone;
        Begin("Show");
    }

    public virtual void Hide(Action onDone)
    {
        state = MenuTransitionState.Hide;
        OnHideDone = onDone;
        Begin("Hide");
    }

    void Begin(string stateName)
    {
        if (animator != null && animator.HasState(stateName)) animator.Play(stateName, 0f);
        // Stopping the earlier wait drops its callback: a Show that interrupts a Hide leaves that
        // Hide's OnHideDone uncalled.
        if (_wait != null) Routines.Stop(_wait);
        float length = animator != null && animator.IsInState(stateName) ? animator.GetCurrentStateLength() : 0f;
        var expected = state;
        _wait = isActiveAndEnabled ? StartCoroutine(Wait(length, expected)) : null;
        // An inactive object gets no coroutine, so the callback runs before Show or Hide returns.
        if (_wait == null) Done(expected);
    }

    IEnumerator Wait(float seconds, MenuTransitionState expected)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Done(expected);
    }

    protected void Done(MenuTransitionState expected)
    {
        if (state != expected) return;
        // Cleared before the callback, so a transition started inside it keeps its own state.
        state = MenuTransitionState.None;
        var cb = expected == MenuTransitionState.Show ? OnShowDone : OnHideDone;
        cb?.Invoke();
    }
}
