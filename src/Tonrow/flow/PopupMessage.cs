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
        if (Instance != null && Instance.labelMessage != null) Instance.labelMessage.text = text ?? "";
    }

    public override void OnBackPressed() => Hide();

    public static void EnsureTemplate()
    {
        if (s_registered && MenuManager.HasInstance && MenuManager.Instance.dialogPrefabs.Exists(p => p.type == typeof(PopupMessage))) return;
        MenuManager.RegisterDialogTemplate<PopupMessage>(Build);
        s_registered = true;
    }

    /// <summary>The template: a dimmed canvas, a panel that grows and fades in, the text and the button.</summary>
    public static SceneObject Build(SceneObject parent)
    {
        var canvas = Ui.CreateCanvas(nameof(PopupMessage), 0, parent);
        var root = canvas.gameObject;
        root.SetActive(false);
        var dim = Ui.Image(root, "Dim", new Color(0.01f, 0.02f, 0.06f, 0.62f));
        dim.rectTransform.Stretch();
        var group = dim.gameObject.AddComponent<CanvasGroup>();
        var panel = Ui.Panel(root, "Panel");
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 560));
        var panelGroup = panel.gameObject.AddComponent<CanvasGroup>();
        var text = Ui.Label(panel.gameObject, "Message", "", TonrowStyle.BodySize);
        text.overflow = TextOverflow.Wrap;
        text.rectTransform.Stretch(TonrowStyle.SpaceL, TonrowStyle.SpaceL, TonrowStyle.SpaceL, 220);
        var ok = Ui.Button(panel.gameObject, "ButtonOk", "OK");
        ok.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(420, UiStyle.ButtonHeight), new Vector2(0.5f, 0));

        var popup = root.AddComponent<PopupMessage>();
        popup.labelMessage = text;
        popup.buttonOk = ok;
        popup.mainButton = ok;
        ok.onClick.AddListener(Hide);
        var t = root.AddComponent<MenuTweenTransition>();
        t.alphaInObjects.Add(new MenuTweenTransition.AlphaEntry { target = group, start = 0, end = 1, duration = TonrowStyle.FadeTime });
        t.alphaInObjects.Add(new MenuTweenTransition.AlphaEntry { target = panelGroup, start = 0, end = 1, duration = TonrowStyle.FadeTime });
        t.scaleInObjects.Add(new MenuTweenTransition.ScaleEntry { target = panel.transform, start = new Vector3(0.92f, 0.92f, 1), end = Vector3.One, duration = TonrowStyle.PopTime });
        t.alphaOutObjects.Add(new MenuTweenTransition.AlphaEntry { target = group, start = 1, end = 0, duration = TonrowStyle.FadeTime });
        t.alphaOutObjects.Add(new MenuTweenTransition.AlphaEntry { target = panelGroup, start = 1, end = 0, duration = TonrowStyle.FadeTime });
        popup.menuTransition = t;
        root.SetActive(true);
        return root;
    }
}
