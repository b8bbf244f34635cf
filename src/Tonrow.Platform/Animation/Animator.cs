namespace Varnel.Platform.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// A small state machine of timed states driven by trigger and bool parameters. States change by
/// transitions (checked every frame, in the order added) or by <see cref="Play"/>. A trigger stays
/// set until a transition uses it or it is reset.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1f;

    readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    readonly List<AnimatorTransition> _transitions = new(4);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    AnimatorState _current, _default;
    float _time;
    bool _entered;

    /// <summary>Raised with the state's name each time a state is entered.</summary>
    public event Action<string> StateEntered;

    public AnimatorState CurrentState => _current;
    public string CurrentStateName => _current?.name;
    /// <summary>Seconds into the current state (counting loops).</summary>
    public float StateTime => _time;
    /// <summary>Progress through the current state: 0 at its start, 1 at its end (above 1 after loops).</summary>
    public float normalizedTime => _current == null || _current.length <= 0 ? 1f : _time / _current.length;
    public bool IsInState(string name) => _current != null && _current.name == name;
    /// <summary>Seconds the current state lasts (0 with no state).</summary>
    public float GetCurrentStateLength() => _current?.length ?? 0f;
    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Adds a state; the first one added is the default, entered when the animator starts.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        var s = new AnimatorState(name, length, loop);
        _states[name] = s;
        _default ??= s;
        return s;
    }

    public AnimatorState GetState(string name) => _states.TryGetValue(name, out var s) ? s : null;

    public void SetDefaultState(string name) { if (_states.TryGetValue(name, out var s)) _default = s; }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddTransition(null, to);

    public void SetTrigger(string name) { if (name != null) _triggers.Add(name); }
    public void ResetTrigger(string name) { if (name != null) _triggers.Remove(name); }
    public bool GetTrigger(string name) => name != null && _triggers.Contains(name);
    public void SetBool(string name, bool value) { if (name != null) _bools[name] = value; }
    public bool GetBool(string name) => name != null && _bools.TryGetValue(name, out var v) && v;

    /// <summary>Plays a state from <paramref name="normalizedTime"/> (0: its start), even when already in it.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (stateName == null || !_states.TryGetValue(stateName, out var s))
        {
            Log.Warning($"[Animator] {gameObject?.Name}: no state '{stateName}'");
            return;
        }
        Enter(s, normalizedTime * s.length);
    }

    /// <summary>Back to the default state, parameters cleared.</summary>
    public void Rebind()
    {
        _triggers.Clear();
        _bools.Clear();
        if (_default != null) Enter(_default, 0);
    }

    void Enter(AnimatorState s, float time)
    {
        var old = _current;
        if (old != null && _entered) Safe(old.onExit);
        _current = s;
        _time = time;
        _entered = true;
        Safe(s.onEnter);
        StateEntered?.Invoke(s.name);
        if (_current == s) ApplyAt(s, time, -1f);
    }

    protected internal override void Start()
    {
        if (!_entered && _default != null) Enter(_default, 0);
    }

    protected internal override void Update()
    {
        if (!_entered) { if (_default == null) return; Enter(_default, 0); }
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        Tick(dt);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds (the engine calls it every frame through Update).</summary>
    public void Tick(float dt)
    {
        var s = _current;
        if (s == null) return;
        float before = _time;
        _time += dt;
        ApplyAt(s, _time, before);
        if (_current != s) return;
        if (TryTransition()) return;
        if (!s.loop && s.length > 0 && _time >= s.length && s.next != null && _states.TryGetValue(s.next, out var n))
            Enter(n, _time - s.length);
    }

    void ApplyAt(AnimatorState s, float time, float before)
    {
        float len = s.length;
        float local = time, localBefore = before;
        if (len > 0)
        {
            if (s.loop)
            {
                int loopNow = (int)(time / len), loopBefore = before < 0 ? 0 : (int)(before / len);
                local = time - loopNow * len;
                localBefore = loopNow == loopBefore ? before - loopBefore * len : -1f;
                // Events of the loops passed over.
                if (loopNow != loopBefore && before >= 0) FireEvents(s, before - loopBefore * len, len + 1e-6f);
            }
            else if (local > len) local = len;
        }
        for (int i = 0; i < s.tracks.Count; i++)
        {
            try { s.tracks[i].Apply(local); }
            catch (Exception e) { Log.Error($"[Animator] {gameObject?.Name} track of '{s.name}': {e.Message}"); }
        }
        FireEvents(s, localBefore, local);
        if (s.onUpdate != null)
        {
            try { s.onUpdate(len > 0 ? local / len : 1f); }
            catch (Exception e) { Log.Error($"[Animator] {gameObject?.Name} '{s.name}': {e.Message}"); }
        }
    }

    void FireEvents(AnimatorState s, float after, float upTo)
    {
        for (int i = 0; i < s.events.Count && _current == s; i++)
        {
            var (t, a) = s.events[i];
            // An event at 0 fires on entering (after = -1).
            if (t > after && t <= upTo) Safe(a);
        }
    }

    bool TryTransition()
    {
        for (int i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.from != null && t.from != _current.name) continue;
            if (t.from == null && !t.canTransitionToSelf && t.to == _current.name) continue;
            if (t.hasExitTime && normalizedTime < t.exitTime) continue;
            if (!ConditionsHold(t)) continue;
            if (!_states.TryGetValue(t.to, out var target)) { Log.Warning($"[Animator] no state '{t.to}'"); continue; }
            foreach (var c in t.conditions) if (c.isTrigger) _triggers.Remove(c.name);
            Enter(target, 0);
            return true;
        }
        return false;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        if (t.conditions.Count == 0) return t.hasExitTime;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var c = t.conditions[i];
            if (c.isTrigger ? !_triggers.Contains(c.name) : GetBool(c.name) != c.value) return false;
        }
        return true;
    }

    void Safe(Action a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"[Animator] {gameObject?.Name}: {e}"); }
    }
}
