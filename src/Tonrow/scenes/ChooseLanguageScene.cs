/*
 * Builds the language popup when the scene system asks for the scene registered under Name. It
 * sizes a panel to the number of languages, fills it with one button each, and hands the resulting
 * item views to a ChooseLanguagePopUp on the root. The root is inactive during this work and is
 * switched on last, once the items and the close button are in place.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;

namespace Varnel.Tonrow.Scenes;

/// <summary>The language popup: a panel with a button per language and a close button.</summary>
public static class ChooseLanguageScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.ChooseLanguagePopUp);

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = new SceneObject("ChooseLanguage");
        root.SetActive(false);
        var canvas = Ui.CreateCanvas("Canvas", 0, root);
        // With no languages loaded the popup still gets a single English button rather than an
        // empty list.
        var languages = Localization.Languages.Count > 0 ? Localization.Languages : new[] { "English" };
        // The panel grows by 130 for each language on top of a fixed 390, so one language gives
        // 520 and three give 780.
        float height = 200 + languages.Count * 130 + 190;
        var panel = PopupShell.Panel(canvas.gameObject, "Panel", Localization.Get("setting_language"), new Vector2(760, height));
        panel.GetComponentInChildren<Label>(true).gameObject.AddComponent<LocalizedLabel>().key = "setting_language";
        var list = Ui.Rect(panel.gameObject, "Languages");
        list.Stretch(TonrowStyle.SpaceL, TonrowStyle.SpaceL, 170, 190);
        var layout = list.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = TonrowStyle.SpaceM;

        var ctl = root.AddComponent<ChooseLanguagePopUp>();
        foreach (var language in languages)
        {
            var b = Ui.Button(list.gameObject, language, Localization.NativeName(language), null, ButtonStyle.Secondary);
            b.GetComponentInChildren<Label>(true).fromTable = true;
            b.GetComponent<RectTransform>().sizeDelta = new Vector2(0, 106);
            var item = b.gameObject.AddComponent<ChooseLanguageItemView>();
            item.language = language;
            item.button = b;
            item.face = b.GetComponent<Image>();
            item.label = b.GetComponentInChildren<Label>(true);
            b.onClick.AddListener(item.ChooseLanguageClick);
            ctl.items.Add(item);
        }
        // The text is empty here because the key set on its label below supplies the wording; the
        // click goes through the scene manager, not the popup's controller.
        var close = Ui.Button(panel.gameObject, "Close", "", () => SceneManager.Instance.CloseScene(), ButtonStyle.Primary);
        close.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(360, 120), new Vector2(0.5f, 0));
        close.GetComponentInChildren<Label>(true).gameObject.AddComponent<LocalizedLabel>().key = "pu_btn_close";
        root.SetActive(true);
    }
}
