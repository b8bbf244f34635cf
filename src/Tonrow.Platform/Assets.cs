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

    /// <summary>
    /// A routine that decodes a PNG on a worker thread, so a large picture never stalls a frame,
    /// and makes the texture on the main thread; <paramref name="done"/> gets null when the bytes
    /// are no picture. Check the size first (<see cref="PngHeader"/>): decoding holds every pixel.
    /// </summary>
    public static System.Collections.IEnumerator FromImageOffThread(string name, byte[] encoded, Action<Texture2D> done)
    {
        var backend = Engine.Backend;
        if (backend == null) { done(null); yield break; }
        var decoding = Task.Run(() => backend.DecodeImage(encoded));
        while (!decoding.IsCompleted) yield return null;
        var image = decoding.IsCompletedSuccessfully ? decoding.Result : null;
        if (image == null || Engine.Backend != backend) { done(null); yield break; }
        done(new Texture2D(backend.CreateTexture(image.Width, image.Height, image.Rgba), image.Width, image.Height, name));
    }
}

/// <summary>A font known to the backend by id; id 0 is the backend's own default font.</summary>
public sealed class Font
{
    public readonly int Id;
    public readonly string Name;
    internal Font(int id, string name) { Id = id; Name = name; }

    static readonly Font BackendDefault = new(0, "default");
    static Font _default;
    static bool _defaultTried;

    static Font() => Engine.RegisterReset(() => { _default = null; _defaultTried = false; });

    /// <summary>
    /// The font text uses when none is chosen: the built-in "Fonts/fontLatin" when it loads, else the
    /// backend's own font.
    /// </summary>
    public static Font Default
    {
        get
        {
            if (_default != null) return _default;
            if (Engine.Backend == null) return BackendDefault;
            if (!_defaultTried)
            {
                _defaultTried = true;
                var f = Resources.LoadFont("Fonts/fontLatin");
                if (f != null && f.Id > 0) return _default = f;
            }
            return BackendDefault;
        }
        internal set => _default = value;
    }

    /// <summary>The backend's own font (always there, Latin letters only).</summary>
    public static Font Builtin => BackendDefault;

    /// <summary>
    /// Codepoints every font is loaded with: ASCII, Latin-1 (the accents of French and Spanish, ¡ ¿ « »),
    /// œ Œ Ÿ, the dashes, quotes, ellipsis and bullet, the thin and narrow spaces that French numbers
    /// use, euro and trade mark. Any other character joins the atlas when a text first shows it.
    /// </summary>
    public static IReadOnlyList<int> LatinCodepoints { get; } = BuildLatin();

    static int[] BuildLatin()
    {
        var l = new List<int>(240);
        void Range(int a, int b) { for (int c = a; c <= b; c++) l.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        l.Add(0x152); l.Add(0x153); l.Add(0x178);
        Range(0x2013, 0x2014); Range(0x2018, 0x201E); l.Add(0x2022); l.Add(0x2026); l.Add(0x2030);
        l.Add(0x2009); l.Add(0x202F); l.Add(0x2039); l.Add(0x203A); l.Add(0x20AC); l.Add(0x2122);
        return l.ToArray();
    }

    /// <summary>
    /// Makes sure this font holds the characters of <paramref name="texts"/> before they are first
    /// drawn (a language's table when it is chosen), so no frame waits for the atlas to grow.
    /// </summary>
    public void Require(IEnumerable<string> texts)
    {
        if (Id <= 0 || texts == null || Engine.Backend == null) return;
        var cps = CodepointsOf(texts);
        if (cps.Length > 0) Engine.Backend.AddGlyphs(Id, cps);
    }

    /// <summary>The distinct codepoints of some texts (to load a font for the strings it will show).</summary>
    public static int[] CodepointsOf(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        if (texts != null)
            foreach (var t in texts)
            {
                if (string.IsNullOrEmpty(t)) continue;
                for (int i = 0; i < t.Length; i++)
                {
                    int cp = char.IsSurrogatePair(t, i) ? char.ConvertToUtf32(t[i], t[++i]) : t[i];
                    if (cp >= 0x20) set.Add(cp);
                }
            }
        return set.ToArray();
    }

    /// <summary>
    /// Loads a TrueType (or CFF OpenType) font with the Latin codepoints plus
    /// <paramref name="extraCodepoints"/> (kana, hangul, the characters of a language's texts...).
    /// Falls back to the default font with a warning when it cannot be read.
    /// </summary>
    public static Font Load(string name, byte[] ttf, IReadOnlyList<int> extraCodepoints = null)
    {
        if (ttf == null || Engine.Backend == null) return Default;
        IReadOnlyList<int> cps = LatinCodepoints;
        if (extraCodepoints != null && extraCodepoints.Count > 0)
        {
            var set = new SortedSet<int>(LatinCodepoints);
            foreach (var c in extraCodepoints) if (c >= 0x20 && c <= 0x10FFFF) set.Add(c);
            cps = set.ToArray();
        }
        int id;
        try { id = Engine.Backend.LoadFont(ttf, cps); }
        catch (Exception e) { Log.Warning($"[Font] '{name}' failed to load: {e.Message}"); id = 0; }
        if (id <= 0) { Log.Warning($"[Font] '{name}' could not be loaded; using the default font"); return Default; }
        return new Font(id, name);
    }

    public Vector2 Measure(string text, float size, float spacing = 0) =>
        Engine.Backend?.MeasureText(Id, text, size, spacing) ?? new Vector2(text.Length * size * 0.5f, size);

    /// <summary>Letter spacing that suits this font at <paramref name="size"/>: the backend's pixel font needs some, TrueType fonts none.</summary>
    public float SpacingFor(float size) => Id == 0 ? size / 10f : 0f;

    public override string ToString() => $"Font({Name}#{Id})";
}
