/*
 * Lays out the settings screen's controls card and holds the row helpers that go with it.
 * `KeysCard` stacks five rows on a fixed grid and gives the caps, labels, reset button and status
 * line to a `KeysSettingsCard`, which it finds by action number. Within a row `ChoosableCap`
 * places a cap and returns the next free x, and `Describe` fills the rest with text. The timing
 * card uses the same row step and `HeadingButton`.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Settings;

namespace Varnel.Tonrow.Scenes;

public static partial class SettingsScene
{
    const float KeyRowStep = RowHeight + 8;
    /// <summary>
    /// Heading and four key rows, then the status line and the foot: 24 + 5 * 104 + 72 + 32 = 648.
    /// A further row needs the 5 raised here and in the status line's position.
    /// </summary>
    const float KeysCardHeight = 24 + 5 * KeyRowStep + 72 + Inset;

    /// <summary>
    /// The controls card: the four lane keys, the start key and the pause key as caps to tap and
    /// change, Escape and F11 as they stand, a reset to the defaults, and the line that says what a
    /// choice did.
    /// </summary>
    static void KeysCard(SceneObject parent, SceneObject root)
    {
        var card = Card(parent, "ControlsCard", KeysCardHeight);
        // The component sits on the screen's root, which `Build` keeps inactive until all cards
        // are made, so its fields are filled before it goes live.
        var ctl = root.AddComponent<KeysSettingsCard>();
        Heading(card, 0, IconKind.Keyboard, "setting_controls");
        ctl.buttonReset = HeadingButton(card, "Reset", "setting_keys_reset", 300);

        var lanes = KeyRow(card, 1);
        float x = 0;
        // The lane number is also the action number, so the start and pause actions need numbers
        // outside this range. Each cap moves x on by 124: 0, 124, 248 and so on.
        for (int lane = 0; lane < BoardKeys.LANES; lane++) x = ChoosableCap(ctl, lanes, lane, x, 110);
        Describe(lanes, x, "setting_keys_lanes");
        var start = KeyRow(card, 2);
        // The cap is made first, as an argument, and its return value 264 (250 + 14) tells the
        // text where to begin.
        Describe(start, ChoosableCap(ctl, start, BoardKeys.START, 0, 250), "setting_keys_start");
        var pause = KeyRow(card, 3);
        Describe(pause, ChoosableCap(ctl, pause, BoardKeys.PAUSE, 0, 250), "setting_keys_pause");

        // Escape and F11 keep their work; they are shown, not chosen.
        var more = KeyRow(card, 4);
        var esc = TonrowUi.KeyCap(more.gameObject, "Esc");
        esc.rectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(120, 84), new Vector2(0, 0.5f));
        esc.GetComponentInChildren<Label>(true).gameObject.AddComponent<LocalizedLabel>().key = "key_escape";
        var escText = TonrowUi.Caption(more.gameObject, "BackText", "", TextAnchor.MiddleLeft);
        escText.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(300, RowHeight), new Vector2(0, 0.5f));
        escText.gameObject.AddComponent<LocalizedLabel>().key = "setting_keys_back";
        var f11 = TonrowUi.KeyCap(more.gameObject, "F11");
        // Anchored at the row's middle, so Escape has the left half and F11 the right; each text
        // starts 20 after its 120 wide cap.
        f11.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(120, 84), new Vector2(0, 0.5f));
        var f11Text = TonrowUi.Caption(more.gameObject, "FullText", "", TextAnchor.MiddleLeft);
        f11Text.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 0), new Vector2(300, RowHeight), new Vector2(0, 0.5f));
        f11Text.gameObject.AddComponent<LocalizedLabel>().key = "setting_keys_fullscreen";

        var status = TonrowUi.Caption(card, "Status", "", TextAnchor.MiddleLeft);
        status.color = UiStyle.Text;
        status.overflow = TextOverflow.Fit;
        // Starts at 544, under the last row, and ends at 616, which leaves the inset of 32 at the
        // foot.
        status.rectTransform.StretchTop(72, 24 + 5 * KeyRowStep, Inset, Inset);
        ctl.status = status;
    }

    /// <summary>A card's button beside its heading, at the right.</summary>
    static Button HeadingButton(SceneObject card, string name, string key, float width)
    {
        var b = Ui.Button(card, name, "", null, ButtonStyle.Secondary);
        // Centres the 84 high button on the 96 high heading row: 24 + 6 puts its top 30 below the
        // card's.
        b.GetComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-Inset, -24 - (RowHeight - 84) / 2), new Vector2(width, 84), new Vector2(1, 1));
        var text = b.GetComponentInChildren<Label>(true);
        text.fontSize = 40;
        text.gameObject.AddComponent<LocalizedLabel>().key = key;
        return b;
    }

    static RectTransform KeyRow(SceneObject card, int row)
    {
        var r = Ui.Rect(card, "Keys" + row);
        // Row 0 is the heading's place, so row 1 starts at 128 and row 4 at 440.
        r.StretchTop(RowHeight, 24 + row * KeyRowStep, Inset, Inset);
        return r;
    }

    /// <summary>A cap that waits for its action's key when tapped; returns where the next one goes.</summary>
    static float ChoosableCap(KeysSettingsCard ctl, RectTransform row, int action, float x, float width)
    {
        var cap = TonrowUi.KeyCap(row.gameObject, "Action" + action, width);
        cap.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 84), new Vector2(0, 0.5f));
        var b = cap.gameObject.AddComponent<Button>();
        b.targetGraphic = cap;
        // Both arrays are indexed by action and must be long enough for the highest action number.
        ctl.caps[action] = b;
        ctl.capLabels[action] = cap.GetComponentInChildren<Label>(true);
        return x + width + 14;
    }

    static void Describe(RectTransform row, float x, string key)
    {
        var text = TonrowUi.Caption(row.gameObject, "Text", "", TextAnchor.MiddleLeft);
        text.overflow = TextOverflow.Fit;
        // Leaves 20 after the x it is given, on top of the 14 already added by `ChoosableCap`, and
        // runs to the row's right edge.
        text.rectTransform.Stretch(x + 20, 0, 0, 0);
        text.gameObject.AddComponent<LocalizedLabel>().key = key;
    }
}
