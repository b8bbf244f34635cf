using Varnel.Platform;

/// <summary>
/// Temporary base of the home and end-of-game screens until the menu layer is on main: one instance
/// per class, built from its template on first opening under a kept root, reopened on later ones,
/// each opening drawn above everything opened before it.
/// </summary>
public abstract class StandInMenu<T> : MonoBehaviour where T : StandInMenu<T>
{
    static T s_Instance;
    static int s_Order = 100;
    static SceneObject s_Root;

    static StandInMenu() => Engine.RegisterReset(() => { s_Instance = null; s_Order = 100; s_Root = null; });

    public static T Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;
    public static bool IsOpen => Instance != null && Instance.gameObject.activeSelf;

    public Canvas canvas;

    /// <summary>Opens the screen, building it with <paramref name="build"/> the first time.</summary>
    protected static T OpenWith(Func<SceneObject, T> build)
    {
        if (Instance == null)
        {
            if (s_Root == null || s_Root.IsDestroyed)
            {
                s_Root = new SceneObject("Menus");
                SceneObject.DontDestroyOnLoad(s_Root);
            }
            s_Instance = build(s_Root);
        }
        var m = s_Instance;
        m.gameObject.SetActive(true);
        if (m.canvas != null) m.canvas.sortingOrder = ++s_Order;
        return m;
    }

    /// <summary>Closes the screen; it stays built for the next opening.</summary>
    public static void Close()
    {
        var m = Instance;
        if (m == null || !m.gameObject.activeSelf) return;
        m.OnClosing();
        m.gameObject.SetActive(false);
    }

    protected virtual void OnClosing() { }

    protected internal override void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }
}
