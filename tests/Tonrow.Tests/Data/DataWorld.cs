using Varnel.Platform;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// A fresh game world for data tests: every static torn down, a headless backend whose clock the
/// test drives, and a temporary data folder (or one the test made and hands over) that is removed afterwards.
/// </summary>
public sealed class DataWorld : IDisposable
{
    public readonly string Dir;
    public HeadlessBackend Backend { get; private set; }
    readonly List<(LogLevel level, string text)> _log = new();
    readonly Action<LogLevel, string> _logHook;

    public DataWorld(string dir = null)
    {
        Engine.ResetAll();
        Dir = dir ?? FreshEngine.NewDataDir("data");
        DataPaths.Override(Dir);
        Backend = new HeadlessBackend();
        Engine.Init(Backend);
        Log.ToConsole = false;
        _logHook = (l, t) => { lock (_log) _log.Add((l, t)); };
        Log.LineWritten += _logHook;
    }

    /// <summary>As a quit and a new launch on the same data folder: every static and object is gone, the files stay.</summary>
    public void Restart()
    {
        Engine.ResetAll();
        DataPaths.Override(Dir);
        Backend = new HeadlessBackend();
        Engine.Init(Backend);
    }

    public string PathOf(string name) => Path.Combine(Dir, name);

    public IReadOnlyList<string> Lines(LogLevel? level = null)
    {
        lock (_log) return _log.Where(e => level == null || e.level == level).Select(e => e.text).ToList();
    }

    public bool Logged(string fragment, LogLevel? level = null) => Lines(level).Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Steps frames with the backend clock following the wall clock, so real-time waits and network transfers agree.</summary>
    public void RunRealtime(Func<bool> until, double maxSeconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double start = Backend.Clock;
        Backend.FrameStep = 0;
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException($"condition not met within {maxSeconds} s");
            Thread.Sleep(5);
            Backend.Clock = start + sw.Elapsed.TotalSeconds;
            Engine.Step();
        }
    }

    /// <summary>Steps frames of a fixed length with the clock the test owns.</summary>
    public void Frames(int n, double step = 1.0 / 60)
    {
        Backend.FrameStep = step;
        for (int i = 0; i < n; i++) Engine.Step();
    }

    public void Dispose()
    {
        Log.LineWritten -= _logHook;
        Engine.ResetAll();
        FreshEngine.Delete(Dir);
    }
}
