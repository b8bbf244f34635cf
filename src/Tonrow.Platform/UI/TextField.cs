using System.Globalization;
using System.Text;

namespace Varnel.Platform.UI;

/// <summary>
/// A one-line text field: while it has the focus it takes the characters the keyboard types
/// (<see cref="Input.TypedText"/>) and Backspace, and shows a blinking caret; a click on it gives it
/// the focus. Its label shows the text as typed (never translated), or the placeholder, dimmed,
/// while the text is empty. <see cref="onChanged"/> hears every change.
/// </summary>
public class TextField : Selectable
{
    public Label label;
    /// <summary>The caret: a thin bar after the text, blinking while the field has the focus.</summary>
    public Image caret;
    /// <summary>The field's face: its outline turns to <see cref="focusOutline"/> while it has the focus.</summary>
    public Image face;
    /// <summary>Shown while the text is empty, through the text table like any text of the game.</summary>
    public string placeholder = "";
    public int maxLength = 40;
    public bool focused;
    public Color textColor = UiStyle.Text, placeholderColor = UiStyle.TextDim;
    public Color focusOutline = UiStyle.Accent, restOutline = new(1f, 1f, 1f, 0.16f);
    public readonly UiEvent<string> onChanged = new();

    /// <summary>Seconds of a caret's on and off.</summary>
    public const float CARET_BLINK = 0.5f;

    string _text = "";
    string _shownFor;

    public string text
    {
        get => _text;
        set => Change(Clip(value ?? ""));
    }

    protected internal override void OnPointerDown(in PointerEvent e)
    {
        if (interactable) focused = true;
    }

    protected internal override void Update()
    {
        if (focused && interactable)
        {
            string typed = Input.TypedText;
            if (typed.Length > 0) Change(Clip(_text + Printable(typed)));
            if (Input.GetKeyDown(Key.Backspace) && _text.Length > 0) Change(WithoutLastCharacter(_text));
        }
        Show();
    }

    void Change(string next)
    {
        if (next == _text) return;
        _text = next;
        onChanged.Invoke(_text);
        Show();
    }

    void Show()
    {
        bool showCaret = focused && interactable && ((int)(Time.unscaledTime / CARET_BLINK) & 1) == 0;
        if (face != null) face.outlineColor = focused ? focusOutline : restOutline;
        if (label == null) return;
        if (_shownFor != _text || label.text.Length == 0)
        {
            _shownFor = _text;
            if (_text.Length == 0)
            {
                // The placeholder is one of the game's texts.
                label.fromTable = false;
                label.text = placeholder;
                label.color = placeholderColor;
            }
            else
            {
                // What the player typed is theirs: "Ragtime" typed stays "Ragtime" in every language.
                label.fromTable = true;
                label.text = _text;
                label.color = textColor;
            }
        }
        if (caret == null) return;
        caret.color = showCaret ? textColor : Color.Clear;
        // After the text, or before the placeholder.
        var box = label.rectTransform;
        float x = box.offsetMin.X + (_text.Length == 0 ? -8f : Math.Min(label.PreferredWidth, box.rect.W) + 4f);
        caret.rectTransform.anchoredPosition = new System.Numerics.Vector2(x, 0);
    }

    string Clip(string s)
    {
        if (maxLength <= 0 || s.Length <= maxLength) return s;
        // Never half a character: cut at a text element's start.
        var e = StringInfo.GetTextElementEnumerator(s);
        int end = 0;
        while (e.MoveNext() && e.ElementIndex + ((string)e.Current).Length <= maxLength) end = e.ElementIndex + ((string)e.Current).Length;
        return s[..end];
    }

    static string Printable(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (char c in typed) if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The text without its last character as a reader counts them (an accent typed apart goes with its letter).</summary>
    static string WithoutLastCharacter(string s)
    {
        var starts = StringInfo.ParseCombiningCharacters(s);
        return starts.Length == 0 ? "" : s[..starts[^1]];
    }
}
