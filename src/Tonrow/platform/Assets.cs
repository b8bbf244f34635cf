using System.Numerics;

namespace Varnel.Platform;

/// <summary>A texture known to the backend by id.</summary>
public sealed class Texture2D
{
    public readonly int Id;
    public readonly int Width, Height;
    public readonly string Name;
    internal Texture2D(int id, int w, int h, string name) { Id = id; Width = w; Height = h; Name = name; }

    /// <summary>Makes a texture from RGBA8 pixels, row by row from the top (generated art).</summary>
    public static Texture2D FromPixels(string name, int w, int h, byte[] rgba)
    {
        int id = Engine.Backend?.CreateTexture(w, h, rgba) ?? 0;
        return new Texture2D(id, w, h, name);
    }

    /// <summary>Makes a texture from encoded image bytes (PNG).</summary>
    public static Texture2D FromImage(string name, byte[] encoded)
    {
        var (id, w, h) = Engine.Backend?.LoadImage(encoded) ?? (0, 0, 0);
        return new Texture2D(id, w, h, name);
    }
}

/// <summary>A font known to the backend by id; id 0 is the backend's own default font.</summary>
public sealed class Font
{
    public readonly int Id;
    public readonly string Name;
    internal Font(int id, string name) { Id = id; Name = name; }

    public static Font Default { get; internal set; } = new(0, "default");

    /// <summary>Loads a TrueType font; falls back to the default font with a warning when it cannot be read.</summary>
    public static Font Load(string name, byte[] ttf, IReadOnlyList<int> codepoints = null)
    {
        if (ttf == null || Engine.Backend == null) return Default;
        int id = Engine.Backend.LoadFont(ttf, codepoints);
        if (id <= 0) { Log.Warning($"[Font] '{name}' could not be loaded; using the default font"); return Default; }
        return new Font(id, name);
    }

    public Vector2 Measure(string text, float size, float spacing = 0) =>
        Engine.Backend?.MeasureText(Id, text, size, spacing) ?? new Vector2(text.Length * size * 0.5f, size);
}
