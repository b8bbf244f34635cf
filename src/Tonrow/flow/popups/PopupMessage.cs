using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Popups;

/// <summary>
/// The message dialog of the menu layer: a text and an OK button, or a question with two answers
/// (<see cref="Ask"/>). It opens above every menu and popup, so it can always be answered.
/// </summary>
public class PopupMessage : SimpleMenu<PopupMessage>
{
    public Label labelMessage;
    public Button buttonOk, buttonNo;
    Action _onYes, _onNo;
    string _okText;

    /// <summary>Opens the dialog with <paramref name="text"/>.</summary>
    public static void Show(string text)
    {
        Open(text, null, null, null, null);
    }

    /// <summary>
    /// A question: the first answer (the main button) and the second; the back key and any other close
    /// give the second answer, so the caller always hears back.
    /// </summary>
    public static void Ask(string text, string yes, Action onYes, string no, Action onNo) => Open(text, yes, onYes, no, onNo ?? (() => { }));

    static void Open(string text, string yes, Action onYes, string no, Action onNo)
    {
        EnsureTemplate();
        Instance?.Answer(false);
        Show();
        var p = Instance;
        if (p == null) return;
        if (p.labelMessage != null) p.labelMessage.text = text ?? "";
        p._onYes = onYes;
        p._onNo = onNo;
        bool question = no != null;
        p.buttonNo.gameObject.SetActive(question);
        var okLabel = p.buttonOk.GetComponentInChildren<Label>(true);
        // The plain message keeps the template's own OK text.
        if (okLabel != null) okLabel.text = yes ?? p._okText;
        var noLabel = p.buttonNo.GetComponentInChildren<Label>(true);
        if (noLabel != null) noLabel.text = no ?? "";
        p.buttonOk.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(question ? 200 : 0, TonrowStyle.SpaceL), new Vector2(question ? 360 : 420, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
    }

    /// <summary>Closes with an answer: the first (true) or the second.</summary>
    void Answer(bool yes)
    {
        var cb = yes ? _onYes : _onNo;
        _onYes = _onNo = null;
        cb?.Invoke();
    }

    public override void OnBackPressed()
    {
        Answer(false);
        Hide();
    }

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<PopupMessage>(Build);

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
        var no = Ui.Button(panel.gameObject, "ButtonNo", "", null, ButtonStyle.Secondary);
        no.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(-200, TonrowStyle.SpaceL), new Vector2(360, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        no.gameObject.SetActive(false);

        var popup = root.AddComponent<PopupMessage>();
        popup.labelMessage = text;
        popup.buttonOk = ok;
        popup.buttonNo = no;
        popup._okText = ok.GetComponentInChildren<Label>(true)?.text;
        popup.mainButton = ok;
        ok.onClick.AddListener(() => { popup.Answer(true); Hide(); });
        no.onClick.AddListener(() => { popup.Answer(false); Hide(); });
        popup.menuTransition = shell.transition;
        root.SetActive(true);
        return root;
    }
}
