/*
 * Builds and runs the settings card that picks the text size and high contrast. Build lays out the
 * rows in code and wires the controls; a tap goes to Accessibility, which saves the choice, and
 * Refresh then redraws the size buttons from the saved value. The card holds no copy of either
 * option, so Refresh on enabling is enough to catch a change made elsewhere.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Flow.Settings;

/// <summary>The settings screen's reading card: the text size (100 %, 125 %, 150 %) and high contrast.</summary>
public sealed class ReadingSettingsCard : MonoBehaviour
{
    const float RowHeight = 96f, Inset = 32f, Top = 24f;
    /// <summary>
    /// Three rows of 96 between margins of 24 and 16 give 328: the size heading, the size buttons
    /// and the contrast switch. A further row must raise the 3.
    /// </summary>
    public const float HEIGHT = Top + 3 * RowHeight + 16;

    public readonly List<Button> sizeButtons = new();
    public Toggle toggleHighContrast;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        int percent = Accessibility.TextSizePercent;
        // Buttons and sizes are paired by index, so sizeButtons must keep the order of TextSizes
        // and never outgrow it.
        for (int i = 0; i < sizeButtons.Count; i++) TonrowUi.StyleChoice(sizeButtons[i], Accessibility.TextSizes[i] == percent);
        // The listener added in Build ignores a value equal to the saved one, so this assignment
        // does not save again.
        if (toggleHighContrast != null && toggleHighContrast.isOn != Accessibility.HighContrast) toggleHighContrast.isOn = Accessibility.HighContrast;
    }

    void OnSize(int percent)
    {
        Accessibility.SetTextSize(percent);
        Refresh();
    }

    public static ReadingSettingsCard Build(SceneObject parent)
    {
        var card = Ui.Panel(parent, "ReadingCard");
        card.rectTransform.sizeDelta = new Vector2(0, HEIGHT);
        var go = card.gameObject;
        // Refresh copes with an empty button list and a null switch, so it may run before the
        // lines below fill them.
        var view = go.AddComponent<ReadingSettingsCard>();

        Row(go, 0, IconKind.Language, "setting_reading_size");
        var sizes = Ui.Rect(go, "Sizes");
        // The buttons take the place of row 1, at 24 + 96 = 120 from the top, which is why the Row
        // calls use only 0 and 2.
        sizes.StretchTop(RowHeight - 8, Top + RowHeight, Inset, Inset);
        sizes.gameObject.AddComponent<HorizontalLayout>().spacing = TonrowStyle.SpaceM;
        foreach (int percent in Accessibility.TextSizes)
        {
            int p = percent;
            var b = Ui.Button(sizes.gameObject, "Size" + p, p + "%", () => view.OnSize(p), ButtonStyle.Secondary);
            b.GetComponent<RectTransform>().sizeDelta = new Vector2(280, RowHeight - 8);
            b.GetComponent<Image>().cornerRadius = 44;
            b.GetComponentInChildren<Label>(true).fontSize = 40;
            view.sizeButtons.Add(b);
        }

        Row(go, 2, IconKind.FullScreen, "setting_reading_contrast");
        var sw = TonrowUi.Switch(go, "HighContrast");
        // Centres the 76-high switch in row 2: 24 + 2 * 96 = 216 down, plus (96 - 76) / 2 = 10,
        // gives -226.
        sw.GetComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-Inset, -(Top + 2 * RowHeight) - (RowHeight - 76) / 2), new Vector2(140, 76), new Vector2(1, 1));
        sw.onValueChanged.AddListener(on => { if (on != Accessibility.HighContrast) Accessibility.SetHighContrast(on); });
        view.toggleHighContrast = sw;
        return view;
    }

    static void Row(SceneObject card, int row, IconKind icon, string key)
    {
        float y = Top + row * RowHeight;
        var glyph = TonrowUi.Icon(card, icon, 64);
        glyph.color = UiStyle.Gold;
        glyph.rectTransform.Place(new Vector2(0, 1), new Vector2(Inset, -y - (RowHeight - 64) / 2), new Vector2(64, 64), new Vector2(0, 1));
        var label = Ui.Label(card, "Heading" + row, "", TonrowStyle.BodySize, TextAnchor.MiddleLeft);
        label.overflow = TextOverflow.Fit;
        label.rectTransform.StretchTop(RowHeight, y, 120, 200);
        label.gameObject.AddComponent<LocalizedLabel>().key = key;
    }
}
