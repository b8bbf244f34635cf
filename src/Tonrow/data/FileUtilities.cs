using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varnel.Platform;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Every file the game keeps goes through here: short names become paths in the persistent data
/// folder, files are read and written whole (written through a temporary file and a rename, so a
/// crash or a full disk leaves the old file), and records become compact JSON. With a password the
/// text is stored as Base64 of <see cref="EncryptionHelper"/>'s cipher; without one, as plain UTF-8.
/// </summary>
public static class FileUtilities
{
    /// <summary>JSON of records: public fields in declaration order, enumerations as numbers, compact.</summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string GetWritablePath(string relativeFilePath) =>
        DataPaths.PersistentDataPath + Path.DirectorySeparatorChar + relativeFilePath;

    static string Resolve(string filePath, bool isAbsolutePath) => isAbsolutePath ? filePath : GetWritablePath(filePath);

    public static bool IsFileExist(string filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        return File.Exists(Resolve(filePath, isAbsolutePath));
    }

    /// <summary>The whole file, or null for an empty path or a missing file.</summary>
    public static byte[] LoadFile(string filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        var path = Resolve(filePath, isAbsolutePath);
        if (!File.Exists(path)) return null;
        return File.ReadAllBytes(path);
    }

    /// <summary>Writes the whole file (creating its folder) and returns the full path; null and nothing written for an empty path.</summary>
    public static string SaveFile(byte[] bytes, string filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        if (bytes == null) { Log.Warning("Trying to save null bytes to " + filePath + ", nothing written"); return null; }
        var path = Path.GetFullPath(Resolve(filePath, isAbsolutePath));
        string digest = SaveReport.Writing(path, bytes);
        AtomicFile.WriteAllBytes(path, bytes);
        SaveReport.Saved(path, digest);
        return path;
    }

    public static void DeleteFile(string filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var path = Resolve(filePath, isAbsolutePath);
        if (File.Exists(path)) File.Delete(path);
    }

    public static string LoadFileWithPassword(string filePath, string password, bool isAbsolutePath = false)
    {
        var bytes = LoadFile(filePath, isAbsolutePath);
        if (bytes == null) return null;
        var text = DecodeText(bytes);
        if (string.IsNullOrEmpty(password)) return text;
        var plain = DecryptText(text, password);
        return string.IsNullOrEmpty(plain) ? null : plain;
    }

    /// <summary>Saves text, encrypted when a password is given; a failed encryption writes nothing and gives null.</summary>
    public static string SaveFileWithPassword(string content, string filePath, string password, bool isAbsolutePath = false)
    {
        var bytes = EncodeText(content ?? "", password);
        if (bytes == null)
        {
            Log.Warning("Could not encrypt " + filePath + "; the file is left as it was");
            return null;
        }
        return SaveFile(bytes, filePath, isAbsolutePath);
    }

    public static void SerializeObjectToFile<T>(T data, string fileName, string password, bool isAbsoluteFilePath = false)
    {
        if (data == null) return;
        SaveFileWithPassword(SerializeObject(data), fileName, password, isAbsoluteFilePath);
    }

    public static T DeserializeObjectFromFile<T>(string fileName, string password, bool isAbsolutePath = false) where T : class
    {
        var path = Resolve(fileName, isAbsolutePath);
        var bytes = LoadFile(fileName, isAbsolutePath);
        if (bytes == null)
        {
            Log.Info(path + " not exist, returning null");
            return null;
        }
        var text = DecodeText(bytes);
        if (!string.IsNullOrEmpty(password))
        {
            text = DecryptText(text, password);
            if (string.IsNullOrEmpty(text))
            {
                Log.Warning("Can't decrypt file " + path);
                return null;
            }
        }
        try { return JsonSerializer.Deserialize<T>(text, JsonOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("Can't read " + path + ": " + e.Message);
            return null;
        }
    }

    public static T DeserializeObjectFromText<T>(string text) where T : class
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Trying to de-serialize object from empty text T_T, wtf man?");
            return null;
        }
        try { return JsonSerializer.Deserialize<T>(text, JsonOptions); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("Could not de-serialize " + typeof(T).Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The compact JSON text of a record ("" for null).</summary>
    public static string SerializeObject<T>(T data) => data == null ? "" : JsonSerializer.Serialize(data, JsonOptions);

    /// <summary>
    /// Removes the temporary files that interrupted writes left in the data folder and its folders
    /// ("name.tmpPID_THREAD", from any whole-file write: profile, preferences, caches, tile files),
    /// unless the process that made one is still running. Returns how many were removed.
    /// </summary>
    public static int DeleteStaleTemporaryFiles()
    {
        string dir = DataPaths.PersistentDataPath;
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return 0;
        int removed = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(dir, "*.tmp*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var tmp in files)
        {
            var m = TemporaryName.Match(Path.GetFileName(tmp));
            if (!m.Success || !int.TryParse(m.Groups[1].ValueSpan, out int pid)) continue;
            if (pid != Environment.ProcessId && IsRunning(pid)) continue;
            try { File.Delete(tmp); removed++; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (removed > 0) Log.Info($"[Files] removed {removed} temporary files left by an interrupted write");
        return removed;
    }

    static readonly System.Text.RegularExpressions.Regex TemporaryName = new(@"\.tmp(\d+)_\d+$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    static bool IsRunning(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>UTF-8 text of a file or a download; a byte-order mark that an editor put in front is not part of it.</summary>
    public static string DecodeText(byte[] bytes)
    {
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Utf8NoBom.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>The bytes stored on disk for a text: UTF-8, or UTF-8 of the Base64 cipher; null when encryption failed.</summary>
    internal static byte[] EncodeText(string text, string password)
    {
        if (string.IsNullOrEmpty(password)) return Utf8NoBom.GetBytes(text);
        var cipher = EncryptionHelper.Encrypt(text, password, "");
        return cipher == null ? null : Utf8NoBom.GetBytes(Convert.ToBase64String(cipher));
    }

    /// <summary>Base64 then decryption; a damaged or plain file reads as a failed decryption (warning, empty text).</summary>
    static string DecryptText(string base64, string password)
    {
        byte[] cipher;
        try { cipher = Convert.FromBase64String(base64.Trim()); }
        catch (FormatException e)
        {
            Log.Warning("Encrypted text is not Base64: " + e.Message);
            return "";
        }
        return EncryptionHelper.Decrypt(cipher, password, "");
    }
}
