/*
 * Fades a two-colour gradient between fixed colour pairs. SetTrigger records the start and target
 * pairs and rewinds the progress _t; Update then advances _t to 1, and Apply writes the mix for
 * the current _t to the gradient.
 */
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The background's moods, switched by triggers: the night look of a run ("Reset"), warmer tints as
/// records fall ("FirstStar", "FirstCrown", "ThirdCrown") and the violet listening look ("SecondCrown").
/// </summary>
public class BoardBackground : MonoBehaviour
{
    public SpriteRenderer gradient;
    public float blend = 0.6f;

    public static readonly Color NightTop = Color.FromRgb(0x1D2B57), NightBottom = Color.FromRgb(0x070A18);
    static readonly Color WarmTop = Color.FromRgb(0x3A2C5E), WarmBottom = Color.FromRgb(0x0E0A1E);
    static readonly Color ListenTop = Color.FromRgb(0x3B1F5C), ListenBottom = Color.FromRgb(0x0B0618);
    static readonly Color CrownTop = Color.FromRgb(0x4A3A1E), CrownBottom = Color.FromRgb(0x120C06);

    Color _fromTop, _fromBottom, _toTop = NightTop, _toBottom = NightBottom;
    /// <summary>
    /// At 1 no blend is running, so Update leaves the gradient alone until the first trigger.
    /// </summary>
    float _t = 1f;

    public string LastTrigger { get; private set; } = "Reset";

    public void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        var (top, bottom) = trigger switch
        {
            "SecondCrown" => (ListenTop, ListenBottom),
            "FirstStar" => (WarmTop, WarmBottom),
            "FirstCrown" or "ThirdCrown" => (CrownTop, CrownBottom),
            _ => (NightTop, NightBottom),
        };
        // Starting from the colours now shown lets a trigger that arrives mid-blend carry on
        // without a jump.
        _fromTop = gradient != null ? gradient.color : top;
        _fromBottom = gradient?.gradientBottom ?? bottom;
        _toTop = top; _toBottom = bottom;
        // "Reset" lands on the night colours at once; an unknown trigger also picks them but fades
        // there over blend seconds.
        _t = trigger == "Reset" ? 1f : 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Time.deltaTime / blend);
        Apply();
    }

    void Apply()
    {
        if (gradient == null) return;
        // Ease-out: fast first, then settling; _t 0.5 gives 0.75.
        float e = 1f - (1f - _t) * (1f - _t);
        gradient.color = Color.Lerp(_fromTop, _toTop, e);
        gradient.gradientBottom = Color.Lerp(_fromBottom, _toBottom, e);
    }
}
