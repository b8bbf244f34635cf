using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Desktop;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>
/// A second copy of the program on a data folder in use, in real processes over the real socket: it
/// hands --add-song and --play to the running game, and refuses anything else in one line.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HandOffTests : IDisposable
{
    readonly string _dir = FreshEngine.NewDataDir("handoff");
    readonly string _data;

    public HandOffTests() => _data = Path.Combine(_dir, "data");

    public void Dispose() => FreshEngine.Delete(_dir);

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>A game on the home screen with the launch's popups closed (by the robot), as a player leaves it.</summary>
    internal static GameProcess GameAtHome(string data, Action<ProcessStartInfo> setUp = null)
    {
        // The very first launch's first-song popup is behind us after one launch.
        if (!File.Exists(Path.Combine(data, "game_state_data")))
            using (var once = new GameProcess(setUp, "--headless", "--data-dir", data, "--frames", "300")) Assert.Equal(0, once.Exit());
        var game = new GameProcess(setUp, "--headless", "--data-dir", data, "--frames", "100000000", "--autoplay", "--session-stop", "home:" + OwnSongs.CATEGORY);
        Assert.True(game.WaitForLine("[SessionRobot] stopped at"), game.Output + game.Errors);
        return game;
    }

    /// <summary>A second copy as a file manager starts it: no --headless, no display, in the files' folder.</summary>
    GameProcess Second(params string[] args) => new(psi =>
    {
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.WorkingDirectory = _dir;
    }, new[] { "--data-dir", _data }.Concat(args).ToArray());

    string Song(string name, int seed)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, BandMidi.Make(new BandMidi.Options { Bars = 4, Title = Path.GetFileNameWithoutExtension(name), Seed = seed }).Bytes);
        return path;
    }

    [Fact]
    public void Add_song_and_play_go_to_the_running_game_which_answers_with_the_ids_or_the_errors()
    {
        string good = Song("Evening.mid", 3);
        File.WriteAllText(Path.Combine(_dir, "notes.mid"), "not a song");
        using var game = GameAtHome(_data);

        // Only its owner reaches the socket.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(HandOffSocket.FolderIn(_data)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(HandOffSocket.PathIn(_data)));

        // Relative names are made whole by the sender, as the running game has another working folder.
        using (var add = Second("--add-song", "Evening.mid", "notes.mid"))
        {
            Assert.Equal(ExitCodes.SongNotAdded, add.Exit());
            Assert.Equal(new[] { "my-evening" }, Lines(add.Output));
            Assert.Contains($"tonrow: {good}: added \"Evening\" (", add.Errors);
            Assert.Contains($"tonrow: {Path.Combine(_dir, "notes.mid")}: not a MIDI file", add.Errors);
        }
        Assert.Contains("my-evening", File.ReadAllText(Path.Combine(_data, OwnSongs.FOLDER, "songs.csv")));
        // The running game made it, as a drop on its window: its card, its message for the bad file.
        Assert.True(game.WaitForLine("[OwnSongs] added my-evening"), game.Output);
        Assert.Contains("notes.mid: not a MIDI file", game.Output);

        using (var again = Second("--add-song", good))
        {
            Assert.Equal(0, again.Exit());
            Assert.Equal(new[] { "my-evening" }, Lines(again.Output));
            Assert.Contains($"tonrow: {good}: replaced \"Evening\"", again.Errors);
        }

        using (var unknown = Second("--play", "no-such-song"))
        {
            Assert.Equal(ExitCodes.SongNotAdded, unknown.Exit());
            Assert.Equal("tonrow: no-such-song: no song has this id", Assert.Single(Lines(unknown.Errors)));
        }

        foreach (var others in new[] { Array.Empty<string>(), new[] { "--play", "my-evening", "--listen" }, new[] { "--open-scene", "SettingUI" } })
        {
            // Once a crash (exit 139) as the notice window opened without a display.
            using var refused = Second(others);
            Assert.Equal(ExitCodes.DataFolderInUse, refused.Exit());
            Assert.Equal($"tonrow: another Tonrow is already running on the data folder {_data}; close it first", Assert.Single(Lines(refused.Errors)));
            Assert.Empty(refused.Output);
        }

        using (var play = Second("--play", "my-evening"))
        {
            Assert.Equal(0, play.Exit());
            Assert.Equal(new[] { "my-evening" }, Lines(play.Output));
            Assert.Contains("tonrow: the running Tonrow plays \"Evening\"", play.Errors);
        }
        Assert.True(game.WaitForLine("[HandOff] playing my-evening"), game.Output);
        Assert.False(game.Process.HasExited);
    }

    [Fact]
    public void What_the_socket_reads_is_bounded_and_checked_and_a_bad_request_is_answered_with_why()
    {
        var cases = new (string request, string why)[]
        {
            ("big", "a request of more than"),
            ("[1, 2]", "not a request"),
            ("{\"add\": [\"Evening.mid\"]}", "Evening.mid is not a whole path"),
            ("{\"add\": []}", "between 1 and 1000 files"),
            ("{\"add\": [\"/a\\u0000b.mid\"]}", "holds a NUL"),
            ("{\"erase\": \"everything\"}", "neither files to add nor a song to play"),
        };
        using var game = GameAtHome(_data);
        foreach (var (request, why) in cases)
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(HandOffSocket.PathIn(_data)));
            s.ReceiveTimeout = 20_000;
            using var reader = new StreamReader(new NetworkStream(s));
            var bytes = request == "big" ? new byte[HandOffServer.MaxRequestBytes + 4096] : Encoding.UTF8.GetBytes(request);
            try { s.Send(bytes); s.Shutdown(SocketShutdown.Send); }
            catch (SocketException) { /* the game may stop reading at the bound and close first */ }
            string answer = reader.ReadLine();
            Assert.True(answer != null && answer.Contains("\"refused\":") && answer.Contains(why), request + " -> " + answer);
        }
        Assert.False(game.Process.HasExited);
    }

    [Fact]
    public void A_killed_game_leaves_a_socket_that_misleads_neither_a_command_nor_the_next_game()
    {
        string good = Song("Evening.mid", 4);
        using (var game = GameAtHome(_data)) game.Kill();
        Assert.True(File.Exists(HandOffSocket.PathIn(_data)));

        // The lock says no game runs: the command does the work itself.
        using (var alone = Second("--add-song", good))
        {
            Assert.Equal(0, alone.Exit());
            Assert.Equal(new[] { "my-evening" }, Lines(alone.Output));
            Assert.DoesNotContain("running Tonrow", alone.Errors);
        }

        using var next = GameAtHome(_data);
        using var handed = Second("--add-song", good);
        Assert.Equal(0, handed.Exit());
        Assert.Contains("replaced \"Evening\"", handed.Errors);
        Assert.Contains("in the running Tonrow", handed.Errors);
    }

    [Fact]
    public void A_holder_that_does_not_listen_or_does_not_answer_is_named_and_one_that_ends_leaves_the_folder_to_the_command()
    {
        string good = Song("Evening.mid", 5);
        Directory.CreateDirectory(_data);

        // A lock held and nothing listening (an older game, a start-up that hangs).
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_data, out var held, out _));
        using (held)
        using (var unheard = Second("--add-song", good))
        {
            Assert.Equal(ExitCodes.DataFolderInUse, unheard.Exit());
            Assert.StartsWith($"tonrow: another Tonrow is running on the data folder {_data} but cannot be reached (", Assert.Single(Lines(unheard.Errors)));
        }

        // The holder ends while the command knocks: the command takes the folder and does the work.
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_data, out held, out _));
        using (var waiting = Second("--add-song", good))
        {
            Thread.Sleep(1500);
            held.Dispose();
            Assert.Equal(0, waiting.Exit());
            Assert.Equal(new[] { "my-evening" }, Lines(waiting.Output));
        }

        // A game that stopped (here by SIGSTOP) takes the request into its socket and never answers.
        using var game = GameAtHome(_data);
        Signal("STOP", game.Process.Id);
        try
        {
            using var silent = Second("--add-song", good);
            Assert.Equal(ExitCodes.DataFolderInUse, silent.Exit());
            Assert.Equal($"tonrow: the Tonrow running on the data folder {_data} does not answer (no word from it for {HandOffClient.SilenceSeconds} seconds); close it first",
                Assert.Single(Lines(silent.Errors)));
        }
        finally { Signal("CONT", game.Process.Id); }
    }

    [Fact]
    public void A_data_folder_too_deep_for_a_socket_address_is_reached_all_the_same()
    {
        // A socket's address holds 108 bytes; this path is longer.
        string deep = Path.Combine(_dir, new string('d', 60), new string('e', 60), "data");
        string good = Song("Evening.mid", 6);
        using var game = GameAtHome(deep);
        Assert.True(HandOffSocket.PathIn(deep).Length > 108);
        using var add = new GameProcess("--headless", "--data-dir", deep, "--add-song", good);
        Assert.Equal(0, add.Exit());
        Assert.Equal(new[] { "my-evening" }, Lines(add.Output));
        Assert.Contains("in the running Tonrow", add.Errors);
    }

    internal static void Signal(string name, int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {pid}") { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }
}
