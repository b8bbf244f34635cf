/*
 * Passes each message to the console if its level reaches ConsoleLevel, then to the open log file
 * with a time stamp, then to the LineWritten subscribers. Info, Warning and Error all go through
 * Write, which shares one lock with OpenFile and CloseFile, so the writer can't be swapped or
 * disposed in the middle of a line.
 */
namespace Varnel.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: console and a log file in the data folder.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter _file;
    static string _filePath;

    /// <summary>Every line also goes here (tests read the log through it).</summary>
    public static event Action<LogLevel, string> LineWritten;
    public static bool ToConsole = true;
    public static LogLevel ConsoleLevel = LogLevel.Info;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            // CloseFile takes Gate again, which works because a lock can be re-entered by the
            // thread holding it. It also clears the path, so a failed open leaves FilePath null.
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                _filePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[Log] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static string FilePath => _filePath;

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; _filePath = null; }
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
            catch (IOException) { /* a full disk must not stop the game */ }
        }
        // Raised after the lock is released, so a slow handler doesn't block other threads'
        // logging. Handlers get the bare message, without prefix or time, whatever ConsoleLevel
        // is.
        LineWritten?.Invoke(level, message);
    }
}
