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
        int lost;
        try { lost = Read(File.ReadAllText(path), d); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[PlayerPrefs] cannot read {path} ({e.Message}); starting with empty preferences");
            lost = -1;
        }
        if (lost != 0)
        {
            // Keep the damaged file for inspection before the next save replaces it.
            var copy = CorruptCopy.Keep(path);
            string what = lost < 0 ? $"not whole; {d.Count} entries recovered" : $"{lost} unreadable entries dropped, {d.Count} read";
            Log.Error($"[PlayerPrefs] {path} is damaged ({what}); the file was kept as {copy ?? "(no copy)"}");
        }
        return d;
    }

    /// <summary>
    /// Reads the entries of the text into <paramref name="into"/>, one by one, so one damaged entry
    /// loses only itself. Returns how many entries could not be read (-1 when the count is unknown:
    /// the text is not whole JSON and only the entries that still read in place were taken).
    /// </summary>
    static int Read(string text, Dictionary<string, Value> into)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (Exception e) when (e is JsonException or ArgumentException) { Salvage(text, into); return -1; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return -1;
            int lost = 0;
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (TryEntry(entry.Value, out var v)) into[entry.Name] = v;
                else lost++;
            }
            return lost;
        }
    }

    static bool TryEntry(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
            || !e.TryGetProperty("v", out var v)) return false;
        switch (t.GetString())
        {
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i): value = new Value(i); return true;
            case "f" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f): value = new Value(f); return true;
            case "s" when v.ValueKind == JsonValueKind.String: value = new Value(v.GetString()); return true;
            case "s" when v.ValueKind == JsonValueKind.Null: value = new Value(""); return true;
            default: return false;
        }
    }

    // One entry as the store writes it: "key": { "t": "i", "v": 5 }.
    static readonly System.Text.RegularExpressions.Regex EntryPattern = new(
        @"""((?:[^""\\\r\n]|\\.)*)""\s*:\s*\{\s*""t""\s*:\s*""[ifs]""\s*,\s*""v""\s*:\s*(?:""(?:[^""\\\r\n]|\\.)*""|[-+0-9.eE]+|null)\s*\}",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>A text that is not whole JSON (cut short, a byte flipped): the entries that still read on their own.</summary>
    static int Salvage(string text, Dictionary<string, Value> into)
    {
        int found = 0;
        foreach (System.Text.RegularExpressions.Match m in EntryPattern.Matches(text))
        {
            try
            {
                using var one = JsonDocument.Parse("{" + m.Value + "}");
                foreach (var entry in one.RootElement.EnumerateObject())
                    if (TryEntry(entry.Value, out var v)) { into[entry.Name] = v; found++; }
            }
            catch (JsonException) { /* a damaged escape: that entry is lost */ }
        }
        return found;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v.kind switch { Kind.Int => v.i, Kind.Float => (int)v.f, _ => defaultValue } : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v.kind switch { Kind.Float => v.f, Kind.Int => v.i, _ => defaultValue } : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out var v) && v.kind == Kind.String ? v.s : defaultValue;
    }

    public static void SetInt(string key, int value) { lock (Gate) { Values[key] = new Value(value); _dirty = true; } }
    public static void SetFloat(string key, float value) { lock (Gate) { Values[key] = new Value(value); _dirty = true; } }
    public static void SetString(string key, string value) { lock (Gate) { Values[key] = new Value(value ?? ""); _dirty = true; } }
    public static bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }
    public static void DeleteKey(string key) { lock (Gate) { if (Values.Remove(key)) _dirty = true; } }
    public static void DeleteAll() { lock (Gate) { Values.Clear(); _dirty = true; } }

    /// <summary>Writes the store if anything changed. A failed write is logged and retried at the next save.</summary>
    public static bool Save()
    {
        lock (Gate)
        {
            if (!_dirty || _values == null) return true;
            // The path is kept, so the folder's hold is checked here rather than when it is asked for.
            DataPaths.BeforeUse?.Invoke();
            var o = new JsonObject();
            foreach (var key in _values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                var v = _values[key];
                o[key] = v.kind switch
                {
                    Kind.Int => new JsonObject { ["t"] = "i", ["v"] = v.i },
                    Kind.Float => new JsonObject { ["t"] = "f", ["v"] = v.f },
                    _ => new JsonObject { ["t"] = "s", ["v"] = v.s },
                };
            }
            var text = o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            string digest = SaveReport.Writing(PathNow, bytes);
            if (!AtomicFile.TryWriteAllBytes(PathNow, bytes)) return false;
            SaveReport.Saved(PathNow, digest);
            _dirty = false;
            return true;
        }
    }

    /// <summary>Writes the whole store again, changed or not (the data folder was made anew).</summary>
    public static bool Rewrite()
    {
        lock (Gate) if (_values != null) _dirty = true;
        return Save();
    }

    /// <summary>Forgets the in-memory values (as a restart would); unsaved changes are lost.</summary>
    public static void Unload()
    {
        lock (Gate) { _values = null; _dirty = false; _path = null; }
    }
}
