using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>A pointer event in screen pixels.</summary>
public struct PointerEvent
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
}

/// <summary>
/// A control that answers the pointer: the nearest one on or above the widget under the pointer
/// gets the events. Controls that drag (sliders, scroll views) take over a press that moves.
/// </summary>
public abstract class Selectable : Component
{
    bool _interactable = true;
    public bool interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; OnInteractableChanged(); }
    }

    /// <summary>True while the pointer is over the control.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>True while a press that began on the control is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Takes a press that moves (scroll views) or at once (sliders).</summary>
    public virtual bool WantsDrag => false;
    public virtual bool DragsImmediately => false;
    public virtual bool WantsScroll => false;

    protected virtual void OnInteractableChanged() { }
    protected internal virtual void OnPointerEnter() { }
    protected internal virtual void OnPointerExit() { }
    protected internal virtual void OnPointerDown(in PointerEvent e) { }
    protected internal virtual void OnPointerUp(in PointerEvent e) { }
    /// <summary>A press released over the control, not taken by a drag.</summary>
    protected internal virtual void OnPointerClick(in PointerEvent e) { }
    /// <summary>A drag took the press away: no click will come.</summary>
    protected internal virtual void OnPointerCancel() { }
    protected internal virtual void OnBeginDrag(in PointerEvent e) { }
    protected internal virtual void OnDrag(in PointerEvent e) { }
    protected internal virtual void OnEndDrag(in PointerEvent e) { }
    protected internal virtual void OnScroll(float wheel) { }

    protected internal override void OnDisable()
    {
        UiInput.Forget(this);
        IsHovered = IsPressed = false;
    }
}
