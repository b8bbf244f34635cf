using Varnel.Platform.Tweening;

namespace Varnel.Platform.UI;

/// <summary>A button that switches <see cref="isOn"/>; its <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Button
{
    bool _isOn;
    public Widget graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; Refresh(true); onValueChanged.Invoke(value); }
    }

    /// <summary>Sets the state without calling the listeners (loading saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) { _isOn = value; Refresh(false); }

    public Toggle() { onClick.AddListener(() => isOn = !isOn); }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Refresh(false);
    }

    void Refresh(bool animate)
    {
        if (graphic == null) return;
        Tweens.Kill(graphic);
        float target = _isOn ? 1f : 0f;
        if (animate && isActiveAndEnabled)
            Tweens.To(() => graphic.alpha, v => graphic.alpha = v, target, 0.12f).SetUpdate(true).For(graphic);
        else graphic.alpha = target;
    }
}
