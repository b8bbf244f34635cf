using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Songs;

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
            // Closed once the window has its own connection: closed before, the window library's
            // connection failed at random (and the program crashed).
            s_probe = d;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: let the graphics library try and say what it finds.
            return null;
        }
    }

    static IntPtr s_probe;

    /// <summary>Lets go of the display connection <see cref="MissingDisplay"/> opened.</summary>
    static void CloseProbe()
    {
        var d = s_probe;
        s_probe = IntPtr.Zero;
        if (d != IntPtr.Zero) XCloseDisplay(d);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public static int Run(GameOptions options)
    {
        if (options.DataDir != null) DataPaths.Override(options.DataDir);
        string dir;
        try { dir = DataPaths.PersistentDataPath; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string named = options.DataDir ?? "(the default one)";
            string reason = File.Exists(options.DataDir) ? "it is a file, not a folder" : e.Message.TrimEnd('.');
            return Refuse(options, ExitCodes.DataFolderUnusable, $"cannot use the data folder {named}: {reason}",
                "Cannot use the data folder", $"{named} cannot be used as the data folder: {reason}.");
        }
        // Taken before anything is read or written, so a second copy touches nothing.
        for (int tries = 0; ; tries++)
        {
            switch (DataFolderLock.TryAcquire(dir, out var folderLock, out var why))
            {
                case DataFolderLock.Outcome.InUse:
                    // A game that ended while it was being asked leaves the folder to this copy.
                    int? handed = SecondCopy(options, dir);
                    if (handed != null) return handed.Value;
                    if (tries < 2) continue;
                    Console.Error.WriteLine($"tonrow: another Tonrow is already running on the data folder {dir}; close it first");
                    return ExitCodes.DataFolderInUse;
                case DataFolderLock.Outcome.Unusable:
                    return Refuse(options, ExitCodes.DataFolderUnusable, $"cannot use the data folder {dir}: {why}",
                        "Cannot use the data folder", $"{dir} cannot be written: {why}");
            }
            using (folderLock)
            using (var watch = new DataFolderWatch(folderLock))
                return options.AddSongs.Count > 0 ? AddSongs(options, dir) : RunGame(options, dir, watch);
        }
    }

    /// <summary>
    /// Another copy runs on the folder: --add-song and --play are handed to it, anything else is refused
    /// in one line (no window: the running game is on screen already). Null when that game ended
    /// meanwhile, so this copy may take the folder after all.
    /// </summary>
    static int? SecondCopy(GameOptions options, string dir)
    {
        var request = HandOffFor(options);
        if (request == null)
        {
            Console.Error.WriteLine($"tonrow: another Tonrow is already running on the data folder {dir}; close it first");
            return ExitCodes.DataFolderInUse;
        }
        string said = null;
        var result = HandOffClient.Send(dir, request, () => FolderInUse(dir), waiting =>
        {
            if (waiting == said || string.IsNullOrEmpty(waiting)) return;
            said = waiting;
            Console.Error.WriteLine($"tonrow: the running Tonrow is waiting for {waiting}");
        }, out var answer, out var problem);
        switch (result)
        {
            case HandOffClient.Result.GameGone: return null;
            case HandOffClient.Result.NotListening:
                Console.Error.WriteLine($"tonrow: another Tonrow is running on the data folder {dir} but cannot be reached ({problem}); close it first");
                return ExitCodes.DataFolderInUse;
            case HandOffClient.Result.NoAnswer:
                Console.Error.WriteLine($"tonrow: the Tonrow running on the data folder {dir} does not answer ({problem}); close it first");
                return ExitCodes.DataFolderInUse;
        }
        if (answer.Refused != null)
        {
            Console.Error.WriteLine($"tonrow: the running Tonrow refused the request: {answer.Refused}");
            return ExitCodes.DataFolderInUse;
        }
        int failed = 0;
        foreach (var song in answer.Songs)
        {
            if (song.Error != null)
            {
                failed++;
                Console.Error.WriteLine($"tonrow: {song.File}: {song.Error}");
                continue;
            }
            Console.WriteLine(song.Id);
            if (song.Tiles > 0) Console.Error.WriteLine($"tonrow: {song.File}: {(song.Replaced ? "replaced" : "added")} \"{song.Name}\" ({song.Tiles} tiles) in the running Tonrow");
            if (request.Play != null) Console.Error.WriteLine($"tonrow: the running Tonrow plays \"{song.Name}\"");
        }
        return failed == 0 ? ExitCodes.Ok : ExitCodes.SongNotAdded;
    }

    /// <summary>What a second copy hands over: files made whole for the other process, or null when it was asked for more than that.</summary>
    static HandOffRequest HandOffFor(GameOptions o)
    {
        bool more = o.Listen || o.Autoplay || o.SessionStop != null || o.RecordAudio != null || o.ContentServer != null || o.MidiIn != null
            || o.OpenScene != null || o.ShowDialog != null || o.Reward != null || o.Screenshot != null || !o.Analytics;
        if (more || o.AddSongs.Count == 0 && o.Play == null) return null;
        var r = new HandOffRequest();
        try
        {
            if (o.AddSongs.Count > 0) foreach (var f in o.AddSongs) r.AddSongs.Add(Path.GetFullPath(f));
            else r.Play = File.Exists(o.Play) ? Path.GetFullPath(o.Play) : o.Play;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException) { return null; }
        return r;
    }

    /// <summary>Whether a game still holds the folder's lock.</summary>
    static bool FolderInUse(string dir)
    {
        var outcome = DataFolderLock.TryAcquire(dir, out var probe, out _);
        probe?.Dispose();
        return outcome != DataFolderLock.Outcome.Acquired;
    }

    /// <summary>
    /// --add-song: each file made into an own song as a drop on the window makes it (a song of the same
    /// id is replaced), its id printed on a line of its own; a file that makes no song is named on the
    /// error output with the reason. No window opens.
    /// </summary>
    static int AddSongs(GameOptions options, string dir)
    {
        FileUtilities.DeleteStaleTemporaryFiles();
        Log.OpenFile(Path.Combine(dir, "tonrow.log"));
        // The output holds the ids alone, for scripts; what happened goes to the log and the error output.
        Log.ToConsole = false;
        int failed = 0;
        try
        {
            foreach (var path in options.AddSongs)
            {
                var import = new OwnSongImport(path);
                bool had = OwnSongs.Contains(import.Id);
                import.Run();
                if (import.Saved == null)
                {
                    failed++;
                    Console.Error.WriteLine($"tonrow: {path}: {import.Reason()}");
                    continue;
                }
                Console.WriteLine(import.Saved.storeID);
                Console.Error.WriteLine($"tonrow: {path}: {(had ? "replaced" : "added")} \"{import.Saved.name}\" ({import.Result.Stats.Tiles} tiles)");
                Log.Info($"[OwnSongs] {path} added as {import.Saved.storeID}");
            }
        }
        finally { Log.CloseFile(); }
        if (AtomicFile.UnsavedFiles.Count > 0) return ReportUnsaved();
        return failed == 0 ? ExitCodes.Ok : ExitCodes.SongNotAdded;
    }

    static int RunGame(GameOptions options, string dir, DataFolderWatch watch)
    {
        // The temporaries a kill left are swept by the profile's loading, as the folder is ours by then.
        Log.OpenFile(Path.Combine(dir, "tonrow.log"));
        Log.Info($"[Tonrow] starting; data folder {dir}");
        // A second copy asked to add or play songs hands them to this game; until the frame loop runs they wait.
        watch.Listen();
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
            var missing = MissingDisplay(Environment.GetEnvironmentVariable);
            if (missing != null)
            {
                Console.Error.WriteLine("tonrow: " + missing);
                Log.CloseFile();
                return ExitCodes.NoWindow;
            }
            try { backend = new RaylibBackend(options.Width, options.Height, "Tonrow"); }
            catch (Exception e)
            {
                CloseProbe();
                Console.Error.WriteLine($"tonrow: cannot open a window ({e.Message}); try --headless");
                Log.CloseFile();
                return ExitCodes.NoWindow;
            }
        }
        CloseProbe();
        Engine.Init(backend);
        using var recording = AudioRecording.Begin(options);
        try
        {
            GameBoot.Start(options);
            Engine.AddSystem(watch);
            Engine.AddSystem(new HandOffRequests(() => watch.Server));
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
            // A failed save is among AtomicFile's unsaved files, reported below.
            PlayerPrefs.Save();
            Engine.Shutdown();
            Log.Info("[Tonrow] stopped");
            Log.CloseFile();
        }
        return ReportUnsaved();
    }

    /// <summary>A clear line for each thing a full disk (or the like) kept from being saved; the previous copies stay whole.</summary>
    static int ReportUnsaved()
    {
        var unsaved = AtomicFile.UnsavedFiles;
        if (unsaved.Count == 0 && Log.FileFailure == null) return ExitCodes.Ok;
        foreach (var (path, error) in unsaved)
            Console.Error.WriteLine($"tonrow: could not save {Path.GetFileName(path)} ({error}); the copy on disk is left as it was");
        if (Log.FileFailure != null) Console.Error.WriteLine($"tonrow: the log file could not be written ({Log.FileFailure})");
        return ExitCodes.NotSaved;
    }

    /// <summary>
    /// A launch that cannot go on: one line on the error output and, with a window, a short notice on
    /// screen; nothing in the data folder is read or written.
    /// </summary>
    static int Refuse(GameOptions options, int code, string line, string heading, string message)
    {
        Console.Error.WriteLine("tonrow: " + line);
        if (!options.Headless) ShowNotice(options, heading, message);
        return code;
    }

    static void ShowNotice(GameOptions options, string heading, string message)
    {
        // Without a display the window library would crash the program.
        if (MissingDisplay(Environment.GetEnvironmentVariable) != null) return;
        RaylibBackend backend;
        try { backend = new RaylibBackend(options.Width, options.Height, "Tonrow"); }
        catch (Exception) { return; }
        Engine.Init(backend);
        try
        {
            bool closed = false;
            Scenes.NoticeScene.Show(heading, message, () => closed = true);
            double until = backend.Clock + NOTICE_SECONDS;
            int frames = 0;
            while (!closed && !backend.CloseRequested && backend.Clock < until && (options.Frames <= 0 || frames < options.Frames))
            {
                if (options.Screenshot != null && options.Frames > 0 && frames == options.Frames - 1) backend.SaveScreenshot(options.Screenshot);
                Engine.Step();
                frames++;
            }
        }
        finally { Engine.Shutdown(); CloseProbe(); }
    }

    const double NOTICE_SECONDS = 8;
}
