namespace Varnel.Platform;

/// <summary>The window and the 9:16 view letterboxed inside it.</summary>
public static class Screen
{
    public const float ReferenceWidth = 1080f, ReferenceHeight = 1920f;
    public const float ViewAspect = ReferenceWidth / ReferenceHeight;

    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;

    /// <summary>The largest 9:16 rectangle centred in the window; the game draws inside it.</summary>
    public static RectF ViewRect { get; private set; } = new(0, 0, 540, 960);

    /// <summary>Reference canvas units (1080 × 1920) to view pixels.</summary>
    public static float CanvasScale => ViewRect.W / ReferenceWidth;

    public static bool fullScreen
    {
        get => Engine.Backend?.IsFullscreen ?? false;
        set => Engine.Backend?.SetFullscreen(value);
    }

    internal static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        width = w;
        height = h;
        float vw = w, vh = w / ViewAspect;
        if (vh > h) { vh = h; vw = h * ViewAspect; }
        ViewRect = new RectF(MathF.Floor((w - vw) / 2f), MathF.Floor((h - vh) / 2f), MathF.Round(vw), MathF.Round(vh));
    }
}
