using System.Numerics;

namespace Varnel.Platform.UI;

public enum ButtonStyle { Primary, Gold, Secondary }

/// <summary>
/// Builders for the usual widgets in the house style, and the helpers tests use to read the screen
/// (which labels show which text, where a button is).
/// </summary>
public static class Ui
{
    /// <summary>A root canvas; dialogs take higher sorting orders than the screens below them.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, SceneObject parent = null)
    {
        var go = new SceneObject(name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty object with a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(SceneObject parent, string name)
    {
        var go = new SceneObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform Rect(Component parent, string name) => Rect(parent.gameObject, name);

    public static Image Image(SceneObject parent, string name, Color color, float cornerRadius = 0)
    {
        var rt = Rect(parent, name);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded, softly shadowed panel in the night palette.</summary>
    public static Image Panel(SceneObject parent, string name)
    {
        var img = Image(parent, name, UiStyle.Panel, UiStyle.PanelRadius);
        img.gradientBottom = UiStyle.PanelBottom;
        img.outlineColor = UiStyle.PanelOutline;
        img.outlineWidth = 2f;
        img.shadowColor = new Color(0, 0, 0, 0.45f);
        return img;
    }

    public static Label Label(SceneObject parent, string name, string text, float fontSize = UiStyle.BodySize, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name);
        var l = rt.gameObject.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        l.alignment = align;
        l.color = UiStyle.Text;
        return l;
    }

    /// <summary>A pill button with a centred label; size it with its rectangle (default 520 × 150).</summary>
    public static Button Button(SceneObject parent, string name, string text, Action onClick = null, ButtonStyle style = ButtonStyle.Primary)
    {
        var face = Image(parent, name, Color.White, UiStyle.ButtonRadius);
        face.rectTransform.sizeDelta = new Vector2(520, UiStyle.ButtonHeight);
        switch (style)
        {
            case ButtonStyle.Gold: face.color = UiStyle.Gold; face.gradientBottom = UiStyle.GoldDeep; break;
            case ButtonStyle.Secondary:
                face.color = UiStyle.Secondary; face.gradientBottom = UiStyle.SecondaryDeep;
                face.outlineColor = new Color(1, 1, 1, 0.22f); face.outlineWidth = 2f;
                break;
            default: face.color = UiStyle.Accent; face.gradientBottom = UiStyle.AccentDeep; break;
        }
        if (style != ButtonStyle.Secondary) face.shadowColor = new Color(0, 0, 0, 0.4f);
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        if (onClick != null) b.onClick.AddListener(onClick);
        var l = Label(face.gameObject, "Text", text, 56f);
        l.font = Fonts.LatinBold;
        l.overflow = TextOverflow.Shrink;
        l.rectTransform.Stretch(40, 40, 0, 0);
        if (style == ButtonStyle.Gold) { l.color = UiStyle.TextOnGold; l.shadowColor = new Color(1, 1, 1, 0.25f); }
        return b;
    }

    /// <summary>A check box (a rounded square with a check mark) and its text to the right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, bool isOn = false)
    {
        var rt = Rect(parent, name);
        rt.sizeDelta = new Vector2(600, 110);
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.Clear;
        var box = Image(rt.gameObject, "Box", UiStyle.Secondary, 22);
        box.outlineColor = new Color(1, 1, 1, 0.3f); box.outlineWidth = 3;
        box.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        var check = Image(box.gameObject, "Check", UiStyle.Gold, 14);
        check.rectTransform.Stretch(16, 16, 16, 16);
        check.raycastTarget = false;
        var l = Label(rt.gameObject, "Text", text, UiStyle.BodySize, TextAnchor.MiddleLeft);
        l.rectTransform.Stretch(112, 0, 0, 0);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: track, gold fill, round handle.</summary>
    public static Slider Slider(SceneObject parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var track = Image(parent, name, new Color(1, 1, 1, 0.14f), 14);
        track.rectTransform.sizeDelta = new Vector2(640, 28);
        var fill = Image(track.gameObject, "Fill", UiStyle.Gold, 14);
        fill.gradientBottom = UiStyle.GoldDeep;
        fill.raycastTarget = false;
        fill.rectTransform.anchorMin = new Vector2(0, 0);
        fill.rectTransform.anchorMax = new Vector2(0, 1);
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handle = Image(track.gameObject, "Handle", Color.White, 36);
        handle.shadowColor = new Color(0, 0, 0, 0.4f);
        handle.shadowOffset = new Vector2(0, 4);
        handle.shadowSoftness = 8;
        handle.rectTransform.anchorMin = new Vector2(0, 0.5f);
        handle.rectTransform.anchorMax = new Vector2(0, 0.5f);
        handle.rectTransform.sizeDelta = new Vector2(72, 72);
        var s = track.gameObject.AddComponent<Slider>();
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        s.minValue = min;
        s.maxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static ProgressBar ProgressBar(SceneObject parent, string name, float value = 0)
    {
        var rt = Rect(parent, name);
        rt.sizeDelta = new Vector2(800, 28);
        var p = rt.gameObject.AddComponent<ProgressBar>();
        p.fillGradientBottom = UiStyle.GoldDeep;
        p.SetValueImmediate(value);
        return p;
    }

    /// <summary>A vertical scroll view whose content stacks its children (a <see cref="VerticalLayout"/> that fits them).</summary>
    public static ScrollView ScrollView(SceneObject parent, string name, float spacing = 20)
    {
        var rt = Rect(parent, name);
        rt.sizeDelta = new Vector2(900, 1200);
        var hit = rt.gameObject.AddComponent<Image>();
        hit.color = Color.Clear;
        var sv = rt.gameObject.AddComponent<ScrollView>();
        var content = Rect(rt.gameObject, "Content");
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        var layout = content.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = spacing;
        layout.fitContent = true;
        sv.content = content;
        return sv;
    }

    // Reading the screen: what the last frame drew.

    /// <summary>The label drawn in the last frame with exactly this text, or null.</summary>
    public static Label FindLabel(string text)
    {
        var list = Engine.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind == DrawKind.Text && c.Source2 is Label l && l.text == text) return l;
        }
        return null;
    }

    /// <summary>The texts of the labels drawn in the last frame, in draw order, each once.</summary>
    public static List<string> LabelsOnScreen()
    {
        var texts = new List<string>();
        var list = Engine.DrawList;
        Label last = null;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind != DrawKind.Text || c.Source2 is not Label l || l == last) continue;
            last = l;
            texts.Add(l.text);
        }
        return texts;
    }

    /// <summary>The button whose label shows this text in the last frame, or null.</summary>
    public static Button FindButton(string text) => FindLabel(text)?.gameObject.GetComponentInParent<Button>();

    /// <summary>The centre of a widget or control as last drawn, in screen pixels.</summary>
    public static Vector2 ScreenCenter(Component c)
    {
        var rt = c as RectTransform ?? c.GetComponent<RectTransform>();
        return rt?.ScreenRect.Center ?? Vector2.Zero;
    }
}
