using Varnel.Platform;

namespace Varnel.Tonrow.Utils;

/// <summary>
/// Found in the loaded scenes; created on an object named after T when none exists, and that
/// object survives scene changes.
/// </summary>
public abstract class MonoSingleton<T> : MonoBehaviour where T : MonoSingleton<T>, new()
{
    static T s_Instance;
    static bool s_IsCreated;

    static MonoSingleton() => Engine.RegisterReset(() => { s_Instance = null; s_IsCreated = false; });

    public static T Instance
    {
        get
        {
            if (s_Instance != null && s_Instance.IsDestroyed) { s_Instance = null; s_IsCreated = false; }
            if (!s_IsCreated)
            {
                s_Instance = SceneObject.FindObjectOfType<T>(true);
                if (s_Instance == null)
                {
                    var go = new SceneObject(typeof(T).Name);
                    SceneObject.DontDestroyOnLoad(go);
                    s_Instance = go.AddComponent<T>();
                }
                s_IsCreated = true;
            }
            return s_Instance;
        }
    }

    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    protected override void Awake()
    {
        if (s_Instance == null) { s_Instance = (T)this; s_IsCreated = true; }
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this) { s_Instance = null; s_IsCreated = false; }
    }
}

/// <summary>Found in the loaded scenes once and cached; lives and dies with its scene.</summary>
public abstract class SingletonMono<T> : MonoBehaviour where T : SingletonMono<T>
{
    static T s_Instance;
    static SingletonMono() => Engine.RegisterReset(() => s_Instance = null);

    public static T Instance
    {
        get
        {
            if (s_Instance != null && s_Instance.IsDestroyed) s_Instance = null;
            return s_Instance ??= SceneObject.FindObjectOfType<T>(true);
        }
    }

    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    protected override void Awake() { if (s_Instance == null || s_Instance.IsDestroyed) s_Instance = (T)this; }
    protected override void OnDestroy() { if (s_Instance == this) s_Instance = null; }
}

/// <summary>
/// As <see cref="SingletonMono{T}"/>, never creating one; the first instance survives scene changes and
/// a later duplicate destroys its own object at once.
/// </summary>
public abstract class SingletonDontDestroyMono<T> : MonoBehaviour where T : SingletonDontDestroyMono<T>
{
    static T s_Instance;
    static SingletonDontDestroyMono() => Engine.RegisterReset(() => s_Instance = null);

    public static T Instance
    {
        get
        {
            if (s_Instance != null && s_Instance.IsDestroyed) s_Instance = null;
            return s_Instance ??= SceneObject.FindObjectOfType<T>(true);
        }
    }

    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    /// <summary>False on a duplicate that is destroying itself; subclasses return early then.</summary>
    protected bool IsPrimary { get; private set; }

    protected override void Awake()
    {
        if (s_Instance != null && !s_Instance.IsDestroyed && s_Instance != this)
        {
            IsPrimary = false;
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        s_Instance = (T)this;
        IsPrimary = true;
        SceneObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (s_Instance == this) s_Instance = null; }
}

/// <summary>As <see cref="SingletonDontDestroyMono{T}"/>, but creates an object named after T at the origin when none exists.</summary>
public abstract class SingletonDontDestroyMonoAuto<T> : SingletonDontDestroyMono<T> where T : SingletonDontDestroyMonoAuto<T>, new()
{
    public static new T Instance
    {
        get
        {
            var i = SingletonDontDestroyMono<T>.Instance;
            if (i != null) return i;
            var go = new SceneObject(typeof(T).Name);
            return go.AddComponent<T>();
        }
    }
}

/// <summary>A plain object created on first access.</summary>
public abstract class Singleton<T> where T : class, new()
{
    static T s_Instance;
    static Singleton() => Engine.RegisterReset(() => s_Instance = null);
    public static T Instance => s_Instance ??= new T();
}
