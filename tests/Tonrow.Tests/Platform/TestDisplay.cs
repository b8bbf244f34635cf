using System.Diagnostics;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>
/// An X display for a test of the real window: the one the tests run under, or a virtual X server
/// (Xvfb) of the test's own that goes with <see cref="Dispose"/>.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    /// <summary>The display's name, as DISPLAY takes it (":12").</summary>
    public readonly string Name;
    readonly Process _xvfb;

    TestDisplay(string name, Process xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    /// <summary>The display the tests run under, or a virtual one when there is none.</summary>
    public static TestDisplay Any()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display) ? Virtual() : new TestDisplay(display, null);
    }

    /// <summary>A virtual X server of the test's own, whatever display the tests run under.</summary>
    public static TestDisplay Virtual()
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
            if (line.Wait(10_000) && int.TryParse(line.Result?.Trim(), out int n)) return new TestDisplay(":" + n, p);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Assert.Fail("Xvfb would not start on any free display");
        return null;
    }

    public static string FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (d.Length == 0) continue;
            var f = Path.Combine(d, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
