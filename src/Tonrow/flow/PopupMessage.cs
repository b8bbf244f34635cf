/*
 * A message dialog whose layout is built in code and registered with the menu manager as a
 * template. Showing a text makes sure the template is registered, opens the dialog through the
 * inherited Show and then fills in the label.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow;

/// <summary>The one-button message dialog of the menu layer: a text and an OK button.</summary>
public class PopupMessage : SimpleMenu<PopupMessage>
{
    public Label labelMessage;
    public Button buttonOk;

    static bool s_registered;

    /// <summary>Opens the dialog with <paramref name="text"/>.</summary>
    public static void Show(string text)
    {
        EnsureTemplate();
        Show();
        // The text is set after opening because the label belongs to the opened instance; null
        // becomes an empty text.
        if (Instance != null && Instance.labelMessage != null) Instance.labelMessage.text = text ?? "";
    }

    /// <summary>
    /// Going back does the same as the OK button, which Build wires to Hide.
    /// </summary>
    public override void OnBackPressed() => Hide();

    public static void EnsureTemplate()
    {
        // The flag alone is not enough: the manager's list must also still hold this type,
        // otherwise the template is registered again.
        if (s_registered && MenuManager.HasInstance && MenuManager.Instance.dialogPrefabs.Exists(p => p.type == typeof(PopupMessage))) return;
        MenuManager.RegisterDialogTemplate<PopupMessage>(Build);
        s_registered = true;
    }

    /// <summary>The template: the popup shell with the text and the button.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<PopupMessage>(parent, null, new Vector2(880, 560));
        var root = shell.root;
        var panel = shell.panel;
        var text = Ui.Label(panel.gameObject, "Message", "", TonrowStyle.BodySize);
        text.overflow = TextOverflow.Fit;
        text.rectTransform.Stretch(TonrowStyle.SpaceL, TonrowStyle.SpaceL, TonrowStyle.SpaceL, 220);
        var ok = Ui.Button(panel.gameObject, "ButtonOk", "OK");
        ok.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(420, UiStyle.ButtonHeight), new Vector2(0.5f, 0));

        var popup = root.AddComponent<PopupMessage>();
        popup.labelMessage = text;
        popup.buttonOk = ok;
        popup.mainButton = ok;
        ok.onClick.AddListener(Hide);
        popup.menuTransition = shell.transition;
        root.SetActive(true);
        return root;
    }
}
