namespace Varnel.Platform;

/// <summary>
/// The characters a font atlas holds. An atlas is built for the texts the game shows rather than
/// for whole scripts (a 96 px glyph costs about 10 KB of texture); a text with a character the
/// atlas lacks adds it, and the backend builds the atlas again once. Printable ASCII is always in.
/// </summary>
public sealed class GlyphSet
{
    readonly HashSet<int> _set;

    public GlyphSet(IEnumerable<int> codepoints)
    {
        _set = new HashSet<int>();
        for (int c = 0x20; c < 0x7F; c++) _set.Add(c);
        AddMissing(codepoints);
    }

    public int Count => _set.Count;
    public bool Contains(int codepoint) => _set.Contains(codepoint);

    /// <summary>Adds the characters of <paramref name="text"/> that are missing; true when any was.</summary>
    public bool AddMissing(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Printable ASCII is in every set: the common case costs one comparison.
            if (ch < 0x7F) continue;
            int cp;
            if (char.IsSurrogatePair(text, i)) cp = char.ConvertToUtf32(ch, text[++i]);
            else if (char.IsSurrogate(ch)) continue; // half a pair is no character
            else cp = ch;
            if (_set.Add(cp)) added = true;
        }
        return added;
    }

    /// <summary>Adds codepoints; true when any was missing.</summary>
    public bool AddMissing(IEnumerable<int> codepoints)
    {
        bool added = false;
        if (codepoints != null) foreach (var c in codepoints) if (c >= 0x20 && c <= 0x10FFFF && _set.Add(c)) added = true;
        return added;
    }

    /// <summary>The codepoints in ascending order, as the atlas is built from them.</summary>
    public int[] ToArray()
    {
        var a = new int[_set.Count];
        _set.CopyTo(a);
        Array.Sort(a);
        return a;
    }
}
