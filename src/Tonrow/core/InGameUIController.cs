using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The board of a run: pooled tiles placed as the song asks, the camera climbing by the run's speed,
/// touches routed to tiles or to the wrong-press check, missed and retired tiles, and the two game-over
/// sequences. It has no frame method of its own: the gameplay controller drives it.
/// </summary>
public class InGameUIController : MonoSingleton<InGameUIController>
{
    public static int PIANO_NOTE_GAME_OVER = 36;
    /// <summary>Reference width-to-height ratio over the play field's; a camera distance d is d / scale board units.</summary>
    public static float scale = 1f;
    public static int tileWidth = 272;
    /// <summary>Added to every tile's spawn y.</summary>
    public static int fixStartHeight = 1140;

    public const int TILE_LAYER = 11, BACKGROUND_LAYER = 12;
    public const int TILE_MASK = 1 << TILE_LAYER, BACKGROUND_MASK = 1 << BACKGROUND_LAYER;
    const string TAG = "InGameUIController";

    public Camera noteCamera;
    /// <summary>The hold-effect template and its first instance in the scene.</summary>
    public Prefab touchEffect;
    public NoteTouchEffect touchEffectInstance;
    public Prefab noteMultiTemplate, noteSimpleTemplate, noteBonusTemplate;
    public Transform poolRoot;
    public Transform lineRoot;
    public bool gameStarted;
    public int maxCacheDefault = 12;
    public readonly Queue<NoteMulti> poolNoteMulti = new(32);
    public readonly Queue<NoteSimple> poolNoteSimple = new(32);
    public TonrowGamePlay gameplay;
    public Transform screenTouchPos;
    public Transform bottomRightLocation;
    public Prefab noteDieTemplate;
    public Vector3 cacheDeltaMove;
    readonly Dictionary<int, LongNotePlayedData> listLongNotePlayedData = new();
    public readonly List<NoteSimple> listNoteActive = new(200);
    public readonly List<NoteBonus> listBonusTiles = new(8);
    public NoteTouchEffectManagement noteTouchEffect;
    public readonly Dictionary<int, TouchCover> dicTouchCover = new(16);
    public readonly Dictionary<int, NoteMulti> dicTouch = new(16);
    public SceneObject startObj;
    public float screenRatioDefault = 0.5625f;
    public float screenRatioCurrent;
    public bool canTouch = true;
    public Vector3 oldPos, newPos;

    readonly List<NoteSimple> _retire = new(16);
    readonly Stack<TouchCover> _spareCovers = new(16);
    readonly List<int> _dropped = new(8);
    readonly List<BoxCollider2D> _hits = new(8);
    NoteStart _start;
    Func<int, Vector2> _laneHook, _prevLaneHook;
    Func<Vector2> _startHook, _prevStartHook;

    public NoteStart StartTile => _start ??= startObj?.GetComponent<NoteStart>();
    /// <summary>Where a wrong tap drew its marker, for as long as it shows.</summary>
    public NoteDie LastNoteDie { get; private set; }

    protected override void Start()
    {
        ComputeScale();
        EnsureTouchEffect();
        _laneHook = LaneTouchPoint;
        _startHook = StartTouchPoint;
        _prevLaneHook = BoardKeys.LaneTouchPoint;
        _prevStartHook = BoardKeys.StartTouchPoint;
        BoardKeys.LaneTouchPoint = _laneHook;
        BoardKeys.StartTouchPoint = _startHook;
        BoardKeys.Install();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_laneHook != null && BoardKeys.LaneTouchPoint == _laneHook) BoardKeys.LaneTouchPoint = _prevLaneHook;
        if (_startHook != null && BoardKeys.StartTouchPoint == _startHook) BoardKeys.StartTouchPoint = _prevStartHook;
    }

    void ComputeScale()
    {
        // The play field is letterboxed to 9:16, so its ratio is the field's, not the window's.
        var v = Screen.ViewRect;
        screenRatioCurrent = v.H > 0 ? v.W / v.H : screenRatioDefault;
        scale = screenRatioDefault / screenRatioCurrent;
    }

    void EnsureTouchEffect()
    {
        if (noteTouchEffect == null && noteCamera != null)
            noteTouchEffect = new NoteTouchEffectManagement(noteCamera, touchEffectInstance, touchEffect);
    }

    public void Setup(TonrowGamePlay gameplay)
    {
        this.gameplay = gameplay;
        listLongNotePlayedData.Clear();
        ComputeScale();
        EnsureTouchEffect();
        for (int i = 0; i < maxCacheDefault; i++)
        {
            poolNoteSimple.Enqueue(MakeSimple("simple_" + i));
            poolNoteMulti.Enqueue(MakeMulti("multi_" + i));
        }
        int column = new Random(GameRandom.Next()).Next() % 4;
        if (startObj != null)
        {
            if (lineRoot != null && startObj.Parent != lineRoot.Owner) startObj.SetParent(lineRoot.Owner);
            startObj.Transform.localScale = Vector3.One;
            startObj.Transform.localPosition = new Vector3(tileWidth * column, 0, 0);
            var st = StartTile;
            if (st != null) st.indexColumn = column;
        }
    }

    NoteSimple MakeSimple(string name)
    {
        var t = noteSimpleTemplate.Instantiate<NoteSimple>(lineRoot.Owner);
        t.isLongNote = false;
        t.gameObject.Name = name;
        t.SetupInPool(poolRoot);
        return t;
    }

    NoteMulti MakeMulti(string name)
    {
        var t = noteMultiTemplate.Instantiate<NoteMulti>(lineRoot.Owner);
        t.isLongNote = true;
        t.gameObject.Name = name;
        t.touchKeepEffect = noteTouchEffect;
        t.SetupInPool(poolRoot);
        return t;
    }

    public void ResetForNewGame()
    {
        Tweens.Kill(CAMERA_TWEEN_ID);
        StopAllCoroutines();
        if (noteCamera != null) noteCamera.transform.localPosition = Vector3.Zero;
        cacheDeltaMove = Vector3.Zero;
        StartTile?.ResetForNewGame();
        for (int i = 0; i < listNoteActive.Count; i++) PushToPool(listNoteActive[i]);
        for (int i = 0; i < listBonusTiles.Count; i++) if (listBonusTiles[i] != null) SceneObject.Destroy(listBonusTiles[i].gameObject);
        gameStarted = false;
        listBonusTiles.Clear();
        listNoteActive.Clear();
        foreach (var c in dicTouchCover.Values) _spareCovers.Push(c);
        dicTouchCover.Clear();
        // Holds of the last run end with it: a finger bound to a recycled tile would fill a tile nobody pressed.
        foreach (var held in dicTouch.Values) held.OnKeepTouchEnd();
        dicTouch.Clear();
        EnsureTouchEffect();
        noteTouchEffect?.ReleaseAll();
        noteTouchEffect?.OnGameReset();
    }

    public void PushToPool(NoteSimple tile)
    {
        tile.Reset();
        if (tile.isLongNote) poolNoteMulti.Enqueue((NoteMulti)tile);
        else poolNoteSimple.Enqueue(tile);
    }

    public NoteSimple PopSimple(string name)
    {
        if (poolNoteSimple.Count == 0) poolNoteSimple.Enqueue(MakeSimple(name));
        return poolNoteSimple.Dequeue();
    }

    public NoteMulti PopMulti(string name)
    {
        if (poolNoteMulti.Count == 0) poolNoteMulti.Enqueue(MakeMulti(name));
        return poolNoteMulti.Dequeue();
    }

    public void CreateNewNote(TileData data, Vector3 spawnPos, int tileIndex, int column, int height, bool withBonusTile, int bonusType)
    {
        NoteSimple tile;
        if (data.type == TileType.LongNote)
        {
            var m = PopMulti("multi_buffer");
            m.Setup(data, spawnPos, tileIndex, column, height);
            tile = m;
        }
        else
        {
            tile = PopSimple("simple_buffer");
            tile.Setup(data, spawnPos, tileIndex, column, height);
        }
        listNoteActive.Remove(tile);
        listNoteActive.Add(tile);

        if (withBonusTile && noteBonusTemplate != null)
        {
            var bonus = noteBonusTemplate.Instantiate<NoteBonus>(lineRoot.Owner);
            bonus.gameObject.Name = "bonus";
            bonus.isLongNote = false;
            bonus.bonusType = (BonusType)bonusType;
            bonus.SetupInPool(poolRoot);
            int bonusColumn = column - 2 >= 0 ? column - 2 : column + 2;
            bonus.Setup(data, spawnPos, tileIndex, bonusColumn, height);
            listBonusTiles.Add(bonus);
        }
    }

    public NoteSimple GetLastNoteGenerate()
    {
        if (listNoteActive.Count == 0)
        {
            HLog.W(TAG, "Could return last generated note, returning null");
            return null;
        }
        return listNoteActive[listNoteActive.Count - 1];
    }

    public int GetCountNoteActive() => listNoteActive.Count;

    public NoteSimple GetLastNoteCanTouch()
    {
        for (int i = 0; i < listNoteActive.Count; i++) if (listNoteActive[i].IsClickable()) return listNoteActive[i];
        return null;
    }

    public void CacheTouchForNote(TouchCover touch, NoteMulti tile) => dicTouch[touch.fingerId] = tile;

    public void ClearCacheTouchForNote(TouchCover touch, NoteMulti tile)
    {
        if (dicTouch.TryGetValue(touch.fingerId, out var held) && held == tile) dicTouch.Remove(touch.fingerId);
    }

    /// <summary>A frame without scrolling: a finger held now must not fill a tile by the last climb.</summary>
    public void HoldStill() => cacheDeltaMove = Vector3.Zero;

    static bool AutoPlaying(TonrowGamePlay gp) => GameConsts.isPlayAuto || (gp != null && gp.isListenThisSong);

    public void ProcessUpdate(float speed)
    {
        var cam = noteCamera.transform;
        oldPos = cam.localPosition;
        var wp = cam.position;
        wp.Y += speed * Time.smoothDeltaTime;
        cam.position = wp;
        newPos = cam.localPosition;
        cacheDeltaMove = newPos - oldPos;

        // Tiles pressed by the board fill by themselves with the climb.
        for (int i = 0; i < listNoteActive.Count; i++)
            if (listNoteActive[i] is NoteMulti m && m.isActiveAuto && !m.isMoveComplete) m.IncreaseActiveHeight(cacheDeltaMove.Y);

        var bottom = GetBottomPosition();
        bool auto = AutoPlaying(gameplay);
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            if (t.isFinish) continue;
            if (t.GetTopHeightForPass() >= bottom.Y) break;
            if (!auto)
            {
                gameplay.ChangeStatusToGameOver();
                StartCoroutine(RoutineGameOverByMissing(t));
                return;
            }
            dicTouchCover.TryGetValue(0, out var cover);
            t.Press(cover);
            if (t is NoteMulti multi) multi.OnShowUIWhenPress(new Vector3(0, multi.PositionY - 160f, 0));
        }

        _retire.Clear();
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            if (!t.isFinish) continue;
            if (t.GetTopHeightForReset() >= bottom.Y) break;
            _retire.Add(t);
        }
        for (int i = 0; i < _retire.Count; i++)
        {
            var t = _retire[i];
            listNoteActive.Remove(t);
            t.Reset();
            PushToPool(t);
            gameplay.GenerateNextTile();
        }
    }

    /// <summary>The bottom-right corner of the view in board units.</summary>
    public Vector3 GetBottomPosition()
    {
        screenTouchPos.position = bottomRightLocation.position;
        return screenTouchPos.localPosition;
    }

    public void OnProcessInputControl()
    {
        if (!canTouch) return;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            ref readonly var t = ref touches[i];
            if (!dicTouchCover.TryGetValue(t.fingerId, out var cover))
            {
                cover = NewCover(t.fingerId);
                dicTouchCover[t.fingerId] = cover;
            }
            cover.position = new Vector3(t.position.X, t.position.Y, 0);
            cover.phase = (int)t.phase;
            cover.pressure = t.pressure;
            ProcessControlTouch(cover);
        }
        if (touches.Length == 0 && !dicTouchCover.ContainsKey(0)) dicTouchCover[0] = NewCover(0);
    }

    // Records of lifted fingers are kept for the next finger, so touching allocates nothing.
    TouchCover NewCover(int id)
    {
        if (_spareCovers.Count == 0) return new TouchCover(id);
        var c = _spareCovers.Pop();
        c.Renew(id);
        return c;
    }

    void ProcessControlTouch(TouchCover touch)
    {
        // A listened song plays itself: a finger on the board neither presses a tile nor ends the run.
        if (!gameStarted || (gameplay != null && gameplay.isListenThisSong) || Input.IsPointerOverUi()) return;
        // A finger or a lane key that comes down on a popup over the board is the popup's: Space
        // under the free gift must not start the run behind it.
        if (touch.phase == TouchCover.PhaseBegan && Input.PointOverUi(new Vector2(touch.position.X, touch.position.Y))) return;
        switch (touch.phase)
        {
            case TouchCover.PhaseMoved:
            case TouchCover.PhaseStationary:
                OnHoldTouch(touch);
                break;
            case TouchCover.PhaseEnded:
            case TouchCover.PhaseCancelled:
                ResetTouch(touch);
                break;
            case TouchCover.PhaseBegan:
                OnTouchBegan(touch);
                break;
        }
    }

    void OnHoldTouch(TouchCover touch)
    {
        if (!dicTouch.TryGetValue(touch.fingerId, out var tile)) return;
        if (tile.IsMoveCompleted()) ResetTouch(touch);
        tile.OnKeepTouch();
        tile.IncreaseActiveHeight(cacheDeltaMove.Y);
    }

    void ResetTouch(TouchCover touch)
    {
        if (dicTouch.TryGetValue(touch.fingerId, out var tile))
        {
            tile.OnKeepTouchEnd();
            dicTouch.Remove(touch.fingerId);
        }
        if (dicTouchCover.Remove(touch.fingerId)) _spareCovers.Push(touch);
    }

    /// <summary>
    /// The tile a touch lands on. Tap areas are wider and taller than their tiles, so the next tile's
    /// area overlaps those of the tiles beside and below it: of the tiles under the finger, the one that
    /// can be touched now wins (the start tile before the run moves, then the next tile to play).
    /// </summary>
    BoxCollider2D TileUnder(Vector2 point)
    {
        int n = Physics2D.OverlapPointAll(point, TILE_MASK, _hits);
        if (n <= 1) return n == 1 ? _hits[0] : null;
        var stage = gameplay.CurrentGameStage;
        BoxCollider2D next = null;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            var tile = c.gameObject.GetComponent<NoteSimple>();
            if (tile is NoteStart && stage != TonrowGamePlay.GameState.Playing && tile.IsClickable()) return c;
            if (next == null && tile != null && tile is not NoteStart && !tile.isBonus && CanTouchNote(tile)) next = c;
        }
        return next ?? _hits[0];
    }

    void OnTouchBegan(TouchCover touch)
    {
        var w = noteCamera.ScreenToWorldPoint(new Vector2(touch.position.X, touch.position.Y));
        var point = new Vector2(w.X, w.Y);
        var hit = TileUnder(point);
        if (hit != null)
        {
            string name = hit.gameObject.Name;
            var stage = gameplay.CurrentGameStage;
            if (stage != TonrowGamePlay.GameState.Playing && name.Contains("start", StringComparison.OrdinalIgnoreCase))
                hit.gameObject.GetComponent<NoteSimple>()?.Press(touch);
            stage = gameplay.CurrentGameStage;
            if (stage != TonrowGamePlay.GameState.Playing && stage != TonrowGamePlay.GameState.Continue && stage != TonrowGamePlay.GameState.AutoPlay)
                return;
            if (stage == TonrowGamePlay.GameState.Continue) gameplay.StartGame();
            if (name.Contains("simple_", StringComparison.OrdinalIgnoreCase))
            {
                var tile = hit.gameObject.GetComponent<NoteSimple>();
                if (tile != null && CanTouchNote(tile)) tile.Press(touch);
            }
            else if (name.Contains("multi_", StringComparison.OrdinalIgnoreCase))
            {
                var tile = hit.gameObject.GetComponent<NoteMulti>();
                if (tile != null && CanTouchNote(tile))
                {
                    tile.Press(touch);
                    tile.OnShowUIWhenPress(GetRootPositionHit(touch));
                }
            }
            else if (name.Contains("bonus", StringComparison.OrdinalIgnoreCase))
            {
                hit.gameObject.GetComponent<NoteBonus>()?.Press(null);
            }
            return;
        }
        if (Physics2D.OverlapPoint(point, BACKGROUND_MASK) == null) return;
        var state = gameplay.CurrentGameStage;
        if ((state == TonrowGamePlay.GameState.Playing || state == TonrowGamePlay.GameState.AutoPlay) && CheckGameOver(touch))
            GameOverByPressWrong(touch);
        else if (state == TonrowGamePlay.GameState.Continue)
            gameplay.StartGame();
    }

    /// <summary>Tiles are played in order: only the first clickable tile in play may be pressed.</summary>
    public bool CanTouchNote(NoteSimple tile)
    {
        for (int i = 0; i < listNoteActive.Count; i++)
            if (listNoteActive[i].IsClickable()) return listNoteActive[i] == tile;
        return false;
    }

    /// <summary>The point under a touch in board units.</summary>
    public Vector3 GetRootPositionHit(TouchCover touch)
    {
        var w = noteCamera.ScreenToWorldPoint(new Vector2(touch.position.X, touch.position.Y));
        screenTouchPos.position = new Vector3(w.X, w.Y, 0);
        return screenTouchPos.localPosition;
    }

    /// <summary>Is a tap on an empty lane a wrong press? Never in the start row or between rows.</summary>
    public bool CheckGameOver(TouchCover touch)
    {
        var h = GetRootPositionHit(touch);
        float startY = startObj != null ? startObj.Transform.localPosition.Y : 0f;
        if (h.Y <= startY + 480f) return false;
        int n = Math.Min(6, listNoteActive.Count);
        for (int i = 0; i < n; i++)
        {
            var t = listNoteActive[i];
            float y = t.PositionY;
            if (y <= h.Y && h.Y <= y + t.height)
            {
                float x = t.transform.localPosition.X;
                return h.X < x || h.X > x + tileWidth;
            }
        }
        return false;
    }

    public void GameOverByPressWrong(TouchCover touch)
    {
        RunHooks.LogAchievement("totalMiss", 1);
        gameplay.ChangeStatusToGameOver();
        StartCoroutine(RoutineGameOverByPressWrong(touch));
    }

    IEnumerator RoutineGameOverByPressWrong(TouchCover touch)
    {
        GenerateNoteDie(touch);
        RunHooks.PlayPianoNote(PIANO_NOTE_GAME_OVER, -1);
        yield return new WaitForSeconds(0.4f);
        if (listNoteActive.Count >= 2)
        {
            var bottom = GetBottomPosition();
            NoteSimple tile = null;
            for (int i = 0; i < listNoteActive.Count; i++) if (listNoteActive[i].IsClickable()) { tile = listNoteActive[i]; break; }
            tile ??= listNoteActive[0];
            tile.ResetClickable();
            var cam = noteCamera.transform.localPosition;
            MoveCamera(new Vector3(cam.X, cam.Y - (bottom.Y - tile.PositionY) * scale, cam.Z), 0.5f);
        }
        yield return new WaitForSeconds(0.8f);
        gameplay.ProcessGameOverEvent();
    }

    void GenerateNoteDie(TouchCover touch)
    {
        if (noteDieTemplate == null) return;
        var h = GetRootPositionHit(touch);
        float y = h.Y - 240f, z = 0;
        int height = 480;
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            float ty = t.PositionY;
            if (ty <= h.Y && h.Y <= ty + t.height) { y = ty; z = t.transform.localPosition.Z; height = t.height; }
        }
        float x = tileWidth * MathF.Floor(h.X / tileWidth);
        var die = noteDieTemplate.Instantiate<NoteDie>(lineRoot.Owner);
        die.transform.localScale = Vector3.One;
        die.transform.localPosition = new Vector3(x, y, z);
        die.Setup(height);
        LastNoteDie = die;
        SceneObject.Destroy(die.gameObject, 2f);
    }

    IEnumerator RoutineGameOverByMissing(NoteSimple tile)
    {
        RunHooks.PlayPianoNote(PIANO_NOTE_GAME_OVER, -1);
        yield return new WaitForSeconds(0.4f);
        var cam = noteCamera.transform.localPosition;
        MoveCamera(new Vector3(cam.X, cam.Y - tile.GetDistanceAcceptPass() * scale, cam.Z), 0.5f);
        yield return new WaitForSeconds(0.4f);
        StartCoroutine(EffectDieByMissing(tile));
        yield return new WaitForSeconds(0.5f);
        tile.ResetClickable();
        gameplay.ProcessGameOverEvent();
    }

    /// <summary>Four blinks over 0.8 s, ending shown.</summary>
    IEnumerator EffectDieByMissing(NoteSimple tile)
    {
        tile.SetShown(true);
        bool shown = true;
        for (int i = 0; i < 8; i++)
        {
            yield return new WaitForSeconds(0.1f);
            shown = !shown;
            tile.SetShown(shown);
        }
        tile.SetShown(true);
    }

    public const string CAMERA_TWEEN_ID = "board_camera_game_over";

    /// <summary>Eases the camera to a local position (quadratic ease-out).</summary>
    void MoveCamera(Vector3 target, float duration)
    {
        Tweens.Kill(CAMERA_TWEEN_ID);
        noteCamera.transform.TweenLocalPosition(target, duration).SetEase(Ease.OutQuad).SetId(CAMERA_TWEEN_ID).SetLink(gameObject);
    }

    public void PlayAutoGame()
    {
        if (gameplay == null) return;
        gameplay.isListenThisSong = true;
        AnalyticsService.LogClick("Auto Play");
        StartTile?.Hide();
        gameplay.StartGame();
        var menu = MenuGamePlay.Instance;
        menu?.SetActivePanelStopListenSong(true);
        menu?.SetActivePanelStartInfor(false);
    }

    static readonly Message MeDieOnline = new(MessageBusType.OnMeDieOnline);

    public void OnlineGameOver()
    {
        MessageBus.Annouce(MeDieOnline);
        if (gameplay != null) gameplay.currentState = TonrowGamePlay.GameState.GameOver;
    }

    /// <summary>Board point (board units) to screen pixels.</summary>
    public Vector2 BoardToScreen(Vector3 board)
    {
        var w = lineRoot.TransformPoint(board);
        var s = noteCamera.WorldToScreenPoint(w);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where a lane key touches: its column at the height of the next tile to play (so the right key
    /// plays it and a wrong one is a tap on an empty lane); before the start, the start row.
    /// </summary>
    Vector2 LaneTouchPoint(int lane)
    {
        if (noteCamera == null || lineRoot == null) return Screen.ViewRect.Center;
        float y;
        var st = StartTile;
        var next = GetLastNoteCanTouch();
        if (next == null || (st != null && st.isClickable && st.IsShown && gameplay != null && gameplay.CurrentGameStage == TonrowGamePlay.GameState.Initialized))
            y = (startObj != null ? startObj.Transform.localPosition.Y : 0f) + 240f;
        else
            y = TouchHeight(next);
        var p = BoardToScreen(new Vector3(tileWidth * (lane + 0.5f), y, 0));
        var v = Screen.ViewRect;
        return new Vector2(p.X, Math.Clamp(p.Y, v.Y + 2, v.Bottom - 2));
    }

    /// <summary>The height a key touches a tile at, in board units: a little above its bottom, as a finger would.</summary>
    internal static float TouchHeight(NoteSimple tile) => tile.PositionY + MathF.Min(tile.height, 480) * 0.3f;

    /// <summary>Where a key touches the start tile (Space, or any key of a MIDI keyboard).</summary>
    internal Vector2 StartTouchPoint()
    {
        if (startObj == null || noteCamera == null) return Screen.ViewRect.Center;
        var p = startObj.Transform.localPosition;
        return BoardToScreen(new Vector3(p.X + tileWidth * 0.5f, p.Y + 240f, 0));
    }
}
