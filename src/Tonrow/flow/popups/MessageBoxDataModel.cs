namespace Varnel.Tonrow.Flow.Popups;

/// <summary>Which buttons a message box offers.</summary>
public enum PopUpStyle
{
    NONE = 0,
    YES_NO = 1,
    OK = 2,
}

/// <summary>What the message box popup shows: a message, up to two buttons with their texts and callbacks.</summary>
public class MessageBoxDataModel
{
    public string message;
    public string messageYes;
    public Action OnYesButtonClicked;
    public string messageNo;
    public Action OnNoButtonClicked;
    public string p1, p2;
    public Action action;
    public PopUpStyle style = PopUpStyle.OK;

    public MessageBoxDataModel() { }

    /// <summary>One button: the message and what the yes button does (its text is set apart).</summary>
    public MessageBoxDataModel(string message, Action onYes)
    {
        this.message = message;
        OnYesButtonClicked = onYes;
        style = PopUpStyle.OK;
    }

    public MessageBoxDataModel(string message, string messageYes, Action onYes, string messageNo, Action onNo)
    {
        this.message = message;
        this.messageYes = messageYes;
        OnYesButtonClicked = onYes;
        this.messageNo = messageNo;
        OnNoButtonClicked = onNo;
        style = PopUpStyle.YES_NO;
    }
}
