/*
 * Runs the desktop program as child processes and checks its exit codes, its output and what it
 * leaves in the data folder. The cases are a folder already in use, a folder that cannot be made
 * and a log that cannot be written. The last test drives Log inside the test process with a stream
 * whose writes fail.
 */
using Varnel.Platform;
using Varnel.Tonrow.Desktop;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>The desktop program's refusals and exits, in real processes over real data folders.</summary>
public sealed class ProgramExitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly string _dir = FreshEngine.NewDataDir("exit");

    public void Dispose() => FreshEngine.Delete(_dir);

    /// <summary>
    /// Drops blank lines and trims the rest, so a trailing line break does not upset the checks for
    /// a single message.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Reads the launch counter from the saved state. It throws if the file or the property is
    /// missing, so it also proves that the state was written.
    /// </summary>
    static int NumStart(string data) =>
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "game_state_data"))).RootElement.GetProperty("numStart").GetInt32();

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_one_line_exits_3_and_touches_nothing()
    {
        string data = Path.Combine(_dir, "data");
        // The frame limit is so high that the first copy is still running when the second starts;
        // Kill ends it.
        using (var first = new GameProcess("--headless", "--data-dir", data, "--frames", "100000000"))
        {
            // Waiting for this line lets the first copy take the folder and count its launch;
            // without it the two would race.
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
        // The first and third launches make 2; the refused one adds nothing.
        Assert.Equal(2, NumStart(data));
    }

    /// <summary>
    /// The folder is an existing file, lies beneath a file, or is in /proc, where Linux lets nobody
    /// make folders. None of these depends on the user's permissions.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", "it is a file, not a folder")]
    [InlineData("/etc/passwd/tonrow", "/etc/passwd/tonrow")]
    [InlineData("/proc/tonrow", "/proc/tonrow")]
    public void A_data_folder_that_cannot_be_made_is_one_clear_line_and_exit_4(string folder, string mentioned)
    {
        using var game = new GameProcess("--headless", "--data-dir", folder, "--frames", "60");
        Assert.Equal(ExitCodes.DataFolderUnusable, game.Exit());
        var said = Assert.Single(Lines(game.Errors));
        Assert.StartsWith($"tonrow: cannot use the data folder {folder}: ", said);
        Assert.Contains(mentioned, said);
        Assert.Empty(game.Output);
    }

    [Fact]
    public void A_log_on_a_full_disk_ends_the_game_cleanly_with_exit_5_and_the_data_saved()
    {
        // Every write to /dev/full fails as on a full disk.
        string data = Path.Combine(_dir, "full");
        Directory.CreateDirectory(data);
        // Opening /dev/full succeeds and only writing fails, so the game gets past opening its log
        // before the error appears.
        File.CreateSymbolicLink(Path.Combine(data, "tonrow.log"), "/dev/full");
        using var game = new GameProcess("--headless", "--data-dir", data, "--frames", "600");
        Assert.Equal(ExitCodes.NotSaved, game.Exit());
        // The .NET runtime prints this text when a process crashes, so its absence shows that the
        // game ended by its own exit path.
        Assert.DoesNotContain("Unhandled exception", game.Errors);
        Assert.Contains("tonrow: cannot write the log file (No space left on device", game.Errors);
        Assert.Contains("tonrow: the log file could not be written", game.Errors);
        // Only the log was lost: the launch was counted and the preferences written.
        Assert.Equal(1, NumStart(data));
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_log_stream_that_fails_every_write_never_throws_and_says_why()
    {
        // Log is static, so the finally block must turn the console back on for later tests.
        Log.ToConsole = false;
        try
        {
            Log.OpenStream(new FullDiskStream());
            Log.Info("one");
            Log.Error("two");
            Assert.Equal("No space left on device", Log.FileFailure);
            // Closing must not throw on the failing stream either. The finally block closes again
            // in case an assert stopped the test before this point.
            Log.CloseFile();
        }
        finally { Log.CloseFile(); Log.ToConsole = true; }
    }

    /// <summary>A stream on a disk with no room left.</summary>
    sealed class FullDiskStream : MemoryStream
    {
        /// <summary>
        /// A writer may call either overload, and one left alone would quietly store the bytes in
        /// memory.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
    }
}
