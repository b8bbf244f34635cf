/*
 * Applies a clicked language and colours its button: the text table switches first, then the
 * choice is stored, the font set up and LanguageChanged announced, which the enabled popup answers
 * by re-marking its rows and closing.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Flow.Popups;

/// <summary>One language of the language popup: a click makes it the game's language.</summary>
public class ChooseLanguageItemView : MonoBehaviour
{
    public string language;
    public Button button;
    public Image face;
    public Label label;

    public void ChooseLanguageClick()
    {
        // An empty or refused language ends here, with nothing saved or announced.
        if (string.IsNullOrEmpty(language) || !Localization.SelectLanguage(language)) return;
        PlayerPrefs.SetString(GameInitializer.LANGUAGE_PREF, language);
        PlayerPrefs.Save();
        GameManager.Instance.SetupGameFont(language);
        MessageBus.Annouce(new Message(MessageBusType.LanguageChanged, language));
    }

    public void SetSelected(bool selected)
    {
        // Without a face the label keeps its colour too.
        if (face == null) return;
        face.color = selected ? UiStyle.Gold : UiStyle.Secondary;
        face.gradientBottom = selected ? UiStyle.GoldDeep : UiStyle.SecondaryDeep;
        if (label != null) label.color = selected ? UiStyle.TextOnGold : UiStyle.Text;
    }
}
