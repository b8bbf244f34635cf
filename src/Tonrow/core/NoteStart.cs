using Varnel.Platform;
using Varnel.Tonrow.Analytics;

namespace Varnel.Tonrow.Core;

/// <summary>The first tile of a run: tapping it starts the run. It plays nothing and scores nothing.</summary>
public class NoteStart : NoteSimple
{
    /// <summary>The "START" text.</summary>
    public SceneObject textStart;
    /// <summary>The spinner shown while the run gets ready.</summary>
    public SceneObject loadingAnimation;

    Renderer[] _text, _loading;
    bool _loadingShown;

    public bool IsLoading => _loadingShown;

    public void ResetForNewGame()
    {
        SetShown(true);
        spriteFade.Stop();
        SetSpriteAlpha(1f);
        isClickable = true;
        isFinish = false;
        if (box != null) box.enabled = true;
        ShowParts(textStart, ref _text, !_loadingShown);
        ShowParts(loadingAnimation, ref _loading, _loadingShown);
    }

    public void SetLoading(bool show)
    {
        _loadingShown = show;
        isClickable = !show;
        ShowParts(textStart, ref _text, !show);
        ShowParts(loadingAnimation, ref _loading, show);
    }

    public override void Press(TouchCover touch)
    {
        if (!isClickable || Input.IsPointerOverUi()) return;
        touchCover = touch;
        Gameplay?.StartGame();
        isClickable = false;
        Hide();
        var level = Gameplay?.CachedLevelData;
        AnalyticsService.LogEvent("Song start", ("Song_name", level?.songData?.name ?? ""));
    }

    /// <summary>Takes the start tile off the board (pressed, or the listen button).</summary>
    public void Hide()
    {
        SetShown(false);
        if (box != null) box.enabled = false;
    }

    protected override void OnShownChanged(bool shown)
    {
        if (!shown) return;
        ShowParts(textStart, ref _text, !_loadingShown);
        ShowParts(loadingAnimation, ref _loading, _loadingShown);
    }

    static void ShowParts(SceneObject o, ref Renderer[] cache, bool show)
    {
        if (o == null) return;
        cache ??= o.GetComponentsInChildren<Renderer>(true).ToArray();
        for (int i = 0; i < cache.Length; i++) cache[i].visible = show;
    }
}
