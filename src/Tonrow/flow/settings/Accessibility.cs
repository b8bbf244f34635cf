using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Settings;

/// <summary>
/// The reading options of the settings screen, kept between launches: the text size (100, 125 or
/// 150 %: every text as large as its box lets it be, up to that much) and high contrast (opaque tiles
/// with a light rim, bright lane lines, opaque tabs). Screens built after a change follow it; the ones
/// on screen hear <see cref="Changed"/>.
/// </summary>
public static class Accessibility
{
    public const string TEXT_SIZE_PREF = "text_size_percent";
    public const string HIGH_CONTRAST_PREF = "high_contrast";
    public static readonly int[] TextSizes = { 100, 125, 150 };

    public static event Action Changed;

    static Accessibility() => Engine.RegisterReset(() => Changed = null);

    public static int TextSizePercent
    {
        get
        {
            int v = PlayerPrefs.GetInt(TEXT_SIZE_PREF, 100);
            return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
        }
    }

    public static bool HighContrast => PlayerPrefs.GetInt(HIGH_CONTRAST_PREF, 0) != 0;

    /// <summary>Puts the kept options in force (at start-up).</summary>
    public static void Apply() => Label.TextScale = TextSizePercent / 100f;

    public static void SetTextSize(int percent)
    {
        if (Array.IndexOf(TextSizes, percent) < 0)
        {
            Log.Warning("[Accessibility] no text size " + percent + "%; keeping " + TextSizePercent + "%");
            return;
        }
        PlayerPrefs.SetInt(TEXT_SIZE_PREF, percent);
        PlayerPrefs.Save();
        Apply();
        Raise();
    }

    public static void SetHighContrast(bool on)
    {
        PlayerPrefs.SetInt(HIGH_CONTRAST_PREF, on ? 1 : 0);
        PlayerPrefs.Save();
        Raise();
    }

    static void Raise()
    {
        try { Changed?.Invoke(); }
        catch (Exception e) { Log.Error("[Accessibility] a listener failed: " + e.Message); }
    }
}
