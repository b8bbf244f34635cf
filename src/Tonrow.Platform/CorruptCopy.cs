namespace Varnel.Platform;

/// <summary>
/// Copies of unreadable data files, kept beside them before anything can overwrite them:
/// "name.corrupt", then "name.corrupt.1" up to "name.corrupt.{MAX_COPIES - 1}". A copy with the same
/// bytes as one already kept is not made again; when every name is taken, the oldest copy gives way,
/// so a file that keeps breaking cannot fill the disk.
/// </summary>
public static class CorruptCopy
{
    public const string SUFFIX = ".corrupt";
    public const int MAX_COPIES = 5;

    /// <summary>Keeps a copy of <paramref name="path"/>; the copy's path (or the existing identical one), or null when there is nothing to keep or it failed (logged).</summary>
    public static string Keep(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            string free = null, oldest = null;
            var oldestTime = DateTime.MaxValue;
            for (int i = 0; i < MAX_COPIES; i++)
            {
                string copy = NameOf(path, i);
                if (!File.Exists(copy)) { free ??= copy; continue; }
                if (SameBytes(copy, bytes)) return copy;
                var t = File.GetLastWriteTimeUtc(copy);
                if (t < oldestTime) { oldestTime = t; oldest = copy; }
            }
            string target = free ?? oldest;
            AtomicFile.WriteAllBytes(target, bytes);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Files] could not keep a copy of the unreadable {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The i-th copy's name: "name.corrupt" for 0, "name.corrupt.i" after.</summary>
    public static string NameOf(string path, int i) => i == 0 ? path + SUFFIX : path + SUFFIX + "." + i;

    /// <summary>Every copy kept of <paramref name="path"/>, in name order.</summary>
    public static List<string> CopiesOf(string path)
    {
        var list = new List<string>();
        for (int i = 0; i < MAX_COPIES; i++) if (File.Exists(NameOf(path, i))) list.Add(NameOf(path, i));
        return list;
    }

    /// <summary>Whether a plain file name is, or could pass for, a copy of <paramref name="baseName"/> ("user_data.corrupt", "user_data.corrupt.3").</summary>
    public static bool IsCopyOf(string fileName, string baseName) =>
        fileName != null && fileName.StartsWith(baseName + SUFFIX, StringComparison.OrdinalIgnoreCase);

    static bool SameBytes(string file, byte[] bytes)
    {
        var info = new FileInfo(file);
        return info.Length == bytes.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes);
    }
}
