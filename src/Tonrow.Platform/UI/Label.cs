using System.Numerics;

namespace Varnel.Platform.UI;

public enum TextOverflow
{
    /// <summary>One line per line break, drawn whole even past the box.</summary>
    Overflow,
    /// <summary>Breaks lines at spaces (anywhere in words that do not fit) to stay inside the width.</summary>
    Wrap,
    /// <summary>One line, cut with "…" where it would leave the box.</summary>
    Ellipsis,
    /// <summary>One line, the size lowered (down to <see cref="Label.minFontSize"/>) until it fits.</summary>
    Shrink,
    /// <summary>
    /// The whole text inside the box: the largest size (down to <see cref="Label.minFontSize"/>) at
    /// which it fits the width on one line, or broken at spaces into as many lines as the box's height
    /// holds; only at the smallest size is what is still over cut with "…". For texts that can be long
    /// (names, reward lists) in boxes of any width.
    /// </summary>
    Fit,
}

/// <summary>
/// Text in a box: font, size in reference units, colour, alignment, wrapping or ellipsis, a subtle
/// shadow. Lines are measured again only when the text, font, size or width change, so steady
/// frames allocate nothing.
/// </summary>
public sealed class Label : Widget
{
    string _text = "";
    public Font font;
    public float fontSize = 48f;

    /// <summary>
    /// The reader's text size over the sizes the screens ask for (1, 1.25, 1.5): a text grows up to
    /// that much as far as its box lets it, never past the box, never smaller than asked.
    /// </summary>
    public static float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }
    static float _textScale = 1f;
    static Label() => Engine.RegisterReset(() => _textScale = 1f);
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public TextOverflow overflow = TextOverflow.Overflow;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;
    public float minFontSize = 18f;
    public Color? shadowColor = new Color(0, 0, 0, 0.35f);
    /// <summary>Shadow offset in reference units, y down.</summary>
    public Vector2 shadowOffset = new(0, 3);

    // The measured layout and what it was measured for.
    readonly List<string> _lines = new(2);
    readonly List<float> _widths = new(2);
    string _mText; Font _mFont; float _mSize = -1, _mWidth = -1, _mHeight = -1, _mLineSpacing; TextOverflow _mOverflow;
    float _usedSize;
    // The size asked for times the reader's text size: where a growing text stops.
    float _base, _mScale = 1f;

    /// <summary>The source of shadow text commands, so what is read off the screen holds each text once.</summary>
    public static readonly object ShadowSource = new();

    public Label() { raycastTarget = false; }

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The text as drawn: through the text table into the player's language, unless it came from the table already.</summary>
    public string Shown => fromTable ? _text : Localization.Display(_text);
    /// <summary>Set when the text was taken from the table by key (or must not be translated, a language's own name).</summary>
    public bool fromTable;

    /// <summary>The font drawn with: the chosen one, else the reference font.</summary>
    public Font EffectiveFont => font ?? Fonts.Reference;

    /// <summary>The lines as laid out for the current box (wrapped or cut).</summary>
    public IReadOnlyList<string> Lines { get { Measure(); return _lines; } }
    /// <summary>The font size after shrinking, in reference units.</summary>
    public float UsedFontSize { get { Measure(); return _usedSize; } }

    /// <summary>Width of the widest line, in reference units.</summary>
    public float PreferredWidth
    {
        get
        {
            Measure();
            float w = 0;
            for (int i = 0; i < _widths.Count; i++) w = MathF.Max(w, _widths[i]);
            return w;
        }
    }

    public float PreferredHeight
    {
        get { Measure(); return _lines.Count == 0 ? 0 : _usedSize + (_lines.Count - 1) * _usedSize * lineSpacing; }
    }

    float BoxWidth => rectTransform.rect.W > 0 ? rectTransform.rect.W : rectTransform.sizeDelta.X;
    float BoxHeight => rectTransform.rect.H > 0 ? rectTransform.rect.H : rectTransform.sizeDelta.Y;

    void Measure()
    {
        string shown = Shown;
        var f = EffectiveFont;
        float width = BoxWidth, height = overflow == TextOverflow.Fit ? BoxHeight : 0;
        // By content: a caller that writes the same number afresh each frame does not lay the text out again.
        if (string.Equals(_mText, shown, StringComparison.Ordinal) && _mFont == f && _mSize == fontSize && _mOverflow == overflow && _mLineSpacing == lineSpacing && _mScale == _textScale
            && (overflow == TextOverflow.Overflow || _mWidth == width) && _mHeight == height)
            return;
        _mText = shown; _mFont = f; _mSize = fontSize; _mWidth = width; _mHeight = height; _mOverflow = overflow; _mLineSpacing = lineSpacing; _mScale = _textScale;
        _lines.Clear();
        _widths.Clear();
        _base = fontSize * _textScale;
        _usedSize = fontSize;
        if (_mText.Length == 0) return;
        switch (overflow)
        {
            case TextOverflow.Wrap:
                _usedSize = WrapSize(f, width);
                BreakLines(f, _mText, _usedSize, width, _lines, out _);
                foreach (var line in _lines) _widths.Add(W(f, line, _usedSize));
                break;
            case TextOverflow.Ellipsis:
                _usedSize = OneLineSize(f, _mText.Replace('\n', ' '), width);
                AddLine(f, Cut(f, _mText.Replace('\n', ' '), _usedSize, width));
                break;
            case TextOverflow.Shrink: Shrink(f, width); break;
            case TextOverflow.Fit: Fit(f, width, height); break;
            default:
                var lines = _mText.Split('\n');
                if (_base > fontSize)
                {
                    // Each line measured once; the widest sets how far the text may grow.
                    float widest = 0;
                    foreach (var line in lines) widest = MathF.Max(widest, W(f, line, fontSize));
                    _usedSize = GrownSize(widest, width);
                }
                foreach (var line in lines) AddLine(f, line);
                break;
        }
    }

    /// <summary>A one-line text grown towards <see cref="_base"/> while it stays inside the width.</summary>
    float OneLineSize(Font f, string line, float width) => _base <= fontSize ? fontSize : GrownSize(W(f, line, fontSize), width);

    /// <summary>The size at which a line <paramref name="w"/> wide at the asked size fills the width, between the asked size and <see cref="_base"/>.</summary>
    float GrownSize(float w, float width)
    {
        if (_base <= fontSize || w <= 0 || width <= 0) return fontSize;
        return Math.Clamp(MathF.Floor(fontSize * width / w), fontSize, _base);
    }

    /// <summary>A wrapped text at the grown size when its lines still fit the box's height, else as asked.</summary>
    float WrapSize(Font f, float width)
    {
        if (_base <= fontSize) return fontSize;
        _trial.Clear();
        BreakLines(f, _mText, _base, width, _trial, out bool broke);
        float height = BoxHeight;
        float tall = _base + (_trial.Count - 1) * _base * lineSpacing;
        return !broke && (height <= 0 || tall <= height) ? _base : fontSize;
    }

    static float W(Font f, string s, float size) => s.Length == 0 ? 0 : f.Measure(s, size, f.SpacingFor(size)).X;

    void AddLine(Font f, string s)
    {
        _lines.Add(s);
        _widths.Add(W(f, s, _usedSize));
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/>, at the last
    /// space that fits, or inside a word too long for a line (<paramref name="brokeWord"/>).
    /// </summary>
    static void BreakLines(Font f, string text, float size, float width, List<string> into, out bool brokeWord)
    {
        brokeWord = false;
        // Paragraph by paragraph, without splitting the text when it has a single one.
        for (int from = 0; from <= text.Length;)
        {
            int nl = text.IndexOf('\n', from);
            string para = nl < 0 ? (from == 0 ? text : text.Substring(from)) : text.Substring(from, nl - from);
            from = nl < 0 ? text.Length + 1 : nl + 1;
            if (para.Length == 0) { into.Add(""); continue; }
            int start = 0;
            while (start < para.Length)
            {
                // The longest run from start that fits, broken at the last space when there is one.
                int end = para.Length;
                if (W(f, para.Substring(start), size) > width)
                {
                    int lo = start + 1, hi = para.Length, fit = start + 1;
                    while (lo <= hi)
                    {
                        int mid = (lo + hi) / 2;
                        if (W(f, para.Substring(start, mid - start), size) <= width) { fit = mid; lo = mid + 1; }
                        else hi = mid - 1;
                    }
                    end = fit;
                    int space = para.LastIndexOf(' ', Math.Min(end, para.Length - 1), end - start);
                    if (end < para.Length && para[end] != ' ' && space > start) end = space;
                    else if (end < para.Length && para[end] != ' ' && para[end - 1] != ' ') brokeWord = true;
                }
                into.Add(para.Substring(start, end - start).TrimEnd());
                start = end;
                while (start < para.Length && para[start] == ' ') start++;
            }
        }
    }

    /// <summary><paramref name="line"/> as it is when it fits, else its longest start that fits with "…" after it.</summary>
    static string Cut(Font f, string line, float size, float width)
    {
        if (W(f, line, size) <= width) return line;
        string dots = f.Id == 0 ? "..." : "\u2026";
        int lo = 0, hi = line.Length, fit = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (W(f, line.Substring(0, mid).TrimEnd() + dots, size) <= width) { fit = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return line.Substring(0, fit).TrimEnd() + dots;
    }

    void Shrink(Font f, float width)
    {
        string line = _mText.Replace('\n', ' ');
        _usedSize = _base;
        float w = W(f, line, _base);
        if (w > width && w > 0) _usedSize = MathF.Max(minFontSize, MathF.Floor(_base * width / w));
        AddLine(f, line);
    }

    // The lines the box's height holds at a size (one when the box has no height).
    int LinesHeld(float size, float height) =>
        height <= 0 ? 1 : Math.Max(1, 1 + (int)MathF.Floor((height - size) / (size * lineSpacing) + 0.001f));

    readonly List<string> _trial = new(2);

    bool FitsAt(Font f, float size, float width, float height)
    {
        _trial.Clear();
        BreakLines(f, _mText, size, width, _trial, out bool broke);
        return !broke && _trial.Count <= LinesHeld(size, height);
    }

    void Fit(Font f, float width, float height)
    {
        float min = MathF.Min(minFontSize, fontSize);
        float size;
        if (FitsAt(f, _base, width, height)) size = _base;
        else
        {
            // Whole sizes between the smallest and the asked one (grown by the reader's text size); the largest that fits.
            int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(_base - 0.001f), best = -1;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (FitsAt(f, mid, width, height)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best > 0 ? best : min;
        }
        _usedSize = size;
        _trial.Clear();
        BreakLines(f, _mText, size, width, _trial, out _);
        int held = LinesHeld(size, height);
        if (_trial.Count > 1 && _trial.Count <= held) Balance(f, size, width);
        for (int i = 0; i < _trial.Count && i < held; i++)
        {
            var line = _trial[i];
            // The last line that shows takes the rest of the text and is cut to the width.
            if (i == held - 1 && _trial.Count > held) line = Cut(f, string.Join(" ", _trial.GetRange(i, _trial.Count - i)), size, width);
            AddLine(f, line);
        }
    }

    /// <summary>
    /// Breaks the text again at the narrowest width that keeps its number of lines, so a short text
    /// over two lines reads as two even halves ("+300 coins," / "+2 lives") rather than a full
    /// line and a lone word.
    /// </summary>
    void Balance(Font f, float size, float width)
    {
        int lines = _trial.Count;
        float lo = width / lines, hi = width;
        for (int i = 0; i < 12 && hi - lo > 1f; i++)
        {
            float mid = (lo + hi) / 2;
            _trial.Clear();
            BreakLines(f, _mText, size, mid, _trial, out bool broke);
            if (!broke && _trial.Count == lines) hi = mid;
            else lo = mid;
        }
        _trial.Clear();
        BreakLines(f, _mText, size, hi, _trial, out _);
    }

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        Measure();
        var c = FinalColor(color, ctx);
        if (c.A <= 0.001f) return;
        var box = ScreenRect;
        float k = rectTransform.PixelScale;
        float px = _usedSize * k;
        var f = EffectiveFont;
        float spacing = f.SpacingFor(px);
        float lineH = _usedSize * lineSpacing * k;
        float total = px + (_lines.Count - 1) * lineH;
        float ax = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float ay = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f,
            _ => 0.5f,
        };
        float top = box.Y + (box.H - total) * ay;
        Color? sh = null;
        if (shadowColor is Color s0) { var s1 = FinalColor(s0, ctx); if (s1.A > 0.001f) sh = s1; }
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            float x = box.X + (box.W - _widths[i] * k) * ax;
            float y = top + i * lineH;
            if (sh is Color shadow)
            {
                ref var d0 = ref ctx.Add(DrawKind.Text, ShadowSource);
                d0.Rect = new RectF(x + shadowOffset.X * k, y + shadowOffset.Y * k, 0, px);
                d0.Text = line; d0.Font = f.Id; d0.FontSize = px; d0.Color = shadow; d0.Spacing = spacing;
            }
            ref var d = ref ctx.Add(DrawKind.Text, this);
            d.Rect = new RectF(x, y, _widths[i] * k, px);
            d.Text = line; d.Font = f.Id; d.FontSize = px; d.Color = c; d.Spacing = spacing;
        }
    }

    public override string ToString() => $"Label({gameObject?.Name}: \"{_text}\")";
}
