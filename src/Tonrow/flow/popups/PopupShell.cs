using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Popups;

/// <summary>
/// The frame every popup of the menu layer shares: a dim over what lies below (it takes the taps
/// that miss the panel), a centred opaque panel with its heading, a round close button at the
/// panel's top left when the popup has one, and the fade-and-grow in and the fade out. The popup adds
/// its component to <see cref="root"/>, its content to <see cref="panel"/>, then activates the root.
/// </summary>
public sealed class PopupShell
{
    public const float CloseSize = 100f;
    /// <summary>The close button's inset from the panel's top-left corner.</summary>
    public static readonly Vector2 CloseInset = new(30, 30);

    public SceneObject root;
    public Image dim;
    /// <summary>The panel; with no panel size, a full-screen rectangle that holds the content.</summary>
    public RectTransform panel;
    public Label heading;
    public Button close;
    public MenuTweenTransition transition;

    /// <summary>
    /// Builds the shell of popup <typeparamref name="T"/> under <paramref name="parent"/>, its root
    /// inactive. <paramref name="panelSize"/> null gives no panel: the content fills the screen over
    /// the dim (a screen-sized popup such as the wheel). <paramref name="onClose"/> adds the close button.
    /// </summary>
    public static PopupShell Build<T>(SceneObject parent, string heading, Vector2? panelSize, Action onClose = null, float dimAlpha = -1)
        where T : Component
    {
        var s = new PopupShell();
        var canvas = Ui.CreateCanvas(typeof(T).Name, 0, parent);
        s.root = canvas.gameObject;
        s.root.SetActive(false);
        s.dim = Dim(s.root);
        if (dimAlpha >= 0) s.dim.color = UiStyle.Dim.WithAlpha(dimAlpha);
        var dimGroup = s.dim.gameObject.AddComponent<CanvasGroup>();
        if (panelSize is Vector2 size)
        {
            var p = Panel(s.root, "Panel", heading, size, popIn: false);
            s.panel = p.rectTransform;
            s.heading = p.gameObject.FindChild("Heading")?.GetComponent<Label>();
        }
        else
        {
            s.panel = Ui.Rect(s.root, "Content");
            s.panel.Stretch();
        }
        var panelGroup = s.panel.gameObject.AddComponent<CanvasGroup>();
        if (onClose != null) s.close = CloseButton(s.panel.gameObject, onClose);

        var t = s.root.AddComponent<MenuTweenTransition>();
        t.alphaInObjects.Add(new MenuTweenTransition.AlphaEntry { target = dimGroup, start = 0, end = 1, duration = TonrowStyle.FadeTime });
        t.alphaInObjects.Add(new MenuTweenTransition.AlphaEntry { target = panelGroup, start = 0, end = 1, duration = TonrowStyle.FadeTime });
        if (panelSize != null)
            t.scaleInObjects.Add(new MenuTweenTransition.ScaleEntry { target = s.panel.transform, start = new Vector3(0.92f, 0.92f, 1), end = Vector3.One, duration = TonrowStyle.PopTime });
        t.alphaOutObjects.Add(new MenuTweenTransition.AlphaEntry { target = dimGroup, start = 1, end = 0, duration = TonrowStyle.FadeTime });
        t.alphaOutObjects.Add(new MenuTweenTransition.AlphaEntry { target = panelGroup, start = 1, end = 0, duration = TonrowStyle.FadeTime });
        s.transition = t;
        return s;
    }

    /// <summary>The dim over the whole canvas; it catches the taps meant for what lies below.</summary>
    public static Image Dim(SceneObject parent)
    {
        var dim = Ui.Image(parent, "Dim", UiStyle.Dim);
        dim.rectTransform.Stretch();
        dim.rectTransform.fillsWindow = true;
        return dim;
    }

    /// <summary>
    /// A popup's panel centred on its parent (moved up by <paramref name="y"/>), opaque, with its
    /// heading fitted to the width. <paramref name="popIn"/> grows it in once, for panels built each
    /// time they open; the shell's transition grows it at every opening instead.
    /// </summary>
    public static Image Panel(SceneObject parent, string name, string heading, Vector2 size, float y = 0, bool popIn = true)
    {
        var panel = Ui.Panel(parent, name);
        panel.color = UiStyle.PopupPanel;
        panel.gradientBottom = UiStyle.PopupPanelBottom;
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, y), size);
        if (!string.IsNullOrEmpty(heading))
        {
            var h = Ui.Label(panel.gameObject, "Heading", heading, TonrowStyle.HeadingSize);
            h.font = Fonts.LatinBold;
            h.overflow = TextOverflow.Fit;
            // Clear of a close button on either side.
            float side = CloseInset.X + CloseSize + TonrowStyle.SpaceS;
            h.rectTransform.StretchTop(90, TonrowStyle.SpaceL, side, side);
        }
        if (popIn) TonrowUi.PopIn(panel.transform);
        return panel;
    }

    /// <summary>The round close button at the top left of a panel.</summary>
    public static Button CloseButton(SceneObject panel, Action onClick)
    {
        var b = TonrowUi.IconButton(panel, "ButtonClose", IconKind.Back, onClick, CloseSize);
        b.GetComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(CloseInset.X, -CloseInset.Y), new Vector2(CloseSize, CloseSize), new Vector2(0, 1));
        return b;
    }
}
