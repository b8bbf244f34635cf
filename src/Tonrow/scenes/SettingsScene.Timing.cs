/*
 * Adds the timing card to the settings screen: `TimingCard` places the heading with its calibrate
 * button, the offset row and a hint, and hands the controls to a `TimingSettingsCard` on the root,
 * which owns the value shown.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Settings;

namespace Varnel.Tonrow.Scenes;

public static partial class SettingsScene
{
    /// <summary>The timing card: the offset with a step down and up, the calibration, and a line on which way to move it.</summary>
    static void TimingCard(SceneObject parent, SceneObject root)
    {
        // Two rows, the hint and the foot: 24 + 208 + 72 + 32 = 336.
        var card = Card(parent, "TimingCard", 24 + 2 * KeyRowStep + 72 + Inset);
        var ctl = root.AddComponent<TimingSettingsCard>();
        Heading(card, 0, IconKind.Music, "setting_timing");
        ctl.buttonCalibrate = HeadingButton(card, "Calibrate", "setting_timing_calibrate", 340);

        var row = Ui.Rect(card, "Offset");
        row.StretchTop(RowHeight, 24 + KeyRowStep, Inset, Inset);
        var name = TonrowUi.Caption(row.gameObject, "Text", "", TextAnchor.MiddleLeft);
        name.color = UiStyle.Text;
        name.overflow = TextOverflow.Fit;
        // Keeps 420 free at the right. Counted from that edge, "+" takes 0 to 100, the value 110
        // to 300 and "−" 300 to 400, so widening one means moving the others.
        name.rectTransform.Stretch(0, 420, 0, 0);
        name.gameObject.AddComponent<LocalizedLabel>().key = "setting_timing_offset";
        ctl.buttonLess = StepButton(row.gameObject, "Less", "−", -300);
        ctl.labelOffset = Ui.Label(row.gameObject, "Value", "", TonrowStyle.BodySize);
        ctl.labelOffset.font = Fonts.LatinBold;
        ctl.labelOffset.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(190, RowHeight), new Vector2(1, 0.5f));
        ctl.buttonMore = StepButton(row.gameObject, "More", "+", 0);

        var hint = TonrowUi.Caption(card, "Hint", "", TextAnchor.MiddleLeft);
        hint.overflow = TextOverflow.Fit;
        // The hint is 80 high (72 + 104 - 96), from 232 to 312.
        hint.rectTransform.StretchTop(72 + KeyRowStep - RowHeight, 24 + 2 * KeyRowStep, Inset, Inset);
        hint.gameObject.AddComponent<LocalizedLabel>().key = "setting_timing_hint";
    }

    /// <summary>
    /// Here x is the button's right edge measured from the row's right edge, so it is zero or
    /// negative. No click action is attached; the caller keeps the button for the controller.
    /// </summary>
    static Button StepButton(SceneObject row, string name, string text, float x)
    {
        var b = Ui.Button(row, name, text, null, ButtonStyle.Secondary);
        b.GetComponent<RectTransform>().Place(new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(100, 84), new Vector2(1, 0.5f));
        return b;
    }
}
