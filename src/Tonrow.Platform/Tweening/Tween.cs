namespace Varnel.Platform.Tweening;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A value that moves over time: started when created, driven every frame by <see cref="Tweens"/>,
/// killed when it completes (or by id, target or hand). Configure it with the fluent setters of
/// <see cref="TweenSettings"/> right after creating it, in the same frame.
/// </summary>
public abstract class Tween
{
    internal float delay, duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = Ease.OutQuad;
    internal Func<float, float> customEase;
    internal bool unscaled, autoKill = true;
    internal SceneObject link;
    internal Sequence parent;
    internal int createdFrame;
    internal Action onStart, onUpdate, onComplete, onKill, onStepComplete;

    float _position;
    int _lastLoop;
    bool _started, _completed, _killed, _paused;

    /// <summary>Multiplies the time this tween receives.</summary>
    public float timeScale = 1f;
    public object Id { get; internal set; }
    /// <summary>What the tween animates (a transform, a renderer, a widget); kills by target use it.</summary>
    public object Target { get; internal set; }

    protected Tween(float duration)
    {
        this.duration = duration < 0 ? 0 : duration;
        createdFrame = Time.frameCount;
        Tweens.Add(this);
    }

    public float Duration => duration;
    public float Delay => delay;
    /// <summary>Seconds from the start, the delay included.</summary>
    public float Elapsed => _position;
    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * loops;
    public bool IsActive => !_killed;
    public bool IsPlaying => !_killed && !_paused && !_completed;
    public bool IsPaused => _paused;
    public bool IsComplete => _completed;
    public bool HasStarted => _started;
    internal bool Killed => _killed;

    /// <summary>Reads the start value (once, when the delay is over).</summary>
    internal virtual void CaptureStart() { }
    /// <summary>Sets the animated value for eased progress <paramref name="e"/>.</summary>
    internal abstract void Apply(float e);
    internal virtual void OnLoopRestart() { }
    internal virtual void OnKilled() { }

    float EaseOf(float t) => customEase != null ? customEase(t) : Easing.Evaluate(ease, t);

    internal void Advance(float dt) => Goto(_position + dt);

    /// <summary>Moves to <paramref name="position"/> seconds from the start and applies the value there.</summary>
    internal void Goto(float position)
    {
        if (_killed) return;
        if (position < 0) position = 0;
        _position = position;
        if (position < delay) return;
        if (!_started)
        {
            _started = true;
            CaptureStart();
            onStart?.Invoke();
            if (_killed) return;
        }
        float active = position - delay;
        bool done = false;
        int loop;
        float t;
        if (duration <= 0f)
        {
            loop = loops < 0 ? 0 : loops - 1;
            t = 1f;
            done = loops >= 0;
        }
        else
        {
            loop = (int)(active / duration);
            float local = active - loop * duration;
            if (loops >= 0 && loop >= loops) { loop = loops - 1; local = duration; done = true; }
            t = local / duration;
        }
        if (loop != _lastLoop)
        {
            for (int i = _lastLoop; i < loop; i++) onStepComplete?.Invoke();
            if (loopType == LoopType.Restart && loop > _lastLoop) OnLoopRestart();
            _lastLoop = loop;
            if (_killed) return;
        }
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(EaseOf(t));
        onUpdate?.Invoke();
        if (done && !_completed && !_killed)
        {
            _completed = true;
            onStepComplete?.Invoke();
            onComplete?.Invoke();
            if (autoKill && parent == null) Kill();
        }
    }

    /// <summary>Stops the tween where it is. With <paramref name="complete"/> it first jumps to its end value and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            if (loops < 0)
            {
                if (!_started) { _started = true; CaptureStart(); }
                Apply(EaseOf(1f));
                _completed = true;
                onComplete?.Invoke();
            }
            else
            {
                bool keep = autoKill;
                autoKill = false;
                Goto(FullDuration);
                autoKill = keep;
            }
            if (_killed) return;
        }
        _killed = true;
        OnKilled();
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end value, calls the completion and (unless auto-kill is off) kills the tween.</summary>
    public void Complete()
    {
        if (_killed || _completed) return;
        if (loops < 0) { Kill(true); return; }
        Goto(FullDuration);
    }

    public void Pause() => _paused = true;
    public void Play() => _paused = false;
    public void TogglePause() => _paused = !_paused;

    /// <summary>Puts the start value back and plays again from the beginning (the delay included).</summary>
    public void Restart()
    {
        if (_killed) return;
        Rewind();
        _paused = false;
    }

    /// <summary>Puts the start value back and waits at the beginning.</summary>
    public void Rewind()
    {
        if (_killed) return;
        if (_started) Apply(0f);
        OnLoopRestart();
        _position = 0;
        _lastLoop = 0;
        _completed = false;
    }

    /// <summary>Yield this from a routine to wait until the tween completes or is killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => _killed || _completed);

    public override string ToString() => $"{GetType().Name}(id={Id}, {_position:0.###}/{FullDuration:0.###}s)";
}

/// <summary>Fluent settings shared by every kind of tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; t.customEase = null; return t; }
    /// <summary>A curve of our own: progress 0..1 in, eased progress out.</summary>
    public static T SetEase<T>(this T t, Func<float, float> curve) where T : Tween { t.customEase = curve; return t; }
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = seconds < 0 ? 0 : seconds; return t; }
    /// <summary>Plays <paramref name="loops"/> times in all (−1: forever).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.loopType = type;
        return t;
    }
    public static T SetId<T>(this T t, object id) where T : Tween { t.Id = id; return t; }
    public static T SetTarget<T>(this T t, object target) where T : Tween { t.Target = target; return t; }
    /// <summary>True: runs on real time, so it goes on while the game's time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween { t.unscaled = unscaledTime; return t; }
    public static T SetUnscaled<T>(this T t) where T : Tween { t.unscaled = true; return t; }
    /// <summary>False keeps a completed tween alive so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween { t.autoKill = autoKill; return t; }
    /// <summary>Kills the tween when the object is destroyed, so it never writes to a dead object.</summary>
    public static T SetLink<T>(this T t, SceneObject owner) where T : Tween { t.link = owner; return t; }
    public static T SetTimeScale<T>(this T t, float scale) where T : Tween { t.timeScale = scale; return t; }
    public static T OnStart<T>(this T t, Action a) where T : Tween { t.onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action a) where T : Tween { t.onUpdate = a; return t; }
    /// <summary>Called once when the tween reaches its end (not when it is killed, unless killed with complete).</summary>
    public static T OnComplete<T>(this T t, Action a) where T : Tween { t.onComplete = a; return t; }
    /// <summary>Called whenever the tween dies, completed or killed.</summary>
    public static T OnKill<T>(this T t, Action a) where T : Tween { t.onKill = a; return t; }
    /// <summary>Called at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween { t.onStepComplete = a; return t; }
}
