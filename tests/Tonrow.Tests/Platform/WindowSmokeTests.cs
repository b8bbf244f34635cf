using System.Diagnostics;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>Opens the real window (under a virtual X server when there is no display), runs 60 frames and reads the screenshot.</summary>
public sealed class WindowSmokeTests
{
    [Fact]
    public async Task The_window_runs_sixty_frames_and_its_screenshot_shows_the_board()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tonrow-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Process xvfb = null;
        try
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();

            var program = Path.Combine(AppContext.BaseDirectory, "Tonrow.Desktop.dll");
            Assert.True(File.Exists(program), $"the desktop program is not next to the tests: {program}");
            var shot = Path.Combine(dir, "shot.png");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            foreach (var a in new[] { program, "--play", "twinkle-twinkle", "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000)) { p.Kill(true); Assert.Fail("the window did not finish 60 frames within 90 s"); }
            string output = await stdout + await stderr;
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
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
            if (xvfb != null) { try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { } xvfb.Dispose(); }
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":399")]
    public async Task Without_a_display_the_program_says_so_and_stops_instead_of_crashing(string display)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tonrow-nodisplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tonrow.Desktop.dll"), "--frames", "5", "--data-dir", dir }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display == null) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the program did not stop"); }
            Assert.Equal(1, p.ExitCode);
            Assert.Contains("--headless", await stderr);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    internal static (Process, string) StartXvfb()
    {
        string exe = FindOnPath("Xvfb");
        if (exe == null)
            Assert.Fail("Xvfb is not installed and DISPLAY is not set, so the window cannot be tested; run .ci/setup.sh (it installs xvfb).");
        // -displayfd lets the server pick a free display and say its number once it accepts
        // clients: guessing a number from lock files races with other X servers starting.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(10_000) && int.TryParse(line.Result?.Trim(), out int n)) return (p, ":" + n);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Assert.Fail("Xvfb would not start on any free display");
        return default;
    }

    internal static string FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (d.Length == 0) continue;
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
