using Varnel.Platform;

/// <summary>
/// Temporary base of the home and end-of-game screens until the menu layer is on main: one instance
/// per class, built from its template on first opening under a kept root, reopened on later ones,
/// each opening drawn above everything opened before it.
/// </summary>
public abstract class StandInMenu<T> : MonoBehaviour where T : StandInMenu<T>
{
    static T s_Instance;

    static StandInMenu() => Engine.RegisterReset(() => s_Instance = null);

    public static T Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;
    public static bool IsOpen => Instance != null && Instance.gameObject.activeSelf;

    public Canvas canvas;

    /// <summary>Opens the screen, building it with <paramref name="build"/> the first time.</summary>
    protected static T OpenWith(Func<SceneObject, T> build)
    {
        if (Instance == null)
        {
            s_Instance = build(StandInMenus.Root);
        }
        var m = s_Instance;
        m.gameObject.SetActive(true);
        // One counter for every screen class: the latest opening is drawn on top.
        if (m.canvas != null) m.canvas.sortingOrder = StandInMenus.NextOrder();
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

/// <summary>What the stand-in screens share: their kept root and one drawing order for all of them.</summary>
internal static class StandInMenus
{
    static int s_Order = 100;
    static SceneObject s_Root;

    static StandInMenus() => Engine.RegisterReset(() => { s_Order = 100; s_Root = null; });

    public static int NextOrder() => ++s_Order;

    public static SceneObject Root
    {
        get
        {
            if (s_Root == null || s_Root.IsDestroyed)
            {
                s_Root = new SceneObject("Menus");
                SceneObject.DontDestroyOnLoad(s_Root);
            }
            return s_Root;
        }
    }
}
