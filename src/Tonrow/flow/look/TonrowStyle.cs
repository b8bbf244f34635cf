using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>
/// The game's look beyond the engine's <see cref="UiStyle"/>: the colours of the icons, the type
/// sizes, the spacing steps, the radii and the motion timings every screen uses. See README.md
/// beside this file.
/// </summary>
public static class TonrowStyle
{
    // Colours (the night palette of UiStyle, plus the icon colours).
    public static readonly Color Heart = Color.FromRgb(0xFF5A7A);
    public static readonly Color HeartDeep = Color.FromRgb(0xD6335A);
    public static readonly Color CoinRim = Color.FromRgb(0xE08A12);
    public static readonly Color CoinFace = Color.FromRgb(0xFFE27A);
    public static readonly Color Gem = Color.FromRgb(0x6C8CFF);
    public static readonly Color Danger = Color.FromRgb(0xFF6B6B);
    /// <summary>
    /// The home's category tabs, over whichever background the player chose: a dark backing of its
    /// own under the names (opaque in high contrast), the chosen tab gold with dark text, so the names
    /// read the same on every background.
    /// </summary>
    public static readonly Color TabBacking = new(0.04f, 0.055f, 0.12f, 0.80f), TabBackingDeep = new(0.03f, 0.04f, 0.09f, 0.86f);
    public static readonly Color TabOutline = new(1f, 1f, 1f, 0.14f), TabOutlineHighContrast = new(1f, 1f, 1f, 0.75f);
    public static readonly Color TabText = UiStyle.Text, TabTextChosen = UiStyle.TextOnGold;

    /// <summary>The judgement words COOL, GREAT and PERFECT, over the board and on the result card.</summary>
    public static readonly Color[] JudgementColors = { Color.FromRgb(0x7FE9FF), Color.FromRgb(0xA4FF8F), UiStyle.Gold };
    /// <summary>A lane key's cap on the board (the hints at the lanes' foot, the side panel's keys), and lit while its key is held.</summary>
    public static readonly Color KeyCap = new(0.08f, 0.11f, 0.24f, 0.86f), KeyCapLit = new(0.42f, 0.55f, 1f, 0.95f);
    public static readonly Color Chip = new(1f, 1f, 1f, 0.10f);
    public static readonly Color ChipOutline = new(1f, 1f, 1f, 0.16f);
    public static readonly Color BarTop = new(0.10f, 0.14f, 0.27f, 0.96f);
    public static readonly Color BarBottom = new(0.06f, 0.08f, 0.16f, 0.98f);
    public static readonly Color TabActive = new(1f, 0.82f, 0.29f, 0.16f);

    // Type sizes, in reference units (the canvas is 1080 × 1920).
    public const float TitleSize = UiStyle.TitleSize;   // 96: a screen's name
    public const float HeadingSize = 64f;               // a dialog's or section's heading
    public const float BodySize = UiStyle.BodySize;     // 46: running text, rows
    public const float CaptionSize = 36f;               // hints, tab names, small print
    public const float ValueSize = 50f;                 // numbers in the top bar

    // Spacing steps and radii.
    public const float SpaceS = 12f, SpaceM = 24f, SpaceL = 48f, SpaceXL = 96f;
    public const float Margin = 60f;                    // screen edge to content
    public const float PanelRadius = UiStyle.PanelRadius; // 40
    public const float ChipRadius = 40f;
    public const float ChipHeight = 96f;
    public const float TopBarHeight = 150f;
    public const float BottomBarHeight = 200f;

    // Motion, in seconds of real time; everything eases out (cubic for slides, quadratic for fades).
    public const float PressTime = 0.09f;   // button hover and press scale
    public const float FadeTime = 0.18f;    // labels, panels and popups appearing
    public const float PopTime = 0.22f;     // a dialog's panel growing in
    public const float SlideTime = 0.35f;   // the frame's bars and dialogs sliding
}
