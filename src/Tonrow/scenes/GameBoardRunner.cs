/*
 * Drives one play of the board scene, from the bound request to the result card. Bind wires the
 * buttons and must come before Start, which loads the level and either uses ready tiles or has
 * them prepared; both ways lead to StartNewGame. When the gameplay raises OnGameOver, the result
 * card offers a continue, a replay or quitting. Continue resumes this same run, while Replay loads
 * the scene again and so gets a new runner. Problems with the song end on the same card, as a
 * message with only a quit button.
 */
using System.Collections;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// Runs the board scene on its own, without the menus: prepares the requested song, starts the run,
/// and when the run stops offers a continue (after a loss) or shows the result and a replay.
/// </summary>
public sealed class GameBoardRunner : MonoBehaviour
{
    /// <summary>
    /// Lost means the run can still be continued, Finished that the song was completed; Stopped
    /// covers the remaining ends, such as a listened song. None holds until a result is shown.
    /// </summary>
    public enum RunEnd { None, Lost, Finished, Stopped }

    GameBoardParts _parts;
    /// <summary>
    /// The same object as GameBoardScene.Request, so tiles stored in it are found again by the
    /// runner that a replay creates.
    /// </summary>
    GameBoardRequest _request;
    /// <summary>
    /// Set once by StartNewGame and not cleared; a replay starts with a new runner.
    /// </summary>
    bool _starting;

    public GameBoardParts Parts => _parts;
    /// <summary>
    /// Null unless the request's mode is Autoplay and the run has started.
    /// </summary>
    public RobotPlayer Robot { get; private set; }
    public RunEnd LastEnd { get; private set; }
    public string Message { get; private set; }

    public void Bind(GameBoardParts parts, GameBoardRequest request)
    {
        _parts = parts;
        _request = request;
        parts.listenButton.onClick = () => parts.board.PlayAutoGame();
        parts.practiceButton.gameObject.SetActive(false);
        parts.stopListenButton.onClick = () => parts.gameplay.StopAutoPlay();
        parts.menu.gameObject.SetActive(false);
        // Asked anew at each call: false before the tiles are ready and again while the result
        // card is up.
        parts.pause.runStarted = () => _starting && !parts.result.root.activeSelf;
        parts.pause.onRestart = Replay;
        parts.pause.onHome = Application.Quit;
        parts.pause.buttonHome.GetComponentInChildren<Label>(true).Localize("pause_quit");
    }

    protected override void Start()
    {
        var gp = _parts.gameplay;
        if (_request?.level == null)
        {
            ShowMessage("No song to play");
            return;
        }
        // Removing first keeps a single subscription, so one game over can't show the result
        // twice.
        gp.OnGameOver -= OnGameOver;
        gp.OnGameOver += OnGameOver;
        gp.Initialize();
        gp.SetLevelData(_request.level);
        // Ready tiles are tried first; if there are none, or SetTilesData refuses them,
        // preparation calls back with success or an error.
        if (_request.tiles != null && gp.SetTilesData(_request.tiles)) StartNewGame();
        else gp.PrepareTileData(null, StartNewGame, OnPrepareError);
    }

    protected override void OnDestroy()
    {
        if (_parts?.gameplay != null) _parts.gameplay.OnGameOver -= OnGameOver;
    }

    void OnPrepareError(string message)
    {
        HLog.E("GameBoard", "Error trying to parse song data: " + message);
        ShowMessage("This song could not be prepared");
    }

    void StartNewGame()
    {
        // A second call would prepare the game again and could add another robot or listen
        // coroutine.
        if (_starting) return;
        _starting = true;
        var gp = _parts.gameplay;
        if (gp.GetTotalTitles() == 0)
        {
            ShowMessage("This song has no tiles to play");
            return;
        }
        // Replays of this song start at once from the tiles made now.
        _request.tiles ??= new SongTileData { songDataModel = _request.level.songData, titledata = gp.listTilesData };
        ScoreTexts.Prewarm(MaxScore(gp) + 1);

        gp.PrepareNewGame();
        _parts.board.gameStarted = true;
        _parts.menu.gameObject.SetActive(true);
        _parts.menu.SetScore(0);

        if (_request.mode == GameBoardRequest.PlayMode.Listen) StartCoroutine(ListenWhenReady());
        else if (_request.mode == GameBoardRequest.PlayMode.Autoplay) Robot = gameObject.AddComponent<RobotPlayer>();
    }

    /// <summary>
    /// Adds up one point per tile, and for a long note its length in tiles, at least 1. Halves
    /// round to even: 2.5 tiles count 2, 3.5 count 4, and 0.4 is raised from 0 to 1.
    /// </summary>
    static int MaxScore(TonrowGamePlay gp)
    {
        int total = 0;
        foreach (var t in gp.listTilesData)
            total += t.type == TileType.LongNote ? Math.Max(1, (int)MathF.Round((float)t.durationInTicks / gp.ticksPerTile, MidpointRounding.ToEven)) : 1;
        return total;
    }

    /// <summary>
    /// Checks once per frame until the start tile has finished loading; without a start tile it
    /// plays at once.
    /// </summary>
    IEnumerator ListenWhenReady()
    {
        var start = _parts.board.StartTile;
        while (start != null && start.IsLoading) yield return null;
        _parts.board.PlayAutoGame();
    }

    void OnGameOver()
    {
        var gp = _parts.gameplay;
        // A continue is offered only for a run that is not a listening one, is unfinished and may
        // go on. gameStarted stays true on this path, because Continue gives back only the
        // touches.
        if (!gp.isListenThisSong && gp.CanContinue() && !gp.IsFinishSong)
        {
            // Stands for the continue offer: the board ignores touches while it shows.
            _parts.board.canTouch = false;
            ShowResult(RunEnd.Lost);
            return;
        }
        _parts.board.gameStarted = false;
        ShowResult(gp.IsFinishSong ? RunEnd.Finished : RunEnd.Stopped);
    }

    void ShowResult(RunEnd end)
    {
        LastEnd = end;
        var r = _parts.result;
        r.root.SetActive(true);
        TonrowUi.PopIn(r.card);
        r.title.text = end switch { RunEnd.Finished => "SONG COMPLETE!", RunEnd.Lost => "GAME OVER", _ => "LISTENED" };
        r.score.text = NumberText.N0(Counter.GetQuantity(Counter.KeyScore));
        // The row gets 0 to 3 stars, so a count of 5 shows as 3.
        r.stars.Show(Math.Clamp(Counter.GetQuantity(Counter.KeyStar), 0, 3));
        if (end == RunEnd.Lost)
        {
            SetButton(r.primary, "CONTINUE", Continue);
            SetButton(r.secondary, "RETRY", Replay);
        }
        else
        {
            SetButton(r.primary, "PLAY AGAIN", Replay);
            SetButton(r.secondary, "QUIT", Application.Quit);
        }
    }

    /// <summary>
    /// Reuses the result card for a song that can't be played. LastEnd is left alone, so Message is
    /// what tells this case from a real result.
    /// </summary>
    void ShowMessage(string text)
    {
        Message = text;
        var r = _parts.result;
        r.root.SetActive(true);
        TonrowUi.PopIn(r.card);
        r.title.text = text;
        r.score.text = "";
        r.stars.ShowStatic(0);
        SetButton(r.primary, "QUIT", Application.Quit);
        r.secondary.gameObject.SetActive(false);
    }

    static void SetButton(Button b, string text, Action onClick)
    {
        b.gameObject.SetActive(true);
        b.GetComponentInChildren<Label>(true).text = text;
        // The card's buttons change their action between results. Without this, a continued run
        // that later finishes would both continue and replay on one click.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(onClick);
    }

    /// <summary>Continues the stopped run (the continue offer accepted).</summary>
    public void Continue()
    {
        _parts.result.root.SetActive(false);
        _parts.board.canTouch = true;
        _parts.gameplay.ContinueGame(false);
    }

    /// <summary>Plays the same song again from its start.</summary>
    public void Replay() => SceneSystem.Load(GameBoardScene.Name);

    protected override void Update()
    {
        var r = _parts?.result;
        // Enter acts as whatever the primary button currently does. With the card hidden it does
        // nothing here, and the back key is checked instead.
        if (r != null && r.root.activeSelf && Input.GetKeyDown(Key.Enter)) r.primary.Click();
        else if (Input.backPressed)
        {
            // Over the result the back key quits, as its quit button; on the board it pauses or leaves.
            if (r != null && r.root.activeSelf) Application.Quit();
            else _parts.pause.Back();
        }
    }
}
