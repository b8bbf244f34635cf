/*
 * Turns a pointer's X into a number within a range and reports changes. Presses and drags from
 * UiInput become a 0..1 fraction in SetFromPointer, then pass through normalizedValue and value to
 * Set. Set stores the result and moves the visuals before it notifies listeners, so they read the
 * new state.
 */
using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along the control, left to right. The fill and handle rectangles follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    /// <summary>
    /// Set the range before the value: writing these fields neither clamps the stored value nor
    /// moves the visuals.
    /// </summary>
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>Stretched from the left edge to the value.</summary>
    public RectTransform fillRect;
    /// <summary>Centred on the value.</summary>
    public RectTransform handleRect;
    public readonly UiEvent<float> onValueChanged = new();
    float _value;

    public override bool WantsDrag => true;
    /// <summary>
    /// UiInput then begins the drag on the press itself, without waiting for DragThreshold.
    /// </summary>
    public override bool DragsImmediately => true;

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. A reversed range works: from 10 to
        // 0, a value of 7.5 gives 0.25.
        get => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // NaN would pass the clamp and count as a change every time.
        if (float.IsNaN(v)) return;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Mathf.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2.
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() => UpdateVisuals();

    void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null)
        {
            // Only X is written, so the vertical layout stays as built.
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
            fillRect.sizeDelta = new Vector2(0, fillRect.sizeDelta.Y);
            fillRect.anchoredPosition = new Vector2(0, fillRect.anchoredPosition.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
            handleRect.anchoredPosition = new Vector2(0, handleRect.anchoredPosition.Y);
        }
    }

    void SetFromPointer(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.ScreenRect;
        if (r.W <= 0) return;
        // With the left edge at 100 and width 640, X 260 gives 0.25; positions past the ends
        // clamp.
        normalizedValue = (screen.X - r.X) / r.W;
    }

    protected internal override void OnPointerDown(in PointerEvent e) { if (interactable) SetFromPointer(e.position); }
    protected internal override void OnDrag(in PointerEvent e) { if (interactable) SetFromPointer(e.position); }
}
