using System.Text;

namespace Varnel.Platform;

/// <summary>
/// Whole-file writes through a temporary file and a rename, so a crash or a full disk mid-write
/// leaves the previous file as it was. The temporary file is flushed to disk before the rename and
/// the folder after it, so a save that returned also survives a power cut.
/// </summary>
public static class AtomicFile
{
    /// <summary>A hook for tests: called after the temporary file is written, before the rename.</summary>
    internal static Action<string> BeforeRename;

    // Files whose last write failed (path → why); a later good write of the same file clears it.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Failed = new(StringComparer.Ordinal);

    static AtomicFile() => Engine.RegisterReset(Failed.Clear);

    /// <summary>The files whose newest content could not be written (their previous copy is whole), with the reason.</summary>
    public static IReadOnlyList<(string path, string error)> UnsavedFiles =>
        Failed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)).ToList();

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string tmp = path + ".tmp" + Environment.ProcessId + "_" + Environment.CurrentManagedThreadId;
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            Failed.TryRemove(full, out _);
            FolderSync.AfterRename(full);
        }
        catch (Exception e)
        {
            Failed[full] = e.Message;
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch { /* best effort */ }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes and reports failure instead of throwing; the message goes to the log.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        try { WriteAllBytes(path, data); return true; }
        catch (Exception e) { Log.Error($"[Files] could not write {path}: {e.Message}"); return false; }
    }

    public static bool TryWriteAllText(string path, string text) => TryWriteAllBytes(path, Encoding.UTF8.GetBytes(text));
}
