using System.Collections;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The rules of one run: its state, scroll speed and start ramp, score, star thresholds, the count of
/// finished tiles, the end, the continue after a loss and listen-only mode. It drives the board every frame.
/// </summary>
public partial class TonrowGamePlay
{
    /// <summary>
    /// Update scrolls the board in Playing and AutoPlay and holds it still in the other states.
    /// That includes Continue, where a played run stands after a continue or a pause until it is
    /// started again.
    /// </summary>
    public enum GameState
    {
        Invalid = 0,
        Initialized = 1,
        Playing = 2,
        Paused = 3,
        GameOver = 4,
        Continue = 5,
        AutoPlay = 6,
    }

    public const string SPEED_CONTINUE_TWEEN_ID = "handle_speed_continue";
    const string TAG = "TonrowGamePlay";

    public GameState currentState;

    public int normalTileHeightScreenRatio169 = 484;
    public int numTileConsumed;
    public float baseRunSpeed = 0.75f;
    public float currentRunSpeed = 0.75f;
    public float maxRunSpeed = 3.0f;
    /// <summary>
    /// The opening speed worked out by ResetGame. The ramp may start currentRunSpeed lower, and
    /// StartGame goes back to this value for a listened song.
    /// </summary>
    public float targetSpeed;
    public float speedRatio;
    public float speedFactor = 1.0f;
    /// <summary>
    /// Used at the start of a run, despite its name: a song whose opening speed is above this value
    /// begins here and ramps up.
    /// </summary>
    public float speedAfterContinue = 2.0f;
    public float speedFactorAfterContinue = 0.2f;
    public float durationIncreaseSpeedAfterContinue = 5.0f;
    public bool isIncreasingSpeed;
    public List<float> speedTableNotes = new(6);
    public float tileLengthInUnit;
    /// <summary>Two markers one tile apart; their distance is the world length of a tile.</summary>
    public List<Transform> tileMarkArray = new(2);

    /// <summary>Tile counts of the three stars and the crowns, filled at every reset.</summary>
    public static int[] starRecords = new int[7];

    Dictionary<int, LongNotePlayedData> listLongNotePlayedData;
    /// <summary>
    /// Continues taken in this run; it is the exponent behind the price of the next one.
    /// </summary>
    public int numContinue;
    public int diamondDropped;
    public bool isListenThisSong;
    /// <summary>Counts score in listen-only runs too (test scenes).</summary>
    public bool IsTest;
    public bool IsFinishSong;
    bool isInit;

    public event Action OnGameOver;

    public NoteStart noteStart;
    public BoardBackground bgAnimator;
    public RecordView recordviewStars, recordviewCrowns;
    public SceneObject btnStopAutoPlay;

    /// <summary>The board this controller drives; set at initialisation.</summary>
    public InGameUIController board;

    RoutineHandle _ramp;
    /// <summary>
    /// One event object is reused for each finished tile, so a listener must read total while it is
    /// being called and not keep the object for later.
    /// </summary>
    readonly OnTileCount _tileCountEvent = new();

    static TonrowGamePlay() => Engine.RegisterReset(() => starRecords = new int[7]);

    public GameState CurrentGameStage => currentState;
    public LevelDataModel CachedLevelData => currentLevelData;
    public bool IsInitialized => isInit;

    /// <summary>
    /// Looks the board up again when the held one is missing or destroyed, so a stale reference is
    /// replaced on next use. The result can still be null, which Update checks for.
    /// </summary>
    InGameUIController Board => board != null && !board.IsDestroyed ? board : board = InGameUIController.Instance;

    public void Initialize()
    {
        if (isInit) return;
        isInit = true;
        listLongNotePlayedData = new Dictionary<int, LongNotePlayedData>(5000);
        Board.Setup(this);
    }

    public void PrepareNewGame()
    {
        ResetGame();
        ApplyPractice(PracticeRun.For(currentLevelData?.songData?.storeID));
        for (int i = 0; i < 12; i++) GenerateNextTile();
        if (gameObject.activeInHierarchy) StartCoroutine(WaitForStart());
        else noteStart?.SetLoading(false);
    }

    IEnumerator WaitForStart()
    {
        noteStart?.SetLoading(true);
        yield return new WaitForSeconds(0.5f);
        if (AdHelper.isAdsEnabled && NetRequest.IsNetworkReachable()) yield return new WaitForSeconds(0.5f);
        noteStart?.SetLoading(false);
    }

    void ResetGame()
    {
        Counter.Clear();
        StaticDataController.reviveTimes = 0;

        listLongNotePlayedData?.Clear();
        // A ramp left over from the last run would go on writing its own currentRunSpeed over the
        // speed computed below.
        if (_ramp != null) { Routines.Stop(_ramp); _ramp = null; }
        isIncreasingSpeed = false;

        isListenThisSong = false;
        btnStopAutoPlay?.SetActive(false);

        var song = currentLevelData?.songData;
        // The song's own table wins, then the configured one, then the built-in default; an empty
        // table counts as missing. Entry 0 scales the base speed to the opening speed.
        if (song?.speedPerStar is { Count: > 0 } table) speedTableNotes = table;
        else if (RunHooks.Configs?.defaultSpeedTable is { Count: > 0 } configured)
        {
            speedTableNotes = configured;
            if (song != null) song.speedPerStar = configured;
        }
        else speedTableNotes = new List<float>(6) { 1.0f, 1.1f, 1.25f, 1.5f, 1.8f, 0.05f };

        foreach (var row in new[] { recordviewCrowns, recordviewStars })
        {
            if (row == null || !row.gameObject.activeInHierarchy) continue;
            row.ShowNumRecord(0, true);
            row.SetVisible(false, 0);
        }

        tileRowHeight = normalTileHeightScreenRatio169;

        // With 100 tiles, third is 33 and the thresholds are 33, 66, 100, 132, 200, 300 and
        // 10000000. The third star is n itself, not three times third, so it falls on the last
        // tile even when n does not divide by three.
        int n = GetTotalTitles(), third = n / 3;
        starRecords = new[] { third, 2 * third, n, 4 * third, 2 * n, 3 * n, 100000 * n };

        // Adding nothing still refreshes the display with the cleared total. It works here because
        // isListenThisSong is already false; in a listened run the call would return early.
        IncreaseAndShowScore(0);

        numContinue = 0;
        diamondDropped = 0;
        IsFinishSong = false;
        bgAnimator?.SetTrigger("Reset");
        numTileGenerated = 0;
        lastDualTileIndex = -1;
        numTileConsumed = 0;

        tileLengthInUnit = tileMarkArray.Count >= 2 && tileMarkArray[0] != null && tileMarkArray[1] != null
            ? tileMarkArray[0].position.Y - tileMarkArray[1].position.Y
            : 1f;

        // World and local speed share one tile rate. With a tile 0.8 units long, 2 tiles per
        // second and a modifier of 1.5, baseRunSpeed is 0.8 * 2 * 1.5 = 2.4.
        float t = TilesPerSecond();
        baseRunSpeed = speedModifier * (tileLengthInUnit * t);
        currentRunSpeed = baseRunSpeed * (speedTableNotes.Count > 0 ? speedTableNotes[0] : 1f);
        baseLocalRunSpeed = speedModifier * (t * tileRowHeight);
        targetSpeed = currentRunSpeed;

        // The ramp is capped by this song's top speed, so it is worked out before the ramp starts.
        float bpm = currentLevelData != null && currentLevelData.BPM > 0 ? currentLevelData.BPM : 120f;
        // A song with maxBPM 180 and BPM 120 may reach 1.5 times its base speed. Without a maxBPM
        // the cap is 0, and IncreaseGameSpeed then starts no ramp.
        float maxBpm = song?.maxBPM ?? 0f;
        maxRunSpeed = baseRunSpeed * (maxBpm / bpm);

        // An opening speed of 2.4 is approached from 2.0 over 3 seconds in steps of 0.1 second, if
        // the cap allows it. Slower songs start directly at their opening speed.
        if (currentRunSpeed >= speedAfterContinue) IncreaseGameSpeed(speedAfterContinue, currentRunSpeed, 3.0f, 0.1f);
        else isIncreasingSpeed = false;

        speedRatio = speedModifier;
        currentState = GameState.Initialized;

        Board.ResetForNewGame();
        GC.Collect();
    }

    /// <summary>Tiles per second of the song's beat.</summary>
    float TilesPerSecond()
    {
        var level = currentLevelData;
        float bpm = level?.BPM ?? 0f, tpq = level?.tickPerQuarterNote ?? 0;
        // The denominator is a power of two, so 2 means quarter notes. BPM 120, 96 ticks per
        // quarter, denominator 2 and 96 ticks per tile give 2 * 96 * 4 / 4 / 96 = 2 tiles per
        // second; 48 ticks per tile give 4. A missing level gives 0 and takes the fallback.
        float t = bpm / 60f * tpq * 4f / MathF.Pow(2f, denominator) / ticksPerTile;
        if (float.IsFinite(t) && t > 0) return t;
        // A tempo, resolution or tile size that makes no speed would freeze the board; play at a walk instead.
        HLog.W(TAG, $"the song gives no usable speed (BPM {bpm}, ticks per quarter {tpq}, denominator {denominator}, ticks per tile {ticksPerTile}); using 2 tiles per second");
        return 2f;
    }

    static readonly Dictionary<float, WaitForSeconds> Waits = new();

    static WaitForSeconds Wait(float seconds)
    {
        // Routines waiting for the same time share one instance, which relies on WaitForSeconds
        // keeping no progress of its own.
        if (!Waits.TryGetValue(seconds, out var w)) Waits[seconds] = w = new WaitForSeconds(seconds);
        return w;
    }

    public void IncreaseGameSpeed(float startSpeed, float targetSpeed, float duration, float timeStep)
    {
        // Past this check the duration is at least one positive time step, so Ramp can divide by
        // it. The targetSpeed parameter hides the field of that name, which stays unchanged.
        if (timeStep > duration || timeStep <= 0 || duration < 0)
        {
            HLog.W(TAG, string.Format("Invalid arguments when trying to increase game speed. Duration: {0}, TimeStep: {1}", duration, timeStep));
            return;
        }
        float target = MathF.Min(targetSpeed, maxRunSpeed);
        if (target <= startSpeed)
        {
            isIncreasingSpeed = false;
            return;
        }
        if (_ramp != null) Routines.Stop(_ramp);
        _ramp = gameObject.activeInHierarchy ? StartCoroutine(Ramp(startSpeed, target, duration, timeStep)) : null;
    }

    IEnumerator Ramp(float startSpeed, float target, float duration, float timeStep)
    {
        isIncreasingSpeed = true;
        float step = (target - startSpeed) / duration * timeStep;
        currentRunSpeed = startSpeed;
        var wait = Wait(timeStep);
        // Counted in whole steps: a float sum of thirtieths falls short of the target by a rounding and
        // would take one step more than the ramp's length. A step that does not divide the rise ends
        // the ramp above the target, by less than a step.
        int steps = (int)MathF.Ceiling((target - startSpeed) / step - 1e-3f);
        for (int k = 1; k <= steps;)
        {
            yield return wait;
            // Time outside Playing does not count: k stays put, so a paused ramp resumes at the
            // step it had reached.
            if (currentState != GameState.Playing) continue;
            currentRunSpeed = k == steps ? MathF.Max(target, startSpeed + step * k) : startSpeed + step * k;
            speedRatio = currentRunSpeed / baseRunSpeed * speedModifier;
            k++;
        }
        isIncreasingSpeed = false;
    }

    public void IncreaseAndShowScore(int score)
    {
        if (score < 0) return;
        if (isListenThisSong && !IsTest) return;
        var menu = MenuGamePlay.Instance;
        // Without a menu the points are not counted either, since this return comes before the
        // counter.
        if (menu == null) return;
        Counter.Count(Counter.KeyScore, score);
        menu.SetScore(Counter.GetQuantity(Counter.KeyScore));
    }

    /// <summary>Points of this run so far.</summary>
    public int Score => Counter.GetQuantity(Counter.KeyScore);

    public void TileFinished()
    {
        numTileConsumed++;
        _tileCountEvent.total = numTileConsumed;
        EventManager.Instance.TriggerEvent(_tileCountEvent);
    }

    public void ChangeStatusToGameOver() => currentState = GameState.GameOver;

    public void ProcessGameOverEvent()
    {
        // Handlers run before the state changes here, so they still see the state the run was in;
        // FinishGame and StopAutoPlay set GameOver first.
        OnGameOver?.Invoke();
        currentState = GameState.GameOver;
    }

    public void ProcessBonusTile(NoteBonus tile)
    {
        if (tile == null) return;
        if (tile.bonusType == BonusType.Diamond) ProfileHelper.Instance.CurrentDiamond += 1;
        else if (tile.bonusType == BonusType.Life) ProfileHelper.Instance.CurrentLife += 1;
    }

    public float GetSpeedRatio() => speedRatio;
    /// <summary>How the notes of a tile are spread in time: the song's speed, slowed by a practice.</summary>
    public float NoteTimeRatio => speedRatio * practiceSpeed;
    public float GetCurrentSpeed() => currentRunSpeed;

    /// <summary>How fast the board climbs now, in board units (the tiles' space) a second.</summary>
    public float BoardUnitsPerSecond => baseRunSpeed > 0 ? currentRunSpeed * speedFactor * practiceSpeed * baseLocalRunSpeed / baseRunSpeed : 0f;
    public bool CanContinue() => currentState != GameState.AutoPlay;
    public int GetPriceForContinuePlaying() => (int)MathF.Pow(RunHooks.Configs?.startingPriceToContinue ?? 0, numContinue + 1);
    public int GetNumTileTillNextStar(int currentStar) =>
        currentStar >= 0 && currentStar < 7 ? starRecords[currentStar] - numTileConsumed : -1;
    public float ConvertTilePerSec2Speed(float tilesPerSecond) => tileLengthInUnit * tilesPerSecond * speedModifier;

    public void StartGame()
    {
        // ResetGame clears isListenThisSong, so listening must be chosen after PrepareNewGame and
        // before this call.
        if (!isListenThisSong)
        {
            currentState = GameState.Playing;
            Board.gameStarted = true;
        }
        else
        {
            bgAnimator?.SetTrigger("SecondCrown");
            btnStopAutoPlay?.SetActive(true);
            currentState = GameState.AutoPlay;
            // The ramp advances in Playing alone, so a listened song would otherwise stay at the
            // ramp's starting speed.
            currentRunSpeed = targetSpeed;
        }
        MenuGamePlay.Instance?.SetActivePanelStartInfor(false);
    }

    public void FinishGame()
    {
        if (SoundManager.HasInstance) SoundManager.Instance.PlaySound(Piano_Sound_Data.key, Piano_Sound_Data.sfx_clap, 1.0f);
        // Set before the event so that handlers can tell a finished song from a loss. The state is
        // written again after the event, so a handler that changes it does not keep the run alive.
        IsFinishSong = true;
        currentState = GameState.GameOver;
        OnGameOver?.Invoke();
        currentState = GameState.GameOver;
    }

    public void StopAutoPlay()
    {
        currentState = GameState.GameOver;
        OnGameOver?.Invoke();
        currentState = GameState.GameOver;
    }

    public void StopListening()
    {
        // Leaves without raising OnGameOver, unlike StopAutoPlay.
        currentState = GameState.GameOver;
        RunHooks.OpenHome();
        if (SoundManager.HasInstance) SoundManager.Instance.PlayMusicDefault();
    }

    public void PauseGame() => currentState = GameState.Paused;

    public void ContinueGame(bool afterPausing)
    {
        if (!afterPausing)
        {
            numContinue++;
            speedFactor = speedFactorAfterContinue;
            Tweens.Kill(SPEED_CONTINUE_TWEEN_ID);
            // Linear, so the player meets the old pace exactly when the recovery ends.
            Tweens.To(() => speedFactor, v => speedFactor = v, 1.0f, durationIncreaseSpeedAfterContinue)
                .SetEase(Ease.Linear).SetId(SPEED_CONTINUE_TWEEN_ID).SetLink(gameObject);
        }
        if (gameObject.activeInHierarchy) StartCoroutine(EnterContinue(revive: !afterPausing));
    }

    /// <summary>
    /// Half a second on, the run goes on: a continue bought after a loss from its game over, a pause
    /// only while the run still stands paused (the song may have finished in the meantime: a finished
    /// run brought back would offer its pause and a Home that leaves its end behind the home screen).
    /// </summary>
    IEnumerator EnterContinue(bool revive)
    {
        yield return Wait(0.5f);
        if (!revive && currentState != GameState.Paused) yield break;
        // A listened song takes no taps, so it goes on by itself instead of waiting for one.
        if (isListenThisSong)
        {
            if (currentState == GameState.Paused) currentState = GameState.AutoPlay;
        }
        else currentState = GameState.Continue;
    }

    /// <summary>
    /// Set when OnApplicationPause itself paused the run. A pause made through PauseGame leaves it
    /// false, so returning to the app does not resume that run.
    /// </summary>
    bool _pausedByFocus;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // Only a moving run pauses: a stopped one (the continue offer, the end) must not come back as a free continue.
            if (currentState != GameState.Playing && currentState != GameState.AutoPlay && currentState != GameState.Continue) return;
            _pausedByFocus = true;
            currentState = GameState.Paused;
        }
        else if (_pausedByFocus)
        {
            _pausedByFocus = false;
            if (gameObject.activeInHierarchy) StartCoroutine(EnterContinue(revive: false));
        }
    }

    protected override void Update()
    {
        if (!isInit) return;
        var b = Board;
        if (b == null) return;
        b.OnProcessInputControl();
        if (currentState == GameState.Playing || currentState == GameState.AutoPlay)
            b.ProcessUpdate(currentRunSpeed * speedFactor * practiceSpeed);
        else
            b.HoldStill();
    }

    /// <summary>A crown or star reached: tints the background and flashes the crown row (no caller in play).</summary>
    public void ShowRecordProgress(int stars)
    {
        // Values 4, 5 and 6 are the crowns, shown below as 1, 2 and 3 by subtracting 3; 2 and 3
        // have no background trigger.
        string trigger = stars switch { 1 => "FirstStar", 4 => "FirstCrown", 5 => "SecondCrown", 6 => "ThirdCrown", _ => null };
        if (trigger != null) bgAnimator?.SetTrigger(trigger);
        if (recordviewCrowns == null) return;
        recordviewCrowns.ShowNumRecord(stars - 3, true);
        recordviewCrowns.SetVisible(true, 0.25f);
        Routines.Delay(1.25f, () => recordviewCrowns.SetVisible(false, 0.25f), this);
    }
}
