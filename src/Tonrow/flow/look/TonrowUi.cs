using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Run;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>
/// Builders of the game's screens on top of the engine's <see cref="Ui"/>: backgrounds, titles,
/// icons, value chips, round icon buttons and key caps, all in one style (popups: <see cref="PopupShell"/>).
/// </summary>
public static class TonrowUi
{
    /// <summary>The night gradient over the whole canvas, with a soft glow high up.</summary>
    public static Image Background(SceneObject parent, string name = "Background")
    {
        var bg = Ui.Image(parent, name, UiStyle.BackgroundTop);
        bg.gradientBottom = UiStyle.BackgroundBottom;
        bg.rectTransform.Stretch();
        bg.rectTransform.fillsWindow = true;
        var glow = Icon(bg.gameObject, IconKind.Glow, 1500f, "Glow");
        glow.color = new Color(0.45f, 0.55f, 1f, 0.16f);
        glow.glowEdge = new Color(0.45f, 0.55f, 1f, 0f);
        glow.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, 280), new Vector2(1500, 1500), new Vector2(0.5f, 1f));
        return bg;
    }

    public static UiIcon Icon(SceneObject parent, IconKind kind, float size, string name = null)
    {
        var rt = Ui.Rect(parent, name ?? kind + "Icon");
        rt.sizeDelta = new Vector2(size, size);
        var icon = rt.gameObject.AddComponent<UiIcon>();
        icon.kind = kind;
        icon.color = UiStyle.Text;
        return icon;
    }

    /// <summary>
    /// The splash's motif, the four lanes of the board: the three hairlines between them, in the band from <paramref name="fromTop"/> to
    /// <paramref name="toTop"/> (reference units below the top), brightest at its middle and fading
    /// out at both ends: they stay clear of the logo above and of the texts below, never running
    /// through a word.
    /// </summary>
    public static void Lanes(SceneObject parent, float alpha = 0.16f, float fromTop = 640f, float toTop = 1320f)
    {
        float mid = (fromTop + toTop) / 2, half = (toTop - fromTop) / 2;
        var clear = new Color(1, 1, 1, 0);
        var lit = new Color(1, 1, 1, alpha);
        for (int i = 1; i < 4; i++)
        {
            for (int part = 0; part < 2; part++)
            {
                var line = Ui.Image(parent, "Lane" + i + (part == 0 ? "Top" : "Bottom"), part == 0 ? clear : lit);
                line.gradientBottom = part == 0 ? lit : clear;
                line.raycastTarget = false;
                line.rectTransform.Place(new Vector2(i / 4f, 1), new Vector2(0, -(part == 0 ? fromTop : mid)), new Vector2(2, half), new Vector2(0.5f, 1));
            }
        }
    }

    /// <summary>A screen's title in the bold face, near the top.</summary>
    public static Label Title(SceneObject parent, string text, float fromTop = 210f)
    {
        var l = Ui.Label(parent, "Title", text, TonrowStyle.TitleSize);
        l.font = Fonts.LatinBold;
        l.shadowOffset = new Vector2(0, 6);
        l.overflow = TextOverflow.Shrink;
        l.rectTransform.StretchTop(130, fromTop, TonrowStyle.Margin, TonrowStyle.Margin);
        return l;
    }

    public static Label Caption(SceneObject parent, string name, string text, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var l = Ui.Label(parent, name, text, TonrowStyle.CaptionSize, align);
        l.color = UiStyle.TextDim;
        return l;
    }

    /// <summary>A pill with an icon at its left and a number or short text: the top bar's values.</summary>
    public static Label Chip(SceneObject parent, string name, IconKind kind, string text, float width = 230f)
    {
        var pill = Ui.Image(parent, name, TonrowStyle.Chip, TonrowStyle.ChipRadius);
        pill.outlineColor = TonrowStyle.ChipOutline;
        pill.outlineWidth = 2f;
        pill.rectTransform.sizeDelta = new Vector2(width, TonrowStyle.ChipHeight);
        var icon = Icon(pill.gameObject, kind, 84f);
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        var value = Ui.Label(pill.gameObject, "Value", text, TonrowStyle.ValueSize, TextAnchor.MiddleCenter);
        value.font = Fonts.LatinBold;
        value.overflow = TextOverflow.Shrink;
        value.rectTransform.Stretch(96, 18, 0, 0);
        return value;
    }

    /// <summary>A button of a set of choices (tabs, orders): the chosen one gold, the others secondary.</summary>
    public static void StyleChoice(Button b, bool chosen)
    {
        if (b == null) return;
        var face = b.GetComponent<Image>();
        face.color = chosen ? UiStyle.Gold : UiStyle.Secondary;
        face.gradientBottom = chosen ? UiStyle.GoldDeep : UiStyle.SecondaryDeep;
        b.GetComponentInChildren<Label>(true).color = chosen ? UiStyle.TextOnGold : UiStyle.Text;
    }

    /// <summary>A one-line text field on a chip-like face: a magnifier-less search box in the game's look.</summary>
    public static TextField TextField(SceneObject parent, string name, string placeholder)
    {
        var face = Ui.Image(parent, name, new Color(1f, 1f, 1f, 0.10f), 40);
        face.gradientBottom = new Color(1f, 1f, 1f, 0.05f);
        face.outlineWidth = 3;
        face.raycastTarget = true;
        var field = face.gameObject.AddComponent<TextField>();
        field.face = face;
        field.placeholder = placeholder;
        var label = Ui.Label(face.gameObject, "Text", placeholder, UiStyle.BodySize, TextAnchor.MiddleLeft);
        label.overflow = TextOverflow.Shrink;
        label.rectTransform.Stretch(40, 40, 0, 0);
        field.label = label;
        field.caret = Ui.Image(face.gameObject, "Caret", UiStyle.Text, 2);
        field.caret.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(4, 56), new Vector2(0, 0.5f));
        field.caret.raycastTarget = false;
        return field;
    }

    /// <summary>A round button with an icon (back, retry...); it answers hover and press like every button.</summary>
    public static Button IconButton(SceneObject parent, string name, IconKind kind, Action onClick = null, float size = 120f)
    {
        var face = Ui.Image(parent, name, UiStyle.Secondary, size / 2);
        face.gradientBottom = UiStyle.SecondaryDeep;
        face.outlineColor = new Color(1, 1, 1, 0.22f);
        face.outlineWidth = 2f;
        face.rectTransform.sizeDelta = new Vector2(size, size);
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        if (onClick != null) b.onClick.AddListener(onClick);
        var icon = Icon(face.gameObject, kind, size * 0.56f);
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.56f, size * 0.56f));
        return b;
    }

    /// <summary>A key drawn as a rounded cap with its name: the controls hint.</summary>
    public static Image KeyCap(SceneObject parent, string key, float width = 110f)
    {
        var cap = Ui.Image(parent, "Key" + key, new Color(1, 1, 1, 0.16f), 18);
        cap.gradientBottom = new Color(1, 1, 1, 0.06f);
        cap.outlineColor = new Color(1, 1, 1, 0.30f);
        cap.outlineWidth = 2f;
        cap.shadowColor = new Color(0, 0, 0, 0.35f);
        cap.shadowOffset = new Vector2(0, 6);
        cap.shadowSoftness = 6;
        cap.rectTransform.sizeDelta = new Vector2(width, 96);
        var l = Ui.Label(cap.gameObject, "Text", key, 42f);
        l.font = Fonts.LatinBold;
        l.overflow = TextOverflow.Shrink;
        l.rectTransform.Stretch(8, 8, 0, 0);
        return cap;
    }

    /// <summary>Grows a panel in from 92 % over <see cref="TonrowStyle.PopTime"/>, on real time.</summary>
    public static void PopIn(Transform t)
    {
        t.localScale = new Vector3(0.92f, 0.92f, 1f);
        t.TweenScale(Vector3.One, TonrowStyle.PopTime).SetEase(Ease.OutBack).SetUpdate(true);
    }

    /// <summary>The game's mark: four small tiles, one lit, over the name in the bold face.</summary>
    public static RectTransform Logo(SceneObject parent, float fromTop = 180f)
    {
        var rt = Ui.Rect(parent, "Logo");
        rt.StretchTop(420, fromTop);
        for (int i = 0; i < 4; i++)
        {
            bool lit = i == 2;
            var tile = Ui.Image(rt.gameObject, "Tile" + i, lit ? UiStyle.Gold : UiStyle.TileTop, 14);
            tile.gradientBottom = lit ? UiStyle.GoldDeep : UiStyle.TileBottom;
            tile.outlineColor = new Color(1, 1, 1, lit ? 0.0f : 0.18f);
            tile.outlineWidth = 2f;
            tile.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(-165 + i * 110, lit ? -10 : 0), new Vector2(90, 150), new Vector2(0.5f, 1f));
        }
        var name = Ui.Label(rt.gameObject, "Name", "Tonrow", 170f);
        name.font = Fonts.LatinBold;
        name.shadowOffset = new Vector2(0, 8);
        name.rectTransform.StretchTop(200, 190);
        return rt;
    }

    /// <summary>An on/off switch: a pill track that turns gold when on and a white knob that glides.</summary>
    public static Toggle Switch(SceneObject parent, string name, bool isOn = false)
    {
        var track = Ui.Image(parent, name, new Color(1, 1, 1, 0.16f), 38);
        track.outlineColor = new Color(1, 1, 1, 0.22f);
        track.outlineWidth = 2f;
        track.rectTransform.sizeDelta = new Vector2(140, 76);
        var fill = Ui.Image(track.gameObject, "On", UiStyle.Gold, 38);
        fill.gradientBottom = UiStyle.GoldDeep;
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        var knob = Ui.Image(track.gameObject, "Knob", Color.White, 30);
        knob.raycastTarget = false;
        knob.shadowColor = new Color(0, 0, 0, 0.35f);
        knob.shadowOffset = new Vector2(0, 3);
        knob.shadowSoftness = 6;
        knob.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var t = track.gameObject.AddComponent<Toggle>();
        t.targetGraphic = track;
        t.graphic = fill;
        t.SetIsOnWithoutNotify(isOn);
        var v = track.gameObject.AddComponent<SwitchVisual>();
        v.toggle = t;
        v.knob = knob.rectTransform;
        return t;
    }
}
