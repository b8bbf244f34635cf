namespace Varnel.Platform.UI;

/// <summary>
/// Lays a screen's parts out for the window's orientation: calls <see cref="apply"/> (true in a
/// landscape window) when it is enabled and again in the first update after the window changes
/// shape, which comes before that frame is drawn, so a resized window never shows a stale layout.
/// </summary>
public sealed class ScreenLayout : MonoBehaviour
{
    public Action<bool> apply;
    int _laidOutFor = -1;

    /// <summary>Adds the layout to <paramref name="go"/> and applies it at once.</summary>
    public static ScreenLayout On(SceneObject go, Action<bool> apply)
    {
        var l = go.AddComponent<ScreenLayout>();
        l.apply = apply;
        l.Refresh();
        return l;
    }

    protected internal override void OnEnable() => Refresh();
    protected internal override void Update() => Refresh();

    /// <summary>Applies the layout if the window changed since it was last applied.</summary>
    public void Refresh()
    {
        if (_laidOutFor == Screen.layoutVersion || apply == null) return;
        _laidOutFor = Screen.layoutVersion;
        try { apply(Screen.isLandscape); }
        catch (Exception e) { Log.Error($"[UI] {gameObject.name}'s layout failed: {e.Message}"); }
    }
}
