/*
 * Starts the game as real processes and checks how it ends when its data folder is in use, cannot
 * be made, is read-only, holds planted links, is deleted under it, or has a log on a full disk.
 * Most tests prepare a folder, run a GameProcess on it, then compare the exit code, the lines on
 * standard error and the files left behind. The launch counter in game_state_data and the coins in
 * prefs.json show whether a run got as far as changing or saving data. The last test needs no
 * process and calls the static Log directly.
 */
using Varnel.Platform;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Desktop;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>The desktop program's refusals and exits, in real processes over real data folders.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ProgramExitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test works in a folder from
    /// its own NewDataDir call, and Dispose deletes it afterwards.
    /// </summary>
    readonly string _dir = FreshEngine.NewDataDir("exit");

    public void Dispose() => FreshEngine.Delete(_dir);

    /// <summary>
    /// Blank lines are dropped, so a test for one line counts messages and is not upset by the line
    /// end after the last.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The number of launches the folder has counted. It throws if the file is missing, so call it
    /// only after a launch that got far enough to write it.
    /// </summary>
    static int NumStart(string data) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "game_state_data"))).RootElement.GetProperty("numStart").GetInt32();

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_one_line_exits_3_and_touches_nothing()
    {
        string data = Path.Combine(_dir, "data");
        using (var first = new GameProcess("--headless", "--data-dir", data, "--frames", "100000000"))
        {
            // The second copy may start only once the first is fully up; otherwise the two would
            // race for the lock and either could be the one refused. The huge frame count keeps
            // the first alive until Kill.
            Assert.True(first.WaitForLine("home screen shown"), first.Output + first.Errors);

            using var second = new GameProcess("--headless", "--data-dir", data, "--frames", "600");
            Assert.Equal(ExitCodes.DataFolderInUse, second.Exit());
            var said = Assert.Single(Lines(second.Errors));
            Assert.Equal($"tonrow: another Tonrow is already running on the data folder {data}; close it first", said);
            Assert.Empty(second.Output);
            // Every launch counts itself and opens its log before anything else: the second did neither.
            Assert.Equal(1, NumStart(data));
            Assert.Single(File.ReadAllLines(Path.Combine(data, "tonrow.log")), l => l.Contains("[Tonrow] starting"));
            Assert.False(first.Process.HasExited);
            first.Kill();
        }

        // The lock goes with the process, even a killed one: the next launch plays on the same folder.
        using var third = new GameProcess("--headless", "--data-dir", data, "--frames", "600");
        Assert.Equal(0, third.Exit());
        // One from the killed game and one from this launch; the refused copy added nothing.
        Assert.Equal(2, NumStart(data));
    }

    /// <summary>
    /// Three ways to fail: the path is itself a file, a parent of it is a file, and /proc, where no
    /// folder can be made. For the last two only the path must appear in the message, not the
    /// wording of the reason.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", "it is a file, not a folder")]
    [InlineData("/etc/passwd/tonrow", "/etc/passwd/tonrow")]
    [InlineData("/proc/tonrow", "/proc/tonrow")]
    public void A_data_folder_that_cannot_be_made_is_one_clear_line_and_exit_4(string folder, string mentioned)
    {
        // Without --headless and without a display too: the notice window once crashed the program there (exit 139).
        foreach (var headless in new[] { true, false })
        {
            // The display is taken away in both passes; only --headless differs, and the outcome
            // must be the same.
            using var game = new GameProcess(psi => psi.Environment.Remove("DISPLAY"),
                (headless ? new[] { "--headless" } : Array.Empty<string>()).Concat(new[] { "--data-dir", folder, "--frames", "60" }).ToArray());
            Assert.Equal(ExitCodes.DataFolderUnusable, game.Exit());
            var said = Assert.Single(Lines(game.Errors));
            Assert.StartsWith($"tonrow: cannot use the data folder {folder}: ", said);
            Assert.Contains(mentioned, said);
            Assert.Empty(game.Output);
        }
    }

    [Fact]
    public void A_log_on_a_full_disk_ends_the_game_cleanly_with_exit_5_and_the_data_saved()
    {
        // Every write to /dev/full fails as on a full disk.
        string data = Path.Combine(_dir, "full");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, "tonrow.log"), "/dev/full");
        using var game = new GameProcess("--headless", "--data-dir", data, "--frames", "600");
        // The exit code reports a loss even when the log is the only thing lost; the checks at the
        // end show that the game's own data did get written.
        Assert.Equal(ExitCodes.NotSaved, game.Exit());
        Assert.DoesNotContain("Unhandled exception", game.Errors);
        Assert.Contains("tonrow: cannot write the log file (No space left on device", game.Errors);
        Assert.Contains("tonrow: the log file could not be written", game.Errors);
        // Only the log was lost: the launch was counted and the preferences written.
        Assert.Equal(1, NumStart(data));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_lock_file_or_analytics_file_planted_as_a_link_is_not_followed()
    {
        string outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);

        // Once, the game made the link's target (anywhere the user may write) and locked that.
        string locked = Path.Combine(_dir, "lock-link");
        Directory.CreateDirectory(locked);
        // The target does not exist beforehand, so its absence after the run proves that the link
        // was not opened to create it.
        string target = Path.Combine(outside, "made-by-the-game");
        File.CreateSymbolicLink(Path.Combine(locked, DataFolderLock.FileName), target);
        using (var game = new GameProcess("--headless", "--data-dir", locked, "--frames", "60"))
        {
            Assert.Equal(ExitCodes.DataFolderUnusable, game.Exit());
            Assert.Equal($"tonrow: cannot use the data folder {locked}: tonrow.lock is a symbolic link, not a file; remove it", Assert.Single(Lines(game.Errors)));
        }
        Assert.False(File.Exists(target));

        // Once, every event was appended to the file the link named.
        string analytics = Path.Combine(_dir, "analytics-link");
        Directory.CreateDirectory(analytics);
        string victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "keep me\n");
        File.CreateSymbolicLink(Path.Combine(analytics, AnalyticsService.FileName), victim);
        // Unlike the lock, a linked analytics file does not stop the game: the run ends with 0,
        // the events stay unwritten and the log says why.
        using (var game = new GameProcess("--headless", "--data-dir", analytics, "--frames", "600"))
            Assert.Equal(0, game.Exit());
        Assert.Equal("keep me\n", File.ReadAllText(victim));
        Assert.Contains("could not write events to analytics.jsonl (analytics.jsonl is a symbolic link, which is not followed)",
            File.ReadAllText(Path.Combine(analytics, "tonrow.log")));
    }

    [Fact]
    public void A_read_only_data_folder_is_found_at_start_in_one_line_with_exit_4_not_after_the_session()
    {
        string data = Path.Combine(_dir, "read-only");
        // An ordinary first run fills the folder, so the launch counter stands at 1 before the
        // folder is closed to writing.
        using (var first = new GameProcess("--headless", "--data-dir", data, "--frames", "300")) Assert.Equal(0, first.Exit());
        // The lock file opens for writing; no file can be made beside it.
        File.SetUnixFileMode(Path.Combine(data, DataFolderLock.FileName), (UnixFileMode)0b110_110_110);
        // Read and enter for everyone, write for nobody. The lock file was opened to all first
        // because the game may run as another user, who must get past the lock to reach the check
        // for a writable folder.
        File.SetUnixFileMode(data, (UnixFileMode)0b101_101_101);
        // Sorted, as GetFiles promises no order; the same list afterwards shows that the check
        // left no trial file behind.
        string before = string.Join(",", Directory.GetFiles(data).Order());
        try
        {
            using var game = new GameProcess(AsOtherUserWhenRoot, "--headless", "--data-dir", data, "--frames", "600");
            Assert.Equal(ExitCodes.DataFolderUnusable, game.Exit());
            Assert.StartsWith($"tonrow: cannot use the data folder {data}: no file can be written in it (", Assert.Single(Lines(game.Errors)));
            Assert.Equal(1, NumStart(data));
            Assert.Equal(before, string.Join(",", Directory.GetFiles(data).Order()));
        }
        finally { File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101); }
    }

    /// <summary>
    /// Root is not held back by permission bits, so under root the read-only folder would still be
    /// writable and the test would prove nothing.
    /// </summary>
    void AsOtherUserWhenRoot(System.Diagnostics.ProcessStartInfo psi) => GameProcess.AsOtherUserWhenRoot(psi, _dir);

    /// <summary>
    /// Reads the coins saved on disk, not those in the running game's memory. It throws if
    /// prefs.json or its Currency_Coin entry is missing.
    /// </summary>
    static int Coins(string data)
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return prefs.RootElement.GetProperty("Currency_Coin").GetProperty("v").GetInt32();
    }

    /// <summary>
    /// Up to 20 tries, with 50 ms between failed ones. The loop looks again even after a delete
    /// that worked, so a folder the game has remade meanwhile is deleted too.
    /// </summary>
    static void DeleteWhole(string dir)
    {
        // The game may make files in it as it goes; the last try leaves no folder.
        for (int i = 0; i < 20 && Directory.Exists(dir); i++)
            try { Directory.Delete(dir, true); } catch (IOException) { Thread.Sleep(50); }
    }

    [Fact]
    public void A_data_folder_deleted_under_the_game_is_locked_again_and_given_the_coins_so_a_second_copy_finds_it_in_use()
    {
        string data = Path.Combine(_dir, "deleted");
        using var game = HandOffTests.GameAtHome(data);
        int coins = Coins(data);
        // The balance must be above zero, or a folder started afresh with no coins would pass the
        // comparisons below.
        Assert.True(coins > 0, "the start-up bonus paid nothing");

        DeleteWhole(data);
        // Both files are awaited because the coins are read from one and the second copy is
        // refused over the other. After 30 seconds the wait gives up and the checks below fail.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!(File.Exists(Path.Combine(data, "prefs.json")) && File.Exists(Path.Combine(data, DataFolderLock.FileName))) && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.Equal(coins, Coins(data));

        using (var second = new GameProcess("--headless", "--data-dir", data, "--frames", "600"))
        {
            Assert.Equal(ExitCodes.DataFolderInUse, second.Exit());
            Assert.Contains("another Tonrow is already running", second.Errors);
        }
        Assert.Contains("was deleted while the game ran", File.ReadAllText(Path.Combine(data, "tonrow.log")));
        Assert.True(game.WaitForLine("was deleted while the game ran"), game.Output);
        // A killed process gets no chance to save on its way out, so the coins and user_data
        // checked next must have been on disk already.
        game.Kill();
        Assert.Equal(coins, Coins(data));
        Assert.True(File.Exists(Path.Combine(data, "user_data")));
    }

    [Fact]
    public void A_game_whose_deleted_folder_another_copy_took_first_ends_without_writing_there()
    {
        string data = Path.Combine(_dir, "taken");
        using var game = HandOffTests.GameAtHome(data);
        // Stopped, the game cannot notice the deletion before the other copy locks the fresh folder.
        HandOffTests.Signal("STOP", game.Process.Id);
        DeleteWhole(data);
        Directory.CreateDirectory(data);
        // The test process itself plays the other copy by taking the lock. It holds it until the
        // game has ended, so the woken game cannot get the folder back.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(data, out var other, out _));
        using (other)
        {
            HandOffTests.Signal("CONT", game.Process.Id);
            Assert.Equal(ExitCodes.DataFolderInUse, game.Exit());
            Assert.Contains($"tonrow: the data folder {data} was deleted and another Tonrow took it meanwhile; this one ends without saving", game.Errors);
            // The other holder's lock file is the only entry: the game put back neither its
            // preferences nor its log.
            Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        }
    }

    [Fact]
    public void A_log_stream_that_fails_every_write_never_throws_and_says_why()
    {
        // Log is static and shared by the whole test process, so the finally block closes the
        // stream and turns the console back on even when an assertion fails.
        Log.ToConsole = false;
        try
        {
            Log.OpenStream(new FullDiskStream());
            Log.Info("one");
            Log.Error("two");
            Assert.Equal("No space left on device", Log.FileFailure);
            // Closing must not throw on the broken stream either; the second call in the finally
            // block then finds the log already closed.
            Log.CloseFile();
        }
        finally { Log.CloseFile(); Log.ToConsole = true; }
    }

    /// <summary>A stream on a disk with no room left.</summary>
    sealed class FullDiskStream : MemoryStream
    {
        /// <summary>
        /// Both overloads have to fail: a writer may use either, and MemoryStream would accept the
        /// bytes through one left as it was.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }
}
