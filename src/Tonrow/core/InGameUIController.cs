/*
 * Holds the tiles in play in one list, oldest first, and rests its rules on that order: only the
 * first clickable tile may be pressed, and the scans for missed and finished tiles stop at the
 * first one still too high. Setup must run before ProcessUpdate, as it stores the gameplay
 * controller and fills the pools. Each ProcessUpdate then raises the camera, fills tiles pressed
 * by the board, deals with unplayed tiles that fell below the view, and swaps finished ones for
 * new tiles. ResetForNewGame stops what is still running and returns tiles and touch records for
 * reuse.
 */
using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The board of a run: pooled tiles placed as the song asks, the camera climbing by the run's speed,
/// touches routed to tiles or to the wrong-press check, missed and retired tiles, and the two game-over
/// sequences. It has no frame method of its own: the gameplay controller drives it.
/// </summary>
public partial class InGameUIController : MonoSingleton<InGameUIController>
{
    public static int PIANO_NOTE_GAME_OVER = 36;
    /// <summary>Reference width-to-height ratio over the play field's; a camera distance d is d / scale board units.</summary>
    public static float scale = 1f;
    public static int tileWidth = 272;
    /// <summary>Added to every tile's spawn y.</summary>
    public static int fixStartHeight = 1140;

    public const int TILE_LAYER = 11, BACKGROUND_LAYER = 12;
    /// <summary>
    /// Physics queries take one bit for each layer: 2048 for tiles, 4096 for the background.
    /// </summary>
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
    /// <summary>
    /// The camera's climb in the last update, in its local units; OnHoldTouch fills a held tile by
    /// its Y.
    /// </summary>
    public Vector3 cacheDeltaMove;
    readonly Dictionary<int, LongNotePlayedData> listLongNotePlayedData = new();
    /// <summary>
    /// Tiles in playing order. CreateNewNote appends, so callers must create tiles in the order
    /// they are to be played.
    /// </summary>
    public readonly List<NoteSimple> listNoteActive = new(200);
    public readonly List<NoteBonus> listBonusTiles = new(8);
    public NoteTouchEffectManagement noteTouchEffect;
    public readonly Dictionary<int, TouchCover> dicTouchCover = new(16);
    /// <summary>
    /// The long tile each finger holds, by finger id; an entry lasts until the finger lifts, the
    /// tile completes or the board is reset.
    /// </summary>
    public readonly Dictionary<int, NoteMulti> dicTouch = new(16);
    public SceneObject startObj;
    public float screenRatioDefault = 0.5625f;
    public float screenRatioCurrent;
    public bool canTouch = true;
    public Vector3 oldPos, newPos;

    /// <summary>
    /// Finished tiles are gathered here first, because removing them during the scan would shift
    /// the list under its index.
    /// </summary>
    readonly List<NoteSimple> _retire = new(16);
    readonly Stack<TouchCover> _spareCovers = new(16);
    readonly List<int> _dropped = new(8);
    readonly List<BoxCollider2D> _hits = new(8);
    NoteStart _start;
    /// <summary>
    /// The delegates are kept so that OnDestroy can tell whether the installed hooks are still this
    /// board's.
    /// </summary>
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
        // Put back only while this board's hook is the installed one; otherwise the hook of a
        // board that started later would be lost.
        if (_laneHook != null && BoardKeys.LaneTouchPoint == _laneHook) BoardKeys.LaneTouchPoint = _prevLaneHook;
        if (_startHook != null && BoardKeys.StartTouchPoint == _startHook) BoardKeys.StartTouchPoint = _prevStartHook;
    }

    void ComputeScale()
    {
        // The play field is letterboxed to 9:16, so its ratio is the field's, not the window's.
        var v = Screen.ViewRect;
        // A 600 by 800 field has a ratio of 0.75, which gives a scale of 0.5625 / 0.75 = 0.75. A
        // field without height takes the default ratio, so the scale is 1.
        screenRatioCurrent = v.H > 0 ? v.W / v.H : screenRatioDefault;
        scale = screenRatioDefault / screenRatioCurrent;
    }

    /// <summary>
    /// Creates the manager once, on the first call that finds a camera; later calls leave it alone.
    /// </summary>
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
        // Must come before the pools are filled, since MakeMulti hands the manager to each long
        // tile as it is made.
        EnsureTouchEffect();
        for (int i = 0; i < maxCacheDefault; i++)
        {
            poolNoteSimple.Enqueue(MakeSimple("simple_" + i));
            poolNoteMulti.Enqueue(MakeMulti("multi_" + i));
        }
        // The start tile gets a random lane from 0 to 3, so its x is 0, 272, 544 or 816.
        int column = new Random(GameRandom.Next()).Next() % 4;
        if (startObj != null)
        {
            // Under lineRoot the local position set below is in board units, like that of the
            // other tiles.
            if (lineRoot != null && startObj.Parent != lineRoot.Owner) startObj.SetParent(lineRoot.Owner);
            startObj.Transform.localScale = Vector3.One;
            startObj.Transform.localPosition = new Vector3(tileWidth * column, 0, 0);
            var st = StartTile;
            if (st != null) st.indexColumn = column;
        }
    }

    /// <summary>
    /// The name must contain "simple_" (for long tiles "multi_"), because OnTouchBegan chooses how
    /// to press a tile by its object's name.
    /// </summary>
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
        // The tween and the game-over coroutines stop before the camera goes back to zero; left
        // running, they could move it again or raise the old run's game over in the new one.
        Tweens.Kill(CAMERA_TWEEN_ID);
        StopAllCoroutines();
        if (noteCamera != null) noteCamera.transform.localPosition = Vector3.Zero;
        cacheDeltaMove = Vector3.Zero;
        StartTile?.ResetForNewGame();
        // PushToPool does not take a tile off the active list, so the list is cleared after this
        // loop. Bonus tiles have no pool and are destroyed.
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

    /// <summary>
    /// Resets the tile and queues it by isLongNote, which MakeMulti sets to true, so the cast
    /// holds. The caller must also take the tile off listNoteActive, or it could be handed out
    /// again while still in play.
    /// </summary>
    public void PushToPool(NoteSimple tile)
    {
        tile.Reset();
        if (tile.isLongNote) poolNoteMulti.Enqueue((NoteMulti)tile);
        else poolNoteSimple.Enqueue(tile);
    }

    /// <summary>
    /// An empty pool grows by one tile. The name is given only to a tile made here; a reused one
    /// keeps its own.
    /// </summary>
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
        // Removing first keeps a tile in the list once, and at its end.
        listNoteActive.Remove(tile);
        listNoteActive.Add(tile);

        if (withBonusTile && noteBonusTemplate != null)
        {
            var bonus = noteBonusTemplate.Instantiate<NoteBonus>(lineRoot.Owner);
            bonus.gameObject.Name = "bonus";
            bonus.isLongNote = false;
            bonus.bonusType = (BonusType)bonusType;
            bonus.SetupInPool(poolRoot);
            // Two lanes away from the main tile and still on the board: lanes 0, 1, 2, 3 give 2,
            // 3, 0, 1. Bonus tiles have their own list, so a missed one does not end the run.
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

    /// <summary>
    /// Returns the earliest tile that is still clickable, which is the next to play, or null when
    /// none is.
    /// </summary>
    public NoteSimple GetLastNoteCanTouch()
    {
        for (int i = 0; i < listNoteActive.Count; i++) if (listNoteActive[i].IsClickable()) return listNoteActive[i];
        return null;
    }

    public void CacheTouchForNote(TouchCover touch, NoteMulti tile) => dicTouch[touch.fingerId] = tile;

    /// <summary>
    /// Removes the entry only if the finger still holds this tile, so a late call for an old tile
    /// cannot end a newer hold.
    /// </summary>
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
        // The climb is applied in world space but measured in local space, the units that tile
        // filling uses.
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
            // Later tiles lie higher, so the first unfinished tile that has not passed the bottom
            // ends the search.
            if (t.GetTopHeightForPass() >= bottom.Y) break;
            if (!auto)
            {
                gameplay.ChangeStatusToGameOver();
                StartCoroutine(RoutineGameOverByMissing(t));
                // The first miss ends the update: no further tile is checked, and none is retired
                // or created.
                return;
            }
            // The cover is null when finger 0 has no record; OnProcessInputControl adds one in a
            // frame without touches.
            dicTouchCover.TryGetValue(0, out var cover);
            t.Press(cover);
            if (t is NoteMulti multi) multi.OnShowUIWhenPress(new Vector3(0, multi.PositionY - 160f, 0));
        }

        _retire.Clear();
        for (int i = 0; i < listNoteActive.Count; i++)
        {
            var t = listNoteActive[i];
            if (!t.isFinish) continue;
            // A finished tile stays until its reset height is also below the view, so it does not
            // vanish while it can be seen.
            if (t.GetTopHeightForReset() >= bottom.Y) break;
            _retire.Add(t);
        }
        for (int i = 0; i < _retire.Count; i++)
        {
            var t = _retire[i];
            listNoteActive.Remove(t);
            t.Reset();
            PushToPool(t);
            // One new tile is asked for in place of each retired one, so the song advances as
            // tiles leave.
            gameplay.GenerateNextTile();
        }
    }

    /// <summary>The bottom-right corner of the view in board units.</summary>
    public Vector3 GetBottomPosition()
    {
        // The transform serves as a converter: set in world space, read back in board units.
        // GetRootPositionHit moves the same one, so use the returned value and not the transform.
        screenTouchPos.position = bottomRightLocation.position;
        return screenTouchPos.localPosition;
    }
}
