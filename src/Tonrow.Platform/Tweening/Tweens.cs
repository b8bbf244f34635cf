using System.Numerics;

namespace Varnel.Platform.Tweening;

/// <summary>
/// Creates and runs tweens. Every tween is advanced once per frame, after the components' updates
/// and the routines, by game time or (when set to unscaled) real time. A tween does not advance in
/// the frame it is created in; it reads its start value then.
/// </summary>
public static class Tweens
{
    static readonly List<Tween> Running = new(128);
    static readonly List<Tween> Added = new(32);
    static readonly Runner TheRunner = new();
    static bool _ticking, _registered;

    static Tweens() => Engine.RegisterReset(Reset);

    /// <summary>Tweens alive (running, paused or waiting for their delay), not counting those inside sequences.</summary>
    public static int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Running.Count; i++) if (!Running[i].Killed && Running[i].parent == null) n++;
            for (int i = 0; i < Added.Count; i++) if (!Added[i].Killed && Added[i].parent == null) n++;
            return n;
        }
    }

    internal static void Add(Tween t)
    {
        if (!_registered)
        {
            // Engine.ResetAll clears the systems, so the runner joins again with the first new tween.
            Engine.AddSystem(TheRunner);
            _registered = true;
        }
        (_ticking ? Added : Running).Add(t);
    }

    public static FloatTween To(Func<float> getter, Action<float> setter, float end, float duration) => new(getter, setter, end, duration);
    public static Vector2Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => new(getter, setter, end, duration);
    public static Vector3Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => new(getter, setter, end, duration);
    public static ColorTween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => new(getter, setter, end, duration);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static FloatTween Float(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        var t = new FloatTween(() => v, x => { v = x; onValue(x); }, to, duration);
        t.SetFrom(from);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds when unscaled).</summary>
    public static EmptyTween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        var t = new EmptyTween(0f);
        t.delay = delay < 0 ? 0 : delay;
        t.unscaled = unscaled;
        t.onComplete = callback;
        return t;
    }

    public static Sequence Sequence() => new();

    static bool Matches(Tween t, object idOrTarget) =>
        !t.Killed && t.parent == null && (Equals(t.Id, idOrTarget) || ReferenceEquals(t.Target, idOrTarget));

    /// <summary>
    /// Kills every tween whose id equals <paramref name="idOrTarget"/> or whose target is it. Their
    /// completion is not called unless <paramref name="complete"/> is set. Returns how many died.
    /// </summary>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        if (idOrTarget == null) return 0;
        int n = 0;
        for (int i = 0; i < Running.Count; i++) if (Matches(Running[i], idOrTarget)) { Running[i].Kill(complete); n++; }
        for (int i = 0; i < Added.Count; i++) if (Matches(Added[i], idOrTarget)) { Added[i].Kill(complete); n++; }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < Running.Count; i++) if (!Running[i].Killed && Running[i].parent == null) { Running[i].Kill(complete); n++; }
        for (int i = 0; i < Added.Count; i++) if (!Added[i].Killed && Added[i].parent == null) { Added[i].Kill(complete); n++; }
        return n;
    }

    public static bool IsTweening(object idOrTarget)
    {
        for (int i = 0; i < Running.Count; i++) if (Matches(Running[i], idOrTarget) && Running[i].IsPlaying) return true;
        for (int i = 0; i < Added.Count; i++) if (Matches(Added[i], idOrTarget) && Added[i].IsPlaying) return true;
        return false;
    }

    public static int Pause(object idOrTarget) => ForEach(idOrTarget, static t => t.Pause());
    public static int Play(object idOrTarget) => ForEach(idOrTarget, static t => t.Play());
    public static int Complete(object idOrTarget) => ForEach(idOrTarget, static t => t.Complete());

    static int ForEach(object idOrTarget, Action<Tween> a)
    {
        int n = 0;
        for (int i = 0; i < Running.Count; i++) if (Matches(Running[i], idOrTarget)) { a(Running[i]); n++; }
        for (int i = 0; i < Added.Count; i++) if (Matches(Added[i], idOrTarget)) { a(Added[i]); n++; }
        return n;
    }

    internal static void Tick()
    {
        _ticking = true;
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        try
        {
            for (int i = 0; i < Running.Count; i++)
            {
                var t = Running[i];
                if (t.Killed || t.parent != null || t.IsPaused) continue;
                if (t.link != null && t.link.IsDestroyed) { t.Kill(); continue; }
                float d = t.createdFrame == frame ? 0f : (t.unscaled ? udt : dt) * t.timeScale;
                try { t.Advance(d); }
                catch (Exception e)
                {
                    Log.Error($"[Tween] {t} failed and is killed: {e}");
                    try { t.Kill(); } catch { /* a failing kill callback must not stop the others */ }
                }
            }
        }
        finally { _ticking = false; }

        // Drop the dead and those adopted by sequences, in place.
        int w = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.Killed || t.parent != null) continue;
            Running[w++] = t;
        }
        if (w < Running.Count) Running.RemoveRange(w, Running.Count - w);
        if (Added.Count > 0)
        {
            for (int i = 0; i < Added.Count; i++)
                if (!Added[i].Killed && Added[i].parent == null) Running.Add(Added[i]);
            Added.Clear();
        }
    }

    static void Reset()
    {
        Running.Clear();
        Added.Clear();
        _ticking = false;
        _registered = false;
    }

    sealed class Runner : Engine.ISystem
    {
        // After UI input (which may start tweens on a click), before the late updates.
        public int Order => 100;
        public void Tick() => Tweens.Tick();
    }
}
