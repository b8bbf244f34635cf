using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// Hands work from the advertising services' threads to the main thread: a locked queue of actions,
/// drained once a frame by the engine, in the order they were queued. Created on first use and kept
/// for the whole run (it is an engine system, not a scene object).
/// </summary>
/// <remarks>
/// The first use must be on the main thread, because that is where the dispatcher joins the frame
/// loop. The advert facade and the adapters touch it when they wake, before any service thread
/// exists, and service threads keep the instance they were given rather than asking for it again.
/// </remarks>
public sealed class MainThreadDispatcher : Engine.ISystem
{
    const string TAG = "MainThreadDispatcher";
    static readonly object InstanceGate = new();
    static MainThreadDispatcher s_Instance;

    readonly object _gate = new();
    // Two lists swapped at each drain, so a frame allocates nothing however many actions pass.
    List<Action> _queue = new(64);
    List<Action> _running = new(64);
    bool _detached;

    static MainThreadDispatcher() => Engine.RegisterReset(() =>
    {
        lock (InstanceGate)
        {
            s_Instance?.Detach();
            s_Instance = null;
        }
    });

    public static MainThreadDispatcher Instance
    {
        get
        {
            lock (InstanceGate)
            {
                if (s_Instance == null)
                {
                    s_Instance = new MainThreadDispatcher();
                    Engine.AddSystem(s_Instance);
                }
                return s_Instance;
            }
        }
    }

    public static bool HasInstance { get { lock (InstanceGate) return s_Instance != null; } }

    /// <summary>Runs before the tweens and the widgets, so their frame already sees the result.</summary>
    public int Order => -1000;

    /// <summary>Actions waiting for the next drain.</summary>
    public int Pending { get { lock (_gate) return _queue.Count; } }

    /// <summary>Queues an action for the main thread. Safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        if (action == null) return;
        lock (_gate)
        {
            // A dispatcher of a torn-down world takes nothing more: late reports of old services are dropped.
            if (_detached) return;
            _queue.Add(action);
        }
    }

    void Engine.ISystem.Tick() => Drain();

    /// <summary>
    /// Runs every action queued so far, in order. Actions queued while it runs wait for the next drain,
    /// so an action that queues another cannot keep a frame from ending.
    /// </summary>
    internal int Drain()
    {
        List<Action> batch;
        lock (_gate)
        {
            if (_queue.Count == 0) return 0;
            batch = _queue;
            _queue = _running;
            _running = batch;
        }
        int n = batch.Count;
        for (int i = 0; i < n; i++)
        {
            try { batch[i](); }
            catch (Exception e) { HLog.E(TAG, "a queued action failed: " + e); }
        }
        batch.Clear();
        return n;
    }

    void Detach()
    {
        lock (_gate)
        {
            _detached = true;
            _queue.Clear();
        }
        Engine.RemoveSystem(this);
    }
}
