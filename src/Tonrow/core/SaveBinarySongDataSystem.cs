using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The per-song tile cache in the data folder ("{storeID}.bytes", JSON text) and the built-in tile lists
/// ("songs/{storeID}" resources).
/// </summary>
public static class SaveBinarySongDataSystem
{
    const string TAG = "TileCache";
    const int READ_CHUNK = 153600;
    /// <summary>A tile list is a few hundred kilobytes; a larger file is not ours.</summary>
    public const int MAX_FILE_BYTES = 64 * 1024 * 1024;

    /// <summary>
    /// The cache file of a song, or null when the key cannot be a file name. A key that is a plain file
    /// name is used as it is; any other (separators, "..", control characters, from a downloaded
    /// catalogue) is made plain and given a hash of the original, so two keys never share a file.
    /// </summary>
    public static string GetSavePath(string name)
    {
        var file = CacheFileName(name);
        if (file == null)
        {
            HLog.W(TAG, $"song key '{Printable(name)}' cannot name a cache file; the tiles are not cached");
            return null;
        }
        return SafeFileName.Combine(DataPaths.PersistentDataPath, file);
    }

    /// <summary>The file name (with ".bytes") for a song key, or null when none can be made.</summary>
    public static string CacheFileName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (SafeFileName.IsSafe(name + ".bytes")) return name + ".bytes";
        var plain = SafeFileName.Sanitize(name);
        if (plain == null) return null;
        if (plain.Length > 150) plain = plain.Substring(0, 150);
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 8).ToLowerInvariant();
        var file = plain + "-" + hash + ".bytes";
        return SafeFileName.IsSafe(file) ? file : null;
    }

    public static bool IsTileDataExist(string name)
    {
        var path = GetSavePath(name);
        return path != null && File.Exists(path);
    }

    /// <summary>Writes the list whole (temp file, then rename). False when the key is refused or the disk fails.</summary>
    public static bool SaveTileData(SongTileData data, string name)
    {
        if (data == null) return false;
        var path = GetSavePath(name);
        if (path == null) return false;
        byte[] bytes;
        try { bytes = SongTileDataJson.ToBytes(data); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            HLog.E(TAG, $"tile data of '{Printable(name)}' cannot be written: {e.Message}");
            return false;
        }
        return AtomicFile.TryWriteAllBytes(path, bytes);
    }

    /// <summary>The cached list, or null when there is none or it cannot be read (the caller generates anew).</summary>
    public static SongTileData LoadTileData(string name)
    {
        var path = GetSavePath(name);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
                bytes = ReadFully(fs);
            return SongTileDataJson.FromBytes(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidDataException)
        {
            HLog.W(TAG, $"cache file of '{Printable(name)}' cannot be read ({e.Message}); the tiles will be generated again");
            return null;
        }
    }

    /// <summary>Reads a stream to its end in chunks; refuses more than <see cref="MAX_FILE_BYTES"/>.</summary>
    public static byte[] ReadFully(Stream stream)
    {
        var buffer = new byte[READ_CHUNK];
        using var ms = new MemoryStream();
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (ms.Length + read > MAX_FILE_BYTES) throw new InvalidDataException($"more than {MAX_FILE_BYTES} bytes");
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }

    public static bool DeleteTileData(string name)
    {
        var path = GetSavePath(name);
        if (path == null) return false;
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HLog.W(TAG, $"cache file of '{Printable(name)}' cannot be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>The built-in list of a song ("songs/" + storeID), or null when there is none or it cannot be read.</summary>
    public static SongTileData LoadTileDataFromResource(string storeID)
    {
        if (string.IsNullOrEmpty(storeID) || !SafeFileName.IsSafe(storeID))
        {
            HLog.W(TAG, $"song key '{Printable(storeID)}' cannot name a built-in tile list");
            return null;
        }
        var text = Resources.LoadText("songs/" + storeID);
        if (text == null)
        {
            Log.Info("NULLLL: " + storeID);
            return null;
        }
        try
        {
            return SongTileDataJson.FromText(text);
        }
        catch (JsonException e)
        {
            HLog.W(TAG, $"built-in tile list of '{storeID}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A key for a log line: control characters shown as '?', long keys cut.</summary>
    static string Printable(string s)
    {
        if (s == null) return "(null)";
        var sb = new StringBuilder(Math.Min(s.Length, 80));
        foreach (char c in s)
        {
            if (sb.Length == 80) { sb.Append('…'); break; }
            sb.Append(c < 32 ? '?' : c);
        }
        return sb.ToString();
    }
}
