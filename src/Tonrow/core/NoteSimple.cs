using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Core;

/// <summary>
/// A plain tile: one tap plays its piano notes and scores 1. Positions are board units (the line root's
/// space): columns 272 wide, a plain tile 480 high, y up along the song; the tile's origin is its
/// bottom-left corner.
/// </summary>
public class NoteSimple : MonoBehaviour
{
    public const float BASE_COLLIDER_WIDTH = 322f;
    public const float BASE_COLLIDER_HEIGHT = 480f;
    public const float MAX_COLLIDER_EXPAND = 1.2f;

    public SpriteRenderer sprite;
    public bool isLongNote;
    public bool isBonus;
    public Transform poolRoot;
    public TileData data;
    public int indexColumn;
    public int height = 480;
    public bool isClickable = true;
    public TouchCover touchCover;
    public bool isFinish;
    public BoxCollider2D box;
    public Vector2 colliderOffset = new(136f, 240f);
    public Transform tf;
    public int tileIndex;
    public bool isSyncToServer;

    /// <summary>The sheen along the tile's top; fades with the tile.</summary>
    public SpriteRenderer highlight;

    // One event object serves every tap: listeners read it at once.
    protected static readonly OnTapTile TapEvent = new();

    private protected Fade spriteFade;
    float _spriteAlpha = 1f;
    Renderer[] _renderers;
    bool _resting;

    protected static TonrowGamePlay Gameplay => TonrowGamePlay.Instance;
    protected static InGameUIController Board => InGameUIController.Instance;

    public float SpriteAlpha => _spriteAlpha;
    /// <summary>Resting in its pool: parked, hidden and untouchable.</summary>
    public bool IsResting => _resting;
    /// <summary>Base y in board units.</summary>
    public float PositionY => Tf.localPosition.Y;

    protected Transform Tf => tf ??= transform;

    protected override void Awake() => tf ??= transform;

    /// <summary>Caches the tile's parts; templates call it once the whole tile is built.</summary>
    public void RefreshParts()
    {
        tf ??= transform;
        box ??= GetComponent<BoxCollider2D>();
        _renderers = gameObject.GetComponentsInChildren<Renderer>(true).ToArray();
    }

    public void SetupInPool(Transform poolRoot)
    {
        this.poolRoot = poolRoot;
        if (_renderers == null) RefreshParts();
        Reset();
    }

    /// <summary>
    /// Back to the pool. Tiles stay children of the line root and are parked at the pool's spot,
    /// hidden: moving them between parents would cost the frame an allocation.
    /// </summary>
    public virtual void Reset()
    {
        Tf.localScale = Vector3.One;
        Tf.localPosition = poolRoot != null ? poolRoot.localPosition : Vector3.Zero;
        isFinish = false;
        isClickable = true;
        isSyncToServer = false;
        SetResting(true);
    }

    public virtual void Setup(TileData data, Vector3 spawnPos, int tileIndex, int column, int height)
    {
        if (!isBonus)
        {
            this.tileIndex = tileIndex;
            this.data = data;
        }
        indexColumn = column;
        var board = Board;
        if (board != null && board.lineRoot != null && gameObject.Parent != board.lineRoot.Owner)
            gameObject.SetParent(board.lineRoot.Owner);
        Tf.localScale = Vector3.One;
        Tf.localPosition = new Vector3(InGameUIController.tileWidth * column, spawnPos.Y + InGameUIController.fixStartHeight, 0);
        SetResting(false);
        if (data != null && data.type == TileType.Normal)
        {
            SizeTapArea(480f, 200f);
            this.height = 480;
            isClickable = true;
            isFinish = false;
            spriteFade.Stop();
            SetSpriteAlpha(1f);
        }
    }

    /// <summary>
    /// Tap area grows with the speed: wider than the column and taller than the tile at high speed, so a
    /// slightly early or off-column tap still hits.
    /// </summary>
    protected void SizeTapArea(float baseHeight, float extraBase)
    {
        if (box == null) return;
        float r = Gameplay != null ? Gameplay.GetSpeedRatio() : 1f;
        float extra, width;
        if (r <= 0) { extra = 0; width = BASE_COLLIDER_WIDTH; }
        else
        {
            extra = MathF.Min((r - 1f) * 240f, 240f) + extraBase;
            width = r < MAX_COLLIDER_EXPAND ? r * BASE_COLLIDER_WIDTH : MAX_COLLIDER_EXPAND * BASE_COLLIDER_WIDTH;
        }
        box.size = new Vector2(width, baseHeight + extra);
        box.offset = colliderOffset + new Vector2(0, extra * 0.25f);
    }

    public virtual void Press(TouchCover touch)
    {
        touchCover = touch;
        if (!isClickable) return;
        isClickable = false;
        isFinish = true;
        PlayAndCount(touch);
        EffectWhenFinish();
        EventManager.Instance.TriggerEvent(TapEvent);
    }

    /// <summary>
    /// A tile played: its notes, as loud as the finger pressed, and its point. The tap's timing is
    /// taken once, here, so the word the board flashes (<see cref="TapEvent"/>) is the judgement counted.
    /// </summary>
    protected void PlayAndCount(TouchCover touch)
    {
        var gp = Gameplay;
        RunHooks.PlayPianoNotes(data?.notes, gp != null ? gp.NoteTimeRatio : 1f, true, data?.soundDelay ?? 0f, touch?.pressure ?? 1f);
        TapEvent.timing = TapTiming.Error(this);
        if (gp != null)
        {
            RunTally.Tap(this, TapEvent.timing);
            gp.IncreaseAndShowScore(1);
            gp.TileFinished();
        }
        RunHooks.LogAchievement("totalNoteHit", 1);
    }

    public virtual void OnKeepTouch() { }
    public virtual void OnReleaseTouch() { }

    public virtual void EffectWhenFinish() => spriteFade.Start(_spriteAlpha, 0.1f, 0.1f);

    public virtual float GetDistanceAcceptPass() => 480f;

    /// <summary>False while the primary pointer is over a control of the screen.</summary>
    public bool IsClickable() => !Input.IsPointerOverUi() && isClickable;
    public bool GetFinish() => isFinish;
    public void ResetClickable() => isClickable = true;

    /// <summary>The line the screen bottom must pass before an unplayed tile counts as missed.</summary>
    public float GetTopHeightForPass()
    {
        var gp = Gameplay;
        bool auto = GameConsts.isPlayAuto || (gp != null && gp.isListenThisSong);
        return auto ? PositionY - 200f : PositionY + GetDistanceAcceptPass();
    }

    /// <summary>The line the screen bottom must pass before a played tile is retired.</summary>
    public float GetTopHeightForReset() => PositionY + height + 400f;

    protected void SetSpriteAlpha(float a)
    {
        _spriteAlpha = a;
        if (sprite != null) sprite.alpha = a;
        if (highlight != null) highlight.alpha = a;
    }

    /// <summary>Shows or hides every part of the tile at once (resting, blinking, a start tile leaving).</summary>
    public void SetShown(bool shown)
    {
        if (_renderers == null) RefreshParts();
        for (int i = 0; i < _renderers.Length; i++) _renderers[i].visible = shown;
        OnShownChanged(shown);
    }

    protected virtual void OnShownChanged(bool shown) { }

    public bool IsShown => sprite == null || sprite.visible;

    void SetResting(bool resting)
    {
        _resting = resting;
        // The collider stays on: a resting tile is parked far off the board, where no tap lands, and
        // switching a component costs an allocation.
        SetShown(!resting);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (spriteFade.Running && spriteFade.Tick(dt, ref _spriteAlpha)) SetSpriteAlpha(_spriteAlpha);
        Animate(dt);
    }

    protected virtual void Animate(float dt) { }
}
