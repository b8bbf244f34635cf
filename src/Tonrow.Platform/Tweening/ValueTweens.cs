using System.Numerics;

namespace Varnel.Platform.Tweening;

/// <summary>A tween of one value read through a getter and written through a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    T _start, _end, _endValue;
    bool _fromSet, _endFixed, _relative;

    protected Tweener(Func<T> getter, Action<T> setter, T endValue, float duration) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endValue = endValue;
    }

    protected abstract T Lerp(T a, T b, float t);
    protected abstract T Add(T a, T b);

    public T StartValue => _start;
    public T EndValue => _endFixed || HasStarted ? _end : _endValue;

    internal override void CaptureStart()
    {
        if (!_fromSet) _start = _getter();
        if (!_endFixed) _end = _relative ? Add(_start, _endValue) : _endValue;
    }

    internal override void Apply(float e) => _setter(Lerp(_start, _end, e));

    /// <summary>Starts from this value instead of the one found when the delay ends.</summary>
    public Tweener<T> SetFrom(T start)
    {
        _start = start;
        _fromSet = true;
        return this;
    }

    /// <summary>Plays backwards: jumps to the given end value now and moves to the current value.</summary>
    public Tweener<T> From()
    {
        var now = _getter();
        _start = _relative ? Add(now, _endValue) : _endValue;
        _end = now;
        _fromSet = _endFixed = true;
        _setter(_start);
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>Retargets a running tween; it goes on from where it is now.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        _endValue = end;
        if (HasStarted && !_endFixed) _end = _relative ? Add(_start, end) : end;
        return this;
    }
}

public sealed class FloatTween : Tweener<float>
{
    public FloatTween(Func<float> getter, Action<float> setter, float end, float duration) : base(getter, setter, end, duration) { }
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
}

public sealed class Vector2Tween : Tweener<Vector2>
{
    public Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) : base(getter, setter, end, duration) { }
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

public sealed class Vector3Tween : Tweener<Vector3>
{
    public Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) : base(getter, setter, end, duration) { }
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

public sealed class ColorTween : Tweener<Color>
{
    public ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration) : base(getter, setter, end, duration) { }
    // Eases that overshoot (back, elastic) must not push a colour outside 0..1.
    protected override Color Lerp(Color a, Color b, float t) => Clamp(Color.Lerp(a, b, t));
    protected override Color Add(Color a, Color b) => Clamp(new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));
    static Color Clamp(Color c) => new(Mathf.Clamp01(c.R), Mathf.Clamp01(c.G), Mathf.Clamp01(c.B), Mathf.Clamp01(c.A));
}

/// <summary>A tween with no value: a timer for delayed calls and sequence gaps.</summary>
public sealed class EmptyTween : Tween
{
    public EmptyTween(float duration) : base(duration) { ease = Ease.Linear; }
    internal override void Apply(float e) { }
}
