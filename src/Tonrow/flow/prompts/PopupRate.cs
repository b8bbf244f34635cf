/*
 * Joins the rating dialog's widgets to a PopupRateModel, with input going one way and state coming
 * back the other. Show makes sure the template built by Build is registered, opens the menu, then
 * has Begin reset the model and start its star animation as a coroutine. Clicks change only the
 * model; Update polls it through Mirror, which writes what changed to the stars and labels.
 * Closing also goes through the model, whose OnClose callback hides the menu.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;

namespace Varnel.Tonrow.Flow.Prompts;

/// <summary>
/// The rating dialog: five stars that light in turn as it opens, then answer taps; the chosen
/// star's word under them; a rate button that wakes once a star is chosen and a button to leave.
/// <see cref="PopupRateModel"/> holds what it does; this dialog mirrors the model onto its widgets
/// each frame and gives a lit star a small pop.
/// </summary>
public class PopupRate : SimpleMenu<PopupRate>
{
    public const string TEXT_HEADING = "Enjoying Tonrow?";
    public const string TEXT_PROMPT = "Tap a star to rate the game";

    public Button buttonRate;
    public Button buttonCancel;
    public Label labelStatus;
    public Label labelPrompt;
    public readonly Button[] buttonStars = new Button[PopupRateModel.STARS];
    /// <summary>The lit image of each star: the first child of each star button.</summary>
    public readonly UiIcon[] starActives = new UiIcon[PopupRateModel.STARS];
    /// <summary>The unlit star drawn while its lit image is off.</summary>
    public readonly UiIcon[] starIdle = new UiIcon[PopupRateModel.STARS];

    public readonly PopupRateModel model = new();
    /// <summary>
    /// The star states last written to the widgets; Mirror compares against them so that only a
    /// change touches a star.
    /// </summary>
    readonly bool[] _lit = new bool[PopupRateModel.STARS];
    string _status = "";

    public string[] status => model.status;
    public int starsClaimed => model.starsClaimed;
    public bool isInited => model.isInited;

    /// <summary>Opens the dialog and starts its opening animation.</summary>
    public static new void Show()
    {
        EnsureTemplate();
        // Named through the base class because a plain Show() here would call this method again
        // without end.
        SimpleMenu<PopupRate>.Show();
        Instance?.Begin();
    }

    void Begin()
    {
        // Set before anything can close the model: both Rate and Cancel hide the dialog only
        // through this callback.
        model.OnClose = Hide;
        model.Open();
        // Open has just turned every star off, so claiming they are all lit makes Mirror rewrite
        // each one. The null status likewise differs from the model's empty text and forces the
        // labels to refresh.
        for (int i = 0; i < _lit.Length; i++) _lit[i] = true;
        _status = null;
        Mirror();
        StartCoroutine(model.IEOpenAnimation());
    }

    protected override void Update() => Mirror();

    void Mirror()
    {
        for (int i = 0; i < PopupRateModel.STARS; i++)
        {
            bool on = model.starActives[i];
            // Without this skip the pop would restart on every frame. Going from two stars to four
            // pops only the third and fourth.
            if (on == _lit[i]) continue;
            _lit[i] = on;
            starActives[i].gameObject.SetActive(on);
            starIdle[i].gameObject.SetActive(!on);
            if (on)
            {
                var t = starActives[i].transform;
                // Ends a pop still running on this star, so two tweens don't drive the same scale.
                Tweens.Kill(t);
                t.localScale = new Vector3(1.35f, 1.35f, 1);
                t.TweenScale(Vector3.One, TonrowStyle.PopTime).SetEase(Ease.OutBack).SetUpdate(true);
            }
        }
        buttonRate.interactable = model.buttonRateClickable;
        if (_status != model.labelStatus)
        {
            _status = model.labelStatus;
            labelStatus.text = _status;
            // The status word and the prompt take turns: an empty status brings the prompt back.
            labelStatus.gameObject.SetActive(_status.Length > 0);
            labelPrompt.gameObject.SetActive(_status.Length == 0);
        }
    }

    /// <summary>
    /// The model ignores taps until its opening animation ends, about one second after Begin (0.5
    /// s, then five steps of 0.1 s).
    /// </summary>
    public void OnClickStar(int index) => model.TapStar(index);
    public void OnClickRate() => model.Rate();
    public void OnClickCancel() => model.Cancel();
    /// <summary>
    /// Leaves by the same path as the cancel button, so no rating is recorded; it works during the
    /// opening animation too.
    /// </summary>
    public override void OnBackPressed() => model.Cancel();

    public static void EnsureTemplate() => MenuManager.EnsureDialogTemplate<PopupRate>(Build);

    public static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<PopupRate>(parent, TEXT_HEADING, new Vector2(940, 860));
        var root = shell.root;
        var panel = shell.panel;
        var popup = root.AddComponent<PopupRate>();
        popup.menuTransition = shell.transition;

        var prompt = TonrowUi.Caption(panel.gameObject, "Prompt", TEXT_PROMPT, TextAnchor.MiddleCenter);
        prompt.rectTransform.StretchTop(60, 160, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        popup.labelPrompt = prompt;

        var row = Ui.Rect(panel.gameObject, "Stars");
        row.StretchTop(170, 250, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        const float size = 150f, gap = 16f;
        // Centres the row: with five stars, x0 is -4 * 166 / 2 = -332, and the centres fall at
        // -332, -166, 0, 166 and 332.
        float x0 = -(PopupRateModel.STARS - 1) * (size + gap) / 2;
        for (int i = 0; i < PopupRateModel.STARS; i++)
        {
            // A copy for each star: the lambda would otherwise share the loop variable and pass 5
            // for every star, which TapStar rejects.
            int index = i;
            var face = Ui.Image(row.gameObject, "Star" + i, Color.Clear, size / 2);
            face.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(x0 + i * (size + gap), 0), new Vector2(size, size));
            var b = face.gameObject.AddComponent<Button>();
            b.targetGraphic = face;
            b.onClick.AddListener(() => popup.OnClickStar(index));
            // The lit star first, as the star's first child; the unlit one after it.
            var lit = TonrowUi.Icon(face.gameObject, IconKind.Star, size, "Lit");
            lit.rectTransform.Stretch();
            var idle = TonrowUi.Icon(face.gameObject, IconKind.Star, size * 0.86f, "Idle");
            // An inset of 7% on each side leaves the 86% size given above: 150 - 2 * 10.5 = 129.
            idle.rectTransform.Stretch(size * 0.07f, size * 0.07f, size * 0.07f, size * 0.07f);
            idle.stateTint = new Color(0.42f, 0.46f, 0.62f, 0.55f);
            popup.buttonStars[i] = b;
            popup.starActives[i] = lit;
            popup.starIdle[i] = idle;
        }

        var statusLabel = Ui.Label(panel.gameObject, "Status", "", 64f);
        statusLabel.font = Fonts.LatinBold;
        statusLabel.color = UiStyle.Gold;
        statusLabel.rectTransform.StretchTop(90, 450, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        statusLabel.gameObject.SetActive(false);
        popup.labelStatus = statusLabel;

        var cancel = Ui.Button(panel.gameObject, "ButtonCancel", "Not now", popup.OnClickCancel, ButtonStyle.Secondary);
        // Offsets of 215 either side of the centre leave 40 between the two buttons of width 390.
        cancel.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(-215, TonrowStyle.SpaceL), new Vector2(390, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        var rate = Ui.Button(panel.gameObject, "ButtonRate", "Rate", popup.OnClickRate, ButtonStyle.Gold);
        rate.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(215, TonrowStyle.SpaceL), new Vector2(390, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        popup.buttonCancel = cancel;
        popup.buttonRate = rate;
        popup.mainButton = rate;

        root.SetActive(true);
        return root;
    }
}
