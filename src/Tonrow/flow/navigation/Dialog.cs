using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>A window of the menu layer drawn above the menus; several may be open at once.</summary>
public abstract class Dialog : MonoBehaviour
{
    /// <summary>The sorting order of a dialog that must lie above everything.</summary>
    public const int TOP_OVER_ALL_ORDER = 30000;

    public bool DestroyWhenClosed = true;
    public bool IsTopOverAll;
    public bool IsIgnoreNativeAds;
    public bool IsAcceptFullAd;

    Canvas _canvas;
    public Canvas canvas => _canvas != null && !_canvas.IsDestroyed ? _canvas : _canvas = GetComponent<Canvas>();

    /// <summary>The button Enter presses while this dialog is the top card (none for a list or a screen).</summary>
    public Button mainButton;

    /// <summary>Whether <paramref name="d"/> is on screen: made, switched on and open in the menu manager.</summary>
    public static bool IsShowing(Dialog d) =>
        d != null && !d.IsDestroyed && d.gameObject.activeInHierarchy && MenuManager.HasInstance && MenuManager.Instance.dialogs.Contains(d);

    public virtual void OnDialogBecameVisible() { }
    public virtual void OnBackPressed() { }
}

/// <summary>A dialog with one typed instance and an optional show and hide transition.</summary>
public abstract class Dialog<T> : Dialog where T : Dialog<T>
{
    public MenuTransition menuTransition;
    public static T Instance { get; private set; }

    static Dialog() => Engine.RegisterReset(() => Instance = null);

    protected override void Awake() => Instance = (T)this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Called once a closing transition has finished, before the dialog goes.</summary>
    public virtual void OnCompleteClose() { }

    public static void Open()
    {
        var manager = MenuManager.Instance;
        if (Instance == null || Instance.IsDestroyed) manager.CreateDialog<T>();
        else Instance.gameObject.SetActive(true);
        var dialog = Instance;
        manager.OpenDialog(dialog);
        HideAdverts(dialog);
        if (dialog.menuTransition != null) dialog.menuTransition.Show(null);
        if (dialog.IsTopOverAll && dialog.canvas != null) dialog.canvas.sortingOrder = TOP_OVER_ALL_ORDER;
        EventManager.Instance.TriggerEvent(new OnDialogOpen { type = typeof(T).Name, isAcceptFullAd = dialog.IsAcceptFullAd });
    }

    public static void Close()
    {
        var dialog = Instance;
        if (dialog == null || dialog.IsDestroyed) return;
        HideAdverts(dialog);
        var manager = MenuManager.Instance;
        if (dialog.menuTransition != null)
        {
            dialog.menuTransition.Hide(() =>
            {
                // The instance may have been reopened or replaced while the transition ran.
                if (dialog.IsDestroyed) return;
                dialog.OnCompleteClose();
                manager.CloseDialog(dialog);
            });
        }
        else manager.CloseDialog(dialog);
        EventManager.Instance.TriggerEvent(new OnDialogClose());
    }

    static void HideAdverts(Dialog dialog)
    {
        if (!AdManager.HasInstance) return;
        if (!dialog.IsIgnoreNativeAds) AdManager.Instance.HideNative();
        AdManager.Instance.HideBanner();
    }
}
