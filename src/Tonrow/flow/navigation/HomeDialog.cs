using Varnel.Platform;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// The home and end-of-game screens of the menu layer: a <see cref="SimpleMenu{T}"/> whose template
/// is registered on first opening from the screen's own builder, kept when closed and reopened on
/// the next visit, and told when it closes.
/// </summary>
public abstract class HomeDialog<T> : SimpleMenu<T> where T : HomeDialog<T>
{
    /// <summary>True while the screen is open in the menu manager.</summary>
    public static bool IsOpen => Instance != null && !Instance.IsDestroyed && Instance.gameObject.activeSelf
                                 && MenuManager.HasInstance && MenuManager.Instance.dialogs.Contains(Instance);

    /// <summary>Opens the screen, registering <paramref name="build"/> as its template the first time.</summary>
    protected static T OpenWith(Func<SceneObject, T> build)
    {
        MenuManager.EnsureDialogTemplate<T>(parent =>
        {
            var screen = build(parent);
            screen.DestroyWhenClosed = false;
            return screen.gameObject;
        });
        Show();
        return Instance;
    }

    /// <summary>The screen is leaving: closed, or its object switched off.</summary>
    protected virtual void OnClosing() { }

    protected override void OnDisable() => OnClosing();

    public override void OnBackPressed() { }
}
