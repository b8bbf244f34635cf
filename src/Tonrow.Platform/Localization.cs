using System.Text;
using Varnel.Platform.UI;

namespace Varnel.Platform;

/// <summary>
/// The text table of the interface: CSV with a header row of language names after the key column,
/// one row per key. Lookups use the current language and fall back to the key itself, so a missing
/// text shows as its key rather than as nothing.
/// </summary>
public static class Localization
{
    static readonly List<string> _languages = new();
    static readonly Dictionary<string, string[]> _rows = new(StringComparer.Ordinal);
    static int _current = -1;
    /// <summary>The language the game's own texts are written in (the table's first column).</summary>
    public const string SOURCE_LANGUAGE = "English";
    static int _source = -1;
    // The game's own texts in the source language, to the keys that translate them.
    static readonly Dictionary<string, string> _bySource = new(StringComparer.Ordinal);
    // The formats among them ("Best: {0}"), with the count of letters they hold besides their values.
    static readonly List<(string key, System.Text.RegularExpressions.Regex pattern, int literalLetters)> _formats = new();
    static readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);
    const int SHOWN_CACHE = 4096;

    static Localization() => Engine.RegisterReset(Clear);

    /// <summary>Raised with the language name whenever the language is selected (every text should refresh).</summary>
    public static event Action<string> LanguageChanged;

    public static IReadOnlyList<string> Languages => _languages;
    public static int Count => _rows.Count;
    public static bool IsLoaded => _languages.Count > 0;

    /// <summary>The current language; setting an unknown one logs a warning and keeps the old.</summary>
    public static string language
    {
        get => _current >= 0 && _current < _languages.Count ? _languages[_current] : null;
        set => SelectLanguage(value);
    }

    /// <summary>Selects a language and raises <see cref="LanguageChanged"/>, even when it is already current.</summary>
    public static bool SelectLanguage(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Warning($"[Localization] no language '{name}'");
            return false;
        }
        _current = i;
        _shown.Clear();
        LanguageChanged?.Invoke(_languages[i]);
        return true;
    }

    static int IndexOf(string name)
    {
        if (name == null) return -1;
        for (int i = 0; i < _languages.Count; i++) if (string.Equals(_languages[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    public static bool Load(byte[] csv) => csv != null && Load(Encoding.UTF8.GetString(csv));

    /// <summary>
    /// Replaces the table. The current language stays when the new table has it, else the first
    /// language becomes current. A table without languages is refused and the old one kept.
    /// </summary>
    public static bool Load(string csv)
    {
        List<List<string>> rows;
        try { rows = Csv.Parse(csv); }
        catch (Exception e) { Log.Error($"[Localization] unreadable table: {e.Message}"); return false; }
        if (rows.Count == 0 || rows[0].Count < 2)
        {
            Log.Warning("[Localization] the table has no language columns; keeping the old one");
            return false;
        }
        string keep = language;
        _languages.Clear();
        for (int c = 1; c < rows[0].Count; c++) _languages.Add(rows[0][c].Trim());
        _rows.Clear();
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 0) continue;
            var key = row[0].Trim();
            if (key.Length == 0) continue;
            var values = new string[_languages.Count];
            for (int c = 0; c < values.Length; c++) values[c] = c + 1 < row.Count ? row[c + 1] : "";
            if (_rows.ContainsKey(key)) Log.Warning($"[Localization] key '{key}' appears twice; the later row wins");
            _rows[key] = values;
        }
        int k = IndexOf(keep);
        _current = k >= 0 ? k : 0;
        IndexSourceTexts();
        return true;
    }

    static void IndexSourceTexts()
    {
        _bySource.Clear();
        _formats.Clear();
        _shown.Clear();
        _source = IndexOf(SOURCE_LANGUAGE);
        if (_source < 0) _source = 0;
        foreach (var (key, values) in _rows)
        {
            if (key == NATIVE_NAME_KEY) continue;
            string text = values[_source];
            if (string.IsNullOrEmpty(text)) continue;
            if (text.Contains('{'))
            {
                // "Best: {0}" matches "Best: 1,250" and gives back its value.
                var parts = System.Text.RegularExpressions.Regex.Split(text, @"\{\d+\}");
                if (parts.Length > 1)
                {
                    var rx = "^" + string.Join("(.+?)", parts.Select(System.Text.RegularExpressions.Regex.Escape)) + "$";
                    int letters = parts.Sum(p => p.Count(char.IsLetter));
                    _formats.Add((key, new System.Text.RegularExpressions.Regex(rx, System.Text.RegularExpressions.RegexOptions.CultureInvariant), letters));
                    continue;
                }
            }
            _bySource.TryAdd(text, key);
        }
        // The most specific formats first: "New Song: {0}" before "{0}".
        _formats.Sort((a, b) => _rows[b.key][_source].Length.CompareTo(_rows[a.key][_source].Length));
    }

    /// <summary>
    /// A text as the player reads it: one of the game's own texts (or a format of one, such as
    /// "Best: 1,250") in the current language; anything else (a song's name, a number) as it stands.
    /// </summary>
    public static string Display(string text)
    {
        if (string.IsNullOrEmpty(text) || _current < 0 || _current == _source) return text;
        if (_shown.TryGetValue(text, out var shown)) return shown;
        shown = Translate(text);
        if (_shown.Count >= SHOWN_CACHE) _shown.Clear();
        _shown[text] = shown;
        return shown;
    }

    static string Translate(string text) => TryTranslate(text, out var t) ? t : text;

    static bool TryTranslate(string text, out string result)
    {
        result = text;
        if (!HasLetter(text)) return false;
        if (_bySource.TryGetValue(text, out var key))
        {
            result = Lookup(key, _current) ?? text;
            return true;
        }
        foreach (var (k, rx, literalLetters) in _formats)
        {
            var m = rx.Match(text);
            if (!m.Success) continue;
            // A value with words is either a text of the table itself ("+300 coins" in a list)
            // or a name the format is plainly about ("New Song: Solace"); a short format such as
            // "{0} coins" must not swallow "Not enough coins".
            var args = new object[m.Groups.Count - 1];
            bool fits = true;
            for (int g = 1; g < m.Groups.Count && fits; g++)
            {
                string v = m.Groups[g].Value;
                if (TryTranslate(v, out var tv)) args[g - 1] = tv;
                else if (literalLetters >= 6 || !HasLetter(v)) args[g - 1] = v;
                else fits = false;
            }
            if (!fits) continue;
            string f = Lookup(k, _current);
            if (f == null) return false;
            f = Elide(f, args);
            try { result = string.Format(System.Globalization.CultureInfo.InvariantCulture, f, args); return true; }
            catch (FormatException) { return false; }
        }
        return false;
    }

    static bool HasLetter(string s)
    {
        foreach (char ch in s) if (char.IsLetter(ch)) return true;
        return false;
    }

    /// <summary>The text of <paramref name="key"/> in the language of that column, or null when the table has none.</summary>
    static string Lookup(string key, int language) =>
        key != null && language >= 0 && _rows.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v[language]) ? v[language] : null;

    public static bool Has(string key) => key != null && _rows.ContainsKey(key);

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public static string Get(string key) => Lookup(key, _current) ?? key ?? "";

    /// <summary>
    /// The text of <paramref name="key"/> as a format filled with <paramref name="args"/> (numbers
    /// already written out as the player reads them). A broken format shows the bare text.
    /// </summary>
    public static string Format(string key, params object[] args)
    {
        string f = Elide(Get(key), args);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, f, args); }
        catch (FormatException)
        {
            Log.Warning($"[Localization] the text of '{key}' is not a format for {args?.Length ?? 0} values");
            return f;
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> (filled with <paramref name="args"/>), or its English form
    /// where no table is loaded or the key is missing (a board opened on its own, the command line).
    /// </summary>
    public static string GetOr(string key, string english, params object[] args)
    {
        if (IsLoaded && Has(key)) return args.Length == 0 ? Get(key) : Format(key, args);
        return args.Length == 0 ? english : string.Format(System.Globalization.CultureInfo.InvariantCulture, english, args);
    }

    /// <summary>The text in a given language (the key when missing).</summary>
    public static string Get(string key, string languageName) => Lookup(key, IndexOf(languageName)) ?? key ?? "";

    /// <summary>
    /// The key of a language's elisions: pairs "word|elided" apart by spaces (French "de|d'"), so a
    /// format's "De {0}" reads "D'Erik Satie" before a value that begins with a vowel.
    /// </summary>
    public const string ELISION_KEY = "grammar_elision";

    /// <summary>The format with each elision of the current language made before the values that call for it.</summary>
    static string Elide(string format, object[] args)
    {
        string rule = Lookup(ELISION_KEY, _current);
        if (rule == null || args == null || args.Length == 0 || format == null) return format;
        foreach (var pair in rule.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int bar = pair.IndexOf('|');
            if (bar <= 0 || bar == pair.Length - 1) continue;
            string word = pair[..bar], elided = pair[(bar + 1)..];
            for (int n = 0; n < args.Length; n++)
            {
                if (!StartsWithVowel(args[n]?.ToString())) continue;
                string slot = " {" + n + "}";
                int at = 0;
                while ((at = format.IndexOf(word + slot, at, StringComparison.OrdinalIgnoreCase)) >= 0)
                {
                    // Only a whole word: "Monde {0}" keeps its "de".
                    if (at > 0 && char.IsLetter(format[at - 1])) { at += word.Length; continue; }
                    string e = char.IsUpper(format[at]) ? char.ToUpperInvariant(elided[0]) + elided[1..] : elided;
                    format = format[..at] + e + "{" + n + "}" + format[(at + word.Length + slot.Length)..];
                    at += e.Length;
                }
            }
        }
        return format;
    }

    static bool StartsWithVowel(string value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        // "Émile" and "Ève" count as "E": the letter without its accent.
        char c = char.ToLowerInvariant(value.Normalize(NormalizationForm.FormD)[0]);
        return "aeiou".IndexOf(c) >= 0;
    }

    /// <summary>The key of each language's name in its own words.</summary>
    public const string NATIVE_NAME_KEY = "language_name";

    /// <summary>A language's name as its speakers write it ("Français"); the table's column name when it has none.</summary>
    public static string NativeName(string languageName)
    {
        if (languageName == null) return "";
        return Lookup(NATIVE_NAME_KEY, IndexOf(languageName)) ?? languageName;
    }

    /// <summary>Every text of a language (to load a font with just the glyphs it needs).</summary>
    public static IEnumerable<string> TextsOf(string languageName)
    {
        int i = IndexOf(languageName);
        if (i < 0) yield break;
        foreach (var v in _rows.Values) if (!string.IsNullOrEmpty(v[i])) yield return v[i];
    }

    public static void Clear()
    {
        _languages.Clear();
        _rows.Clear();
        _current = -1;
        _source = -1;
        _bySource.Clear();
        _formats.Clear();
        _shown.Clear();
        LanguageChanged = null;
    }
}

/// <summary>
/// Keeps its label's text (a UI label or a text renderer on the same object) in the current
/// language, refreshing when the language changes. Given values (<see cref="Set"/>), the text is a
/// format ({0}, {1} ...) filled with them.
/// </summary>
public sealed class LocalizedLabel : Component
{
    string _key;
    object[] _args;
    Label _label;
    TextRenderer _renderer;

    /// <summary>The text's key in the table; setting it shows the text at once.</summary>
    public string key
    {
        get => _key;
        set { _key = value; if (isActiveAndEnabled) Refresh(); }
    }

    readonly Action<string> _onChange;

    public LocalizedLabel() { _onChange = _ => Refresh(); }

    /// <summary>Sets key and values together, with one refresh.</summary>
    public void Set(string textKey, params object[] values)
    {
        _key = textKey;
        _args = values is { Length: > 0 } ? values : null;
        if (isActiveAndEnabled) Refresh();
    }

    protected internal override void OnEnable()
    {
        Localization.LanguageChanged += _onChange;
        Refresh();
    }

    protected internal override void OnDisable() => Localization.LanguageChanged -= _onChange;

    public void Refresh()
    {
        if (_key == null) return;
        string text = _args == null ? Localization.Get(_key) : Localization.Format(_key, _args);
        _label ??= GetComponent<Label>();
        if (_label != null) { _label.text = text; _label.fromTable = true; return; }
        _renderer ??= GetComponent<TextRenderer>();
        if (_renderer != null) { _renderer.text = text; _renderer.fromTable = true; }
    }
}

/// <summary>Shorthands to put a label under the text table.</summary>
public static class LocalizedText
{
    /// <summary>The label shows the text of <paramref name="key"/> (a format when values are given) and follows the language.</summary>
    public static T Localize<T>(this T label, string key, params object[] values) where T : Component
    {
        var l = label.GetComponent<LocalizedLabel>() ?? label.gameObject.AddComponent<LocalizedLabel>();
        l.Set(key, values);
        return label;
    }
}
