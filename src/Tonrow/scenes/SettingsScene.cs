using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Settings;

namespace Varnel.Tonrow.Scenes;

/// <summary>The settings screen: cards for sound, the piano's back-end, language, display and the keys.</summary>
public static partial class SettingsScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.SettingUI);
    const float RowHeight = 96f;
    /// <summary>A card's content from its sides and its last row from its foot, the same on every card.</summary>
    const float Inset = 32f;

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = new SceneObject("SettingUI");
        root.SetActive(false);
        var canvas = Ui.CreateCanvas("Canvas", 0, root);
        var c = canvas.gameObject;
        var title = TonrowUi.Title(c, "", TonrowStyle.TopBarHeight + 20);
        title.gameObject.AddComponent<LocalizedLabel>().key = "setting_title";

        // The cards scroll when they outgrow the screen (a MIDI keyboard's card joins them).
        var scroll = Ui.ScrollView(c, "Cards", 20);
        scroll.GetComponent<RectTransform>().Stretch(TonrowStyle.Margin, TonrowStyle.Margin, TonrowStyle.TopBarHeight + 170, TonrowStyle.BottomBarHeight + 16);
        var content = scroll.content;

        var ctl = root.AddComponent<SettingController>();

        // Sound: switch and volume for the interface sounds, the same for the music.
        var sound = Card(content.gameObject, "SoundCard", 380);
        ctl.toggleSound = SwitchRow(sound, 0, IconKind.Sound, "setting_sound");
        ctl.toggleSound.gameObject.AddComponent<ToggleSound>().toggleSound = ctl.toggleSound;
        ctl.sliderSound = SliderRow(sound, 1);
        ctl.toggleMusic = SwitchRow(sound, 2, IconKind.Music, "setting_music");
        ctl.sliderMusic = SliderRow(sound, 3);

        // The piano: the sample pool (low latency) or sound sources.
        var piano = Card(content.gameObject, "PianoCard", ChoiceCardHeight);
        Heading(piano, 0, IconKind.Piano, "setting_piano");
        ChoiceRow(piano, "Backend", ctl.backendOptions, ctl.backendLabels, ("Pool", "setting_piano_pool"), ("Sources", "setting_piano_sources"));

        MidiCard(content.gameObject, root);

        // Language: the one in force and the way to change it.
        var lang = Card(content.gameObject, "LanguageCard", 130);
        Heading(lang, 0, IconKind.Language, "setting_language", 17);
        ctl.labelLanguage = TonrowUi.Caption(lang, "Current", "", TextAnchor.MiddleRight);
        ctl.labelLanguage.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-Inset - 260 - TonrowStyle.SpaceM, 0), new Vector2(260, RowHeight), new Vector2(1, 0.5f));
        var change = Ui.Button(lang, "Change", "", null, ButtonStyle.Secondary);
        change.GetComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(-Inset, 0), new Vector2(260, 96), new Vector2(1, 0.5f));
        var changeText = change.GetComponentInChildren<Label>(true);
        changeText.fontSize = 40;
        changeText.gameObject.AddComponent<LocalizedLabel>().key = "setting_change";
        ctl.buttonLanguage = change;

        // Display.
        var display = Card(content.gameObject, "DisplayCard", 130);
        ctl.toggleFullScreen = SwitchRow(display, 0, IconKind.FullScreen, "setting_display", 17);

        // Reading: the text size and high contrast (a card of its own).
        ReadingSettingsCard.Build(content.gameObject);
        KeysCard(content.gameObject, root);
        TimingCard(content.gameObject, root);

        root.SetActive(true);
    }

    /// <summary>
    /// The height is the caller's to work out: nothing here measures the rows put on the card
    /// later.
    /// </summary>
    static SceneObject Card(SceneObject parent, string name, float height)
    {
        var card = Ui.Panel(parent, name);
        card.rectTransform.sizeDelta = new Vector2(0, height);
        return card.gameObject;
    }

    /// <summary>
    /// Rows follow each other without a gap: 24, 120, 216, 312. The key rows do not use this, as
    /// they leave 8 between them.
    /// </summary>
    static float RowTop(int row) => 24 + row * (RowHeight + 0);

    /// <summary>Where a row of choices starts, under its card's heading.</summary>
    const float ChoiceTop = 24 + RowHeight - 8;
    /// <summary>A card of a heading and a row of choices under it, with room under the choices.</summary>
    const float ChoiceCardHeight = ChoiceTop + RowHeight + 16;

    /// <summary>
    /// A top of zero or more overrides the place that the row number gives; the default of -1 means
    /// "use the row". The number still goes into the label's object name.
    /// </summary>
    static void Heading(SceneObject card, int row, IconKind icon, string key, float top = -1)
    {
        float y = top >= 0 ? top : RowTop(row);
        var glyph = TonrowUi.Icon(card, icon, 64);
        glyph.color = UiStyle.Gold;
        // Positions run downwards as negative values. The 64 high icon is centred in the 96 high
        // row, so row 0 puts it at -(24 + 16) = -40.
        glyph.rectTransform.Place(new Vector2(0, 1), new Vector2(32, -y - (RowHeight - 64) / 2), new Vector2(64, 64), new Vector2(0, 1));
        var label = Ui.Label(card, "Heading" + row, "", TonrowStyle.BodySize, TextAnchor.MiddleLeft);
        label.rectTransform.StretchTop(RowHeight, y, 120, 200);
        label.gameObject.AddComponent<LocalizedLabel>().key = key;
    }

    static Toggle SwitchRow(SceneObject card, int row, IconKind icon, string key, float top = -1)
    {
        float y = top >= 0 ? top : RowTop(row);
        // Passes on the y already worked out, so the heading and the switch stay on one line
        // whether it came from the row or from top.
        Heading(card, row, icon, key, y);
        var sw = TonrowUi.Switch(card, "Switch" + row);
        sw.GetComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-32, -y - (RowHeight - 76) / 2), new Vector2(140, 76), new Vector2(1, 1));
        return sw;
    }

    static Slider SliderRow(SceneObject card, int row)
    {
        var s = Ui.Slider(card, "Volume" + row, 0, 1, 1);
        var rt = s.GetComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(30, -RowTop(row) - RowHeight / 2);
        // Stretched across the card less 220, then moved 30 to the right: that leaves 110 + 30 =
        // 140 free on the left and 110 - 30 = 80 on the right.
        rt.sizeDelta = new Vector2(-120 - 100, 28);
        return s;
    }

    /// <summary>The options under a card's heading, side by side; their labels join <paramref name="labels"/> for the controller to colour.</summary>
    static void ChoiceRow(SceneObject card, string name, Toggle[] options, List<Label> labels, params (string name, string key)[] choices)
    {
        var row = Ui.Rect(card, name);
        row.StretchTop(RowHeight, ChoiceTop, Inset, Inset);
        row.gameObject.AddComponent<HorizontalLayout>().spacing = TonrowStyle.SpaceM;
        // Fills the caller's array by index, so it must have a slot for every choice; a shorter
        // one throws.
        for (int i = 0; i < choices.Length; i++) options[i] = Option(row.gameObject, choices[i].name, choices[i].key, labels);
    }

    static Toggle Option(SceneObject parent, string name, string key, List<Label> labels)
    {
        var face = Ui.Image(parent, name, UiStyle.Secondary, 40);
        face.outlineColor = new Color(1, 1, 1, 0.2f);
        face.outlineWidth = 2f;
        face.rectTransform.sizeDelta = new Vector2(440, 86);
        var on = Ui.Image(face.gameObject, "On", UiStyle.Gold, 40);
        on.gradientBottom = UiStyle.GoldDeep;
        // The gold face covers the whole option, so it is left out of hit tests and presses reach
        // the face below, which holds the Toggle.
        on.raycastTarget = false;
        on.rectTransform.Stretch();
        var label = Ui.Label(face.gameObject, "Text", "", 40f);
        label.overflow = TextOverflow.Shrink;
        label.rectTransform.Stretch(20, 20, 0, 0);
        label.gameObject.AddComponent<LocalizedLabel>().key = key;
        // Added in the same order as the options, so a label and its toggle share an index as long
        // as the list was empty before.
        labels.Add(label);
        var t = face.gameObject.AddComponent<Toggle>();
        t.targetGraphic = face;
        t.graphic = on;
        return t;
    }
}
