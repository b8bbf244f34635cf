using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>
/// What a save asks of the disk, read from the system calls of a real process under strace: a file
/// that is renamed into place must have been flushed before the rename, and its folder synced after
/// it, or a power cut can bring back the old file or none.
/// </summary>
[Collection("World")] // the warning said once is the process's
public sealed class SaveDurabilityTests
{
    static readonly Regex Call = new(@"^(\d+)\s+(.*)$");
    static readonly Regex Unfinished = new(@"^(\w+)\((.*) <unfinished \.\.\.>$");
    static readonly Regex Resumed = new(@"^<\.\.\. (\w+) resumed>(.*)$");
    static readonly Regex Done = new(@"^(\w+)\((.*)\)\s+= (-?\d+)");
    static readonly Regex Quoted = new("\"((?:[^\"\\\\]|\\\\.)*)\"");

    sealed record Sys(string Name, string Args, long Result)
    {
        public List<string> Paths => Quoted.Matches(Args).Select(m => m.Groups[1].Value).ToList();
        public int Fd => int.TryParse(Args.Split(',')[0].Trim(), out int fd) ? fd : -1;
    }

    /// <summary>The calls of each thread in the order they finished (a call strace saw interrupted is joined to its end).</summary>
    static Dictionary<int, List<Sys>> Threads(string trace)
    {
        var threads = new Dictionary<int, List<Sys>>();
        var open = new Dictionary<int, string>();
        foreach (var raw in trace.Split('\n'))
        {
            var m = Call.Match(raw.TrimEnd());
            if (!m.Success) continue;
            int pid = int.Parse(m.Groups[1].Value);
            string line = m.Groups[2].Value;
            var u = Unfinished.Match(line);
            if (u.Success) { open[pid] = u.Groups[1].Value + "(" + u.Groups[2].Value; continue; }
            var r = Resumed.Match(line);
            if (r.Success && open.Remove(pid, out var start)) line = start + r.Groups[2].Value;
            var d = Done.Match(line);
            if (!d.Success) continue;
            if (!threads.TryGetValue(pid, out var list)) threads[pid] = list = new List<Sys>();
            list.Add(new Sys(d.Groups[1].Value, d.Groups[2].Value, long.Parse(d.Groups[3].Value)));
        }
        return threads;
    }

    /// <summary>Every rename onto <paramref name="target"/>, each with what was wrong in the calls around it (empty when all was right).</summary>
    static List<string> Renames(Dictionary<int, List<Sys>> threads, string target)
    {
        var found = new List<string>();
        string folder = Path.GetDirectoryName(target);
        foreach (var calls in threads.Values)
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                if (!c.Name.StartsWith("rename", StringComparison.Ordinal) || c.Result != 0) continue;
                var paths = c.Paths;
                if (paths.Count < 2 || paths[1] != target) continue;
                string tmp = paths[0], problem = "";
                // The temporary file: opened, written and flushed by this thread before the rename.
                int opened = calls.FindLastIndex(i, x => x.Name == "openat" && x.Paths.Contains(tmp) && x.Result >= 0);
                if (opened < 0) problem += $" {tmp} was not opened by the renaming thread;";
                else if (!calls.Skip(opened + 1).Take(i - opened - 1).TakeWhile(x => !(x.Name == "close" && x.Fd == calls[opened].Result))
                             .Any(x => x.Name is "fsync" or "fdatasync" && x.Fd == calls[opened].Result && x.Result == 0))
                    problem += $" {tmp} was not flushed before it was closed and renamed;";
                // Then, before any other folder is opened, its folder: opened and synced.
                int dir = calls.FindIndex(i + 1, x => x.Name == "openat" && x.Args.Contains("O_DIRECTORY"));
                if (dir < 0 || !(calls[dir].Paths.Contains(folder) && calls[dir].Args.Contains("O_DIRECTORY") && calls[dir].Result >= 0))
                    problem += " the folder was not opened right after the rename;";
                else if (!calls.Skip(dir + 1).TakeWhile(x => !(x.Name == "close" && x.Fd == calls[dir].Result))
                             .Any(x => x.Name == "fsync" && x.Fd == calls[dir].Result && x.Result == 0))
                    problem += " the folder was not synced after the rename;";
                found.Add(problem);
            }
        return found;
    }

    static string Strace(ProcessStartInfo program, string traceFile)
    {
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f", "-qq", "-s", "4096", "-o", traceFile, "-e", "trace=openat,close,fsync,fdatasync,rename,renameat,renameat2", program.FileName })
            psi.ArgumentList.Add(a);
        foreach (var a in program.ArgumentList) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { Assert.Fail("strace is not installed (bash .ci/setup.sh installs it)"); return null; }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the traced program did not finish");
            Assert.True(p.ExitCode == 0, $"the traced program failed ({p.ExitCode}): {err.Result}");
        }
        return File.ReadAllText(traceFile);
    }

    [Fact]
    public void A_folder_that_cannot_be_synced_is_said_once_and_stops_nothing()
    {
        Varnel.Platform.Engine.ResetAll();
        var lines = new List<string>();
        Action<Varnel.Platform.LogLevel, string> onLog = (_, line) => { if (line.Contains("could not sync the folder")) lock (lines) lines.Add(line); };
        Varnel.Platform.Log.LineWritten += onLog;
        try
        {
            // A folder that is not there cannot be opened to sync.
            string missing = Path.Combine(Path.GetTempPath(), "tonrow-no-such-folder-" + Guid.NewGuid().ToString("N"));
            Assert.False(Varnel.Platform.FolderSync.AfterRename(Path.Combine(missing, "a")));
            Assert.False(Varnel.Platform.FolderSync.AfterRename(Path.Combine(missing, "b")));
            lock (lines) Assert.Single(lines, l => l.Contains(missing));
            Assert.True(Varnel.Platform.FolderSync.AfterRename(Path.Combine(Path.GetTempPath(), "c")));
        }
        finally
        {
            Varnel.Platform.Log.LineWritten -= onLog;
            Varnel.Platform.Engine.ResetAll();
        }
    }

    public static IEnumerable<object[]> Saves() => new[]
    {
        // The profile, through the game's own save path (every whole-file write goes the same way).
        new object[] { "profile", "Tonrow.ProfileWriter.dll", new[] { "{dir}", "3" }, "user_data", 3 },
        // A recording, put in place when the program stops.
        new object[] { "recording", "Tonrow.Desktop.dll", new[] { "--headless", "--data-dir", "{dir}", "--frames", "20", "--record-audio", "{dir}/out.wav" }, "out.wav", 1 },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_file_renamed_into_place_was_flushed_before_and_its_folder_synced_after(string what, string dll, string[] args, string file, int saves)
    {
        var dir = FreshEngine.NewDataDir("durable-" + what);
        try
        {
            var program = GameProcess.StartInfo(dll, args.Select(a => a.Replace("{dir}", dir)));
            var threads = Threads(Strace(program, Path.Combine(dir, "trace.txt")));
            var renames = Renames(threads, Path.Combine(dir, file));
            Assert.True(renames.Count >= saves, $"{renames.Count} renames onto {file} seen, {saves} expected");
            Assert.All(renames, problem => Assert.True(problem == "", what + ":" + problem));
        }
        finally { FreshEngine.Delete(dir); }
    }
}
