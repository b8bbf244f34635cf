using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>
/// The landscape arrangement's measures, shared by the screens that lay themselves out for a wide
/// window (reference units of the canvas, which is <see cref="Screen.CanvasSize"/> wide and 1920 high).
/// </summary>
public static class WideLayout
{
    /// <summary>From the window's edge to content.</summary>
    public const float Margin = 60f;
    /// <summary>The home's reward buttons stand in this strip at the left edge.</summary>
    public const float SideStrip = 200f;
    public const float Gap = 48f;
    /// <summary>The board's column (its four lanes at the full height).</summary>
    public const float BoardWidth = Screen.ReferenceWidth;

    public static float CanvasWidth => Screen.CanvasSize.X;

    /// <summary>Each side of the board's column: what the board's side panels may take.</summary>
    public static float BoardSide => MathF.Max(0, (CanvasWidth - BoardWidth) / 2f);

    /// <summary>The home's two columns (the list, the selected song's panel) as x ranges from the canvas's left.</summary>
    public static (float listX, float listW, float panelX, float panelW) HomeColumns()
    {
        float from = SideStrip + Margin, room = CanvasWidth - from - Margin - Gap;
        float list = Math.Clamp(room * 0.56f, 900f, 1500f);
        float panel = Math.Clamp(room - list, 700f, 1150f);
        float used = list + Gap + panel;
        float x = from + MathF.Max(0, (room + Gap - used) / 2f);
        return (x, list, x + list + Gap, panel);
    }

    /// <summary>Pins <paramref name="rt"/> to a horizontal range of its (full-canvas) parent, between the given insets from the top and bottom.</summary>
    public static void Band(RectTransform rt, float x, float w, float fromTop, float fromBottom)
    {
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 0.5f);
        rt.anchoredPosition = new Vector2(x, (fromBottom - fromTop) / 2f);
        rt.sizeDelta = new Vector2(w, -(fromTop + fromBottom));
    }
}
