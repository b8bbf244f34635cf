using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Core;

/// <summary>
/// A long tile: the press plays its notes and scores 1; a hold carried to the tile's top adds the rest
/// of its score. The bright fill grows from the press point as the board climbs.
/// </summary>
public class NoteMulti : NoteSimple
{
    public const float MAX_COLLIDER_ADDITIONAL_SIZE = 240f;

    public LongNotePlayedData playData;
    public SpriteRenderer headSprite;
    /// <summary>The growing fill.</summary>
    public SpriteRenderer tailSprite;
    public SpriteRenderer bgSprite;
    /// <summary>Pulses while the tile is held.</summary>
    public BlinkEffect blinkEffect;
    public NoteTouchEffectManagement touchKeepEffect;
    /// <summary>Colour of the background on wide screens.</summary>
    public Color sprite43Ratio = Color.FromRgb(0x1C2230);
    /// <summary>Head colours: [0] while holding, [1] once the hold is complete.</summary>
    public Color[] spriteHead = { Color.FromRgb(0xBFF6FF), Color.FromRgb(0xFFD66B) };
    /// <summary>Shown while the fill is visible (the fill and its head).</summary>
    public SceneObject objActive;
    public float cacheYHeight;
    public bool isMoveComplete;
    public bool isActiveAuto;
    public TextRenderer lbScoreLabel;
    /// <summary>Gap between the tile's art and its neighbours, at top and bottom.</summary>
    public float bodyInset = 3f;

    /// <summary>"+N" per score value, made once.</summary>
    static readonly Dictionary<int, string> listScoreText = new(100);

    Renderer[] _activeParts;
    bool _objActiveShown;
    Fade _labelFade;
    float _labelAlpha = 1f;
    Color _bgNormal;
    bool _bgNormalKnown;

    public static string ScoreText(int score)
    {
        if (!listScoreText.TryGetValue(score, out var s)) listScoreText[score] = s = string.Format("+{0}", score);
        return s;
    }

    public override void Setup(TileData data, Vector3 spawnPos, int tileIndex, int column, int height)
    {
        base.Setup(data, spawnPos, tileIndex, column, height);
        if (lbScoreLabel != null)
        {
            lbScoreLabel.text = ScoreText(this.data?.score ?? 0);
            _labelFade.Stop();
            _labelAlpha = 1f;
            lbScoreLabel.alpha = 1f;
            lbScoreLabel.visible = false;
        }
        if (bgSprite != null)
        {
            if (!_bgNormalKnown) { _bgNormal = bgSprite.color; _bgNormalKnown = true; }
            bgSprite.color = InGameUIController.scale <= 0.8f ? sprite43Ratio : _bgNormal;
        }
        this.height = height;
        SizeTapArea(700f, 100f);

        // The body is drawn at whole hundredths of 4.8 units, as the tile art is cut.
        float body = MathF.Floor(height / 4.8f) * 4.8f;
        if (sprite != null) sprite.size = new Vector2(sprite.size.X, MathF.Max(0, body - 2 * bodyInset));
        if (highlight != null) highlight.transform.localPosition = new Vector3(highlight.transform.localPosition.X, body - 16f, 0);
        if (bgSprite != null) bgSprite.size = new Vector2(bgSprite.size.X, MathF.Max(0, body - 40f));
        if (blinkEffect?.glow != null) blinkEffect.glow.size = new Vector2(blinkEffect.glow.size.X, MathF.Max(0, body - 2 * bodyInset));
        if (lbScoreLabel != null) lbScoreLabel.transform.localPosition = new Vector3(40f, height, 0);

        // A fresh record for this use; the object itself is kept, so placing a tile allocates nothing.
        playData ??= new LongNotePlayedData();
        playData.timeStampBeginTouch = 0;
        playData.timeStartPlayFirstNote = 0;
        playData.timeStampOfFirstNote = 0;
        playData.noteDataPlayedIndex = -1;
        playData.touchRelease = false;
        playData.isScored = false;
        ShowActive(false);
        if (headSprite != null) headSprite.color = spriteHead[0];
        cacheYHeight = 0;
        isClickable = true;
        isFinish = false;
        isMoveComplete = false;
        isActiveAuto = false;
        spriteFade.Stop();
        SetSpriteAlpha(1f);
        if (bgSprite != null) bgSprite.visible = true;
        if (sprite != null) sprite.color = new Color(sprite.color.R, sprite.color.G, sprite.color.B, 1f);
        blinkEffect?.Stop();
    }

    public override void Press(TouchCover touch)
    {
        touchCover = touch;
        if (!isClickable) return;
        isClickable = false;
        isFinish = true;
        isMoveComplete = false;
        if (touch != null) Board?.CacheTouchForNote(touch, this);
        var gp = Gameplay;
        PlayAndCount(touch);
        bool listen = gp != null && gp.isListenThisSong;
        if (GameConsts.isPlayAuto || listen) isActiveAuto = true;
        blinkEffect?.Play();
        if (!listen) touchKeepEffect?.OnTouchDown(this, touchCover);
        EventManager.Instance.TriggerEvent(TapEvent);
    }

    /// <summary>Starts the fill 160 units above the touch (in board units).</summary>
    public void OnShowUIWhenPress(Vector3 posTouch)
    {
        cacheYHeight = posTouch.Y + 160f - PositionY;
        SetupActiveHeight();
        ShowActive(true);
    }

    void SetupActiveHeight()
    {
        float scale = InGameUIController.scale;
        float h = MathF.Min(cacheYHeight, height);
        float top = MathF.Max(0f, h - 48f / scale);
        if (tailSprite != null) tailSprite.size = new Vector2(tailSprite.size.X, top);
        if (headSprite != null)
        {
            var p = headSprite.transform.localPosition;
            headSprite.transform.localPosition = new Vector3(p.X, top, p.Z);
        }
    }

    /// <summary>Grows the fill by the board's climb of this frame (camera units).</summary>
    public void IncreaseActiveHeight(float addY)
    {
        cacheYHeight += addY / InGameUIController.scale;
        if (cacheYHeight < height)
        {
            SetupActiveHeight();
            return;
        }
        if (headSprite != null) headSprite.color = spriteHead[1];
        SetupActiveHeight();
        OnReleaseTouch();
    }

    /// <summary>The hold reached the top: the rest of the score.</summary>
    public override void OnReleaseTouch()
    {
        if (isMoveComplete) return;
        isMoveComplete = true;
        if (lbScoreLabel != null) lbScoreLabel.visible = true;
        Gameplay?.IncreaseAndShowScore((data?.score ?? 1) - 1);
        EffectWhenFinish();
        blinkEffect?.Stop();
        // A tile filled by itself has no finger to lift: its glow goes with the completion.
        if (isActiveAuto) touchKeepEffect?.OnTouchUp(this);
    }

    public override void EffectWhenFinish()
    {
        if (bgSprite != null) bgSprite.visible = false;
        ShowActive(false);
        spriteFade.Start(SpriteAlpha, 0.25f, 0.1f);
        _labelFade.Start(_labelAlpha, 0.1f, 0.5f);
    }

    /// <summary>The finger left before the top (or after the board ended a finished hold).</summary>
    public void OnKeepTouchEnd()
    {
        blinkEffect?.Stop();
        touchKeepEffect?.OnTouchUp(this);
    }

    public bool IsMoveCompleted() => isMoveComplete;

    public override float GetDistanceAcceptPass() => 700f;

    void ShowActive(bool show)
    {
        _objActiveShown = show;
        if (objActive == null) return;
        _activeParts ??= objActive.GetComponentsInChildren<Renderer>(true).ToArray();
        bool visible = show && !IsResting;
        for (int i = 0; i < _activeParts.Length; i++) _activeParts[i].visible = visible;
    }

    public bool IsFillShown => _objActiveShown;

    protected override void OnShownChanged(bool shown)
    {
        // Showing the whole tile again keeps the parts that its state hides.
        if (!shown) return;
        if (objActive != null) ShowActive(_objActiveShown);
        if (lbScoreLabel != null) lbScoreLabel.visible = isMoveComplete;
        if (bgSprite != null) bgSprite.visible = !isMoveComplete;
        if (blinkEffect != null) blinkEffect.RefreshVisibility();
    }

    protected override void Animate(float dt)
    {
        if (_labelFade.Running && _labelFade.Tick(dt, ref _labelAlpha) && lbScoreLabel != null) lbScoreLabel.alpha = _labelAlpha;
    }
}
