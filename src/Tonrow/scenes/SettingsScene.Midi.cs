/*
 * Adds the MIDI keyboard's card to the settings screen: `MidiCard` builds heading, mode choice,
 * hint and exact-key switch, and leaves their state to a `MidiSettingsCard` on the root.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Settings;

namespace Varnel.Tonrow.Scenes;

public static partial class SettingsScene
{
    /// <summary>The MIDI keyboard's card: its name, the two ways to play, and for right notes whether the very key counts.</summary>
    static void MidiCard(SceneObject parent, SceneObject root)
    {
        // Built at the any-key height; the controller gets both the card and the exact-key row, so
        // it can change the two together.
        var card = Card(parent, "MidiCard", MidiSettingsCard.HeightAnyKey);
        var ctl = root.AddComponent<MidiSettingsCard>();
        ctl.card = card;
        Heading(card, 0, IconKind.Piano, "setting_midi");
        ctl.labelDevice = TonrowUi.Caption(card, "Device", "", TextAnchor.MiddleRight);
        ctl.labelDevice.overflow = TextOverflow.Shrink;
        ctl.labelDevice.rectTransform.Place(new Vector2(1, 1), new Vector2(-32, -24), new Vector2(420, RowHeight), new Vector2(1, 1));

        // The order is the index: any key is option 0 and right notes option 1, in `modeOptions`
        // as in `modeLabels`.
        ChoiceRow(card, "Mode", ctl.modeOptions, ctl.modeLabels, ("AnyKey", "setting_midi_any"), ("RightNotes", "setting_midi_right"));

        var hint = TonrowUi.Caption(card, "Hint", "", TextAnchor.MiddleLeft);
        hint.overflow = TextOverflow.Shrink;
        hint.rectTransform.StretchTop(64, ChoiceTop + RowHeight + 8, Inset, Inset);
        // Gets no key here, unlike the other texts, so the controller has to supply one.
        ctl.hint = hint.gameObject.AddComponent<LocalizedLabel>();

        var exact = Ui.Rect(card, "Exact");
        // Starts at 280, where the hint (216 + 64) ends. The row has no side insets, so its text
        // and switch bring their own.
        exact.StretchTop(RowHeight, ChoiceTop + RowHeight + 72, 0, 0);
        ctl.exactRow = exact.gameObject;
        var exactText = TonrowUi.Caption(exact.gameObject, "Text", "", TextAnchor.MiddleLeft);
        exactText.color = UiStyle.Text;
        exactText.overflow = TextOverflow.Shrink;
        exactText.rectTransform.Stretch(Inset, 200, 0, 0);
        exactText.gameObject.AddComponent<LocalizedLabel>().key = "setting_midi_exact";
        ctl.toggleExact = TonrowUi.Switch(exact.gameObject, "Switch");
        ctl.toggleExact.GetComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(-32, 0), new Vector2(140, 76), new Vector2(1, 0.5f));
    }
}
