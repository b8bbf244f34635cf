/*
 * Checks legibility by calculation and by use: contrast ratios are worked out from colours, and
 * the reading options are changed with taps in a running game. The background test takes the tab
 * colours from the live home screen and lays them over pixels rendered from each shop picture,
 * without applying any background. The settings test goes from home to the settings and back, then
 * relaunches to see that the choices were kept. The tests lean on static state such as the menu
 * instance and the text scale, and sharing one xUnit collection keeps them from running at the
 * same time.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Rewards.Shop;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The category tabs read on every background; the reading options of the settings change what a player sees.</summary>
[Collection("World")]
public sealed class ReadabilityTests
{
    /// <summary>
    /// Black on white is (1 + 0.05) / (0 + 0.05) = 21, and a colour on itself gives 1. The rows put
    /// the lighter colour on either side, so the order of the arguments must not matter. Both
    /// values are rounded to one decimal: 4.48 is compared as 4.5.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFF, 0x000000, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0x3A2606, 0xFFD24A, 9.98)]
    [InlineData(0x123456, 0x123456, 1.0)]
    public void The_contrast_ratio_is_the_guidelines_one(int a, int b, double ratio) =>
        Assert.Equal(ratio, ColorContrast.Ratio(Color.FromRgb(a), Color.FromRgb(b)), 1);

    /// <summary>Every colour the backdrop shows where the tabs sit: the theme's picture, with and without the home's drifting glows over it.</summary>
    static IEnumerable<Color> UnderTheTabs(ShopBackGroundModel bg)
    {
        const int W = ShopBackGroundModel.PICTURE_WIDTH, H = ShopBackGroundModel.PICTURE_HEIGHT;
        var px = bg.RenderPixels(W, H);
        // Converts heights on a 1920-unit screen into picture rows: the band starts at the top
        // bar's lower edge and runs 200 units on, about 10.4% of the height. Rounding the top down
        // and the bottom up keeps partly covered rows in.
        int top = (int)(TonrowStyle.TopBarHeight / 1920f * H), bottom = (int)MathF.Ceiling((TonrowStyle.TopBarHeight + 200) / 1920f * H);
        var glows = new[] { new Color(0.55f, 0.40f, 1f, 0.14f), new Color(1f, 0.75f, 0.35f, 0.08f) };
        for (int y = top; y <= bottom; y++)
            for (int x = 0; x < W; x++)
            {
                // Pixels lie row by row, four bytes each; the first three are read and the fourth
                // is skipped.
                int o = (y * W + x) * 4;
                var c = Color.FromBytes(px[o], px[o + 1], px[o + 2]);
                yield return c;
                yield return ColorContrast.Over(glows[1], ColorContrast.Over(glows[0], c));
            }
    }

    [Fact]
    public void The_category_tabs_read_on_every_shop_background()
    {
        using var w = new HomeWorld(x => x.Store(HomeWorld.Song("a", 0, "Beginners"), HomeWorld.Song("b", 0, "Ragtime"), HomeWorld.Song("c", 0, "Classics")));
        w.LaunchPastBonus();
        w.Step(5);
        var tabs = MenuHome.Instance.catalogItems;
        var chosen = tabs.Single(t => t.isSelected);
        var other = tabs.First(t => !t.isSelected);
        var worst = new List<string>();
        foreach (var (key, bg) in ShopBackgroundSetting.CreateDefault().backGroundData)
        {
            // The tab's fill is laid over each sampled colour before its name is measured against
            // the result. The minimum counts, so a single poor pixel is enough to list the
            // background.
            double lowest = UnderTheTabs(bg).Min(c => ColorContrast.Ratio(other.labelName.color, ColorContrast.Over(other.buttonImage.color, c)));
            if (lowest < ColorContrast.TEXT) worst.Add($"{key}: {lowest:0.00}");
        }
        Assert.True(worst.Count == 0, "tab names under 4.5:1 on " + string.Join(", ", worst));
        // The chosen tab is gold whatever the background, its name dark on it, down to its gradient's end.
        foreach (var face in new[] { chosen.buttonImage.color, chosen.buttonImage.gradientBottom ?? chosen.buttonImage.color })
            Assert.True(ColorContrast.Ratio(chosen.labelName.color, ColorContrast.Over(face, Color.Black)) >= ColorContrast.TEXT);
        // At full alpha nothing shows through the chosen tab, so black could stand in for any
        // backdrop in the check above.
        Assert.Equal(1f, chosen.buttonImage.color.A);
    }

    [Fact]
    public void High_contrast_and_the_text_size_are_set_with_taps_and_kept()
    {
        using var w = new HomeWorld(x => x.Store(HomeWorld.Song("a", 0, "Beginners"), HomeWorld.Song("b", 0, "Ragtime")));
        w.LaunchPastBonus();
        var other = MenuHome.Instance.catalogItems.First(t => !t.isSelected);
        var title = MenuHome.Instance.catalogItems.First().labelName;
        float before = title.UsedFontSize;

        w.TapAt(Ui.ScreenCenter(Ui.FindLabel("Settings")));
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<ReadingSettingsCard>() is { isActiveAndEnabled: true }, 120), "no settings screen");
        var card = SceneObject.FindObjectOfType<ReadingSettingsCard>();
        var scroll = card.gameObject.GetComponentInParent<ScrollView>();
        // The card may sit below the fold: the wheel brings it up.
        var view = scroll.GetComponent<RectTransform>();
        // A tap lands on the centre, so that must be inside the view; the bottom edge must clear
        // it too, with Y growing downwards.
        bool InView(Component c) => view.ScreenRect.Contains(Ui.ScreenCenter(c)) && c.GetComponent<RectTransform>().ScreenRect.Bottom < view.ScreenRect.Bottom;
        // Stops once both controls are in view, or after 30 turns. The pointer is put over the
        // scroll view before each turn of the wheel.
        for (int i = 0; i < 30 && !(InView(card.toggleHighContrast) && InView(card.sizeButtons[2])); i++)
        {
            w.Backend.MousePosition = Ui.ScreenCenter(scroll);
            w.Backend.Wheel = -3;
            w.Step(3);
        }
        // Lets the scrolling come to rest, since the taps aim at positions read at that moment.
        w.Step(30);
        w.Tap(card.sizeButtons[2]);
        Assert.Equal(150, Accessibility.TextSizePercent);
        Assert.Equal(1.5f, Label.TextScale);
        w.TapAt(Ui.ScreenCenter(card.toggleHighContrast));
        Assert.True(Accessibility.HighContrast);
        // The frame's other tabs turn from dim to white at once.
        Assert.Equal(UiStyle.Text, Ui.FindLabel("Home").color);
        // Back home, the tabs show it: opaque black behind white names.
        w.TapAt(Ui.ScreenCenter(Ui.FindLabel("Home")));
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 120), "no way home");
        w.Step(5);
        other = MenuHome.Instance.catalogItems.First(t => !t.isSelected);
        Assert.Equal((Color.Black, Color.White), (other.buttonImage.color, other.labelName.color));

        w.Relaunch();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 1200));
        Assert.Equal(1.5f, Label.TextScale);
        Assert.True(Accessibility.HighContrast);
        w.Step(5);
        // The label is looked up again after the relaunch, while the size to compare with was
        // taken before any option changed.
        title = MenuHome.Instance.catalogItems.First().labelName;
        Assert.True(title.UsedFontSize > before, $"the tab's name stayed {title.UsedFontSize} (was {before})");
        // Growth may stop short of the full scale but not pass it: a name that was 30 must end
        // above 30 and at most at 45.5.
        Assert.True(title.UsedFontSize <= before * 1.5f + 0.5f);
    }
}
