namespace Varnel.Platform.UI;

/// <summary>The shared look of the calm night theme: one palette and the sizes the builders use.</summary>
public static class UiStyle
{
    public static readonly Color BackgroundTop = Color.FromRgb(0x1B2A4A);
    public static readonly Color BackgroundBottom = Color.FromRgb(0x0A0E1C);
    public static readonly Color Panel = new(0.09f, 0.12f, 0.22f, 0.92f);
    public static readonly Color PanelBottom = new(0.05f, 0.07f, 0.14f, 0.94f);
    public static readonly Color PanelOutline = new(1f, 1f, 1f, 0.10f);
    /// <summary>A popup's panel: the panel's colours without their see-through, so nothing below reads through it.</summary>
    public static readonly Color PopupPanel = new(0.09f, 0.12f, 0.22f, 1f);
    public static readonly Color PopupPanelBottom = new(0.05f, 0.07f, 0.14f, 1f);
    /// <summary>The dim a popup lays over what lies below it.</summary>
    public static readonly Color Dim = new(0.01f, 0.02f, 0.06f, 0.62f);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = new(0.78f, 0.82f, 0.92f, 1f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Gold = Color.FromRgb(0xFFD24A);
    public static readonly Color GoldDeep = Color.FromRgb(0xF2A31B);
    /// <summary>Text and icons on gold: a gold button, a chosen option.</summary>
    public static readonly Color TextOnGold = Color.FromRgb(0x3A2606);
    public static readonly Color Accent = Color.FromRgb(0x6C8CFF);
    public static readonly Color AccentDeep = Color.FromRgb(0x4456D8);
    public static readonly Color Secondary = new(1f, 1f, 1f, 0.14f);
    public static readonly Color SecondaryDeep = new(1f, 1f, 1f, 0.07f);
    public static readonly Color Lane = new(1f, 1f, 1f, 0.10f);
    public static readonly Color TileTop = Color.FromRgb(0x2C3242);
    public static readonly Color TileBottom = Color.FromRgb(0x07080C);

    public const float ButtonHeight = 150f;
    public const float ButtonRadius = 75f;
    public const float PanelRadius = 40f;
    public const float BodySize = 46f;
    public const float TitleSize = 96f;
}
