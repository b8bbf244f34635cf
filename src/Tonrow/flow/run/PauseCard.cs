using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// Leaving a run: a small pause button on the board and the card it opens (Resume, Restart, Home).
/// Escape does the same through <see cref="Back"/>. A paused run stands as after a focus loss; Resume
/// lets it wait for the next tap, as a run does after any pause.
/// </summary>
public sealed class PauseCard : MonoBehaviour
{
    public TonrowGamePlay gameplay;
    public InGameUIController board;
    public SceneObject panel;
    public Button buttonPause, buttonResume, buttonRestart, buttonHome;
    public UiIcon pauseIcon;
    public Transform cardPanel;
    public Label labelSong, labelScore, labelHint;
    /// <summary>Whether the host's run is on the board (loading and error screens are not).</summary>
    public Func<bool> runStarted = static () => true;
    public Action onRestart, onHome;

    public bool IsOpen => panel != null && panel.activeSelf;
    int _openedAt;

    TonrowGamePlay.GameState State => gameplay != null ? gameplay.currentState : TonrowGamePlay.GameState.Invalid;

    /// <summary>A run that moves, or waits for the tap that continues it, can be paused.</summary>
    public bool CanPause
    {
        get
        {
            if (!runStarted()) return false;
            var s = State;
            return s is TonrowGamePlay.GameState.Playing or TonrowGamePlay.GameState.AutoPlay
                or TonrowGamePlay.GameState.Continue or TonrowGamePlay.GameState.Paused;
        }
    }

    /// <summary>Before the first tap the board's way out is home.</summary>
    bool BeforeStart => !runStarted() || State == TonrowGamePlay.GameState.Initialized;

    /// <summary>The back key: closes the card, pauses a run, or before the first tap goes home.</summary>
    public void Back()
    {
        if (IsOpen) Resume();
        else if (CanPause) Pause();
        else if (BeforeStart) Home();
    }

    public void Pause()
    {
        if (IsOpen || !CanPause) return;
        // As a focus loss: the board stops where it is and ignores touches under the card.
        if (State != TonrowGamePlay.GameState.Paused) gameplay.PauseGame();
        if (board != null) board.canTouch = false;
        var level = gameplay.CachedLevelData?.songData;
        labelSong.text = level?.name ?? "";
        labelScore.Localize("pause_score", NumberText.N0(gameplay.Score));
        if (labelHint != null)
        {
            if (BoardKeys.Pause == Key.Escape) labelHint.Localize("pause_hint");
            else labelHint.Localize("pause_hint_key", KeyNames.Of(BoardKeys.Pause));
        }
        panel.SetActive(true);
        _openedAt = Input.Updates;
        if (cardPanel != null) TonrowUi.PopIn(cardPanel);
    }

    public void Resume()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        if (board != null) board.canTouch = true;
        if (State != TonrowGamePlay.GameState.Paused) return;
        // A listened song has no tap to wait for: it plays on at once.
        if (gameplay.isListenThisSong) gameplay.StartGame();
        else gameplay.ContinueGame(true);
    }

    void Restart()
    {
        Close();
        onRestart?.Invoke();
    }

    void Home()
    {
        Close();
        onHome?.Invoke();
    }

    void Close()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        if (board != null) board.canTouch = true;
    }

    protected override void Update()
    {
        // The run may stop under the card (a finish already on its way): the card gives way.
        if (IsOpen && State is TonrowGamePlay.GameState.GameOver) Close();
        // Only an Enter pressed on the card: one made before it came was meant for the run.
        if (IsOpen && Input.GetKeyDownAfter(Key.Enter, _openedAt)) buttonResume.Click();
        // The player's own pause key pauses and resumes; Escape does through the back key.
        else if (BoardKeys.Pause != Key.Escape && Input.GetKeyDown(BoardKeys.Pause))
        {
            if (IsOpen) Resume();
            else Pause();
        }

        bool show = !IsOpen && runStarted() && (CanPause || State == TonrowGamePlay.GameState.Initialized);
        if (buttonPause.gameObject.activeSelf != show) buttonPause.gameObject.SetActive(show);
        if (show) pauseIcon.kind = BeforeStart ? IconKind.Back : IconKind.Pause;
    }

    /// <summary>Builds the button and the card on their own canvases above the board.</summary>
    public static PauseCard Build(TonrowGamePlay gameplay, InGameUIController board)
    {
        var buttonCanvas = Ui.CreateCanvas("PauseButton", 45);
        var card = buttonCanvas.gameObject.AddComponent<PauseCard>();
        card.gameplay = gameplay;
        card.board = board;
        card.buttonPause = TonrowUi.IconButton(buttonCanvas.gameObject, "Pause", IconKind.Pause, card.Back, 112);
        // Over the lanes' top right in portrait; at the window's own top right corner in landscape.
        buttonCanvas.wide = true;
        var pauseRt = card.buttonPause.GetComponent<RectTransform>();
        ScreenLayout.On(buttonCanvas.gameObject, landscape =>
            pauseRt.Place(new Vector2(1, 1), landscape ? new Vector2(-48, -48) : new Vector2(-96, -262), new Vector2(112, 112)));
        card.pauseIcon = card.buttonPause.GetComponentInChildren<UiIcon>();
        card.buttonPause.gameObject.SetActive(false);

        var canvas = Ui.CreateCanvas("PauseCard", 60);
        var root = canvas.gameObject;
        card.panel = root;
        HomeUi.Backdrop(root);
        var c = HomeUi.Card(root, null, 820, 980).gameObject;
        card.cardPanel = c.Transform;
        var mid = new Vector2(0.5f, 0.5f);
        var title = HomeUi.Text(c, "Title", "", TonrowStyle.HeadingSize, mid, new Vector2(0, 390), new Vector2(720, 100)).Localize("pause_title");
        title.font = Fonts.LatinBold;
        card.labelSong = HomeUi.Text(c, "Song", "", 46, mid, new Vector2(0, 300), new Vector2(720, 70));
        card.labelSong.color = UiStyle.TextDim;
        card.labelScore = HomeUi.Text(c, "Score", "", 50, mid, new Vector2(0, 220), new Vector2(720, 70));
        card.labelScore.font = Fonts.LatinBold;
        card.buttonResume = HomeUi.Button(c, "Resume", "", mid, new Vector2(0, 70), new Vector2(560, 150), card.Resume);
        card.buttonResume.GetComponentInChildren<Label>().Localize("pause_resume");
        card.buttonRestart = HomeUi.Button(c, "Restart", "", mid, new Vector2(0, -110), new Vector2(560, 140), card.Restart, ButtonStyle.Secondary);
        card.buttonRestart.GetComponentInChildren<Label>().Localize("pause_restart");
        card.buttonHome = HomeUi.Button(c, "Home", "", mid, new Vector2(0, -280), new Vector2(560, 140), card.Home, ButtonStyle.Secondary);
        card.buttonHome.GetComponentInChildren<Label>().Localize("pause_home");
        var hint = HomeUi.Text(c, "Hint", "", TonrowStyle.CaptionSize, mid, new Vector2(0, -420), new Vector2(720, 60)).Localize("pause_hint");
        hint.color = UiStyle.TextDim;
        card.labelHint = hint;
        root.SetActive(false);
        return card;
    }
}
