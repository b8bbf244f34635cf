using System.Numerics;

namespace Varnel.Platform.UI;

/// <summary>
/// A vertical scroll view: its own rectangle is the viewport (clipping what it holds), its
/// <see cref="content"/> child scrolls by dragging (with inertia and an elastic edge) and by the
/// mouse wheel. Presses on buttons inside still click unless the press moves into a drag.
/// </summary>
public sealed class ScrollView : Selectable
{
    public RectTransform content;
    public bool clipContent = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Seconds to spring back from past an edge.</summary>
    public float elasticity = 0.12f;
    /// <summary>Reference units per wheel notch.</summary>
    public float wheelStep = 160f;
    public readonly UiEvent<float> onValueChanged = new();

    float _offset, _velocity, _lastDragTime;
    bool _dragging;
    RectTransform _rt;

    public override bool WantsDrag => true;
    public override bool WantsScroll => true;

    RectTransform Rt => _rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => Rt.scroll = this;

    protected internal override void OnDestroy()
    {
        if (_rt != null && _rt.scroll == this) _rt.scroll = null;
    }

    /// <summary>How far the content is scrolled down from its top, in reference units.</summary>
    public float scrollOffset
    {
        get => _offset;
        set { _velocity = 0; SetOffset(Mathf.Clamp(value, 0, MaxOffset)); }
    }

    public float MaxOffset
    {
        get
        {
            if (content == null) return 0;
            float view = Rt.rect.H > 0 ? Rt.rect.H : Rt.sizeDelta.Y;
            float h = content.rect.H > 0 ? content.rect.H : content.sizeDelta.Y;
            return MathF.Max(0, h - view);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get { float m = MaxOffset; return m <= 0 ? 1 : 1 - _offset / m; }
        set => scrollOffset = (1 - Mathf.Clamp01(value)) * MaxOffset;
    }

    public bool IsMoving => _dragging || _velocity != 0 || _offset < 0 || _offset > MaxOffset;

    void SetOffset(float o)
    {
        if (o == _offset) { Apply(); return; }
        _offset = o;
        Apply();
        onValueChanged.Invoke(verticalNormalizedPosition);
    }

    void Apply()
    {
        if (content == null) return;
        content.anchorMin = new Vector2(content.anchorMin.X, 1);
        content.anchorMax = new Vector2(content.anchorMax.X, 1);
        content.pivot = new Vector2(content.pivot.X, 1);
        content.anchoredPosition = new Vector2(content.anchoredPosition.X, _offset);
    }

    protected internal override void OnEnable() => Apply();

    protected internal override void OnBeginDrag(in PointerEvent e) { _dragging = true; _velocity = 0; }

    protected internal override void OnDrag(in PointerEvent e)
    {
        float k = Rt.PixelScale;
        if (k <= 0) return;
        float d = -e.delta.Y / k; // a finger moving up scrolls further down the content
        float max = MaxOffset;
        // Past an edge the content follows the finger at half speed.
        if ((_offset < 0 && d < 0) || (_offset > max && d > 0)) d *= 0.5f;
        SetOffset(_offset + d);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0) _velocity = Mathf.LerpUnclamped(_velocity, d / dt, 0.5f);
        _lastDragTime = Time.unscaledTime;
    }

    protected internal override void OnEndDrag(in PointerEvent e)
    {
        _dragging = false;
        // A finger that rested before lifting throws nothing.
        if (Time.unscaledTime - _lastDragTime > 0.1f) _velocity = 0;
    }

    protected internal override void OnScroll(float wheel)
    {
        _velocity = 0;
        SetOffset(Mathf.Clamp(_offset - wheel * wheelStep, 0, MaxOffset));
    }

    protected internal override void LateUpdate()
    {
        if (content == null || _dragging) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        float max = MaxOffset;
        if (_offset < 0 || _offset > max)
        {
            float edge = _offset < 0 ? 0 : max;
            _velocity = 0;
            float t = MathF.Min(1f, dt / MathF.Max(0.01f, elasticity));
            float next = _offset + (edge - _offset) * t;
            if (MathF.Abs(next - edge) < 0.5f) next = edge;
            SetOffset(next);
            return;
        }
        if (_velocity != 0)
        {
            _velocity *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(_velocity) < 5f) _velocity = 0;
            SetOffset(_offset + _velocity * dt);
        }
    }
}
