using System.Runtime.InteropServices;
using Varnel.Platform;
using Varnel.Tonrow.Desktop;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>A font atlas in the real window (under a virtual X server when there is no display).</summary>
[Collection("World")]
public sealed class WindowFontTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnv(string name, string value, int overwrite);

    [Fact]
    public void A_text_with_a_character_the_atlas_lacks_adds_it_once_and_then_measures_as_that_letter()
    {
        using var display = TestDisplay.Any();
        // The window library reads the process's own environment, not .NET's copy of it.
        SetNativeEnv("DISPLAY", display.Name, 1);
        using var backend = new RaylibBackend(320, 240, "fonts");
        var ttf = File.ReadAllBytes(Resources.Find("Fonts/fontLatin.ttf")!);
        int font = backend.LoadFont(ttf, Font.LatinCodepoints);
        Assert.True(font > 0);
        int first = backend.GlyphCount(font);
        Assert.Equal(new GlyphSet(Font.LatinCodepoints).Count, first);

        // Measured: ř joins the atlas (once), and is as wide as r rather than the stand-in ?.
        float r = backend.MeasureText(font, "r", 96, 0).X, q = backend.MeasureText(font, "?", 96, 0).X;
        Assert.True(Math.Abs(r - q) > 2, "r and ? must differ for this check");
        Assert.Equal(r, backend.MeasureText(font, "ř", 96, 0).X, 1f);
        Assert.Equal(first + 1, backend.GlyphCount(font));
        backend.MeasureText(font, "Dvořák", 96, 0);
        Assert.Equal(first + 1, backend.GlyphCount(font));

        // Drawn: Ł and ź arrive with the frame and are in the atlas before its draws start.
        var list = new DrawList();
        list.AddText(0, 0, 10, 10, "Łódź", font, 48, Color.FromRgb(0xFFFFFF));
        backend.Present(list);
        Assert.Equal(first + 3, backend.GlyphCount(font));

        // Asked for ahead (a language's table): no growth left for the frame that shows it.
        backend.AddGlyphs(font, Font.CodepointsOf(new[] { "Čeština", "Łódź" }));
        Assert.Equal(first + 5, backend.GlyphCount(font));
        backend.Present(list);
        Assert.Equal(first + 5, backend.GlyphCount(font));
    }
}
