using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Popups;

/// <summary>The message box popup: a message and up to two buttons, each calling back and closing the box.</summary>
public class MessageBoxController : SSController
{
    public Label lbMessage;
    public Button btnYes;
    public Label lbYesButton;
    public Button btnNo;
    public Label lbNoButton;
    /// <summary>Lays out the buttons that show.</summary>
    public HorizontalLayout buttonContainer;
    public MessageBoxDataModel data;
    /// <summary>Where a hidden button waits, out of the container's layout.</summary>
    public SceneObject hiddenButtons;

    public override void OnSet(object data)
    {
        // Anything but a message box model is a caller's mistake: say so, show nothing odd.
        if (data != null && data is not MessageBoxDataModel)
            throw new InvalidCastException("MessageBoxPopup wants a MessageBoxDataModel, not " + data.GetType().Name);
        this.data = (MessageBoxDataModel)data ?? new MessageBoxDataModel();
        Refresh();
    }

    void Refresh()
    {
        if (!string.IsNullOrEmpty(data.message) && lbMessage != null) lbMessage.text = data.message;
        Place(btnYes, lbYesButton, data.messageYes);
        Place(btnNo, lbNoButton, data.messageNo);
        if (buttonContainer != null) buttonContainer.enabled = true;
    }

    void Place(Button b, Label l, string text)
    {
        if (b == null) return;
        bool show = !string.IsNullOrEmpty(text);
        if (show)
        {
            if (l != null) l.text = text;
            if (buttonContainer != null) b.gameObject.SetParent(buttonContainer.gameObject);
            b.gameObject.SetActive(true);
        }
        else
        {
            if (hiddenButtons != null) b.gameObject.SetParent(hiddenButtons);
            b.gameObject.SetActive(false);
        }
    }

    public void OnYesButtonClicked()
    {
        var cb = data?.OnYesButtonClicked;
        SceneManager.Instance.CloseScene();
        Helpers.Callback(cb);
    }

    public void OnNoButtonClicked()
    {
        var cb = data?.OnNoButtonClicked;
        SceneManager.Instance.CloseScene();
        Helpers.Callback(cb);
    }

    /// <summary>The back key closes the box as its first button would, without its callback.</summary>
    public override void OnKeyBack() => SceneManager.Instance.CloseScene();
}
