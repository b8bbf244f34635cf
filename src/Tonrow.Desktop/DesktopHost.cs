using Varnel.Platform;

namespace Varnel.Tonrow.Desktop;

/// <summary>Opens the window (or the headless host), boots the game and runs the frame loop.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Why no window can open here, or null. On Linux the window needs an X display that answers; the
    /// graphics library would only crash without one.
    /// </summary>
    public static string MissingDisplay(Func<string, string> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open the window on (DISPLAY is not set); run it in a desktop session, or with --headless";
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"the display {display} does not answer; run it in a desktop session, or with --headless";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the graphics library try and say what it finds.
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public static int Run(GameOptions options)
    {
        if (options.DataDir != null) DataPaths.Override(options.DataDir);
        Log.OpenFile(Path.Combine(DataPaths.PersistentDataPath, "tonrow.log"));
        Log.Info($"[Tonrow] starting; data folder {DataPaths.PersistentDataPath}");

        IBackend backend;
        if (options.Headless) backend = new HeadlessBackend(options.Width, options.Height);
        else
        {
            var missing = MissingDisplay(Environment.GetEnvironmentVariable);
            if (missing != null)
            {
                Console.Error.WriteLine("tonrow: " + missing);
                return 1;
            }
            try { backend = new RaylibBackend(options.Width, options.Height, "Tonrow"); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"tonrow: cannot open a window ({e.Message}); try --headless");
                return 1;
            }
        }
        Engine.Init(backend);
        using var recording = AudioRecording.Begin(options);
        try
        {
            GameBoot.Start(options);
            int frames = options.Frames;
            if (frames > 0)
            {
                for (int i = 0; i < frames && !backend.CloseRequested && !Application.QuitRequested; i++)
                {
                    if (i == frames - 1 && options.Screenshot != null) backend.SaveScreenshot(options.Screenshot);
                    Engine.Step();
                }
            }
            else Engine.Run();
            if (options.Screenshot != null && backend is RaylibBackend rb && !rb.LastScreenshotOk)
                Log.Warning("[Tonrow] the screenshot was not written");
            GameBoot.Stop();
        }
        finally
        {
            PlayerPrefs.Save();
            Engine.Shutdown();
            Log.Info("[Tonrow] stopped");
            Log.CloseFile();
        }
        return 0;
    }
}
