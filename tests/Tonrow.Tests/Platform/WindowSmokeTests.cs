namespace Varnel.Tonrow.Tests.Platform;

/// <summary>Opens the real window (under a virtual X server when there is no display), runs 60 frames and reads the screenshot.</summary>
public sealed class WindowSmokeTests
{
    [Fact]
    public void The_window_runs_sixty_frames_and_its_screenshot_shows_the_board()
    {
        var dir = FreshEngine.NewDataDir("smoke");
        try
        {
            using var display = TestDisplay.Any();
            var shot = Path.Combine(dir, "shot.png");
            using var p = new GameProcess(psi => { psi.WorkingDirectory = dir; psi.Environment["DISPLAY"] = display.Name; },
                "--play", "twinkle-twinkle", "--size", "540x960", "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
            int exit = p.Exit(90_000);
            string output = p.Output + p.Errors;
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

            var png = PngReader.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            // Not a blank frame: the brightness varies.
            double sum = 0, sq = 0;
            int n = 0;
            for (int y = 0; y < png.Height; y += 4)
                for (int x = 0; x < png.Width; x += 4) { double l = png.Luma(x, y); sum += l; sq += l * l; n++; }
            double mean = sum / n, sd = Math.Sqrt(sq / n - mean * mean);
            Assert.True(sd > 6, $"the frame is nearly uniform (brightness {mean:0.0} ± {sd:0.0})");

            // The board of a song: hairline lanes at a quarter, half and three quarters of the width
            // stand out from the background beside them wherever no tile or label covers them.
            foreach (float lane in new[] { 0.25f, 0.5f, 0.75f })
            {
                int lx = (int)MathF.Round(png.Width * lane);
                int bright = 0, rows = 0;
                for (int y = 10; y < png.Height - 10; y += 3)
                {
                    rows++;
                    float line = MathF.Max(png.Luma(lx, y), MathF.Max(png.Luma(lx - 1, y), png.Luma(lx + 1, y)));
                    float beside = MathF.Max(png.Luma(lx - 8, y), png.Luma(lx + 8, y));
                    if (line > beside + 6) bright++;
                }
                Assert.True(bright > rows * 0.4, $"lane line at x={lx} is missing ({bright} of {rows} rows)");
            }

            // The background is the night gradient: lighter at the top than at the bottom. Tiles
            // cover at most half of a row, so the upper quartile of a row is background.
            float Background(int y)
            {
                var row = new List<float>();
                for (int x = 4; x < png.Width - 4; x += 6) row.Add(png.Luma(x, y));
                row.Sort();
                return row[(int)(row.Count * 0.75f)];
            }
            Assert.True(Background(20) > Background(png.Height - 20) + 5, "no background gradient");
        }
        finally
        {
            FreshEngine.Delete(dir);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":399")]
    public void Without_a_display_the_program_says_so_and_stops_instead_of_crashing(string display)
    {
        var dir = FreshEngine.NewDataDir("nodisplay");
        try
        {
            using var p = new GameProcess(psi =>
            {
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display == null) psi.Environment.Remove("DISPLAY");
                else psi.Environment["DISPLAY"] = display;
            }, "--frames", "5", "--data-dir", dir);
            Assert.Equal(1, p.Exit(60_000));
            Assert.Contains("--headless", p.Errors);
        }
        finally
        {
            FreshEngine.Delete(dir);
        }
    }
}
