using System.Collections;

namespace Varnel.Platform;

/// <summary>Yield this to wait seconds of scaled game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield this to wait seconds of real time (goes on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

public sealed class WaitUntil
{
    public readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) { this.condition = condition; }
}

public sealed class WaitWhile
{
    public readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) { this.condition = condition; }
}

/// <summary>Yield to wait for the next frame (so does <c>yield return null</c>).</summary>
public sealed class WaitForNextFrame
{
    public static readonly WaitForNextFrame Instance = new();
}

/// <summary>A running routine; stop it with <see cref="Routines.Stop"/>.</summary>
public sealed class RoutineHandle
{
    internal readonly Stack<IEnumerator> stack = new(2);
    internal Component owner;
    /// <summary>The clock of the wait in progress (or of the wait that just ended, for <see cref="carryFrom"/>).</summary>
    internal WaitClock waitClock, carryClock;
    /// <summary>When the wait in progress ends, on its clock.</summary>
    internal double waitDue;
    /// <summary>When the wait that just ended was due: the next wait on the same clock counts from there.</summary>
    internal double carryFrom;
    internal Func<bool> waitUntil;
    internal bool waitUntilValue;
    internal int frameStarted;
    public bool IsRunning { get; internal set; }
    public bool IsDone => !IsRunning;
}

internal enum WaitClock : byte { None, Game, Real }

/// <summary>
/// Routines resumed on the main thread after each frame's updates. A routine owned by a component
/// stops when the component is disabled or destroyed.
/// <para>
/// A wait ends on the first frame at or after its due time, and a wait that follows straight on
/// counts from that due time, not from the frame: the part of a frame a wait overran is carried into
/// the next, so a routine of 0.1 s steps keeps to ten steps a second whatever the frame rate (six
/// frames each at 60 fps, six or seven at 65) and a frame longer than a step runs the steps it covered.
/// </para>
/// </summary>
public static class Routines
{
    // Frame steps are floats summed in double: a wait due on a frame must not miss it by a rounding.
    const double DUE_TOLERANCE = 1e-6;
    // A frame that covers many short waits runs them all; beyond this the rest start from the frame.
    const int MAX_WAITS_PER_FRAME = 1000;

    static readonly List<RoutineHandle> Running = new(64);
    static readonly List<RoutineHandle> Added = new(16);
    static bool _ticking;

    public static int Count => Running.Count + Added.Count;

    public static RoutineHandle Start(IEnumerator routine, Component owner = null)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (owner != null && !owner.isActiveAndEnabled)
        {
            Log.Warning($"[Routines] {owner} is inactive; the routine is not started");
            return new RoutineHandle();
        }
        var h = new RoutineHandle { owner = owner, IsRunning = true, frameStarted = Time.frameCount };
        h.stack.Push(routine);
        // Runs to its first yield at once, as a routine does where it is started.
        Step(h);
        if (h.IsRunning) { if (_ticking) Added.Add(h); else Running.Add(h); }
        return h;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public static RoutineHandle Delay(float seconds, Action action, Component owner = null, bool realtime = false) =>
        Start(DelayRoutine(seconds, action, realtime), owner);

    static IEnumerator DelayRoutine(float seconds, Action action, bool realtime)
    {
        if (realtime) yield return new WaitForSecondsRealtime(seconds);
        else yield return new WaitForSeconds(seconds);
        action();
    }

    public static void Stop(RoutineHandle h)
    {
        if (h == null) return;
        h.IsRunning = false;
        h.stack.Clear();
    }

    public static void StopAll(Component owner)
    {
        if (owner == null) return;
        for (int i = 0; i < Running.Count; i++) if (Running[i].owner == owner) Stop(Running[i]);
        for (int i = 0; i < Added.Count; i++) if (Added[i].owner == owner) Stop(Added[i]);
    }

    internal static void Tick()
    {
        _ticking = true;
        for (int i = 0; i < Running.Count; i++)
        {
            var h = Running[i];
            if (!h.IsRunning) continue;
            // Started this frame: it already ran to its first yield, so "next frame" means next frame.
            if (h.frameStarted == Time.frameCount) continue;
            if (h.owner != null && !h.owner.isActiveAndEnabled) { Stop(h); continue; }
            if (h.waitClock != WaitClock.None)
            {
                if (Now(h.waitClock) < h.waitDue - DUE_TOLERANCE) continue;
                h.carryClock = h.waitClock;
                h.carryFrom = h.waitDue;
                h.waitClock = WaitClock.None;
            }
            if (h.waitUntil != null)
            {
                bool v;
                try { v = h.waitUntil(); } catch (Exception e) { Log.Error($"[Routines] wait condition failed: {e}"); Stop(h); continue; }
                if (v != h.waitUntilValue) continue;
                h.waitUntil = null;
            }
            Step(h);
        }
        _ticking = false;
        Running.RemoveAll(static h => !h.IsRunning);
        if (Added.Count > 0)
        {
            foreach (var h in Added) if (h.IsRunning) Running.Add(h);
            Added.Clear();
        }
    }

    static double Now(WaitClock clock) => clock == WaitClock.Real ? Time.unscaledTimeAsDouble : Time.timeAsDouble;

    /// <summary>
    /// Starts a wait of <paramref name="seconds"/> on a clock; false when it is already over (the
    /// leftover of the wait before it covers it), and the routine goes straight on.
    /// </summary>
    static bool BeginWait(RoutineHandle h, WaitClock clock, float seconds, ref int waitsThisFrame)
    {
        double now = Now(clock);
        bool carry = h.carryClock == clock && ++waitsThisFrame <= MAX_WAITS_PER_FRAME;
        double due = (carry ? h.carryFrom : now) + seconds;
        h.carryClock = WaitClock.None;
        if (due <= now + DUE_TOLERANCE)
        {
            h.carryClock = clock;
            h.carryFrom = due;
            return false;
        }
        h.waitClock = clock;
        h.waitDue = due;
        return true;
    }

    static void Step(RoutineHandle h)
    {
        int waitsThisFrame = 0;
        while (h.IsRunning && h.stack.Count > 0)
        {
            var top = h.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"[Routines] routine of {h.owner?.ToString() ?? "(none)"} failed: {e}");
                Stop(h);
                return;
            }
            if (!h.IsRunning) return;
            if (!moved) { h.stack.Pop(); continue; }
            var yielded = top.Current;
            // Only a wait that follows straight on a wait of its clock carries the leftover.
            if (yielded is not (WaitForSeconds or WaitForSecondsRealtime or IEnumerator)) h.carryClock = WaitClock.None;
            switch (yielded)
            {
                case null:
                case WaitForNextFrame:
                    return;
                case WaitForSeconds w:
                    if (!(w.seconds > 0)) { h.carryClock = WaitClock.None; return; }
                    if (BeginWait(h, WaitClock.Game, w.seconds, ref waitsThisFrame)) return;
                    continue;
                case WaitForSecondsRealtime w:
                    if (!(w.seconds > 0)) { h.carryClock = WaitClock.None; return; }
                    if (BeginWait(h, WaitClock.Real, w.seconds, ref waitsThisFrame)) return;
                    continue;
                case WaitUntil w:
                    if (SafeCheck(h, w.condition)) continue;
                    h.waitUntil = w.condition; h.waitUntilValue = true; return;
                case WaitWhile w:
                    if (!SafeCheck(h, w.condition)) continue;
                    h.waitUntil = w.condition; h.waitUntilValue = false; return;
                case RoutineHandle other:
                    if (!other.IsRunning) continue;
                    h.waitUntil = Finished(other); h.waitUntilValue = true; return;
                case IEnumerator nested:
                    h.stack.Push(nested); continue;
                default:
                    return; // any other value waits one frame
            }
        }
        if (h.stack.Count == 0) h.IsRunning = false;
    }

    // Its own method: a lambda in the switch would allocate its closure on every resume.
    static Func<bool> Finished(RoutineHandle other) => () => !other.IsRunning;

    static bool SafeCheck(RoutineHandle h, Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { Log.Error($"[Routines] wait condition failed: {e}"); Stop(h); return true; }
    }

    internal static void ResetAll()
    {
        foreach (var h in Running) Stop(h);
        foreach (var h in Added) Stop(h);
        Running.Clear();
        Added.Clear();
        _ticking = false;
    }
}
