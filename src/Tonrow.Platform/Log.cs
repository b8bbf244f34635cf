namespace Varnel.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: console and a log file in the data folder.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter _file;
    static string _filePath;
    static string _fileFailure;

    /// <summary>Every line also goes here (tests read the log through it).</summary>
    public static event Action<LogLevel, string> LineWritten;
    public static bool ToConsole = true;
    public static LogLevel ConsoleLevel = LogLevel.Info;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Unbuffered below the writer: a line that cannot be written (a full disk) is dropped
                // there and then, and nothing is left to fail again when the file is closed.
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1)) { AutoFlush = true };
                _filePath = path;
                _fileFailure = null;
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[Log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static string FilePath => _filePath;

    /// <summary>Why the log file stopped taking lines (a full disk), or null while it takes them.</summary>
    public static string FileFailure => _fileFailure;

    public static void CloseFile()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { NoteFailure(e); }
            _file = null;
            _filePath = null;
        }
    }

    /// <summary>Tests: the log written to a stream of their own.</summary>
    internal static void OpenStream(Stream stream)
    {
        lock (Gate)
        {
            CloseFile();
            _file = new StreamWriter(stream) { AutoFlush = true };
            _fileFailure = null;
        }
    }

    static void NoteFailure(Exception e)
    {
        if (_fileFailure != null) return;
        _fileFailure = e.Message;
        // Said once: the game goes on without its log file.
        try { Console.Error.WriteLine($"{HostSettings.ProgramName}: cannot write the log file ({e.Message}); going on without it"); }
        catch (IOException) { }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "I " };
        lock (Gate)
        {
            if (ToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(prefix + message);
                else Console.WriteLine(prefix + message);
            }
            try { _file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + prefix + message); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { NoteFailure(e); /* a full disk must not stop the game */ }
        }
        LineWritten?.Invoke(level, message);
    }
}
