using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// What the rewarded and the interstitial advert share: a full-screen dialog of the menu layer
/// above everything else, the house advert's card in the middle, the "Ad" badge, and the session it
/// shows. The session keeps the time; the dialog mirrors it and passes the player's close tap on.
/// When the session ends the dialog fades out and goes; a dialog torn down while its session still
/// runs ends it as failed, so the service never waits for an advert that is gone.
/// </summary>
public abstract class FullScreenAdDialog : Dialog
{
    /// <summary>Above every dialog, the top-over-all ones included.</summary>
    public const int SORTING_ORDER = TOP_OVER_ALL_ORDER + 10;

    public AdSession session;
    public CanvasGroup group;
    public Button buttonClose;
    public Button buttonAction;
    public HouseAdArt art;
    public Label labelKind, labelTitle, labelBody;

    bool _dismissed;
    int _shownSeconds = -1;

    public bool IsDismissed => _dismissed;

    /// <summary>Whole seconds last written to the countdown labels (they change only when this does).</summary>
    protected int ShownSeconds => _shownSeconds;

    public void Bind(AdSession s)
    {
        session = s;
        var c = s.Creative ?? HouseAdCatalog.BuiltIn[0];
        art.kind = c.kind;
        art.key = c.key;
        labelKind.text = c.kind == HouseAdKind.Song ? "New song" : "New background";
        labelTitle.text = c.title;
        labelBody.text = c.body;
        buttonAction.GetComponentInChildren<Label>(true).text = string.IsNullOrEmpty(c.callToAction) ? "Open" : c.callToAction;
        s.Ended += OnSessionEnded;
        Refresh(true);
    }

    protected override void Update()
    {
        if (session == null || _dismissed) return;
        // The menu layer hands the back key only to a dialog above a menu or above another dialog;
        // an advert alone on top takes it itself.
        if (Input.backPressed && IsTopDialog()) OnBackPressed();
        if (_dismissed) return;
        Refresh(false);
    }

    bool IsTopDialog()
    {
        if (!MenuManager.HasInstance) return true;
        int mine = canvas != null ? canvas.sortingOrder : 0;
        foreach (var d in MenuManager.Instance.dialogs)
            if (d != this && d.canvas != null && d.gameObject.activeInHierarchy && d.canvas.sortingOrder > mine) return false;
        return true;
    }

    void Refresh(bool force)
    {
        int secs = session.RemainingSeconds;
        OnTick(session);
        if (!force && secs == _shownSeconds) return;
        _shownSeconds = secs;
        OnSecondsChanged(secs);
    }

    /// <summary>Every frame while the advert runs: the ring and bars.</summary>
    protected abstract void OnTick(AdSession s);

    /// <summary>When the whole seconds left change: the countdown texts.</summary>
    protected abstract void OnSecondsChanged(int seconds);

    /// <summary>The close button: a rewarded advert closes early (and earns nothing), an interstitial only once allowed.</summary>
    public void OnClickClose()
    {
        if (session == null || _dismissed) return;
        session.Close();
    }

    public void OnClickAction()
    {
        if (session != null && !_dismissed) HouseAdCatalog.Click(session.Creative);
    }

    public override void OnBackPressed() => OnClickClose();

    void OnSessionEnded(AdSession s, AdSessionEnd how) => Dismiss();

    /// <summary>Fades out on real time and leaves the menu layer.</summary>
    public void Dismiss()
    {
        if (_dismissed) return;
        _dismissed = true;
        if (group != null)
        {
            group.interactable = false;
            group.TweenAlpha(0f, TonrowStyle.FadeTime).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(gameObject).OnComplete(Leave);
        }
        else Leave();
    }

    void Leave()
    {
        if (IsDestroyed) return;
        if (MenuManager.HasInstance && MenuManager.Instance.dialogs.Contains(this)) MenuManager.Instance.CloseDialog(this);
        else SceneObject.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (session != null)
        {
            session.Ended -= OnSessionEnded;
            session.Fail();
        }
        if (MenuManager.HasInstance) MenuManager.Instance.dialogs.Remove(this);
    }

    // ---- the shared template ----

    /// <summary>
    /// The canvas with the dimmed backdrop, the badge and the card; the subclass adds its countdown.
    /// The card's texts come with <see cref="Bind"/>.
    /// </summary>
    protected static SceneObject BuildFrame<T>(SceneObject parent, string name) where T : FullScreenAdDialog, new()
    {
        var canvas = Ui.CreateCanvas(name, SORTING_ORDER, parent);
        var root = canvas.gameObject;
        root.SetActive(false);
        var dialog = root.AddComponent<T>();
        dialog.IsTopOverAll = true;
        dialog.IsIgnoreNativeAds = true;
        dialog.group = root.AddComponent<CanvasGroup>();

        var back = Ui.Image(root, "Backdrop", new Color(0.03f, 0.04f, 0.09f, 0.98f));
        back.gradientBottom = new Color(0.01f, 0.01f, 0.03f, 1f);
        back.rectTransform.Stretch();
        // A full-screen advert covers the whole of a landscape window, its card in the middle.
        back.rectTransform.fillsWindow = true;
        var glow = TonrowUi.Icon(back.gameObject, IconKind.Glow, 1400f, "Glow");
        glow.color = new Color(0.45f, 0.55f, 1f, 0.18f);
        glow.glowEdge = new Color(0.45f, 0.55f, 1f, 0f);
        glow.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 160), new Vector2(1400, 1400));

        var badge = AdBadge.Build(root, new Vector2(TonrowStyle.Margin + 130, -95), new Vector2(104, 60), 28, 3f, 36f);
        var sponsor = TonrowUi.Caption(root, "Sponsor", "Tonrow");
        sponsor.rectTransform.Place(new Vector2(0, 1), new Vector2(TonrowStyle.Margin + 250, -95), new Vector2(400, 60), new Vector2(0, 1));
        AdBadge.Beside(badge, sponsor.rectTransform);

        var card = Ui.Panel(root, "Card");
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(920, 1260));
        var art = Ui.Rect(card.gameObject, "Art");
        art.StretchTop(700, 30, 30, 30);
        dialog.art = art.gameObject.AddComponent<HouseAdArt>();
        var kind = Ui.Label(card.gameObject, "Kind", "", TonrowStyle.CaptionSize);
        kind.color = UiStyle.Gold;
        kind.font = Fonts.LatinBold;
        kind.rectTransform.StretchTop(50, 760, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        dialog.labelKind = kind;
        var title = Ui.Label(card.gameObject, "Title", "", 76f);
        title.font = Fonts.LatinBold;
        title.overflow = TextOverflow.Shrink;
        title.shadowOffset = new Vector2(0, 5);
        title.rectTransform.StretchTop(100, 815, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        dialog.labelTitle = title;
        var body = Ui.Label(card.gameObject, "Body", "", 42f);
        body.color = UiStyle.TextDim;
        body.overflow = TextOverflow.Wrap;
        body.rectTransform.StretchTop(120, 920, TonrowStyle.SpaceXL, TonrowStyle.SpaceXL);
        dialog.labelBody = body;
        var action = Ui.Button(card.gameObject, "ButtonAction", "Play now", dialog.OnClickAction, ButtonStyle.Gold);
        action.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(600, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        dialog.buttonAction = action;
        TonrowUi.PopIn(card.transform);
        return root;
    }

    /// <summary>The round close button with its cross, at the top corner given.</summary>
    protected static Button CloseButton(SceneObject parent, Vector2 anchor, Vector2 position, Action onClick)
    {
        var face = Ui.Image(parent, "ButtonClose", new Color(1f, 1f, 1f, 0.14f), 55);
        face.outlineColor = new Color(1, 1, 1, 0.28f);
        face.outlineWidth = 2f;
        face.rectTransform.Place(anchor, position, new Vector2(110, 110), anchor);
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        b.onClick.AddListener(onClick);
        var cross = Ui.Rect(face.gameObject, "Cross").gameObject.AddComponent<AdCloseGlyph>();
        cross.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        return b;
    }

    /// <summary>Fades the dialog in on real time.</summary>
    protected void FadeIn()
    {
        if (group == null) return;
        group.alpha = 0f;
        group.TweenAlpha(1f, TonrowStyle.FadeTime).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(gameObject);
    }

    public override void OnDialogBecameVisible() { }

    /// <summary>Shows the built dialog on top of the menu layer.</summary>
    public void Present()
    {
        gameObject.SetActive(true);
        var manager = MenuManager.Instance;
        // Through the manager for the order and the back key, without the events of an ordinary
        // dialog: an advert must not count towards the next advert, nor hide the banner.
        manager.OpenDialog(this);
        if (canvas != null) canvas.sortingOrder = SORTING_ORDER;
        FadeIn();
    }
}
