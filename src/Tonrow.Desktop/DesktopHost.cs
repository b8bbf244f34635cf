using Varnel.Platform;

namespace Varnel.Tonrow.Desktop;

/// <summary>Opens the window (or the headless host), boots the game and runs the frame loop.</summary>
public static class DesktopHost
{
    public static int Run(GameOptions options)
    {
        if (options.DataDir != null) DataPaths.Override(options.DataDir);
        Log.OpenFile(Path.Combine(DataPaths.PersistentDataPath, "tonrow.log"));
        Log.Info($"[Tonrow] starting; data folder {DataPaths.PersistentDataPath}");
        // Decoding needs neither the window nor the sound card: it runs while they open.
        GameBoot.PrefetchSounds();
        // Nor does rasterising the Latin fonts of the first screen.
        if (!options.Headless)
            foreach (var name in new[] { Fonts.LatinName, Fonts.LatinBoldName })
                RaylibBackend.PrepareFont(Resources.LoadBytes(name), Font.LatinCodepoints);

        IBackend backend;
        // The headless host keeps what it plays for tests; the program records through --record-audio instead.
        if (options.Headless) backend = new HeadlessBackend(options.Width, options.Height) { RecordAudio = false };
        else
        {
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
