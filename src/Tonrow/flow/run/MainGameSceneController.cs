using System.Collections;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The game scene: gets the chosen song ready (built-in tiles, or the song file downloaded and
/// parsed), starts the run, shows the loading and error screens, and when the run stops offers the
/// continue, shows the finish notice or ends the game.
/// </summary>
public class MainGameSceneController : SSController
{
    const string TAG = "MainGame";

    public enum UIState
    {
        Initialized = 0,
        Downloading = 1,
        DownloadError = 2,
        ParsingLevelData = 3,
        ParseError = 4,
        TransitioningToGamePlay = 5,
    }

    static readonly OnGameEnd GameEndEvent = new();

    public UIState currentState;
    public LevelLoader levelLoader;
    public LevelDataModel levelData;
    public TonrowGamePlay gamelogic;
    public InGameUIController board;
    public ProgressBar progressbar;
    public Label lbMessage;
    public Button backButton, retryButton;
    /// <summary>The loading screen's root (its panel and texts).</summary>
    public SceneObject loadingRoot;
    public SceneObject menuGamePlay;
    /// <summary>The board's pause button and card.</summary>
    public PauseCard pause;
    public List<SceneObject> listToDisable = new();
    public string command = "";

    RoutineHandle _loading;
    bool _ended;

    // The game scene is built anew on each visit; the last song's parsed level and tiles stay in hand
    // so that playing it again starts at once.
    static LevelDataModel s_preparedLevel;
    static SongTileData s_preparedTiles;
    static Difficulty s_preparedChart;

    static MainGameSceneController() => Engine.RegisterReset(() => { s_preparedLevel = null; s_preparedTiles = null; s_preparedChart = Difficulty.Normal; });

    /// <summary>True once the run of this scene has been started.</summary>
    public bool RunStarted => currentState == UIState.TransitioningToGamePlay;

    bool _startedOnce, _activePending;

    // The package activates the scene as it loads it; the board's parts start on the next frame, so
    // the first activation waits for them.
    protected override void Start()
    {
        _startedOnce = true;
        if (!_activePending) return;
        _activePending = false;
        Activate();
    }

    /// <summary>The data string the scene was opened with ("replay", "continue"), or none.</summary>
    public override void OnSet(object data)
    {
        var s = data as string ?? "";
        // Only the practice card and a practice's own restart open a practice; every other way in plays the song.
        if (!s.Contains(PracticeRun.SCENE_DATA)) PracticeRun.Current = null;
        if (s.Contains("replay")) AchievementLog("numTimeReplay");
        else if (s.Contains("continue"))
        {
            AchievementLog("numTimeContinue");
            ContinueGame(true);
        }
        command = "";
    }

    /// <summary>The scene became active: wire the loader and the run, then prepare the level.</summary>
    public override void OnActive()
    {
        if (!_startedOnce) { _activePending = true; return; }
        Activate();
    }

    void Activate()
    {
        levelLoader.OnDownloadSongProgress -= OnDownloadSongProgress;
        levelLoader.OnDownloadSongProgress += OnDownloadSongProgress;
        levelLoader.OnDownloadSongError -= OnDownloadSongError;
        levelLoader.OnDownloadSongError += OnDownloadSongError;
        levelLoader.OnSongParsed -= OnSongParsed;
        levelLoader.OnSongParsed += OnSongParsed;
        gamelogic.OnGameOver -= OnGameOver;
        gamelogic.OnGameOver += OnGameOver;

        if (HoldsPreparedLevel())
        {
            // The song just played: no loading screen at all.
            currentState = UIState.Initialized;
            loadingRoot?.SetActive(false);
        }
        else ChangeState(UIState.Initialized);
        levelLoader.gameObject.SetActive(true);
        LoadLevel();
        Routines.Delay(0.1f, () => { foreach (var o in listToDisable) o?.SetActive(false); }, this);
        if (!RunStarted) menuGamePlay?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (levelLoader != null)
        {
            levelLoader.OnDownloadSongProgress -= OnDownloadSongProgress;
            levelLoader.OnDownloadSongError -= OnDownloadSongError;
            levelLoader.OnSongParsed -= OnSongParsed;
        }
        if (gamelogic != null) gamelogic.OnGameOver -= OnGameOver;
    }

    public void LoadLevel()
    {
        levelData = GameManager.Instance.sessionData?.currentLevel;
        if (levelData?.songData == null)
        {
            HLog.E(TAG, "no level to play");
            lbMessage.text = Localization.Get("er_parse_song_failed");
            ChangeState(UIState.ParseError);
            return;
        }
        // The chart the player chose on the song's row.
        gamelogic.chart = Charts.Of(levelData.songData.storeID);
        var cached = gamelogic.CachedLevelData;
        if (_loading != null) Routines.Stop(_loading);
        if ((cached?.songData == null || gamelogic.GetTotalTitles() == 0) && HoldsPreparedLevel())
        {
            _loading = StartCoroutine(C_StartPrepared());
            return;
        }
        if (SameSong(cached?.songData, levelData.songData) && gamelogic.GetTotalTitles() > 0 && gamelogic.TilesChart == gamelogic.chart)
        {
            // The same song again: its tiles are in hand.
            levelData = cached;
            StartNewGame();
            return;
        }
        _loading = StartCoroutine(C_LoadLevel());
    }

    bool HoldsPreparedLevel()
    {
        var wanted = GameManager.Instance.sessionData?.currentLevel?.songData;
        return SameSong(s_preparedLevel?.songData, wanted) && s_preparedTiles?.titledata != null && s_preparedChart == Charts.Of(wanted.storeID);
    }

    // A song is its catalogue key (names repeat across the catalogue) at one version of its file.
    static bool SameSong(SongDataModel held, SongDataModel wanted) =>
        held != null && wanted != null && !string.IsNullOrEmpty(held.storeID) && held.storeID == wanted.storeID && held.version == wanted.version;

    /// <summary>The last song's tiles again, in the steps of the built-in path, one frame apart so the board has started.</summary>
    IEnumerator C_StartPrepared()
    {
        yield return null;
        gamelogic.Initialize();
        yield return null;
        gamelogic.SetLevelData(s_preparedLevel);
        if (!gamelogic.SetTilesData(s_preparedTiles))
        {
            s_preparedLevel = null;
            ChangeState(UIState.Initialized);
            _loading = StartCoroutine(C_LoadLevel());
            yield break;
        }
        levelData = s_preparedLevel;
        yield return null;
        StartNewGame();
    }

    IEnumerator C_LoadLevel()
    {
        ChangeState(UIState.Downloading);
        yield return new WaitForSeconds(0.1f);
        // The built-in tiles are the Normal chart; Easy and Hard are made from the song file.
        var tiles = gamelogic.chart == Difficulty.Normal ? SaveBinarySongDataSystem.LoadTileDataFromResource(levelData.songData.storeID) : null;
        if (tiles?.songDataModel != null && tiles.songDataModel.version == levelData.songData.version)
        {
            yield return new WaitForSeconds(0.25f);
            gamelogic.Initialize();
            yield return null;
            gamelogic.SetLevelData(levelData);
            yield return null;
            if (gamelogic.SetTilesData(tiles))
            {
                yield return null;
                StartNewGame();
                yield break;
            }
        }
        yield return null;
        levelLoader.DownLoadAndCacheSongData(levelData.songData);
    }

    void OnDownloadSongProgress(float progress) => progressbar.value = Mathf.Clamp01(progress);

    void OnDownloadSongError(string message)
    {
        HLog.W(TAG, "Song download failed with error: " + message);
        ChangeState(UIState.DownloadError);
    }

    void OnSongParsed(bool isSucceed, LevelDataModel parsed)
    {
        if (!isSucceed || parsed == null)
        {
            // The loader has logged why; the player gets the preparation error and its retry.
            lbMessage.text = Localization.Get("er_parse_song_failed");
            ChangeState(UIState.ParseError);
            return;
        }
        levelData.playbackData = parsed.playbackData ?? new List<NoteData>();
        levelData.playbackData.Sort((a, b) => a.timeAppear.CompareTo(b.timeAppear));
        levelData.noteData = parsed.noteData ?? new List<NoteData>();
        levelData.noteData.Sort((a, b) => a.timeAppear.CompareTo(b.timeAppear));
        levelData.BPM = parsed.BPM;
        levelData.tickPerQuarterNote = parsed.tickPerQuarterNote;
        levelData.denominator = parsed.denominator;
        GameManager.Instance.sessionData.currentLevel = levelData;
        gamelogic.Initialize();
        gamelogic.SetLevelData(levelData);
        ChangeState(UIState.ParsingLevelData);
        gamelogic.PrepareTileData(p => progressbar.value = Mathf.Clamp01(p), () =>
        {
            progressbar.value = 1;
            StartNewGame();
        }, error =>
        {
            HLog.E(TAG, "Error trying to parse song data: " + error);
            lbMessage.text = Localization.Get("er_parse_song_failed");
            ChangeState(UIState.ParseError);
        });
    }

    void StartNewGame()
    {
        if (currentState == UIState.TransitioningToGamePlay) return;
        if (gamelogic.GetTotalTitles() == 0)
        {
            HLog.E(TAG, $"Error trying to parse song data: the song has no tiles");
            lbMessage.text = Localization.Get("er_parse_song_failed");
            ChangeState(UIState.ParseError);
            return;
        }
        // A practice pays nothing and costs nothing.
        if (PracticeRun.For(levelData.songData.storeID) == null) LivesManager.Instance.ReduceLife();
        AnalyticsService.LogEvent("Level Start", ("Song", levelData.songData.name));
        currentState = UIState.TransitioningToGamePlay;
        _ended = false;
        s_preparedLevel = gamelogic.CachedLevelData;
        s_preparedChart = gamelogic.TilesChart;
        s_preparedTiles = new SongTileData
        {
            songDataModel = s_preparedLevel.songData,
            titledata = gamelogic.listTilesData,
            BPM = s_preparedLevel.BPM,
            tickPerQuarterNote = s_preparedLevel.tickPerQuarterNote,
            denominator = s_preparedLevel.denominator,
        };
        gamelogic.PrepareNewGame();
        board.gameStarted = true;
        AchievementLog("numTurnPlayed");
        levelLoader.gameObject.SetActive(false);
        loadingRoot?.SetActive(false);
        OnStartNewGame();
    }

    public void OnStartNewGame()
    {
        menuGamePlay?.SetActive(true);
        MenuGamePlay.Instance?.SetScore(0);
    }

    public void ContinueGame(bool afterPause) => gamelogic?.ContinueGame(afterPause);

    public void EndGame()
    {
        if (_ended) return;
        _ended = true;
        EventManager.Instance.TriggerEvent(GameEndEvent);
    }

    /// <summary>The run stopped: after a loss the continue offer, after the song's end the notice, else the end.</summary>
    public void OnGameOver()
    {
        var gp = gamelogic;
        if (gp.Practice != null)
        {
            // A practice ends on its own card: no continue, no result, nothing recorded or paid.
            board.gameStarted = false;
            PracticeEndCard.Show(this, gp.IsFinishSong);
            return;
        }
        if (!gp.isListenThisSong && gp.CanContinue() && !gp.IsFinishSong)
        {
            PopupRevive.Show(this);
            return;
        }
        board.gameStarted = false;
        if (gp.isListenThisSong || !gp.IsFinishSong) EndGame();
        else PopupNoticeFinish.Show(EndGame);
    }

    public void ChangeState(UIState state)
    {
        currentState = state;
        RefreshUI(state);
    }

    public void RefreshUI(UIState state)
    {
        if (state == UIState.TransitioningToGamePlay) return;
        loadingRoot?.SetActive(true);
        switch (state)
        {
            case UIState.Initialized:
            case UIState.Downloading:
                Show(false);
                progressbar.SetValueImmediate(0);
                lbMessage.text = Localization.Get("maingame_downloading");
                break;
            case UIState.DownloadError:
                Show(true);
                lbMessage.text = Localization.Get("er_download_song_failed");
                break;
            case UIState.ParseError:
                Show(true);
                break;
            case UIState.ParsingLevelData:
                Show(false);
                lbMessage.text = Localization.Get("maingame_preparing");
                break;
        }
    }

    void Show(bool error)
    {
        backButton.gameObject.SetActive(error);
        retryButton.gameObject.SetActive(error);
        progressbar.gameObject.SetActive(!error);
        lbMessage.gameObject.SetActive(true);
    }

    public void OnHomeButtonClicked()
    {
        PracticeRun.Current = null;
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.HomeUI, null, false);
    }

    /// <summary>Escape: pauses a moving run (or closes its pause card); before the first tap, home.</summary>
    public override void OnKeyBack()
    {
        if (pause != null) pause.Back();
        else if (!RunStarted) OnHomeButtonClicked();
    }

    /// <summary>The pause card's restart: the same song from its start, as a replay from the end screens.</summary>
    public void Restart()
    {
        Tweens.Kill(TonrowGamePlay.SPEED_CONTINUE_TWEEN_ID);
        SceneManager.Instance.ReopenScene(ProjectConstants.Scenes.MainGame, gamelogic.Practice != null ? "replay " + PracticeRun.SCENE_DATA : "replay");
    }

    /// <summary>Plays the song as <paramref name="practice"/> says: the scene opens again with it.</summary>
    public void StartPractice(PracticeRun practice)
    {
        Tweens.Kill(TonrowGamePlay.SPEED_CONTINUE_TWEEN_ID);
        practice.songId = levelData?.songData?.storeID;
        PracticeRun.Current = practice;
        SceneManager.Instance.ReopenScene(ProjectConstants.Scenes.MainGame, PracticeRun.SCENE_DATA);
    }

    /// <summary>The start row's practice button: the practice card over the waiting board.</summary>
    public void OpenPractice()
    {
        if (!RunStarted || gamelogic.currentState != TonrowGamePlay.GameState.Initialized) return;
        PracticeCard.Open(this);
    }

    /// <summary>The retry of the error screens: the load starts again from its beginning.</summary>
    public void OnRetryButtonClicked()
    {
        levelLoader.gameObject.SetActive(true);
        ChangeState(UIState.Initialized);
        LoadLevel();
    }

    /// <summary>The listen control of the start row: the song plays itself.</summary>
    public void PlayAutoGame() => board.PlayAutoGame();

    /// <summary>The stop-listening control: back to the home screen, with its music.</summary>
    public void StopListening() => gamelogic.StopListening();

    // The run's moments feed the achievements (runs played, replays, continues).
    static void AchievementLog(string key) => RunHooks.LogAchievement(key, 1);
}
