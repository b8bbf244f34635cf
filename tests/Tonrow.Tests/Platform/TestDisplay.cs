using System.Diagnostics;
using System.Runtime.InteropServices;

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

    /// <summary>
    /// Asks a window to close as a window manager's close button does (WM_DELETE_WINDOW in a
    /// WM_PROTOCOLS message to the window's own client), on a connection of the test's own.
    /// </summary>
    public void CloseWindow(ulong window)
    {
        nint display = XOpenDisplay(Name);
        Assert.True(display != 0, "the X display " + Name + " does not answer");
        try
        {
            var message = new XClientMessageEvent
            {
                type = ClientMessage, send_event = 1, window = window, format = 32,
                message_type = XInternAtom(display, "WM_PROTOCOLS", 0), l0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            Assert.True(XSendEvent(display, window, 0, 0, ref message) != 0, "the close message was not sent");
            XSync(display, 0);
        }
        finally { XCloseDisplay(display); }
    }

    const int ClientMessage = 33;

    // XClientMessageEvent inside the 192 bytes of an XEvent, as 64-bit Xlib lays it out.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long l0;
    }

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] static extern ulong XInternAtom(nint display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(nint display, ulong window, int propagate, long mask, ref XClientMessageEvent e);
    [DllImport("libX11.so.6")] static extern int XSync(nint display, int discard);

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
