using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>Runs only where xdotool is installed (.ci/setup.sh installs it): it makes the real clicks.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (TestDisplay.FindOnPath("xdotool") == null)
            Skip = "xdotool is not installed, so no real click can be made in the window; .ci/setup.sh installs it";
    }
}

/// <summary>Real mouse clicks (XTEST, through xdotool) in the real window under a virtual X server.</summary>
public sealed class WindowClickTests
{
    [XdotoolFact]
    public void Every_click_reaches_the_game_once_however_short_it_is_and_every_wheel_notch_once()
    {
        var dir = FreshEngine.NewDataDir("clicks");
        var data = Path.Combine(dir, "data");
        try
        {
            using var xvfb = TestDisplay.Virtual();
            string display = xvfb.Name;
            // The program runs until its window is closed after the clicks, and then writes its counts.
            using var program = new GameProcess(psi => psi.Environment["DISPLAY"] = display, "--play", "twinkle-twinkle", "--size", "540x960", "--data-dir", data);
            var game = program.Process;
            string Said() => File.Exists(Path.Combine(data, "tonrow.log")) ? File.ReadAllText(Path.Combine(data, "tonrow.log")) : "";

            // The board is up (and the window has had the focus) once its song is under way.
            var events = Path.Combine(data, "analytics.jsonl");
            var waiting = Stopwatch.StartNew();
            while (!(File.Exists(events) && File.ReadAllText(events).Contains("\"Level Start\"")))
            {
                Assert.False(game.HasExited, "the game ended before its board opened:\n" + Said());
                Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(90), "the board did not open:\n" + Said());
                Thread.Sleep(100);
            }

            // Over the song's title, where a press does nothing: 5 clicks with no time between press
            // and release, 5 plain ones of 80 ms, 2 double clicks with no time at all and 2 quick ones.
            string window = Xdotool(display, "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0].Trim();
            var clicks = new List<string> { "mousemove", "--window", window, "150", "64", "sleep", "0.3" };
            for (int i = 0; i < 5; i++) clicks.AddRange(["mousedown", "1", "mouseup", "1", "sleep", "0.15"]);
            for (int i = 0; i < 5; i++) clicks.AddRange(["mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.15"]);
            for (int i = 0; i < 2; i++) clicks.AddRange(["mousedown", "1", "mouseup", "1", "mousedown", "1", "mouseup", "1", "sleep", "0.3"]);
            for (int i = 0; i < 2; i++) clicks.AddRange(["mousedown", "1", "sleep", "0.04", "mouseup", "1", "sleep", "0.04", "mousedown", "1", "sleep", "0.04", "mouseup", "1", "sleep", "0.3"]);
            const int made = 5 + 5 + 2 * 2 + 2 * 2;
            // Wheel notches, some close together: the window keeps a notch until its next read of events.
            const int notches = 40;
            for (int i = 0; i < notches / 2; i++) clicks.AddRange(["click", "5", "sleep", "0.03", "click", "4", "sleep", i % 2 == 0 ? "0.005" : "0.05"]);
            Xdotool(display, clicks.ToArray());
            Assert.False(game.HasExited, "the game ended before the clicks were all made:\n" + Said());

            // Its close comes after the clicks on the window's connection, so every one was read first.
            xvfb.CloseWindow(ulong.Parse(window));
            int exit = program.Exit(60_000);
            string log = Said();
            Assert.True(exit == 0, $"exit code {exit}:\n{program.Output}{program.Errors}");

            var counts = Regex.Match(log, @"mouse presses: (\d+) seen by both reports, (\d+) only in the raw events, (\d+) only by the window");
            Assert.True(counts.Success, "the window did not say what it counted:\n" + log);
            int both = int.Parse(counts.Groups[1].Value), rawOnly = int.Parse(counts.Groups[2].Value), windowOnly = int.Parse(counts.Groups[3].Value);
            string said = $"{both} seen by both, {rawOnly} only in the raw events, {windowOnly} only by the window; " +
                          Regex.Match(log, @"quick clicks: .*").Value;
            Assert.True(both + rawOnly + windowOnly == made, $"{made} presses made, {both + rawOnly + windowOnly} counted: {said}");
            // The clicks with no time between press and release are the ones the window alone misses.
            Assert.True(rawOnly > 0, "no press came from the raw events alone: " + said);
            Assert.Matches($"wheel notches {notches}\\b", log);
        }
        finally
        {
            FreshEngine.Delete(dir);
        }
    }

    internal static string Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors.Result}");
        return output;
    }
}
