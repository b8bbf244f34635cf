using System.Diagnostics;
using System.Text.RegularExpressions;
using Varnel.Tonrow.Desktop;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>The window's first size, its place kept between launches, and a kept place that no longer fits.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    // A landscape monitor gets a wide 16:9 window, a portrait one the 9:16 column; both centred, inside it.
    [InlineData(0, 0, 1920, 1080, 1536, 864)]
    [InlineData(0, 0, 2560, 1080, 1536, 864)]
    [InlineData(1920, 0, 1080, 1920, 864, 1536)]
    [InlineData(0, 0, 1024, 768, 819, 480)]
    // So small a monitor that the least window is larger than four fifths of it.
    [InlineData(0, 0, 400, 600, 360, 480)]
    public void The_first_window_fits_the_monitor_in_its_orientation(int mx, int my, int mw, int mh, int w, int h)
    {
        var p = WindowPlacement.FirstFor(new MonitorArea(mx, my, mw, mh), 360, 480);
        Assert.Equal((w, h), (p.Width, p.Height));
        if (w <= mw && h <= mh)
        {
            Assert.Equal(mx + (mw - w) / 2, p.X);
            Assert.Equal(my + (mh - h) / 2, p.Y);
        }
        Assert.False(p.FullScreen);
    }

    public static TheoryData<WindowPlacement, WindowPlacement> KeptPlaces => new()
    {
        // On the monitor and smaller than it: as it was.
        { new(100, 50, 1280, 720, false), new(100, 50, 1280, 720, false) },
        { new(2000, 100, 800, 1200, true), new(2000, 100, 800, 1200, true) },
        // On a monitor that is gone: centred on the first one.
        { new(5000, 100, 1280, 720, false), new(320, 180, 1280, 720, false) },
        // Larger than its monitor (the other was larger): shrunk to it and kept on it.
        { new(1950, 0, 1920, 1080, false), new(1920, 0, 1080, 1080, false) },
        // Below the least size: grown to it.
        { new(10, 10, 100, 100, false), new(10, 10, 360, 480, false) },
    };

    [Theory]
    [MemberData(nameof(KeptPlaces))]
    public void A_kept_place_is_made_to_fit_the_monitors_of_today(WindowPlacement kept, WindowPlacement expected)
    {
        var monitors = new[] { new MonitorArea(0, 0, 1920, 1080), new MonitorArea(1920, 0, 1080, 1920) };
        Assert.Equal(expected, kept.FitTo(monitors, 360, 480));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"x\":1,\"y\":2}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":700}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":\"wide\",\"height\":700}")]
    public void A_file_that_is_no_place_is_refused_not_a_crash(string text) => Assert.Null(WindowPlacement.Parse(text));

    [Fact]
    public void A_place_reads_back_as_it_was_written()
    {
        var p = new WindowPlacement(-20, 35, 1366, 768, true);
        Assert.Equal(p, WindowPlacement.Parse(p.ToJson()));
    }

    /// <summary>
    /// A real window: resized and moved by the window system, then full screen; the next launch opens
    /// full screen at the monitor's resolution with the kept size for leaving it; a --size launch keeps nothing.
    /// </summary>
    [XdotoolFact]
    public void The_window_opens_as_the_last_launch_left_it()
    {
        var dir = FreshEngine.NewDataDir("placement");
        var data = Path.Combine(dir, "data");
        try
        {
            using var xvfb = TestDisplay.Virtual();
            string display = xvfb.Name, log = Path.Combine(data, "tonrow.log"), kept = Path.Combine(data, WindowPlacement.FileName);
            string Said() => File.Exists(log) ? File.ReadAllText(log) : "";

            using (var first = new GameProcess(psi => psi.Environment["DISPLAY"] = display, "--frames", "100000", "--data-dir", data))
            {
                var waited = Stopwatch.StartNew();
                while (!Said().Contains("[Window] first launch: 1024x576"))
                {
                    Assert.False(first.Process.HasExited, "the game ended before its window opened:\n" + Said() + first.Errors);
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(90), "no first window of 1024x576 on a 1280x1024 monitor:\n" + Said());
                    Thread.Sleep(100);
                }
                string window = WindowClickTests.Xdotool(display, "search", "--sync", "--onlyvisible", "--pid", first.Process.Id.ToString()).Split('\n')[0].Trim();
                WindowClickTests.Xdotool(display, "windowsize", "--sync", window, "1000", "700", "windowmove", "--sync", window, "120", "90");
                string Kept() => File.Exists(kept) ? File.ReadAllText(kept) : "";
                WaitFor(() => Kept().Contains("\"width\":1000,\"height\":700"), "the resized window's size was not kept: " + Kept());
                WindowClickTests.Xdotool(display, "windowfocus", "--sync", window, "key", "F11");
                WaitFor(() => Kept().Contains("\"fullScreen\":true"), "full screen was not kept: " + Kept());
                Assert.Contains("\"width\":1000,\"height\":700", Kept());

                // A second copy on the folder only shows its notice: the first one's window file is not its to touch.
                string held = Kept();
                using (var second = new GameProcess(psi => psi.Environment["DISPLAY"] = display, "--frames", "30", "--data-dir", data))
                    Assert.Equal(ExitCodes.DataFolderInUse, second.Exit(90_000));
                Assert.Equal(held, Kept());
                first.Process.Kill();
                first.Process.WaitForExit(10_000);
            }

            File.Delete(log);
            var shot = Path.Combine(dir, "shot.png");
            using (var second = new GameProcess(psi => psi.Environment["DISPLAY"] = display, "--frames", "40", "--screenshot", shot, "--data-dir", data))
            {
                Assert.True(second.Exit(90_000) == 0, second.Output + second.Errors);
                Assert.Matches(@"\[Window\] as last time: 1000x700 at \d+,\d+, full screen", Said());
                var png = PngReader.Read(shot);
                Assert.Equal((1280, 1024), (png.Width, png.Height));
            }

            // --size wins for its launch and leaves the player's own window as it was.
            string before = File.ReadAllText(kept);
            using (var sized = new GameProcess(psi => psi.Environment["DISPLAY"] = display, "--size", "700x500", "--frames", "20", "--screenshot", shot, "--data-dir", data))
            {
                Assert.True(sized.Exit(90_000) == 0, sized.Output + sized.Errors);
                Assert.Equal((700, 500), (PngReader.Read(shot).Width, PngReader.Read(shot).Height));
                Assert.Equal(before, File.ReadAllText(kept));
            }
        }
        finally
        {
            FreshEngine.Delete(dir);
        }
    }

    static void WaitFor(Func<bool> done, string failure)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), failure);
            Thread.Sleep(100);
        }
    }
}
