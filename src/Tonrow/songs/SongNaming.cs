using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Songs;

/// <summary>
/// What a player's MIDI file is called in the game: its title from the file's track name (else the
/// karaoke title, else the file name), its author from the copyright notice or a "by ..." text, and
/// its key. Texts from the file are cleaned (no control characters, no runs of spaces, a sane length)
/// but otherwise shown as written; the key is made of plain letters only, so it can name files.
/// </summary>
public static class SongNaming
{
    /// <summary>Keys of the player's own songs start so, apart from every catalogue key.</summary>
    public const string ID_PREFIX = "my-";
    public const int MAX_NAME = 80, MAX_SLUG = 48;

    /// <summary>The bytes of a MIDI text: UTF-8 when they are valid UTF-8, else Latin-1 (what older files use).</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, int maxBytes)
    {
        if (bytes.Length > maxBytes) bytes = bytes[..maxBytes];
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return Encoding.Latin1.GetString(bytes); }
    }

    /// <summary>Control characters become spaces, spaces run together, the ends are trimmed, the length is capped.</summary>
    public static string Clean(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MAX_NAME + 1));
        bool space = false;
        foreach (char raw in text)
        {
            char c = char.IsControl(raw) || raw == '\uFFFD' || char.IsWhiteSpace(raw) ? ' ' : raw;
            if (c == ' ')
            {
                if (sb.Length > 0) space = true;
                continue;
            }
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
            if (sb.Length >= MAX_NAME) break;
        }
        // A cut between the halves of a surrogate pair would leave half a character.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString().Trim();
    }

    static readonly Regex GenericName = new(
        @"^(untitled|unnamed|no ?name|control( track)?|conductor( track)?|tempo( track| map)?|sequence|seq|track|staff|part|channel|instrument|new track|midi|piano|grand piano|acoustic grand( piano)?|general midi|gm|song|title)?[\s\-_#:.]*\d*[\s:.]*$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>The name a player sees: the file's own title when it has one worth showing, else the file name.</summary>
    public static string Title(MidiPiece piece, string fileName)
    {
        string name = Clean(piece?.FirstTrackName);
        // A one-track file's name is its title; in a file of several tracks the first track names the sequence,
        // unless it is one of the parts itself.
        if (IsTitle(name)) return name;
        var kar = KaraokeLines(piece).FirstOrDefault();
        if (IsTitle(kar)) return kar;
        return FromFileName(fileName);
    }

    static bool IsTitle(string name) => !string.IsNullOrEmpty(name) && name.Any(char.IsLetterOrDigit) && !GenericName.IsMatch(name);

    /// <summary>The "@T" lines of a karaoke file: its title, then its artist.</summary>
    static IEnumerable<string> KaraokeLines(MidiPiece piece)
    {
        if (piece == null) yield break;
        foreach (var t in piece.Texts)
            if (t.StartsWith("@T", StringComparison.Ordinal)) yield return Clean(t[2..]);
    }

    static readonly Regex ByLine = new(
        @"^\s*(?:words and music by|music and words by|music by|composed by|written by|composer|arranged by|arrangement by|arr\.?|by)\s*[:\-]?\s*(?<who>.+)$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
    static readonly Regex CopyrightMarks = new(
        @"^(?:\s*(?:copyright|\(c\)|©|\(p\)|℗|all rights reserved|\d{4}(?:\s*[-–/,]\s*\d{2,4})?|by)[\s.,:;]*)+",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>Who made the piece: the copyright notice's name, a karaoke artist line or a "by ..." text; empty when the file says nothing.</summary>
    public static string Author(MidiPiece piece)
    {
        if (piece == null) return "";
        foreach (var c in piece.Copyrights)
        {
            var who = Clean(CopyrightMarks.Replace(Clean(c), "")).TrimEnd('.', ',', ';', ' ');
            if (who.Any(char.IsLetter)) return who;
        }
        var kar = KaraokeLines(piece).Skip(1).FirstOrDefault();
        if (!string.IsNullOrEmpty(kar) && kar.Any(char.IsLetter)) return kar;
        foreach (var t in piece.Texts)
        {
            var m = ByLine.Match(Clean(t));
            if (!m.Success) continue;
            var who = Clean(m.Groups["who"].Value);
            if (who.Any(char.IsLetter)) return who;
        }
        return "";
    }

    /// <summary>"moonlight_sonata-1st.mid" becomes "Moonlight Sonata 1st"; a name with capitals keeps them.</summary>
    public static string FromFileName(string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName ?? "");
        var words = Clean(stem.Replace('_', ' ').Replace('-', ' ')).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return "Song";
        bool lower = !stem.Any(char.IsUpper);
        var text = string.Join(' ', lower ? words.Select(w => char.ToUpperInvariant(w[0]) + w[1..]) : words);
        return Clean(text);
    }

    /// <summary>
    /// The key of a player's song made from its file name: "my-" and the name's letters and digits
    /// (accents dropped), dashes between; a name with none of them gets a number from its text.
    /// The same file name always gives the same key.
    /// </summary>
    public static string IdFor(string fileName)
    {
        string stem = Path.GetFileNameWithoutExtension(fileName ?? "");
        var sb = new StringBuilder(MAX_SLUG);
        bool dash = false;
        foreach (char c in stem.Normalize(NormalizationForm.FormKD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            char l = char.ToLowerInvariant(c);
            if (l is >= 'a' and <= 'z' or >= '0' and <= '9')
            {
                if (dash && sb.Length > 0) sb.Append('-');
                dash = false;
                sb.Append(l);
                if (sb.Length >= MAX_SLUG) break;
            }
            else dash = true;
        }
        string slug = sb.ToString().TrimEnd('-');
        if (slug.Length == 0) slug = "song-" + StableHash.Hash32(stem).ToString("x8", CultureInfo.InvariantCulture);
        return ID_PREFIX + slug;
    }

    public static bool IsOwnId(string id) => id != null && id.StartsWith(ID_PREFIX, StringComparison.Ordinal);
}
