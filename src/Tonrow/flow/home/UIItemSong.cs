using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// One song row of the home list: index, title, author, best stars, badge, and by its lock state
/// either the play button or a price in coins or a rewarded advert.
/// </summary>
public class UIItemSong : MonoBehaviour
{
    public Label labelTitle, labelAuthor, labelIndex, labelCost, labelHot, labelNew;
    /// <summary>The song's plays, best accuracy and best streak, once it has been played.</summary>
    public Label labelStats;
    public Button buttonWatchAds, buttonBuy, buttonPlay;
    /// <summary>On the player's own songs only: deletes the song, after asking.</summary>
    public Button buttonDelete;
    /// <summary>The chart to play the song at: a tap goes Easy, Normal, Hard and round; kept per song.</summary>
    public Button buttonChart;
    public UiStarRow starGroup;
    public Image backGround;
    public Color bgLocked = new(0.07f, 0.08f, 0.15f, 0.9f), bgUnlocked = new(0.13f, 0.17f, 0.32f, 0.95f);
    public Color colorTilteUnlock = UiStyle.Text, colorTilteLock = new(0.7f, 0.73f, 0.82f, 1f);
    public Color colorAuthorUnlock = UiStyle.TextDim, colorAuthorLock = new(0.5f, 0.53f, 0.62f, 1f);
    public SceneObject panelLocked, panelUnlocked;
    public SongDataModel songModel;
    public int index;

    bool _listening;

    public bool IsOpenSong => songModel != null && (songModel.pricePrimary == 0 || GameHelperController.Instance.IsSongUnlocked(songModel.storeID));

    public void Init(SongDataModel song, int position)
    {
        songModel = song;
        index = position;
        if (!_listening)
        {
            // Persistent: a popup scene over home unloading empties the scene group, and a row that
            // stopped hearing unlocks would keep offering a song already bought.
            EventManager.Instance.AddListener<OnSongUnlocked>(OnSongUnlocked, true);
            _listening = true;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_listening) EventManager.Instance.RemoveListener<OnSongUnlocked>(OnSongUnlocked);
    }

    void OnSongUnlocked(OnSongUnlocked e)
    {
        if (gameObject.activeInHierarchy) Refresh();
    }

    public void Refresh()
    {
        var s = songModel;
        if (s == null) return;
        bool open = IsOpenSong;
        // Players count from one.
        labelIndex.text = NumberText.N0(index + 1);
        labelTitle.text = s.name ?? "";
        labelAuthor.text = s.author ?? "";
        labelCost.text = NumberText.N0(s.pricePrimary);
        labelTitle.color = open ? colorTilteUnlock : colorTilteLock;
        labelAuthor.color = open ? colorAuthorUnlock : colorAuthorLock;
        backGround.color = open ? bgUnlocked : bgLocked;
        panelUnlocked.SetActive(open);
        panelLocked.SetActive(!open);
        // The stars of the chart the song is played at.
        var chart = Charts.Of(s.storeID);
        starGroup.ShowStatic(HighScoreManager.Instance.GetHighScore(Charts.Key(s.storeID, chart), ScoreType.Star));
        buttonChart.GetComponentInChildren<Label>(true).Localize(Charts.NameKey(chart));
        // A badge's label shows and hides with its pill.
        // "New" is for a song not yet played: once it has a score it is new no more.
        labelNew.gameObject.Parent.SetActive(s.type == SongItemType.New && HighScoreManager.Instance.GetHighScore(s.storeID, ScoreType.Score) < 1);
        labelHot.gameObject.Parent.SetActive(s.type == SongItemType.Hot);
        ShowStats(labelStats, HighScoreManager.Instance.RecordOf(s.storeID));
        buttonWatchAds.gameObject.SetActive(s.pricePrimary == -1);
        buttonBuy.gameObject.SetActive(s.pricePrimary != -1);
        // An own song's row shows its delete button where the other rows show their number.
        bool own = SongNaming.IsOwnId(s.storeID) && s.category == OwnSongs.CATEGORY;
        buttonDelete.gameObject.SetActive(own);
        labelIndex.gameObject.SetActive(!own);
    }

    /// <summary>A song's plays, best accuracy and best streak on its row, once it has been played (both song lists).</summary>
    public static void ShowStats(Label label, ScoreItemModel record)
    {
        bool played = record != null && record.plays > 0;
        label.gameObject.SetActive(played);
        if (!played) return;
        label.Localize(record.plays == 1 ? "song_stats_one" : "song_stats",
            NumberText.N0(record.plays), NumberText.N0(record.bestAccuracy), NumberText.N0(record.bestStreak));
    }

    /// <summary>The label of <see cref="ShowStats"/>, under a row's title, right of its stars.</summary>
    public static Label StatsLabel(SceneObject row, float x, float y)
    {
        var l = HomeUi.Text(row, "Stats", "", 30, new(0, 0.5f), new(x, y), new(350, 44), TextAnchor.MiddleLeft);
        l.color = UiStyle.TextDim;
        l.overflow = TextOverflow.Fit;
        l.gameObject.SetActive(false);
        return l;
    }

    public void OnClickDelete() => OwnSongsController.AskToDelete(songModel);

    public void OnClickChart()
    {
        if (songModel == null) return;
        Charts.Choose(songModel.storeID, Charts.Next(Charts.Of(songModel.storeID)));
        Refresh();
    }

    public void OnClickPlay()
    {
        MenuHome.Hide();
        GameHelperController.StartSong(songModel);
    }

    public void OnClickBuy()
    {
        var song = songModel;
        if (song == null) return;
        switch (GameHelperController.Instance.BuySong(song.storeID, song.pricePrimary))
        {
            case GameHelperController.SongPurchase.Bought: Congratulate(song); break;
            case GameHelperController.SongPurchase.NotEnoughCoins: PopupNotEnoughDiamond.Show(); break;
            default: Refresh(); break;
        }
    }

    public void OnClickWatchAds()
    {
        var song = songModel;
        if (song == null) return;
        if (IsOpenSong) { Refresh(); return; }
        bool started = AdManager.HasInstance && AdManager.Instance.ShowRewardAd(earned => { if (earned) UnlockAndCongratulate(song); });
        if (!started) PopupBuySongWithDiamond.Show(song.storeID);
    }

    /// <summary>The song joins the bought list and the congratulation offers to play it at once; nothing for a song owned already.</summary>
    public static void UnlockAndCongratulate(SongDataModel song)
    {
        if (GameHelperController.Instance.UnlockSongAndSave(song.storeID)) Congratulate(song);
    }

    /// <summary>The congratulation for a song just unlocked, whose accept button plays it.</summary>
    public static void Congratulate(SongDataModel song)
    {
        PopupCongrats.Show(PianoGiftType.Song, "New Song: " + song.name);
        var popup = PopupCongrats.Instance;
        if (popup == null) return;
        popup.SetButtonClick(() =>
        {
            MenuHome.Hide();
            HomeSceneController.OnSongItemClickedFromAnywhere(song);
        }, "Play");
        popup.SetActiveButtonCancel(true);
    }

    public static UIItemSong Build(SceneObject parent)
    {
        var bg = Ui.Image(parent, "UIItemSong", Color.White, 36);
        bg.rectTransform.sizeDelta = new Vector2(0, 200);
        bg.outlineColor = new Color(1, 1, 1, 0.08f);
        bg.outlineWidth = 2;
        var row = bg.gameObject.AddComponent<UIItemSong>();
        row.backGround = bg;
        var go = bg.gameObject;
        row.labelIndex = HomeUi.Text(go, "Index", "0", 44, new(0, 0.5f), new(60, 0), new(80, 90));
        row.labelIndex.color = UiStyle.TextDim;
        row.labelTitle = HomeUi.Text(go, "Title", "", 50, new(0, 0.5f), new(350, 38), new(480, 70), TextAnchor.MiddleLeft);
        row.labelTitle.font = Fonts.LatinBold;
        row.labelAuthor = HomeUi.Text(go, "Author", "", 36, new(0, 0.5f), new(350, -18), new(480, 50), TextAnchor.MiddleLeft);
        row.starGroup = UiStarRow.Build(go, "Stars", 40, 8);
        row.starGroup.GetComponent<RectTransform>().Place(new(0, 0.5f), new(110, -62), new(136, 40), new(0, 0.5f));
        // Under the PLAY button, to the row's right edge (the chart chip has the left of the line).
        row.labelStats = StatsLabel(go, 0, 0);
        row.labelStats.rectTransform.Place(new(1, 0.5f), new(-24, -80), new(330, 40), new(1, 0.5f));
        row.labelStats.alignment = TextAnchor.MiddleRight;
        row.labelStats.fontSize = 28;
        row.labelHot = Badge(go, "Hot", "HOT", Color.FromRgb(0xFF6B6B));
        row.labelNew = Badge(go, "New", "NEW", Color.FromRgb(0x4ED18B));

        row.panelUnlocked = Ui.Rect(go, "Unlocked").gameObject;
        row.panelUnlocked.GetComponent<RectTransform>().Stretch();
        row.buttonPlay = HomeUi.Button(row.panelUnlocked, "Play", "PLAY", new(1, 0.5f), new(-130, 0), new(210, 110), row.OnClickPlay);
        row.buttonChart = Ui.Button(row.panelUnlocked, "Chart", "", row.OnClickChart, ButtonStyle.Secondary);
        row.buttonChart.GetComponent<RectTransform>().Place(new(0, 0.5f), new(335, -64), new(160, 52), new(0.5f, 0.5f));
        var chartText = row.buttonChart.GetComponentInChildren<Label>(true);
        chartText.fontSize = 30;
        chartText.overflow = TextOverflow.Shrink;
        row.buttonDelete = TonrowUi.IconButton(row.panelUnlocked, "Delete", IconKind.Trash, row.OnClickDelete, 76);
        row.buttonDelete.GetComponent<RectTransform>().Place(new(0, 0.5f), new(58, 0), new(76, 76), new(0.5f, 0.5f));

        row.panelLocked = Ui.Rect(go, "Locked").gameObject;
        row.panelLocked.GetComponent<RectTransform>().Stretch();
        row.buttonBuy = HomeUi.Button(row.panelLocked, "Buy", "", new(1, 0.5f), new(-130, 0), new(230, 110), row.OnClickBuy, ButtonStyle.Gold);
        var coin = HomeUi.Coin(row.buttonBuy.gameObject, "Coin", 50);
        coin.rectTransform.Place(new(0, 0.5f), new(22, 0), new(50, 50), new(0, 0.5f));
        row.labelCost = row.buttonBuy.GetComponentInChildren<Label>();
        row.labelCost.rectTransform.Stretch(78, 16, 0, 0);
        row.buttonWatchAds = HomeUi.Button(row.panelLocked, "WatchAds", "VIDEO", new(1, 0.5f), new(-130, 0), new(230, 110), row.OnClickWatchAds);
        return row;
    }

    static Label Badge(SceneObject parent, string name, string text, Color color)
    {
        var pill = Ui.Image(parent, name + "Badge", color, 20);
        pill.rectTransform.Place(new(0, 0.5f), new(310, -62), new(96, 40));
        pill.raycastTarget = false;
        var l = HomeUi.Text(pill.gameObject, "Text", text, 28, new(0.5f, 0.5f), default, new(90, 36));
        l.font = Fonts.LatinBold;
        return l;
    }
}
