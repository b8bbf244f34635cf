/*
 * Reads the JSON file into a dictionary on first access, answers gets and sets from memory, and
 * touches the disk again only in Save. The public methods take Gate, and the private Values,
 * PathNow and Load rely on the caller holding it. Setters and deletions raise _dirty, and Save
 * lowers it once the write has succeeded. Unload, registered as an engine reset, drops everything
 * so that the next access reads the file again.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Varnel.Platform;

/// <summary>
/// The preference store: int, float and string values by key, kept in one JSON file
/// ("prefs.json" in the data folder) written whole through a temporary file and a rename.
/// </summary>
public static class PlayerPrefs
{
    public const string FileName = "prefs.json";

    enum Kind : byte { Int, Float, String }
    /// <summary>
    /// Only the field that matches kind carries data; the others stay zero or null, so check kind
    /// before reading one.
    /// </summary>
    readonly struct Value
    {
        public readonly Kind kind; public readonly int i; public readonly float f; public readonly string s;
        public Value(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Value(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Value(string v) { kind = Kind.String; i = 0; f = 0; s = v; }
    }

    static readonly object Gate = new();
    static Dictionary<string, Value> _values;
    static bool _dirty;
    static string _path;

    static PlayerPrefs() => Engine.RegisterReset(Unload);

    /// <summary>
    /// Resolved once and then kept until Unload, so a change of data folder has no effect before
    /// that.
    /// </summary>
    static string PathNow => _path ??= Path.Combine(DataPaths.PersistentDataPath, FileName);

    static Dictionary<string, Value> Values
    {
        get
        {
            if (_values != null) return _values;
            _values = Load(PathNow);
            return _values;
        }
    }

    static Dictionary<string, Value> Load(string path)
    {
        var d = new Dictionary<string, Value>(StringComparer.Ordinal);
        if (!File.Exists(path)) return d;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (root == null) throw new JsonException("not an object");
            foreach (var (k, node) in root)
            {
                // Entries that aren't objects, or whose "t" is unknown, are skipped; the next Save
                // that writes drops them from the file, as it writes only what is in memory.
                if (node is not JsonObject o) continue;
                var t = (string)o["t"];
                switch (t)
                {
                    case "i": d[k] = new Value((int)o["v"]); break;
                    case "f": d[k] = new Value((float)o["v"]); break;
                    case "s": d[k] = new Value((string)o["v"] ?? ""); break;
                }
            }
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection; start from empty preferences.
            Log.Error($"[PlayerPrefs] {path} is unreadable ({e.Message}); starting with empty preferences");
            // Copied because a later Save replaces the file at this path. Only the latest bad file
            // is kept.
            try { File.Copy(path, path + ".corrupt", overwrite: true); } catch { /* best effort */ }
        }
        return d;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // A stored float is cut toward zero, so 2.9 reads as 2; a stored string gives the default
        // and is not parsed.
        lock (Gate) return Values.TryGetValue(key, out var v) ? v.kind switch { Kind.Int => v.i, Kind.Float => (int)v.f, _ => defaultValue } : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v.kind switch { Kind.Float => v.f, Kind.Int => v.i, _ => defaultValue } : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        // Numbers are not turned into text: a key holding an int gives the default here.
        lock (Gate) return Values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s : defaultValue;
    }

    public static void SetInt(string key, int value) { lock (Gate) { Values[key] = new Value(value); _dirty = true; } }
    public static void SetFloat(string key, float value) { lock (Gate) { Values[key] = new Value(value); _dirty = true; } }
    /// <summary>
    /// Null is stored as an empty string, so the key then exists and GetString returns "" instead
    /// of its default.
    /// </summary>
    public static void SetString(string key, string value) { lock (Gate) { Values[key] = new Value(value ?? ""); _dirty = true; } }
    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (Gate) { if (Values.Remove(key)) _dirty = true; } }
    /// <summary>
    /// Memory is emptied at once, but the file keeps its old contents until Save.
    /// </summary>
    public static void DeleteAll() { lock (Gate) { Values.Clear(); _dirty = true; } }

    /// <summary>Writes the store if anything changed. A failed write is logged and retried at the next save.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            // Having nothing to write counts as success; a null _values means nothing has been
            // loaded since the last Unload.
            if (!_dirty || _values == null) return true;
            var o = new JsonObject();
            // Ordinal order makes the file's layout depend only on its keys, not on the order they
            // were set in.
            foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = _values[key];
                // The "t" tag keeps the type, which JSON numbers lose: the float 3 is written as
                // plain 3, and only "f" makes Load bring it back as a float.
                o[key] = v.kind switch
                {
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = v.i },
                    Kind.Float => new JsonObject { ["t"] = "f", ["v"] = v.f },
                    _ => new JsonObject { ["t"] = "s", ["v"] = v.s },
                };
            }
            var text = o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            if (!AtomicFile.TryWriteAllText(PathNow, text)) return false;
            _dirty = false;
            return true;
        }
    }

    /// <summary>Forgets the in-memory values (as a restart would); unsaved changes are lost.</summary>
    public static void Unload()
    {
        lock (Gate) { _values = null; _dirty = false; _path = null; }
    }
}
