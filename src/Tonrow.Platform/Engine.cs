/*
 * Holds the component lists and drives them one frame at a time. Init supplies the backend, Run
 * checks for a quit request and calls Step, and Step polls input, advances time, starts and
 * updates components, ticks routines and systems, then flushes destruction and draws. Components
 * enter through Register and leave through Unregister or the destroy queues, which are emptied at
 * one point in the frame so the update loops can walk the shared lists by index. Exceptions from
 * component callbacks, system ticks and renderer draws are logged and the frame goes on.
 * Application forwards to this state and holds the quit flag that Run reads.
 */
namespace Varnel.Platform;

/// <summary>
/// The frame loop: input, component updates, routines, per-frame systems (tweens, UI), late
/// updates, end-of-frame destruction, then the draw list handed to the backend.
/// </summary>
public static class Engine
{
    public static IBackend Backend { get; private set; }
    public static readonly DrawList DrawList = new();
    public static bool IsRunning => Backend != null;

    static readonly InputFrame Frame = new();
    static readonly List<Component> All = new(512);
    /// <summary>
    /// Registered components whose Start has not run; an inactive one stays here, frame after
    /// frame, until it is enabled or destroyed.
    /// </summary>
    static readonly List<Component> Starting = new(64);
    static readonly List<Renderer> Renderers = new(256);
    static readonly List<SceneObject> DestroyObjects = new(32);
    static readonly List<Component> DestroyComponents = new(8);
    static readonly List<ISystem> Systems = new(8);
    static readonly List<Action> ResetHooks = new();
    static readonly List<Camera> CameraOrder = new(4);
    static bool _hadFocus = true;
    /// <summary>
    /// Set by Unregister to say that All holds dead entries. They are removed in FlushDestroyed,
    /// because removing them mid-frame would shift the indexes under Step's loops.
    /// </summary>
    static bool _allDirty;
    static int _targetFps = 60;

    /// <summary>A per-frame service (tweens, UI input, audio pumping) run after the routines.</summary>
    public interface ISystem
    {
        /// <summary>Lower runs first.</summary>
        int Order { get; }
        void Tick();
    }

    /// <summary>Raised on every frame before the components update (after input).</summary>
    public static event Action BeforeUpdate;
    /// <summary>Raised after the draw list is built, before it is presented.</summary>
    public static event Action<DrawList> AfterDraw;

    public static void Init(IBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Screen.SetSize(backend.Width, backend.Height);
        _hadFocus = backend.HasFocus;
        backend.SetTargetFps(_targetFps);
    }

    public static int targetFrameRate
    {
        get => _targetFps;
        // The value is kept even with no backend, so a rate set before Init is passed on by Init.
        set { _targetFps = value; Backend?.SetTargetFps(value); }
    }

    public static void AddSystem(ISystem s)
    {
        if (Systems.Contains(s)) return;
        Systems.Add(s);
        // List.Sort is not stable, so systems with equal Order have no promised sequence among
        // themselves.
        Systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public static void RemoveSystem(ISystem s) => Systems.Remove(s);

    /// <summary>Static state elsewhere registers how to clear itself; <see cref="ResetAll"/> calls it.</summary>
    public static void RegisterReset(Action hook)
    {
        // The lock is needed because static constructors call this, and they run on whichever
        // thread first touches their type.
        lock (ResetHooks) if (!ResetHooks.Contains(hook)) ResetHooks.Add(hook);
    }

    internal static void Register(Component c)
    {
        All.Add(c);
        Starting.Add(c);
        if (c is Renderer r) Renderers.Add(r);
    }

    internal static void Unregister(Component c)
    {
        _allDirty = true;
        if (c is Renderer r) Renderers.Remove(r);
    }

    internal static void QueueDestroy(SceneObject o) => DestroyObjects.Add(o);
    internal static void QueueDestroy(Component c) => DestroyComponents.Add(c);

    internal static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"[Engine] {c}: {e}"); }
    }

    /// <summary>Runs one frame.</summary>
    public static void Step()
    {
        if (Backend == null) throw new InvalidOperationException("Engine.Init has not been called");
        Backend.PollInput(Frame);
        // Injected input goes into the polled frame before Input.Update reads it, so game code
        // sees both through the same path.
        InputInjection.Apply(Frame);
        Screen.SetSize(Backend.Width, Backend.Height);
        Time.Advance(Backend.Clock);
        Input.Update(Frame);

        if (Backend.HasFocus != _hadFocus) FocusChanged(Backend.HasFocus);

        BeforeUpdate?.Invoke();

        // Start: before a component's first update; components added during this frame start next frame.
        int n = Starting.Count;
        // The count is taken before the loop: with 3 waiting, if the first Start adds 2 more, only
        // the 3 are visited and the 2 wait a frame. The second bound covers a Start that shrinks
        // the list.
        for (int i = 0; i < n && i < Starting.Count; i++)
        {
            var c = Starting[i];
            if (c.started || c.destroyed) continue;
            if (!c.isActiveAndEnabled) continue;
            // Set before the call, so a Start that throws is logged once and not tried again next
            // frame.
            c.started = true;
            Safe(c, c.Start);
        }
        Starting.RemoveAll(static c => c.started || c.destroyed);

        n = All.Count;
        for (int i = 0; i < n; i++)
        {
            var c = All[i];
            if (!c.hasUpdate || !c.started || !c.isActiveAndEnabled) continue;
            // Called directly because Safe would need a new delegate for each component on every
            // frame.
            try { c.Update(); }
            catch (Exception e) { Log.Error($"[Engine] {c}.Update: {e}"); }
        }

        Routines.Tick();
        for (int i = 0; i < Systems.Count; i++)
        {
            try { Systems[i].Tick(); }
            catch (Exception e) { Log.Error($"[Engine] system {Systems[i].GetType().Name}: {e}"); }
        }

        n = All.Count;
        for (int i = 0; i < n; i++)
        {
            var c = All[i];
            if (!c.hasLateUpdate || !c.started || !c.isActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Log.Error($"[Engine] {c}.LateUpdate: {e}"); }
        }

        // Destruction comes before drawing, so objects destroyed during this frame's updates are
        // gone from the picture.
        FlushDestroyed();
        BuildDrawList();
        AfterDraw?.Invoke(DrawList);
        Backend.Present(DrawList);
    }

    // Out of Step: a lambda over a local there would allocate its closure on every frame.
    static void FocusChanged(bool focus)
    {
        _hadFocus = focus;
        Broadcast(c => c.OnApplicationPause(!focus));
    }

    /// <summary>Runs frames until the window closes or <paramref name="frames"/> have run (0: no limit).</summary>
    public static void Run(int frames = 0, Func<bool> keepGoing = null)
    {
        // With frames at 3 this runs i = 0, 1, 2; zero or a negative count skips the limit. A quit
        // requested inside Step lets that frame finish, since the checks come before the next one.
        for (int i = 0; frames <= 0 || i < frames; i++)
        {
            if (Backend.CloseRequested || Application.quitRequested) break;
            if (keepGoing != null && !keepGoing()) break;
            Step();
        }
        Broadcast(c => c.OnApplicationQuit());
    }

    static void FlushDestroyed()
    {
        if (DestroyComponents.Count > 0)
        {
            // Count is read again on each pass, so components queued by a handler here are
            // destroyed in this same loop.
            for (int i = 0; i < DestroyComponents.Count; i++) SceneObject.DestroyComponentImmediate(DestroyComponents[i]);
            DestroyComponents.Clear();
        }
        if (DestroyObjects.Count > 0)
        {
            // Objects destroyed by OnDestroy handlers join the same flush.
            for (int i = 0; i < DestroyObjects.Count; i++) SceneObject.DestroyImmediate(DestroyObjects[i]);
            DestroyObjects.Clear();
        }
        if (_allDirty)
        {
            All.RemoveAll(static c => c.destroyed);
            _allDirty = false;
        }
    }

    static void BuildDrawList()
    {
        DrawList.Clear();
        CameraOrder.Clear();
        var cams = Camera.AllCameras;
        for (int i = 0; i < cams.Count; i++) if (cams[i].isActiveAndEnabled) CameraOrder.Add(cams[i]);
        // Lower depth draws first: depths 5, 0, 2 are drawn as 0, 2, 5.
        if (CameraOrder.Count > 1) CameraOrder.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        for (int ci = 0; ci < CameraOrder.Count; ci++)
        {
            var cam = CameraOrder[ci];
            int layer = cam.depth;
            for (int i = 0; i < Renderers.Count; i++)
            {
                var r = Renderers[i];
                if (r.IsScreenSpace || !r.visible || !r.isActiveAndEnabled) continue;
                // Each layer is one bit of the mask: a mask of 9 (binary 1001) draws layers 0 and
                // 3 only.
                if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
                // A renderer that throws is made invisible, so its error is not logged again every
                // frame; it draws again once something sets visible.
                try { r.Draw(DrawList, cam, layer); }
                catch (Exception e) { Log.Error($"[Engine] {r}.Draw: {e}"); r.visible = false; }
            }
        }
        for (int i = 0; i < Renderers.Count; i++)
        {
            var r = Renderers[i];
            if (!r.IsScreenSpace || !r.visible || !r.isActiveAndEnabled) continue;
            // Screen-space renderers get no camera and are drawn once, not once per camera. The
            // offset keeps their layer above ordinary camera depths: a sortingOrder of 5 gives
            // 1,000,005.
            try { r.Draw(DrawList, null, 1_000_000 + r.sortingOrder); }
            catch (Exception e) { Log.Error($"[Engine] {r}.Draw: {e}"); r.visible = false; }
        }
    }

    static void Broadcast(Action<Component> a)
    {
        // Walks a copy, since a handler may register components and changing All during a foreach
        // would throw.
        foreach (var c in All.ToArray())
            if (!c.destroyed && c.awoken) Safe(c, () => a(c));
    }

    /// <summary>
    /// Tears down every scene, kept object, routine, system and registered static state, so a test
    /// starts from a fresh world. The backend stays.
    /// </summary>
    public static void ResetAll()
    {
        Action[] hooks;
        // Copied under the lock and run outside it, as a hook may touch a type whose static
        // constructor registers another. The hooks stay registered, because static constructors
        // run only once.
        lock (ResetHooks) hooks = ResetHooks.ToArray();
        SceneSystem.ResetAll();
        // Must precede the clearing below, which would drop queued objects without destroying
        // them.
        FlushDestroyed();
        Routines.ResetAll();
        foreach (var h in hooks)
        {
            try { h(); } catch (Exception e) { Log.Error($"[Engine] reset hook failed: {e}"); }
        }
        All.Clear();
        Starting.Clear();
        Renderers.Clear();
        DestroyObjects.Clear();
        DestroyComponents.Clear();
        Systems.Clear();
        Camera.ResetAll();
        Physics2D.ResetAll();
        Input.Reset();
        Time.Reset();
        Application.Reset();
        BeforeUpdate = null;
        AfterDraw = null;
        DrawList.Clear();
        // Taken afresh so the next Step does not report a focus change that happened before the
        // reset.
        _hadFocus = Backend?.HasFocus ?? true;
    }

    /// <summary>Shuts the backend down.</summary>
    public static void Shutdown()
    {
        try { Backend?.Dispose(); } catch (Exception e) { Log.Error($"[Engine] shutdown: {e.Message}"); }
        // Cleared even when Dispose throws; Step then refuses to run until Init is called again.
        Backend = null;
    }
}

public static class Application
{
    internal static bool quitRequested;
    public static bool QuitRequested => quitRequested;
    /// <summary>
    /// With no backend the program counts as focused and, below, as headless.
    /// </summary>
    public static bool isFocused => Engine.Backend?.HasFocus ?? true;
    public static bool isHeadless => Engine.Backend?.IsHeadless ?? true;
    public static string persistentDataPath => DataPaths.PersistentDataPath;
    public static string version = "1.0.0";
    public static int targetFrameRate { get => Engine.targetFrameRate; set => Engine.targetFrameRate = value; }
    public static void Quit() => quitRequested = true;
    /// <summary>Opens a web address in the player's browser (store pages, promotions).</summary>
    public static Action<string> OpenUrlHandler = url => Log.Info($"[Application] open URL {url}");
    public static void OpenURL(string url) => OpenUrlHandler?.Invoke(url);
    /// <summary>
    /// Only the quit request is cleared; version and OpenUrlHandler keep whatever was assigned to
    /// them.
    /// </summary>
    internal static void Reset() { quitRequested = false; }
}
