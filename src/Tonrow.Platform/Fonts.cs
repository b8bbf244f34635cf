namespace Varnel.Platform;

/// <summary>
/// The game's font family and the reference font that labels draw with when they name none.
/// Redirecting the reference font (a language switch to Japanese or Korean) changes every such
/// label at once.
/// </summary>
public static class Fonts
{
    public const string LatinName = "Fonts/fontLatin";
    public const string LatinBoldName = "Fonts/fontLatinBold";
    public const string JapaneseName = "Fonts/fontJapanese";
    public const string KoreanName = "Fonts/fontKorean";

    static Font _reference, _bold;

    static Fonts() => Engine.RegisterReset(() => { _reference = null; _bold = null; ReferenceChanged = null; });

    /// <summary>Raised after <see cref="Reference"/> changes.</summary>
    public static event Action<Font> ReferenceChanged;

    public static Font Latin => Font.Default;

    /// <summary>The bold weight for titles and buttons; the regular one when it is missing.</summary>
    public static Font LatinBold
    {
        get
        {
            if (_bold != null) return _bold;
            if (Engine.Backend == null) return Font.Default;
            var f = Resources.Exists(LatinBoldName) ? Resources.LoadFont(LatinBoldName) : null;
            return _bold = f != null && f.Id > 0 ? f : Font.Default;
        }
    }

    /// <summary>The font of labels that choose none; the Latin font until redirected.</summary>
    public static Font Reference
    {
        get => _reference ?? Font.Default;
        set
        {
            if (ReferenceEquals(_reference, value)) return;
            _reference = value;
            ReferenceChanged?.Invoke(Reference);
        }
    }

    /// <summary>Kana, CJK punctuation and full-width forms: what Japanese text needs besides its kanji.</summary>
    public static int[] JapaneseBasics()
    {
        var l = new List<int>(600);
        for (int c = 0x3000; c <= 0x30FF; c++) l.Add(c);
        for (int c = 0xFF01; c <= 0xFF9F; c++) l.Add(c);
        return l.ToArray();
    }

    /// <summary>Hangul compatibility letters and full-width forms; syllables come from the texts shown.</summary>
    public static int[] KoreanBasics()
    {
        var l = new List<int>(200);
        for (int c = 0x3131; c <= 0x318E; c++) l.Add(c);
        for (int c = 0x3000; c <= 0x303F; c++) l.Add(c);
        for (int c = 0xFF01; c <= 0xFF5E; c++) l.Add(c);
        return l.ToArray();
    }

    /// <summary>
    /// Loads a built-in font with the glyphs of <paramref name="texts"/> (for instance a language's
    /// column of the localisation table) on top of the basics of its script. Null when the resource is missing.
    /// </summary>
    public static Font LoadFor(string resourceName, IEnumerable<string> texts, IReadOnlyList<int> basics = null)
    {
        if (!Resources.Exists(resourceName)) return null;
        var set = new SortedSet<int>(Font.CodepointsOf(texts));
        if (basics != null) foreach (var c in basics) set.Add(c);
        var f = Resources.LoadFont(resourceName, set.ToArray());
        return f != null && f.Id > 0 ? f : null;
    }
}
