using System.Numerics;
using Varnel.Platform.Tweening;

namespace Varnel.Platform.UI;

/// <summary>
/// A control that calls <see cref="onClick"/> when pressed and released over it. It answers hover
/// and press with a small eased scale and a tint of its target graphic, and plays the click sound.
/// </summary>
public class Button : Selectable
{
    public readonly UiEvent onClick = new();
    /// <summary>The widget tinted by the button's state; the first widget on the same object when not set.</summary>
    public Widget targetGraphic;
    public float hoverScale = 1.03f;
    public float pressedScale = 0.94f;
    public float scaleDuration = 0.09f;
    public Color pressedTint = new(0.86f, 0.86f, 0.86f, 1f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.55f);
    /// <summary>Plays <see cref="ClickSound"/> on a click.</summary>
    public bool playClickSound = true;

    /// <summary>The sound of a click, set by the audio layer (a button never plays sound itself).</summary>
    public static Action ClickSound;

    static Button() => Engine.RegisterReset(() => ClickSound = null);

    Vector3 _baseScale = Vector3.One;
    bool _baseKnown;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Widget>();
    }

    protected internal override void OnEnable()
    {
        if (!_baseKnown) { _baseScale = transform.localScale; _baseKnown = true; }
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Tweens.Kill(this);
        if (_baseKnown) transform.localScale = _baseScale;
        ApplyTint();
    }

    protected override void OnInteractableChanged()
    {
        ApplyTint();
        if (!interactable) EaseTo(1f);
    }

    void ApplyTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.stateTint = !interactable ? disabledTint : IsPressed && IsHovered ? pressedTint : Color.White;
    }

    void EaseTo(float factor)
    {
        if (!_baseKnown) { _baseScale = transform.localScale; _baseKnown = true; }
        Tweens.Kill(this);
        var target = new Vector3(_baseScale.X * factor, _baseScale.Y * factor, _baseScale.Z);
        if (transform.localScale == target) return;
        // Real time, so menus answer while the game is paused.
        transform.TweenScale(target, scaleDuration).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this);
    }

    protected internal override void OnPointerEnter() { if (interactable) { EaseTo(IsPressed ? pressedScale : hoverScale); ApplyTint(); } }
    protected internal override void OnPointerExit() { EaseTo(1f); ApplyTint(); }

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (!interactable) return;
        EaseTo(pressedScale);
        ApplyTint();
    }

    protected internal override void OnPointerUp(in PointerEvent e)
    {
        EaseTo(IsHovered && interactable ? hoverScale : 1f);
        ApplyTint();
    }

    protected internal override void OnPointerCancel() { EaseTo(1f); ApplyTint(); }

    protected internal override void OnPointerClick(in PointerEvent e)
    {
        if (!interactable) return;
        Click();
    }

    /// <summary>
    /// Clicks as the player would (sound and listeners); nothing when not interactable, itself or
    /// through a group around it (a popup fading out), as a tap would find it.
    /// </summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled || !GroupsLetThrough()) return;
        if (playClickSound)
        {
            try { ClickSound?.Invoke(); }
            catch (Exception ex) { Log.Error($"[UI] click sound failed: {ex.Message}"); }
        }
        onClick.Invoke();
    }

    bool GroupsLetThrough()
    {
        for (var o = gameObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.interactable) return false;
            // A canvas is a root of its own: groups above it do not reach into it.
            if (o.GetComponent<Canvas>() != null) break;
        }
        return true;
    }
}
