using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

// The overlay's small moving parts. They animate by hand so that a frame of play allocates nothing.

/// <summary>Score texts made once per value; a run makes its likely range before it starts.</summary>
public static class ScoreTexts
{
    static string[] _texts = new string[0];

    public static string Get(int value)
    {
        if (value < 0) return NumberText.N0(value);
        if (value >= _texts.Length) Prewarm(Math.Max(value + 1, _texts.Length * 2));
        return _texts[value] ??= NumberText.N0(value);
    }

    public static void Prewarm(int count)
    {
        if (count <= _texts.Length) return;
        var grown = new string[count];
        Array.Copy(_texts, grown, _texts.Length);
        for (int i = _texts.Length; i < count; i++) grown[i] = NumberText.N0(i);
        _texts = grown;
    }
}

/// <summary>A pop from large to normal size with an overshoot, as a mark appears.</summary>
public struct PopIn
{
    float _t;
    public bool Running { get; private set; }
    public const float Duration = 0.35f;

    public void Start() { _t = 0; Running = true; }

    /// <summary>The scale for this frame.</summary>
    public float Tick(float dt)
    {
        _t += dt;
        float k = MathF.Min(1f, _t / Duration);
        if (k >= 1f) Running = false;
        // Back-out easing from 1.8 to 1.
        float c = 1.70158f, e = 1f + (c + 1f) * MathF.Pow(k - 1f, 3) + c * MathF.Pow(k - 1f, 2);
        return 1.8f + (1f - 1.8f) * e;
    }
}

/// <summary>The score's "active" state: a short swell as points arrive.</summary>
public sealed class ScorePulse : MonoBehaviour
{
    public float peak = 1.18f, duration = 0.18f;
    float _t = 1f;
    Vector3 _base = Vector3.One;
    bool _baseKnown;

    public bool IsPlaying => _t < 1f;

    public void Play()
    {
        if (!_baseKnown) { _base = transform.localScale; _baseKnown = true; }
        _t = 0f;
    }

    protected override void Update()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Time.deltaTime / duration);
        float s = 1f + (peak - 1f) * (1f - _t) * (1f - _t);
        transform.localScale = _base * s;
    }
}

/// <summary>A combo word: its "active" state pops it in, holds it, then fades it out.</summary>
public sealed class ComboLabel : MonoBehaviour
{
    public TextRenderer label;
    public float hold = 0.35f, fadeOut = 0.3f;
    float _t = -1f;

    public bool IsShown => label != null && label.visible;

    public void Play()
    {
        _t = 0f;
        if (label == null) return;
        label.visible = true;
        label.alpha = 1f;
    }

    public void Hide()
    {
        _t = -1f;
        if (label != null) label.visible = false;
    }

    protected override void Update()
    {
        if (_t < 0f || label == null) return;
        _t += Time.deltaTime;
        float k = MathF.Min(1f, _t / 0.14f);
        float s = 1.35f - 0.35f * (1f - (1f - k) * (1f - k));
        transform.localScale = new Vector3(s, s, 1);
        if (_t > hold) label.alpha = MathF.Max(0f, 1f - (_t - hold) / fadeOut);
        if (_t > hold + fadeOut) Hide();
    }
}

/// <summary>A horizontal bar filled from the left: a rounded track and a gradient fill.</summary>
public sealed class HudBar : MonoBehaviour
{
    public SpriteRenderer track;
    public SpriteRenderer fill;
    public float width = 960f;
    public float value;
    float _shown = -1f;

    protected override void LateUpdate()
    {
        // The fill glides towards its value so a step of the bar reads as motion.
        float target = value;
        if (_shown < 0 || MathF.Abs(_shown - target) < 0.0005f) _shown = target;
        else _shown += (target - _shown) * MathF.Min(1f, Time.deltaTime * 12f);
        if (fill == null) return;
        fill.size = new Vector2(MathF.Max(0f, width * _shown), fill.size.Y);
        fill.visible = _shown > 0.002f;
    }
}
