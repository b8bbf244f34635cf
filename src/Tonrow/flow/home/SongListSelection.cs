using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// A song list's selection in a landscape window, shared by the home list and the Songs tab: the
/// selected row is outlined in gold and shown in the <see cref="SelectedSongPanel"/>; Up and Down
/// move it (scrolling it into view), Left and Right change the category where the list has them,
/// Enter presses the panel's button, a click on a row selects it. In portrait nothing shows and the keys do nothing here.
/// </summary>
public sealed class SongListSelection : MonoBehaviour
{
    /// <summary>What the selection needs of a row: its rectangle, its face, its song, its button for the song's state and that button's word.</summary>
    public readonly record struct Row(RectTransform rect, Image face, SongDataModel song, Button action, string text);

    public ScrollView scroll;
    public SelectedSongPanel panel;
    /// <summary>The rows shown now, in list order.</summary>
    public Func<IReadOnlyList<Row>> rows;
    /// <summary>Whether the list is the window the keys are for (no popup or dialog over it).</summary>
    public Func<bool> isOnTop;
    /// <summary>Left and Right (−1, +1): the list's neighbouring category, where it has categories.</summary>
    public Action<int> sideways;
    public int selected;
    public bool shown;

    static readonly Color Outline = new(1, 1, 1, 0.08f);

    /// <summary>Shows or hides the selection (landscape or not) and selects the row again.</summary>
    public void SetShown(bool on)
    {
        shown = on;
        panel.gameObject.SetActive(on);
        Select(selected);
    }

    /// <summary>Selects a row (clamped to the list), shows it in the panel and scrolls it into view.</summary>
    public void Select(int index)
    {
        var list = rows?.Invoke() ?? Array.Empty<Row>();
        selected = list.Count == 0 ? 0 : Math.Clamp(index, 0, list.Count - 1);
        for (int i = 0; i < list.Count; i++)
        {
            bool marked = shown && i == selected;
            list[i].face.outlineColor = marked ? UiStyle.Gold : Outline;
            list[i].face.outlineWidth = marked ? 5 : 2;
        }
        if (!shown) return;
        var row = list.Count > 0 ? list[selected] : default;
        panel.Show(row.song, row.action, row.text, () => Select(selected));
        if (row.rect != null) ScrollIntoView(row.rect);
    }

    void ScrollIntoView(RectTransform row)
    {
        var view = scroll.GetComponent<RectTransform>().ScreenRect;
        var r = row.ScreenRect;
        float k = row.PixelScale;
        // Not drawn yet (a list just built): the next move finds it laid out.
        if (k <= 0 || r.H <= 0 || view.H <= 0) return;
        if (r.Bottom > view.Bottom) scroll.scrollOffset += (r.Bottom - view.Bottom) / k;
        else if (r.Y < view.Y) scroll.scrollOffset -= (view.Y - r.Y) / k;
    }

    protected override void Update()
    {
        if (!shown || isOnTop == null || !isOnTop()) return;
        if (Input.GetKeyDown(Key.Down)) Select(selected + 1);
        if (Input.GetKeyDown(Key.Up)) Select(selected - 1);
        if (sideways != null && Input.GetKeyDown(Key.Left)) sideways(-1);
        if (sideways != null && Input.GetKeyDown(Key.Right)) sideways(1);
        if (Input.GetKeyDown(Key.Enter)) { panel.Press(); return; }
        // A click on a row selects it (its own buttons still do what they do).
        var view = scroll.GetComponent<RectTransform>().ScreenRect;
        foreach (var t in Input.Touches)
        {
            if (t.fingerId != 0 || t.phase != TouchPhase.Began || !view.Contains(t.position)) continue;
            var list = rows();
            for (int i = 0; i < list.Count; i++)
                if (list[i].rect.ScreenRect.Contains(t.position))
                {
                    if (i != selected) Select(i);
                    break;
                }
        }
    }

    /// <summary>No popup of the scene layer is open over the list.</summary>
    public static bool NoPopupOver()
    {
        var ctl = Varnel.Platform.ScenePackage.SSSceneManager.Instance?.TopController;
        return ctl == null || ctl.IsDestroyed || !ctl.IsPopup;
    }
}
