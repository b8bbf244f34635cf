using System.Collections;
using System.Reflection;
using Varnel.Platform.Tweening;

namespace Varnel.Platform;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: Awake → OnEnable → Start (before the first
/// Update) → Update / LateUpdate every frame → OnDisable → OnDestroy.
/// </summary>
public abstract class Component
{
    public SceneObject gameObject { get; internal set; }
    public Transform transform => gameObject.Transform;
    public string name { get => gameObject.Name; set => gameObject.Name = value; }

    bool _enabled = true;
    internal bool awoken, started, destroyed, enabledCalled;
    internal readonly bool hasUpdate, hasLateUpdate;

    protected Component()
    {
        var flags = UpdateFlags.For(GetType());
        hasUpdate = flags.update;
        hasLateUpdate = flags.late;
    }

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null && awoken) gameObject.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject != null && gameObject.activeInHierarchy;
    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The window lost (true) or regained (false) focus: the app going to the background.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // Routines belong to the component: they stop when it is disabled or destroyed.
    public RoutineHandle StartCoroutine(IEnumerator routine) => Routines.Start(routine, this);
    public void StopCoroutine(RoutineHandle handle) => Routines.Stop(handle);
    public void StopAllCoroutines() => Routines.StopAll(this);
    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public RoutineHandle Invoke(Action action, float seconds) => Routines.Delay(seconds, action, this);

    public override string ToString() => $"{GetType().Name}({gameObject?.Name})";

    static class UpdateFlags
    {
        static readonly Dictionary<Type, (bool update, bool late)> Cache = new();
        public static (bool update, bool late) For(Type t)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(t, out var f)) return f;
                const BindingFlags bf = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
                bool u = t.GetMethod(nameof(Update), bf, Type.EmptyTypes)?.DeclaringType != typeof(Component);
                bool l = t.GetMethod(nameof(LateUpdate), bf, Type.EmptyTypes)?.DeclaringType != typeof(Component);
                Cache[t] = f = (u, l);
                return f;
            }
        }
    }
}

/// <summary>Unity-style alias so game code reads naturally.</summary>
public abstract class MonoBehaviour : Component { }
