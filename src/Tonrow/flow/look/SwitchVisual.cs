using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>The knob of an on/off switch: it glides to the side of its toggle's state.</summary>
public sealed class SwitchVisual : MonoBehaviour
{
    public Toggle toggle;
    public RectTransform knob;
    public float travel = 30f;
    /// <summary>Seconds to cover most of the way (real time).</summary>
    public float smoothing = 0.08f;

    protected override void OnEnable() => Snap();

    public void Snap()
    {
        if (toggle != null && knob != null) knob.anchoredPosition = new Vector2(toggle.isOn ? travel : -travel, 0);
    }

    protected override void Update()
    {
        if (toggle == null || knob == null) return;
        float target = toggle.isOn ? travel : -travel;
        var p = knob.anchoredPosition;
        if (p.X == target) return;
        float k = MathF.Min(1f, Time.unscaledDeltaTime / smoothing);
        p.X += (target - p.X) * k;
        if (MathF.Abs(p.X - target) < 0.5f) p.X = target;
        knob.anchoredPosition = p;
    }
}
