using System.Diagnostics;
using System.Text;
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>The real desktop program in a process of its own, with its output collected line by line.</summary>
public sealed class GameProcess : IDisposable
{
    public readonly Process Process;
    readonly StringBuilder _out = new(), _err = new();
    readonly List<Action<string>> _watchers = new();

    /// <summary>
    /// Root writes into any folder, so a read-only folder is read-only only to another user: when the
    /// tests run as root, the program runs as nobody (its home in <paramref name="scratch"/>, which it
    /// may then pass through).
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public static void AsOtherUserWhenRoot(ProcessStartInfo psi, string scratch)
    {
        if (UnixFile.CurrentUser != 0) return;
        string home = Path.Combine(scratch, "nobody-home");
        Directory.CreateDirectory(home);
        File.SetUnixFileMode(home, (UnixFileMode)0b111_111_111);
        File.SetUnixFileMode(scratch, (UnixFileMode)0b111_101_101);
        psi.Environment["HOME"] = home;
        psi.ArgumentList.Insert(0, psi.FileName);
        foreach (var a in new[] { "--clear-groups", "--regid=65534", "--reuid=65534" }) psi.ArgumentList.Insert(0, a);
        psi.FileName = "setpriv";
    }

    public GameProcess(params string[] args) : this(null, args) { }

    /// <summary>The program with <paramref name="setUp"/> applied to its start first (its environment, its working folder).</summary>
    public GameProcess(Action<ProcessStartInfo> setUp, params string[] args)
    {
        var psi = StartInfo("Tonrow.Desktop.dll", args);
        setUp?.Invoke(psi);
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) => Take(_out, e.Data);
        Process.ErrorDataReceived += (_, e) => Take(_err, e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>
    /// How to start a program built next to the tests: under the .NET host that runs the tests (else
    /// the dotnet on the path), with its output redirected.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, dll);
        Assert.True(File.Exists(program), $"{dll} is not next to the tests: {program}");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    void Take(StringBuilder into, string line)
    {
        if (line == null) return;
        Action<string>[] watchers;
        lock (_watchers)
        {
            into.AppendLine(line);
            watchers = _watchers.ToArray();
        }
        foreach (var w in watchers) w(line);
    }

    public string Output { get { lock (_watchers) return _out.ToString(); } }
    public string Errors { get { lock (_watchers) return _err.ToString(); } }

    /// <summary>Waits until a line of either output contains <paramref name="fragment"/>; false when the program ends or the time runs out first.</summary>
    public bool WaitForLine(string fragment, int timeoutMs = 60_000)
    {
        using var seen = new ManualResetEventSlim();
        void Watch(string l) { if (l.Contains(fragment, StringComparison.Ordinal)) seen.Set(); }
        lock (_watchers)
        {
            if (_out.ToString().Contains(fragment, StringComparison.Ordinal) || _err.ToString().Contains(fragment, StringComparison.Ordinal)) return true;
            _watchers.Add(Watch);
        }
        try
        {
            while (!seen.Wait(100))
            {
                if (Process.HasExited) { Process.WaitForExit(); return seen.IsSet; }
                if ((timeoutMs -= 100) <= 0) return false;
            }
            return true;
        }
        finally { lock (_watchers) _watchers.Remove(Watch); }
    }

    /// <summary>The exit code once the program ends by itself.</summary>
    public int Exit(int timeoutMs = 120_000)
    {
        if (!Process.WaitForExit(timeoutMs)) { Kill(); Assert.Fail("the program did not end:\n" + Output + Errors); }
        Process.WaitForExit();
        return Process.ExitCode;
    }

    /// <summary>SIGKILL: no handler, no flush, no clean-up.</summary>
    public void Kill()
    {
        try { if (!Process.HasExited) Process.Kill(); } catch (InvalidOperationException) { }
        Process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Process.Dispose();
    }
}
