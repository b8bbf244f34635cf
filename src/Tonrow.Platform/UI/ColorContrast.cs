namespace Varnel.Platform.UI;

/// <summary>
/// Contrast as the Web Content Accessibility Guidelines measure it: the relative luminance of each
/// colour (sRGB channels made linear), and the ratio (L1 + 0.05) / (L2 + 0.05) of the lighter to the
/// darker, from 1 (the same) to 21 (black on white). Text reads well from 4.5, large text from 3.
/// </summary>
public static class ColorContrast
{
    /// <summary>The ratio body text needs (WCAG AA).</summary>
    public const float TEXT = 4.5f;

    public static double RelativeLuminance(Color c) =>
        0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    static double Linear(float channel)
    {
        double v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    public static double Ratio(Color a, Color b)
    {
        double la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>What the eye sees of <paramref name="top"/> (with its alpha) laid over the opaque <paramref name="below"/>.</summary>
    public static Color Over(Color top, Color below)
    {
        float a = Math.Clamp(top.A, 0f, 1f);
        return new Color(top.R * a + below.R * (1 - a), top.G * a + below.G * (1 - a), top.B * a + below.B * (1 - a), 1f);
    }
}
