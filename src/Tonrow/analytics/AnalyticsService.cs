using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Analytics;

/// <summary>
/// Our analytics: every event (name, parameters, time) is appended as one JSON line to
/// "analytics.jsonl" in the data folder, so an operator can read what players do. Each line is
/// flushed as it is written; a failed write (a full disk) is logged once, the event is dropped and the
/// game goes on, and writing resumes when the disk allows. "--analytics off" writes nothing.
/// </summary>
public static class AnalyticsService
{
    const string TAG = "Analytics";
    public const string FileName = "analytics.jsonl";

    static readonly object Gate = new();
    static readonly ArrayBufferWriter<byte> Buffer = new(512);
    static readonly JsonWriterOptions WriterOptions = new() { Indented = false };
    static FileStream _stream;
    static string _streamPath;
    static bool _failing;
    static long _written, _dropped;

    /// <summary>The clock of the time stamps (UTC); tests may replace it.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;
    /// <summary>Overrides the program's --analytics setting when set.</summary>
    public static bool? EnabledOverride;

    static AnalyticsService() => Engine.RegisterReset(() =>
    {
        Close();
        lock (Gate) { _failing = false; _written = _dropped = 0; }
        UtcNow = () => DateTime.UtcNow;
        EnabledOverride = null;
    });

    public static bool IsEnabled => EnabledOverride ?? GameBoot.Options.Analytics;
    public static string FilePath => DataPaths.FileIn(FileName);
    /// <summary>Events written, and events lost to failed writes, since the last reset.</summary>
    public static long Written { get { lock (Gate) return _written; } }
    public static long Dropped { get { lock (Gate) return _dropped; } }

    public static void LogEvent(string name) => Write(name, ReadOnlySpan<(string, object)>.Empty);

    public static void LogEvent(string name, params (string key, object value)[] parameters) =>
        Write(name, parameters);

    /// <summary>A tap on something: the event "Click" with "item".</summary>
    public static void LogClick(string item) => LogEvent(AnalyticsEvents.Click, ("item", item));

    /// <summary>A scene became the current screen.</summary>
    public static void LogScene(string sceneName) => LogEvent(AnalyticsEvents.OpenScene, (AnalyticsEvents.ParamSceneName, sceneName));

    /// <summary>A popup opened above the current screen.</summary>
    public static void LogPopup(string popupName) => LogEvent(AnalyticsEvents.OpenPopup, (AnalyticsEvents.ParamPopupName, popupName));

    static void Write(string name, ReadOnlySpan<(string key, object value)> parameters)
    {
        if (!IsEnabled || string.IsNullOrEmpty(name)) return;
        lock (Gate)
        {
            Buffer.ResetWrittenCount();
            using (var w = new Utf8JsonWriter(Buffer, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("time", UtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteString("name", name);
                w.WriteStartObject("params");
                foreach (var (key, value) in parameters)
                {
                    if (string.IsNullOrEmpty(key)) continue;
                    WriteValue(w, key, value);
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            Buffer.GetSpan(1)[0] = (byte)'\n';
            Buffer.Advance(1);
            Append(Buffer.WrittenSpan);
        }
    }

    static void WriteValue(Utf8JsonWriter w, string key, object value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, s); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case IFormattable fm: w.WriteString(key, fm.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }

    static void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            var s = Open();
            s.Write(line);
            s.Flush();
            _written++;
            if (_failing)
            {
                _failing = false;
                HLog.D(TAG, "writing events again");
            }
        }
        catch (Exception e)
        {
            _dropped++;
            if (!_failing)
            {
                _failing = true;
                HLog.E(TAG, $"could not write events to {FileName} ({e.Message}); they are dropped until writing works again");
            }
            // Reopen next time: the stream may hold bytes it could not write.
            CloseStream();
        }
    }

    static FileStream Open()
    {
        var path = FilePath ?? throw new IOException("no data folder");
        if (_stream != null && _streamPath == path) return _stream;
        CloseStream();
        var s = OpenNoFollow(path);
        try
        {
            // A line cut short by a crash stays alone on its line: the next event starts a new one.
            if (s.CanSeek && s.Seek(0, SeekOrigin.End) > 0)
            {
                s.Seek(-1, SeekOrigin.End);
                int last = s.ReadByte();
                if (last != '\n') s.WriteByte((byte)'\n');
            }
        }
        catch
        {
            s.Dispose();
            throw;
        }
        _stream = s;
        _streamPath = path;
        return s;
    }

    /// <summary>The file itself, never a link planted in its place (which would have events appended to any file the link names).</summary>
    static FileStream OpenNoFollow(string path)
    {
        if (!UnixFile.Supported) return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var handle = UnixFile.OpenNoFollow(path, 0b110_100_100, out int errno);
        if (handle == null)
            throw new IOException(errno == UnixFile.ELOOP ? $"{FileName} is a symbolic link, which is not followed"
                : System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno));
        return new FileStream(handle, FileAccess.ReadWrite, 1);
    }

    static void CloseStream()
    {
        try { _stream?.Dispose(); } catch (Exception) { /* the bytes it held are already counted as dropped */ }
        _stream = null;
        _streamPath = null;
    }

    /// <summary>Closes the file (at exit; the next event opens it again).</summary>
    public static void Close()
    {
        lock (Gate) CloseStream();
    }
}
