/*
 * Turns extensionless names into files under one assets folder and serves them as bytes, text,
 * textures or fonts. Each load goes through Find, which resolves the name against Root and
 * remembers the path; LoadBytes then reads the file. Textures and fonts are kept in memory until
 * the engine reset, while bytes and text are read again on every call. A missing resource comes
 * back from the byte, text and texture loaders as null, not as an exception.
 */
using System.Text;

namespace Varnel.Platform;

/// <summary>The built-in resources of assets/, by name without extension ("config", "Piano/60", "songs/x").</summary>
public static class Resources
{
    static string _root;
    static readonly Dictionary<string, string> PathCache = new();

    /// <summary>
    /// assets/ next to the program, else the assets/ of the source tree above it (see
    /// <see cref="HostSettings.SourceTreeMarker"/>); the program's ASSETS environment variable overrides.
    /// </summary>
    public static string Root
    {
        // Resolved on first use and then kept; assigning null makes the next read search again.
        get
        {
            if (_root != null) return _root;
            var env = Environment.GetEnvironmentVariable(HostSettings.EnvironmentVariable("ASSETS"));
            if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return _root = Path.GetFullPath(env);
            var local = Path.Combine(AppContext.BaseDirectory, "assets");
            if (Directory.Exists(local)) return _root = local;
            var marker = HostSettings.SourceTreeMarker;
            // Walks up from the program's folder. The marker file must sit beside assets/, so an
            // unrelated folder of that name higher up is not taken.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && marker != null; d = d.Parent)
            {
                var a = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(a) && File.Exists(Path.Combine(d.FullName, marker))) return _root = a;
            }
            return _root = local;
        }
        // Cached paths are full paths under the old root, so they go with it.
        set { _root = value; lock (PathCache) PathCache.Clear(); }
    }

    /// <summary>The file behind a resource name: the name itself, or the name with any extension.</summary>
    public static string Find(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..") || Path.IsPathRooted(name)) return null;
        lock (PathCache)
        {
            // Misses are cached as null too: a file added after a failed lookup stays unseen until
            // Root is set.
            if (PathCache.TryGetValue(name, out var cached)) return cached;
            string found = null;
            var exact = Path.Combine(Root, name);
            if (File.Exists(exact)) found = exact;
            else
            {
                var dir = Path.GetDirectoryName(exact);
                var file = Path.GetFileName(exact);
                if (Directory.Exists(dir))
                {
                    foreach (var f in Directory.EnumerateFiles(dir, file + ".*"))
                    {
                        // The pattern alone is too wide: for "config", "config.old.json" matches
                        // "config.*" but its stem is "config.old", so it is skipped.
                        if (Path.GetFileNameWithoutExtension(f) == file) { found = f; break; }
                    }
                }
            }
            PathCache[name] = found;
            return found;
        }
    }

    public static bool Exists(string name) => Find(name) != null;

    public static byte[] LoadBytes(string name)
    {
        var p = Find(name);
        if (p == null) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) { Log.Error($"[Resources] cannot read {name}: {e.Message}"); return null; }
    }

    public static string LoadText(string name)
    {
        var b = LoadBytes(name);
        if (b == null) return null;
        // GetString keeps a leading byte order mark, which would otherwise reach the caller as the
        // first character.
        return Encoding.UTF8.GetString(b).TrimStart('\uFEFF');
    }

    /// <summary>Names (without extension) of the resources in a folder, sorted.</summary>
    public static IReadOnlyList<string> List(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        // "songs" and "songs/" both yield "songs/x", a name Find accepts; x.ogg and x.txt collapse
        // into one entry.
        return Directory.EnumerateFiles(dir).Select(f => folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(f))
            .Distinct().OrderBy(s => s, StringComparer.Ordinal).ToList();
    }

    static readonly Dictionary<string, Texture2D> Textures = new();
    static readonly Dictionary<string, Font> Fonts = new();

    /// <summary>
    /// The reset drops loaded objects only; the root and the resolved paths stay.
    /// </summary>
    static Resources() => Engine.RegisterReset(() => { lock (Textures) Textures.Clear(); lock (Fonts) Fonts.Clear(); });

    public static Texture2D LoadTexture(string name)
    {
        lock (Textures)
        {
            if (Textures.TryGetValue(name, out var t)) return t;
            var b = LoadBytes(name);
            t = b == null ? null : Texture2D.FromImage(name, b);
            // A null is stored as well, so a missing picture is not looked up again before the
            // reset.
            Textures[name] = t;
            return t;
        }
    }

    /// <summary>A built-in font (cached per name and glyph set); <paramref name="extraCodepoints"/> add to the Latin ranges.</summary>
    public static Font LoadFont(string name, IReadOnlyList<int> extraCodepoints = null)
    {
        string key = name;
        if (extraCodepoints != null && extraCodepoints.Count > 0)
        {
            // The hash depends on order, so the same code points in another order load a separate
            // font. Two extras give a key like "name#2:hash".
            var h = new HashCode();
            foreach (var c in extraCodepoints) h.Add(c);
            key = name + "#" + extraCodepoints.Count + ":" + h.ToHashCode();
        }
        lock (Fonts)
        {
            if (Fonts.TryGetValue(key, out var f)) return f;
            var bytes = LoadBytes(name);
            if (bytes == null) Log.Warning($"[Resources] no font '{name}'");
            f = Font.Load(name, bytes, extraCodepoints);
            Fonts[key] = f;
            return f;
        }
    }
}
