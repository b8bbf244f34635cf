using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Achievements;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// The older song list ("SongList"): every catalogue song as a row, reloaded each time the screen
/// becomes active. Buying here takes the price from the diamonds (the coin balance); watching an
/// advert unlocks the song on its reward; playing starts one song per screen.
/// </summary>
public class SongListView : SSController
{
    public RectTransform content;
    public ScrollView scroll;
    public readonly List<SongItemView> rows = new();
    public bool shouldProcessSongItemClick = true;
    /// <summary>The search: title and author, as the player types, accents ignored.</summary>
    public TextField search;
    /// <summary>One button per <see cref="SongSort"/>, in its order.</summary>
    public readonly List<Button> sortButtons = new();
    public Label labelNoMatch;
    public SongSort sort;
    /// <summary>The songs shown, in their order.</summary>
    public readonly List<SongDataModel> shown = new();

    /// <summary>The preference that keeps the chosen order between launches.</summary>
    public const string SORT_PREF = "song_list_sort";
    /// <summary>The selected row and its panel in a landscape window.</summary>
    public SongListSelection selection;

    Action<SongDataModel> _onSelected;
    Action<SongItemView> _onBuy, _onWatch;

    public override void OnActive()
    {
        if (search != null)
        {
            search.focused = true;
            if (search.onChanged.Count == 0) search.onChanged.AddListener(_ => { scroll.scrollOffset = 0; RefreshSongList(); });
        }
        int saved = PlayerPrefs.GetInt(SORT_PREF, (int)SongSort.Name);
        SetSort(Enum.IsDefined(typeof(SongSort), saved) ? (SongSort)saved : SongSort.Name, false);
    }

    /// <summary>Orders the list by <paramref name="order"/>, the chosen button in gold.</summary>
    public void SetSort(SongSort order, bool remember = true)
    {
        sort = order;
        for (int i = 0; i < sortButtons.Count; i++) TonrowUi.StyleChoice(sortButtons[i], i == (int)order);
        if (remember)
        {
            PlayerPrefs.SetInt(SORT_PREF, (int)order);
            PlayerPrefs.Save();
        }
        if (scroll != null) scroll.scrollOffset = 0;
        RefreshSongList();
    }

    public override void OnKeyBack() => SceneManager.Instance.OpenExitConfirmation();

    public void RefreshSongList()
    {
        _onSelected ??= OnSongSelected;
        _onBuy ??= OnTryToBuySong;
        _onWatch ??= OnWatchAdsGetSong;
        var all = GameManager.Instance.storeData?.listAllSongs ?? new List<SongDataModel>();
        var scores = HighScoreManager.Instance;
        var songs = SongFinder.Find(all, search?.text ?? "", sort, scores.RecordOf);
        shown.Clear();
        shown.AddRange(songs);
        if (labelNoMatch != null) labelNoMatch.gameObject.SetActive(songs.Count == 0 && all.Count > 0);
        // Rows are kept and reused; extra ones hide.
        while (rows.Count < songs.Count)
        {
            var row = SongItemView.Build(content.gameObject);
            row.OnSongSelected += _onSelected;
            row.OnTryToBuySong += _onBuy;
            row.OnWatchAdsGetSong += _onWatch;
            rows.Add(row);
        }
        for (int i = 0; i < rows.Count; i++)
        {
            bool used = i < songs.Count;
            rows[i].gameObject.SetActive(used);
            if (!used) continue;
            rows[i].Model = songs[i];
            rows[i].Index = i;
            rows[i].RefreshItemView();
        }
        selection?.Select(selection.selected);
    }

    readonly List<SongListSelection.Row> _selectionRows = new();

    /// <summary>The shown rows as the selection sees them: the row itself plays an open song, its price or video opens a locked one.</summary>
    public IReadOnlyList<SongListSelection.Row> SelectionRows()
    {
        _selectionRows.Clear();
        foreach (var r in rows)
        {
            if (!r.gameObject.activeSelf || r.Model == null) continue;
            // An open song's row is its own button; its word is on the mark inside it.
            var action = !r.lockedGroup.activeSelf ? r.buttonRow : r.buttonWatchAds.gameObject.activeSelf ? r.buttonWatchAds : r.buttonBuy;
            var word = action == r.buttonRow ? r.unlockedGroup.GetComponentInChildren<Label>(true) : action == r.buttonBuy ? r.priceRuby : action.GetComponentInChildren<Label>(true);
            _selectionRows.Add(new SongListSelection.Row(r.GetComponent<RectTransform>(), r.GetComponent<Image>(), r.Model, action, word?.text));
        }
        return _selectionRows;
    }

    void OnSongSelected(SongDataModel song)
    {
        if (!GameHelperController.Instance.IsSongUnlocked(song.storeID)) return;
        if (!shouldProcessSongItemClick) return;
        shouldProcessSongItemClick = false;
        GameHelperController.StartSong(song);
        AnalyticsService.LogEvent("Play song in SONG LIST");
    }

    void OnTryToBuySong(SongItemView row)
    {
        var song = row.Model;
        if (song == null) return;
        var profile = ProfileHelper.Instance;
        if (profile.CurrentDiamond < song.pricePrimary)
        {
            // The purchase screen of the older layer, or the shop's coin tab where that is the game's.
            if (SceneSystem.IsRegistered(ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.IAP))) SceneManager.Instance.OpenPopup(ProjectConstants.Scenes.IAP, null);
            else DialogHooks.Current.OpenShop(ShopOpenReason.NotEnoughCoin);
            return;
        }
        // The same purchase as everywhere: never charged twice, then bought list, New mark, saved, announced.
        if (GameHelperController.Instance.BuySong(song.storeID, song.pricePrimary) != GameHelperController.SongPurchase.Bought)
        {
            RefreshSongList();
            return;
        }
        AnalyticsService.LogEvent("Song" + song.storeID);
        if (AchievementHelper.HasInstance) AchievementHelper.Instance.LogAchievement("numSongPlayed", 1);
        RefreshSongList();
    }

    void OnWatchAdsGetSong(SongItemView row)
    {
        var song = row.Model;
        if (song == null) return;
        bool started = AdManager.HasInstance && AdManager.Instance.ShowRewardAd(earned =>
        {
            if (!earned) return;
            UIItemSong.UnlockAndCongratulate(song);
            if (!IsDestroyed) RefreshSongList();
        });
        // The advert facade tells the player itself when it cannot start one.
        if (!started && !AdManager.HasInstance) DialogHooks.Current.ShowMessage(AdManager.TEXT_NOT_READY);
    }
}
