namespace Varnel.Tonrow.Core;

/// <summary>A value eased towards a target over a duration; tiles keep one per faded part, so fades allocate nothing.</summary>
internal struct Fade
{
    float _from, _to, _duration, _elapsed;
    public bool Running { get; private set; }

    public void Start(float current, float target, float duration)
    {
        _from = current; _to = target; _duration = duration; _elapsed = 0;
        Running = duration > 0;
    }

    public void Stop() => Running = false;

    /// <summary>Advances the fade; writes the new value while it runs.</summary>
    public bool Tick(float dt, ref float value)
    {
        if (!Running) return false;
        _elapsed += dt;
        float t = _elapsed >= _duration ? 1f : _elapsed / _duration;
        value = _from + (_to - _from) * t;
        if (t >= 1f) Running = false;
        return true;
    }
}
