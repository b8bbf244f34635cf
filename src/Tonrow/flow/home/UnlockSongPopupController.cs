using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// The popup of songs a new star total has reached ("SongUnlockedPopup"): its rows rise into view
/// 1.5 s after it opens, the close button comes once they are in place, and a tap on a row starts
/// that song (one start per popup).
/// </summary>
public class UnlockSongPopupController : SSController
{
    const string TAG = "UnlockSongPopup";
    public const float SHOW_DELAY = 1.5f;

    public RectTransform songsContainer;
    public VerticalLayout songsGrid;
    public float cellHeight = 210;
    public readonly List<SongItemView> listSongItems = new();
    public float contentTweenDuration = 0.6f;
    public Button buttonClose;
    public NewlyUnlockedSongModel newSongs;
    public bool shouldProcessSongItemClick;
    /// <summary>True once the rows are in place and the close button shows.</summary>
    public bool IsShown { get; private set; }

    Action<SongDataModel> _onSongClicked;
    RoutineHandle _show;

    public override void OnActive()
    {
        _onSongClicked ??= OnSongClicked;
        foreach (var row in listSongItems)
        {
            row.OnSongSelected -= _onSongClicked;
            row.OnSongSelected += _onSongClicked;
        }
    }

    public override void OnSet(object data)
    {
        if (data is not NewlyUnlockedSongModel model)
        {
            HLog.W(TAG, "Trying to show new unlocked songs without any data. Closing scene");
            // The package is still opening this popup; it closes once it stands.
            Routines.Delay(0f, () => SceneManager.Instance.CloseScene(), this, true);
            return;
        }
        newSongs = model;
        shouldProcessSongItemClick = true;
        IsShown = false;
        songsGrid.enabled = false;
        songsContainer.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < listSongItems.Count; i++)
        {
            var row = listSongItems[i];
            row.gameObject.SetActive(false);
            row.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -800 - 400 * i);
        }
        buttonClose.gameObject.SetActive(false);
        if (_show != null) Routines.Stop(_show);
        _show = StartCoroutine(C_Show());
    }

    IEnumerator C_Show()
    {
        yield return new WaitForSecondsRealtime(SHOW_DELAY);
        var songs = newSongs.newlyUnlockedSongs;
        // More songs than rows: the first ones show, the rest stay for the song list.
        int n = Math.Min(songs.Count, listSongItems.Count);
        for (int i = 0; i < n; i++)
        {
            var row = listSongItems[i];
            row.Model = songs[i];
            row.Index = i;
            row.gameObject.SetActive(true);
            row.RefreshItemView();
        }
        yield return null;
        songsGrid.enabled = true;
        Tweens.Kill(this);
        songsContainer.TweenAnchorPos(new Vector2(0, cellHeight * n * 0.5f + 100), contentTweenDuration)
            .SetEase(Ease.OutCubic).SetUpdate(true).SetId(this);
        yield return new WaitForSecondsRealtime(contentTweenDuration);
        buttonClose.gameObject.SetActive(true);
        IsShown = true;
    }

    public void OnSongClicked(SongDataModel song)
    {
        if (!shouldProcessSongItemClick || song == null) return;
        shouldProcessSongItemClick = false;
        GameHelperController.StartSong(song);
        AnalyticsService.LogEvent("Play song in UNLOCKED POPUP");
    }

    public void ClosePopup() => SceneManager.Instance.CloseScene();
}
