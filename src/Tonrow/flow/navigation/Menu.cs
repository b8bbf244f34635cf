using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>A full screen of the menu layer, stacked by <see cref="MenuManager"/>.</summary>
public abstract class Menu : MonoBehaviour
{
    public bool DestroyWhenClosed = true;
    /// <summary>Switches off the menus below while this one is open.</summary>
    public bool DisableMenusUnderneath = true;

    Canvas _canvas;
    public Canvas canvas => _canvas != null && !_canvas.IsDestroyed ? _canvas : _canvas = GetComponent<Canvas>();

    public virtual void OnMenuBecameVisible() { }
    public virtual void OnMenuBecameInvisible() { }
    public virtual void OnBackPressed() { }
}

/// <summary>A menu with one typed instance, opened and closed through its class.</summary>
public abstract class Menu<T> : Menu where T : Menu<T>
{
    public static T Instance { get; private set; }

    static Menu() => Engine.RegisterReset(() => Instance = null);

    protected override void Awake() => Instance = (T)this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static void Open()
    {
        var manager = MenuManager.Instance;
        if (Instance == null || Instance.IsDestroyed) manager.CreateInstance<T>();
        else Instance.gameObject.SetActive(true);
        manager.OpenMenu(Instance);
    }

    public static void Close()
    {
        if (Instance != null && !Instance.IsDestroyed) MenuManager.Instance.CloseMenu(Instance);
    }
}
