/*
 * Builds the message box popup whenever SceneSystem runs the registered builder: a panel with a
 * message above a row holding a yes and a no button. The scene only lays out and wires the pieces;
 * MessageBoxController receives them through its fields and handles both clicks.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;

namespace Varnel.Tonrow.Scenes;

/// <summary>The message box popup: a panel with the message and a row of up to two buttons.</summary>
public static class MessageBoxScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.MessageBoxPopup);

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = new SceneObject("MessageBox");
        // The tree stays inactive until the controller has its fields and the buttons their
        // listeners, so the box is not live while half wired.
        root.SetActive(false);
        var canvas = Ui.CreateCanvas("Canvas", 0, root);
        var panel = PopupShell.Panel(canvas.gameObject, "Panel", null, new Vector2(900, 600));
        var message = Ui.Label(panel.gameObject, "Message", "", TonrowStyle.BodySize);
        message.overflow = TextOverflow.Fit;
        message.rectTransform.Stretch(TonrowStyle.SpaceL, TonrowStyle.SpaceL, TonrowStyle.SpaceL, 240);

        var row = Ui.Rect(panel.gameObject, "Buttons");
        // The 600 repeats the panel's height, which places the row's lower edge SpaceL above the
        // panel's; change both numbers together.
        row.StretchTop(UiStyle.ButtonHeight, 600 - TonrowStyle.SpaceL - UiStyle.ButtonHeight, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        var layout = row.gameObject.AddComponent<HorizontalLayout>();
        layout.spacing = TonrowStyle.SpaceM;
        layout.enabled = false;
        var hidden = new SceneObject("HiddenButtons", panel.gameObject);
        hidden.AddComponent<RectTransform>();
        hidden.SetActive(false);

        // Both buttons are made without a handler because the controller does not exist yet; their
        // listeners are added once it does.
        var yes = Ui.Button(row.gameObject, "ButtonYes", "OK", null, ButtonStyle.Primary);
        yes.GetComponent<RectTransform>().sizeDelta = new Vector2(380, UiStyle.ButtonHeight);
        var no = Ui.Button(row.gameObject, "ButtonNo", "", null, ButtonStyle.Secondary);
        no.GetComponent<RectTransform>().sizeDelta = new Vector2(380, UiStyle.ButtonHeight);

        var ctl = root.AddComponent<MessageBoxController>();
        ctl.lbMessage = message;
        ctl.btnYes = yes;
        ctl.mainButton = yes;
        ctl.lbYesButton = yes.GetComponentInChildren<Label>(true);
        ctl.btnNo = no;
        ctl.lbNoButton = no.GetComponentInChildren<Label>(true);
        ctl.buttonContainer = layout;
        ctl.hiddenButtons = hidden;
        yes.onClick.AddListener(ctl.OnYesButtonClicked);
        no.onClick.AddListener(ctl.OnNoButtonClicked);
        root.SetActive(true);
    }
}
