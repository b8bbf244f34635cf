using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>What the random player reads off the screen: the controls a tap reaches, their texts, amounts.</summary>
public static class ScreenReader
{
    /// <summary>The controls a tap reaches now, each with a point that reaches it.</summary>
    public static List<(Selectable control, Vector2 point)> Controls() => UiInput.ControlsOnScreen();

    /// <summary>The board's own buttons (listen, stop listening) that no screen of the interface covers.</summary>
    public static List<HudButton> BoardButtons()
    {
        var found = new List<HudButton>();
        foreach (var scene in SceneSystem.AllScenes())
            foreach (var root in scene.roots)
                foreach (var b in root.GetComponentsInChildren<HudButton>())
                {
                    if (!b.isActiveAndEnabled || b.face == null || !b.face.visible) continue;
                    var p = b.ScreenCenter;
                    if (p.X < 0 || p.Y < 0 || p.X > Screen.width || p.Y > Screen.height || UiInput.IsOverUi(p)) continue;
                    found.Add(b);
                }
        return found;
    }

    /// <summary>The texts shown on a control (its own labels, not those of controls inside it).</summary>
    public static List<string> TextsOf(Selectable control)
    {
        var texts = new List<string>();
        foreach (var l in control.gameObject.GetComponentsInChildren<Label>())
        {
            if (!l.isActiveAndEnabled || string.IsNullOrWhiteSpace(l.text)) continue;
            if (l.gameObject.GetComponentInParent<Selectable>() != control) continue;
            texts.Add(l.text);
        }
        return texts;
    }

    /// <summary>A short name for the trail: the control's texts, else its object's name, and where it sits.</summary>
    public static string Describe(Selectable control)
    {
        var texts = TextsOf(control);
        string what = texts.Count > 0 ? "'" + string.Join(" ", texts.Take(3)) + "'" : control.gameObject.Name;
        var o = control.gameObject.Parent;
        string where = o == null ? "" : o.Name;
        for (int i = 0; i < 2 && o?.Parent != null; i++) { o = o.Parent; where = o.Name + "/" + where; }
        return $"{what} ({where})";
    }

    public static bool IsUnder(Selectable control, string objectName)
    {
        for (var o = control.gameObject; o != null; o = o.Parent) if (o.Name == objectName) return true;
        return false;
    }

    // Whole numbers as the screens write them: "1,000" today; a space or a dot between thousands
    // in another language's form.
    const string NUMBER = @"(\d{1,3}(?:[,.\u00A0\u202F ]\d{3})+|\d+)";
    static readonly Regex Amount = new("^[x+]?" + NUMBER + "$", RegexOptions.CultureInvariant);
    static readonly Regex Gain = new(@"\+" + NUMBER, RegexOptions.CultureInvariant);

    static int Number(string digits) => int.Parse(Regex.Replace(digits, @"\D", ""), CultureInfo.InvariantCulture);

    /// <summary>"300", "x1,000", "+250" as a number; null for any other text.</summary>
    public static int? ParseAmount(string text)
    {
        if (text == null) return null;
        var m = Amount.Match(text.Trim());
        return m.Success ? Number(m.Groups[1].Value) : null;
    }

    /// <summary>
    /// The coins of a reward's text, "+100 diamonds, +2 lives": the first gain it names (coins come
    /// first in every reward), in whatever language; null when it names none.
    /// </summary>
    public static int? ParseGain(string text)
    {
        if (text == null) return null;
        var m = Gain.Match(text);
        return m.Success ? Number(m.Groups[1].Value) : null;
    }

    /// <summary>The single amount written on a control, or null; with <paramref name="prices"/> a gain ("+100") is none.</summary>
    public static int? AmountOn(Selectable control, bool prices = false)
    {
        int? found = null;
        foreach (var t in TextsOf(control))
        {
            if (prices && t.TrimStart().StartsWith('+')) continue;
            var a = ParseAmount(t);
            if (a == null) continue;
            if (found != null) return null;
            found = a;
        }
        return found;
    }
}
