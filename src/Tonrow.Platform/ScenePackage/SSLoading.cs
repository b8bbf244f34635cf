using System.Numerics;
using Varnel.Platform.UI;

namespace Varnel.Platform.ScenePackage;

/// <summary>
/// The package's loading indicator: a dimmed, input-catching shield with a spinning arc. Shows are
/// counted by whoever drives it (n shows want n hides); a delayed hide can be pending and cancelled.
/// </summary>
public sealed class SSLoading : MonoBehaviour
{
    /// <summary>How many shows are outstanding.</summary>
    public int counter;
    /// <summary>The full-screen widget that swallows the pointer while loading.</summary>
    public Image shield;
    internal RoutineHandle delayedHide;

    public bool IsShown => gameObject.activeSelf;
    public bool ShieldOn
    {
        get => shield != null && shield.raycastTarget;
        set { if (shield != null) shield.raycastTarget = value; }
    }

    /// <summary>Hides after <paramref name="seconds"/> of real time unless cancelled first.</summary>
    public void HideDelayed(float seconds, Action hide)
    {
        CancelDelayedHide();
        // Owned by nobody: the indicator's own object may be inactive by then.
        delayedHide = Routines.Delay(seconds, hide, null, realtime: true);
    }

    public void CancelDelayedHide()
    {
        if (delayedHide != null) Routines.Stop(delayedHide);
        delayedHide = null;
    }

    /// <summary>Builds the indicator on its own canvas, hidden.</summary>
    public static SSLoading Create(SceneObject parent, int sortingOrder)
    {
        var canvas = Ui.CreateCanvas("Loading", sortingOrder, parent);
        var go = canvas.gameObject;
        var shield = Ui.Image(go, "Shield", new Color(0.02f, 0.03f, 0.08f, 0.55f));
        shield.rectTransform.Stretch();
        var spinner = Ui.Rect(go, "Spinner").gameObject.AddComponent<SpinnerWidget>();
        spinner.rectTransform.sizeDelta = new Vector2(140, 140);
        var l = go.AddComponent<SSLoading>();
        l.shield = shield;
        go.SetActive(false);
        return l;
    }
}

/// <summary>An arc that turns: the sign of work under way.</summary>
public sealed class SpinnerWidget : Widget
{
    public float thickness = 12f;
    public float degreesPerSecond = 300f;
    public Color trackColor = new(1, 1, 1, 0.12f);

    public SpinnerWidget() { raycastTarget = false; color = Color.FromRgb(0xFFD24A); }

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        if (r.IsEmpty) return;
        float t = thickness * rectTransform.PixelScale;
        ref var track = ref ctx.Add(DrawKind.Ring, this);
        track.Rect = r; track.Color = FinalColor(trackColor, ctx); track.Thickness = t; track.Angle0 = 0; track.Angle1 = 360;
        float a = (float)(Time.realtimeSinceStartup * degreesPerSecond % 360.0);
        ref var arc = ref ctx.Add(DrawKind.Ring, this);
        arc.Rect = r; arc.Color = FinalColor(color, ctx); arc.Thickness = t; arc.Angle0 = a; arc.Angle1 = a + 100;
    }
}
