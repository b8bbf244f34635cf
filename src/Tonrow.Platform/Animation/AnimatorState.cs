namespace Varnel.Platform.Animation;

/// <summary>
/// One named state of an <see cref="Animator"/>: it lasts <see cref="length"/> seconds, may loop,
/// and drives values through keyframe tracks, timed events and enter/exit/update callbacks.
/// </summary>
public sealed class AnimatorState
{
    public readonly string name;
    public float length;
    public bool loop;
    /// <summary>The state that follows by itself when this one ends (not looping); null stays at the end.</summary>
    public string next;
    public Action onEnter, onExit;
    /// <summary>Every frame with the normalised time (0..1 within the current loop).</summary>
    public Action<float> onUpdate;

    internal readonly List<Track> tracks = new(2);
    internal readonly List<(float time, Action action)> events = new(2);

    internal AnimatorState(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length < 0 ? 0 : length;
        this.loop = loop;
    }

    /// <summary>A value set every frame from keys (seconds into the state, value), straight lines between keys.</summary>
    public AnimatorState AddTrack(Action<float> setter, params (float time, float value)[] keys)
    {
        if (setter == null || keys == null || keys.Length == 0) return this;
        var sorted = keys.OrderBy(k => k.time).ToArray();
        tracks.Add(new Track(setter, sorted));
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the state's time passes <paramref name="seconds"/> (every loop).</summary>
    public AnimatorState AddEvent(float seconds, Action action)
    {
        if (action != null) events.Add((seconds, action));
        return this;
    }

    public AnimatorState OnEnter(Action a) { onEnter = a; return this; }
    public AnimatorState OnExit(Action a) { onExit = a; return this; }
    public AnimatorState OnUpdate(Action<float> a) { onUpdate = a; return this; }
    public AnimatorState Then(string nextState) { next = nextState; return this; }

    internal sealed class Track
    {
        readonly Action<float> _setter;
        readonly (float time, float value)[] _keys;
        public Track(Action<float> setter, (float, float)[] keys) { _setter = setter; _keys = keys; }

        public void Apply(float t)
        {
            var k = _keys;
            if (t <= k[0].time) { _setter(k[0].value); return; }
            for (int i = 1; i < k.Length; i++)
            {
                if (t <= k[i].time)
                {
                    float span = k[i].time - k[i - 1].time;
                    float u = span <= 0 ? 1 : (t - k[i - 1].time) / span;
                    _setter(k[i - 1].value + (k[i].value - k[i - 1].value) * u);
                    return;
                }
            }
            _setter(k[^1].value);
        }
    }
}

/// <summary>A move between states when its conditions hold (all of them) and, if asked, once the state has played.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public readonly string from;
    public readonly string to;
    internal readonly List<(string name, bool isTrigger, bool value)> conditions = new(1);
    internal bool hasExitTime;
    internal float exitTime = 1f;
    /// <summary>A transition from any state does not restart the state it leads to when already in it.</summary>
    public bool canTransitionToSelf;

    internal AnimatorTransition(string from, string to) { this.from = from; this.to = to; }

    public AnimatorTransition WhenTrigger(string trigger) { conditions.Add((trigger, true, true)); return this; }
    public AnimatorTransition WhenBool(string name, bool value) { conditions.Add((name, false, value)); return this; }
    /// <summary>Waits until the state has played to <paramref name="normalizedTime"/> (1: its end).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { hasExitTime = true; exitTime = normalizedTime; return this; }
}
