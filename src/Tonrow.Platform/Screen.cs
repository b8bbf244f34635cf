using System.Numerics;

namespace Varnel.Platform;

/// <summary>
/// The window, its orientation and the views the game draws in. A tall window shows the 9:16 portrait
/// view letterboxed inside it; a window clearly wider than tall is landscape: its canvas is the whole
/// window (up to 21:9, wider is letterboxed) at the portrait's height in reference units, and the 9:16
/// view (the board's column) stands in its middle at the full height.
/// </summary>
public static class Screen
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public const float ViewAspect = ReferenceWidth / ReferenceHeight;
    /// <summary>From this width to height a window is landscape (4:3 is; a square window is not).</summary>
    public const float LandscapeFrom = 1.25f;
    /// <summary>The widest canvas; a wider window is letterboxed at the sides.</summary>
    public const float WidestAspect = 2.4f;

    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;

    /// <summary>The 9:16 rectangle the board and the world cameras draw in: centred in the window, as high as it can be.</summary>
    public static RectF ViewRect { get; private set; } = new(0, 0, 540, 960);

    /// <summary>Where the UI canvas is drawn, in window pixels: the view itself in portrait, the window's width in landscape.</summary>
    public static RectF CanvasRect { get; private set; } = new(0, 0, 540, 960);

    /// <summary>The canvas in reference units: 1080 × 1920 in portrait; wider, at the same height, in landscape.</summary>
    public static Vector2 CanvasSize { get; private set; } = new(ReferenceWidth, ReferenceHeight);

    public static bool isLandscape { get; private set; }

    /// <summary>Counts the changes of the canvas (orientation or size): a screen lays itself out again when it moves.</summary>
    public static int layoutVersion { get; private set; }

    /// <summary>Raised, before the frame's updates, when the window's layout changed.</summary>
    public static event Action LayoutChanged;

    /// <summary>Reference canvas units (1080 × 1920) to view pixels (the view's height sets it in landscape, its width in portrait, as ever).</summary>
    public static float CanvasScale => isLandscape ? ViewRect.H / ReferenceHeight : ViewRect.W / ReferenceWidth;

    public static bool fullScreen
    {
        get => Engine.Backend?.IsFullscreen ?? false;
        set => Engine.Backend?.SetFullscreen(value);
    }

    static Screen() => Engine.RegisterReset(() => LayoutChanged = null);

    internal static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height && layoutVersion > 0)) return;
        width = w;
        height = h;
        float aspect = (float)w / h;
        isLandscape = aspect >= LandscapeFrom;
        float vw = w, vh = w / ViewAspect;
        if (vh > h) { vh = h; vw = h * ViewAspect; }
        ViewRect = new RectF(MathF.Floor((w - vw) / 2f), MathF.Floor((h - vh) / 2f), MathF.Round(vw), MathF.Round(vh));
        if (isLandscape)
        {
            float cw = MathF.Min(w, h * WidestAspect);
            CanvasRect = new RectF(MathF.Floor((w - cw) / 2f), 0, MathF.Round(cw), h);
            CanvasSize = new Vector2(MathF.Round(ReferenceHeight * CanvasRect.W / h), ReferenceHeight);
        }
        else
        {
            CanvasRect = ViewRect;
            CanvasSize = new Vector2(ReferenceWidth, ReferenceHeight);
        }
        layoutVersion++;
        try { LayoutChanged?.Invoke(); }
        catch (Exception e) { Log.Error($"[Screen] a layout listener failed: {e}"); }
    }
}
