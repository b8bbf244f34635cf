using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// The home list: a tab per song category, the category's songs as rows with offers woven in, and
/// the button that replays the last song. In a landscape window the list stands beside the selected
/// song's panel; the arrow keys move the selection and Enter presses the panel's button.
/// </summary>
public class MenuHome : HomeDialog<MenuHome>
{
    const string TAG = "MenuHome";

    public RectTransform panelSongList, panelCatagory;
    public ScrollView scroll;
    /// <summary>The last song and its replay button, under the list once a song has been played.</summary>
    public SceneObject lastSongPanel;
    float _listLeft, _listBottom, _listBottomWithLastSong;
    public Button buttonReplayLastSong;
    public Label labelLastSong;
    public readonly List<UIItemSong> uiItemSongs = new();
    public readonly List<UIItemCatalog> catalogItems = new();
    public SongDataModel lastSong;

    public SelectedSongPanel songPanel;
    /// <summary>The selected row of <see cref="uiItemSongs"/>, shown in a landscape window.</summary>
    public SongListSelection selection;
    RectTransform _replayRect;
    bool _landscape;

    readonly Stack<UIItemSong> _pool = new();
    readonly List<SceneObject> _offers = new();

    public static new void Show()
    {
        var m = OpenWith(Build);
        m.Populate();
        // The first start's song, or the notification reward or the start-up bonus, then the daily reward.
        LaunchPopups.OnHomeShown(RewardScreens.StartedUp);
    }


    void Populate()
    {
        var gm = GameManager.Instance;
        var songs = gm.storeData?.listAllSongs;
        lastSong = gm.sessionData?.lastLevel?.songData;
        if (lastSong == null)
        {
            if (songs == null || songs.Count == 0)
                Log.Warning("Can't get song list from store data, can't display last play item");
            else
            {
                string last = gm.gameData?.lastPlaySongID;
                lastSong = string.IsNullOrEmpty(last) ? songs[0] : songs.Find(s => s.storeID != null && last.Contains(s.storeID)) ?? songs[0];
            }
        }
        labelLastSong.text = lastSong?.name ?? "";
        // Before any song was played there is no last song to offer: the list takes the room.
        bool played = gm.sessionData?.lastLevel != null || !string.IsNullOrEmpty(gm.gameData?.lastPlaySongID);
        if (lastSongPanel != null)
        {
            lastSongPanel.SetActive(played && lastSong != null);
            FitListBottom();
        }
        foreach (var t in catalogItems) SceneObject.Destroy(t.gameObject);
        catalogItems.Clear();
        float width = TabWidth(gm.catagorySongs.Count);
        foreach (var kv in gm.catagorySongs)
        {
            var tab = BuildTab(panelCatagory.gameObject, width);
            tab.Init(kv.Key);
            tab.SetOnSelect(OnSelectCatalog);
            catalogItems.Add(tab);
        }
        if (catalogItems.Count > 0) catalogItems[0].OnClick();
        else CreateSongList(new List<SongDataModel>());
    }

    /// <summary>Tabs share the row: narrower ones (and smaller names) when there are many categories.</summary>
    float TabWidth(int count)
    {
        float room = _landscape ? WideLayout.HomeColumns().listW : 1080 - 40 - 190;
        return Math.Min(250, (room - 16 * Math.Max(0, count - 1)) / Math.Max(1, count));
    }

    void FitListBottom()
    {
        var rt = scroll.GetComponent<RectTransform>();
        float bottom = lastSongPanel != null && lastSongPanel.activeSelf ? _listBottomWithLastSong : _listBottom;
        rt.offsetMin = new Vector2(_landscape ? rt.offsetMin.X : _listLeft, bottom);
    }

    /// <summary>Portrait: the list fills the screen left of the reward buttons. Landscape: the list, and the selected song's panel beside it.</summary>
    void Arrange(bool landscape)
    {
        _landscape = landscape;
        float top = TonrowStyle.TopBarHeight + 24, bottom = TonrowStyle.BottomBarHeight + 12;
        var srt = scroll.GetComponent<RectTransform>();
        if (!landscape)
        {
            panelCatagory.StretchTop(top, 90, ListLeft, ListRight);
            srt.Stretch(ListLeft, ListRight, top + 90 + 20, bottom + ReplayHeight + 16);
            _replayRect.Place(new(0.5f, 0), new((ListLeft - ListRight) / 2, bottom), new(1080 - ListLeft - ListRight, ReplayHeight), new(0.5f, 0));
        }
        else
        {
            var (listX, listW, panelX, panelW) = WideLayout.HomeColumns();
            panelCatagory.Place(new(0, 1), new(listX, -top), new(listW, 90), new(0, 1));
            WideLayout.Band(srt, listX, listW, top + 90 + 20, bottom);
            _replayRect.Place(new(0, 0), new(listX, bottom), new(listW, ReplayHeight), new(0, 0));
            WideLayout.Band(songPanel.GetComponent<RectTransform>(), panelX, panelW, top, bottom);
        }
        FitListBottom();
        float width = TabWidth(catalogItems.Count);
        foreach (var t in catalogItems) SizeTab(t, width);
        selection.SetShown(landscape);
    }

    IReadOnlyList<SongListSelection.Row> SelectionRows()
    {
        _rows.Clear();
        foreach (var r in uiItemSongs)
        {
            var action = RowAction(r);
            _rows.Add(new SongListSelection.Row(r.GetComponent<RectTransform>(), r.backGround, r.songModel, action, action?.GetComponentInChildren<Label>(true)?.text));
        }
        return _rows;
    }

    readonly List<SongListSelection.Row> _rows = new();

    /// <summary>The row's own button for its state: PLAY when the song is open, else its price or its video.</summary>
    static Button RowAction(UIItemSong row)
    {
        if (row.songModel == null) return null;
        if (row.IsOpenSong) return row.buttonPlay;
        return row.songModel.pricePrimary == -1 ? row.buttonWatchAds : row.buttonBuy;
    }

    /// <summary>The category tab beside the shown one, to the left (−1) or the right (+1); the ends stop it.</summary>
    void NextCategory(int step)
    {
        int at = catalogItems.FindIndex(t => t.isSelected), to = at + step;
        if (at >= 0 && to >= 0 && to < catalogItems.Count) catalogItems[to].OnClick();
    }

    /// <summary>The home list is the window the keys are for: no dialog or popup over it.</summary>
    bool IsOnTop() => MenuManager.HasInstance && MenuManager.Instance.TopDialog() == this && SongListSelection.NoPopupOver();

    static void SizeTab(UIItemCatalog tab, float width)
    {
        tab.buttonImage.rectTransform.sizeDelta = new Vector2(width, 90);
        tab.labelName.rectTransform.sizeDelta = new Vector2(width - 20, 80);
        tab.labelName.fontSize = width < 230 ? 34 : 38;
    }

    /// <summary>Builds the tabs again (the catalogue changed) and shows the named category, or the first one without it.</summary>
    public void ShowCategory(string category)
    {
        Populate();
        var tab = category == null ? null : catalogItems.Find(t => t.catalogName == category);
        if (tab != null && !tab.isSelected) tab.OnClick();
    }

    public void OnSelectCatalog(UIItemCatalog tab)
    {
        foreach (var t in catalogItems) t.SetLabelColor(false);
        tab.SetLabelColor(true);
    }

    /// <summary>Rebuilds the rows: songs from the row pool, an offer after every fourth song.</summary>
    public void CreateSongList(List<SongDataModel> songs)
    {
        foreach (var row in uiItemSongs)
        {
            row.gameObject.SetActive(false);
            _pool.Push(row);
        }
        uiItemSongs.Clear();
        foreach (var o in _offers) SceneObject.Destroy(o);
        _offers.Clear();
        foreach (var r in HomeSongList.Rows(songs))
        {
            SceneObject go;
            if (r.kind == HomeSongList.RowKind.Song)
            {
                var row = _pool.Count > 0 ? _pool.Pop() : UIItemSong.Build(panelSongList.gameObject);
                row.gameObject.SetActive(true);
                row.transform.localScale = Vector3.One;
                row.Init(r.song, r.index);
                uiItemSongs.Add(row);
                go = row.gameObject;
            }
            else
            {
                go = BuildOffer(panelSongList.gameObject, r);
                _offers.Add(go);
            }
            // Rows go to the end in list order, pooled ones included.
            go.SetParent(null);
            go.SetParent(panelSongList.gameObject);
        }
        // Back to the top of the list.
        Tweens.Float(scroll.scrollOffset, 0, 0.5f, v => scroll.scrollOffset = v).SetUpdate(true).SetEase(Ease.OutCubic).SetId(this);
        selection.Select(0);
    }

    public void ReplayLastSong()
    {
        var gm = GameManager.Instance;
        gm.sessionData ??= new SessionDataModel();
        if (gm.sessionData.lastLevel != null) gm.sessionData.currentLevel = gm.sessionData.lastLevel;
        else if (lastSong != null) gm.sessionData.currentLevel = new LevelDataModel { songData = lastSong };
        else return;
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.MainGame, null, false);
        Hide();
    }

    static UIItemCatalog BuildTab(SceneObject parent, float width = 250)
    {
        var img = Ui.Image(parent, "UIItemCatalog", Color.White, 40);
        img.rectTransform.sizeDelta = new Vector2(width, 90);
        var tab = img.gameObject.AddComponent<UIItemCatalog>();
        tab.buttonImage = img;
        tab.labelName = HomeUi.Text(img.gameObject, "Name", "", width < 230 ? 34 : 38, new(0.5f, 0.5f), default, new(width - 20, 80));
        tab.buttonTab = img.gameObject.AddComponent<Button>();
        tab.buttonTab.onClick.AddListener(tab.OnClick);
        return tab;
    }

    static SceneObject BuildOffer(SceneObject parent, HomeSongList.Row r)
    {
        bool pack = r.kind == HomeSongList.RowKind.Pack;
        var bg = Ui.Image(parent, pack ? "UIItemPack" : "UIItemRemoveAds", new Color(0.32f, 0.22f, 0.05f, 0.9f), 36);
        bg.gradientBottom = new Color(0.18f, 0.12f, 0.03f, 0.95f);
        bg.outlineColor = new Color(1f, 0.82f, 0.29f, 0.35f);
        bg.outlineWidth = 2;
        bg.rectTransform.sizeDelta = new Vector2(0, 170);
        var icon = HomeUi.Coin(bg.gameObject, "Icon", 80 + (pack ? r.index * 10 : 0));
        icon.rectTransform.Place(new(0, 0.5f), new(100, 0), icon.rectTransform.sizeDelta);
        var name = pack ? HomeSongList.PackNames[r.index] : "Remove Ads";
        var l = HomeUi.Text(bg.gameObject, "Name", name, 50, new(0, 0.5f), new(420, 0), new(460, 80), TextAnchor.MiddleLeft);
        l.font = Fonts.LatinBold;
        l.color = UiStyle.Gold;
        HomeUi.Button(bg.gameObject, "Offer", "SHOP", new(1, 0.5f), new(-130, 0), new(210, 100),
            () => DialogHooks.Current.OpenShop(ShopOpenReason.ClickPanelMoney), ButtonStyle.Gold);
        return bg.gameObject;
    }

    const float ListLeft = 40, ListRight = 190, ReplayHeight = 150;

    static MenuHome Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(MenuHome));
        canvas.wide = true;
        var go = canvas.gameObject;
        var m = go.AddComponent<MenuHome>();

        // Between the frame's bars, left of the reward buttons; the top bar shows the coins.
        float bottom = TonrowStyle.BottomBarHeight + 12;
        const float left = ListLeft, replayHeight = ReplayHeight;
        var tabs = Ui.Rect(go, "Categories");
        var tl = tabs.gameObject.AddComponent<HorizontalLayout>();
        tl.spacing = 16;
        tl.childAlignment = TextAnchor.MiddleLeft;
        m.panelCatagory = tabs;

        m.scroll = Ui.ScrollView(go, "SongList", 18);
        m.panelSongList = m.scroll.content;
        m.panelSongList.GetComponent<VerticalLayout>().paddingBottom = 30;

        m._listLeft = left;
        m._listBottom = bottom;
        m._listBottomWithLastSong = bottom + replayHeight + 16;
        var replay = Ui.Panel(go, "LastSong");
        m.lastSongPanel = replay.gameObject;
        m._replayRect = replay.rectTransform;
        HomeUi.Text(replay.gameObject, "Caption", "Last song", 34, new(0, 0.5f), new(250, 30), new(420, 50), TextAnchor.MiddleLeft).color = UiStyle.TextDim;
        m.labelLastSong = HomeUi.Text(replay.gameObject, "Name", "", 46, new(0, 0.5f), new(250, -25), new(420, 70), TextAnchor.MiddleLeft);
        m.buttonReplayLastSong = HomeUi.Button(replay.gameObject, "Replay", "REPLAY", new(1, 0.5f), new(-150, 0), new(260, 110), m.ReplayLastSong);
        m.songPanel = SelectedSongPanel.Build(go);
        m.selection = go.AddComponent<SongListSelection>();
        m.selection.scroll = m.scroll;
        m.selection.panel = m.songPanel;
        m.selection.rows = m.SelectionRows;
        m.selection.isOnTop = m.IsOnTop;
        m.selection.sideways = m.NextCategory;
        ScreenLayout.On(go, m.Arrange);
        return m;
    }
}
