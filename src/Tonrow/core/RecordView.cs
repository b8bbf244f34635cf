/*
 * Shows a row of marks of which the first few are on, centres the shown ones, and fades the whole
 * row. ShowNumRecord picks the marks and tags the ones to leave out "hidden"; Layout and Apply
 * read that tag, so it outlasts later fades. SetVisible switches the row at once or starts a fade
 * that Update advances and Apply copies to the marks.
 */
using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>A row of record marks (stars or crowns) that can be filled and faded.</summary>
public class RecordView : MonoBehaviour
{
    /// <summary>Horizontal spacing of the marks, laid out centred on the row.</summary>
    public float gridLayout = 90f;
    /// <summary>The marks; each is on (gold) or off (dim).</summary>
    public List<StarShape> recordItem = new();
    /// <summary>The row's opacity.</summary>
    public float widget = 1f;

    /// <summary>
    /// Indexed in step with recordItem, so the row can hold at most 16 marks.
    /// </summary>
    readonly bool[] _on = new bool[16];
    bool _visible = true;
    Fade _fade;
    RoutineHandle _relayout;

    public bool IsVisible => _visible;
    public int CountOn { get { int n = 0; for (int i = 0; i < recordItem.Count; i++) if (_on[i]) n++; return n; } }

    public void ShowNumRecord(int num, bool hideInactive)
    {
        // A count above the number of marks leaves the row as it was; zero turns every mark off.
        if (num > recordItem.Count) return;
        for (int i = 0; i < recordItem.Count; i++)
        {
            var m = recordItem[i];
            bool on = i < num;
            _on[i] = on;
            m.filled = on;
            m.visible = _visible && (on || !hideInactive);
            m.gameObject.tag = on || !hideInactive ? "" : "hidden";
        }
        Layout();
        if (gameObject.activeInHierarchy)
        {
            // Drops the earlier delayed layout so that only the newest stays pending.
            if (_relayout != null) Routines.Stop(_relayout);
            _relayout = Routines.Delay(0, Layout, this);
        }
    }

    public void SetVisible(bool visible, float fadeDuration)
    {
        if (fadeDuration <= 0)
        {
            _fade.Stop();
            _visible = visible;
            widget = visible ? 1f : 0f;
            Apply();
            return;
        }
        if (visible) { _visible = true; Apply(); }
        // Starts from the current opacity, so reversing a fade midway causes no jump.
        _fade.Start(widget, visible ? 1f : 0f, fadeDuration);
        _fadeOutHides = !visible;
    }

    bool _fadeOutHides;

    protected override void Update()
    {
        if (!_fade.Running) return;
        _fade.Tick(Time.unscaledDeltaTime, ref widget);
        // A fading row stays visible until its fade-out ends, and only then is switched off.
        if (!_fade.Running && _fadeOutHides) _visible = false;
        Apply();
    }

    void Layout()
    {
        int shown = 0;
        for (int i = 0; i < recordItem.Count; i++) if (recordItem[i].gameObject.tag != "hidden") shown++;
        // Three shown marks at spacing 90 start at -90 and land on -90, 0 and 90; two land on -45
        // and 45.
        float x = -(shown - 1) * gridLayout * 0.5f;
        for (int i = 0; i < recordItem.Count; i++)
        {
            if (recordItem[i].gameObject.tag == "hidden") continue;
            recordItem[i].transform.localPosition = new Vector3(x, 0, 0);
            x += gridLayout;
        }
    }

    void Apply()
    {
        for (int i = 0; i < recordItem.Count; i++)
        {
            var m = recordItem[i];
            m.alpha = widget;
            m.visible = _visible && m.gameObject.tag != "hidden";
        }
    }
}
