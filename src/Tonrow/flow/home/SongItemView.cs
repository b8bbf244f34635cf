/*
 * Builds and refreshes one row of a song list. Build creates the parts for both the locked and the
 * unlocked state once, and RefreshItemView then switches between them by the model, the score
 * records and the helper's unlock state. The owner sets Model and Index, subscribes to the
 * callbacks and calls RefreshItemView, since the setters redraw nothing. Taps are only passed on
 * through the callbacks; the row itself neither buys a song nor shows an advert.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// A song row of the older screens (the older song list and the unlocked-songs popup): title,
/// author, index, the lock state with its star goal and price, the New and Hot banners, and the
/// best stars or crowns. Tapping the row selects its song.
/// </summary>
public class SongItemView : MonoBehaviour
{
    public Label lbSongTitle, lbAuthor, lbIndex, lblDeficientStar, priceRuby;
    /// <summary>The song's plays, best accuracy and best streak (<see cref="UIItemSong.ShowStats"/>).</summary>
    public Label labelStats;
    public UiStarRow starImages;
    /// <summary>
    /// Filled by Build from left to right; RefreshItemView relies on that order to light the first
    /// ones.
    /// </summary>
    public readonly List<UiIcon> crownImages = new(3);
    public SceneObject bannerHot, bannerNew, lockedGroup, unlockedGroup;
    public Button buttonWatchAds, buttonBuy, buttonRow;
    /// <summary>
    /// The Off colours are for a locked song, the On colours for an unlocked one; they take effect
    /// at the next refresh.
    /// </summary>
    public Color colorTitleOff = new(0.7f, 0.73f, 0.82f, 1f), colorTitleOn = UiStyle.Text;
    public Color colorAuthorOff = new(0.5f, 0.53f, 0.62f, 1f), colorAuthorOn = UiStyle.TextDim;
    public Action<SongDataModel> OnSongSelected;
    /// <summary>
    /// These hand over the row and not just the song, so a listener can read Model and refresh this
    /// very row afterwards.
    /// </summary>
    public Action<SongItemView> OnTryToBuySong, OnWatchAdsGetSong;

    SongDataModel model;
    int index;

    public SongDataModel Model { get => model; set => model = value; }
    /// <summary>
    /// Counted from zero; only the label adds one.
    /// </summary>
    public int Index { get => index; set => index = value; }

    static readonly Color CrownLit = UiStyle.Gold, CrownOff = new(1f, 1f, 1f, 0.18f);

    public void RefreshItemView()
    {
        var s = model;
        // An inactive row is skipped and keeps its old contents, so it must be refreshed again
        // once it is active.
        if (s == null || !gameObject.activeInHierarchy) return;
        lbSongTitle.text = s.name ?? "";
        lbAuthor.text = s.author ?? "";
        // Players count from one, as on the home list.
        lbIndex.text = (index + 1).ToString();
        var scores = HighScoreManager.Instance;
        // A price of 0 means free, without asking the helper. Any other price, -1 included, keeps
        // the row locked until the helper reports the song as unlocked.
        bool locked = s.pricePrimary != 0 && !GameHelperController.Instance.IsSongUnlocked(s.storeID);
        lockedGroup.SetActive(locked);
        unlockedGroup.SetActive(!locked);
        if (locked)
        {
            // A song that only a price or an advert opens has no star goal to show ("★ 0" reads as nonsense).
            lblDeficientStar.text = s.starsToUnlock <= 0 ? "" : s.starsToUnlock.ToString();
            // The parent is the StarGoal group made in Build, so the star icon disappears together
            // with its number. Moving the label elsewhere would make this line hide something
            // else.
            lblDeficientStar.gameObject.Parent.SetActive(s.starsToUnlock > 0);
            priceRuby.text = NumberText.N0(s.pricePrimary);
            lbSongTitle.color = colorTitleOff;
            lbAuthor.color = colorAuthorOff;
            // A price of -1 marks a song opened by an advert. The two buttons share one place, so
            // exactly one is shown: -1 gives VIDEO, 500 gives the buy button with its price.
            buttonWatchAds.gameObject.SetActive(s.pricePrimary == -1);
            buttonBuy.gameObject.SetActive(s.pricePrimary != -1);
        }
        else
        {
            // A song never scored is new to the player; the Hot mark of the catalogue stays.
            if (s.type != SongItemType.Hot)
                s.type = scores.GetHighScore(s.storeID, ScoreType.Score) < 1 ? SongItemType.New : SongItemType.Normal;
            lbSongTitle.color = colorTitleOn;
            lbAuthor.color = colorAuthorOn;
        }
        // For an unlocked song that is not Hot, the type has just been written into the model
        // itself, so other holders of that model see it too. A locked song keeps the type it came
        // with.
        bannerNew.SetActive(s.type == SongItemType.New);
        bannerHot.SetActive(s.type == SongItemType.Hot);

        if (labelStats != null) UIItemSong.ShowStats(labelStats, scores.RecordOf(s.storeID));
        // Crowns and stars share one place, and crowns win. With 2 crowns the stars are hidden,
        // the first two icons are gold and the third is faint; with 0 crowns the stars are shown
        // instead. A locked row shows neither, as its star goal stands there.
        int crowns = locked ? 0 : scores.GetHighScore(s.storeID, ScoreType.Crown);
        bool showCrowns = !locked && crowns > 0;
        starImages.gameObject.SetActive(!locked && !showCrowns);
        if (!locked && !showCrowns) starImages.ShowStatic(scores.GetHighScore(s.storeID, ScoreType.Star));
        for (int i = 0; i < crownImages.Count; i++)
        {
            crownImages[i].gameObject.SetActive(showCrowns);
            crownImages[i].color = i < crowns ? CrownLit : CrownOff;
        }
    }

    void OnClickRow() { if (model != null) OnSongSelected?.Invoke(model); }
    void OnClickBuy() => OnTryToBuySong?.Invoke(this);
    void OnClickWatchAds() => OnWatchAdsGetSong?.Invoke(this);

    public static SongItemView Build(SceneObject parent)
    {
        var bg = Ui.Image(parent, "SongItemView", new Color(0.13f, 0.17f, 0.32f, 0.95f), 36);
        bg.gradientBottom = new Color(0.09f, 0.12f, 0.24f, 0.95f);
        bg.outlineColor = new Color(1, 1, 1, 0.08f);
        bg.outlineWidth = 2;
        bg.rectTransform.sizeDelta = new Vector2(0, 190);
        var go = bg.gameObject;
        var row = go.AddComponent<SongItemView>();
        // The Button sits on the background's own object, which makes the whole row the tap area.
        row.buttonRow = go.AddComponent<Button>();
        row.buttonRow.targetGraphic = bg;
        row.buttonRow.onClick.AddListener(row.OnClickRow);
        row.lbIndex = HomeUi.Text(go, "Index", "0", 44, new(0, 0.5f), new(60, 0), new(80, 90));
        row.lbIndex.color = UiStyle.TextDim;
        row.lbSongTitle = HomeUi.Text(go, "Title", "", 50, new(0, 0.5f), new(370, 36), new(520, 70), TextAnchor.MiddleLeft);
        row.lbSongTitle.font = Fonts.LatinBold;
        row.lbAuthor = HomeUi.Text(go, "Author", "", 36, new(0, 0.5f), new(370, -18), new(520, 50), TextAnchor.MiddleLeft);
        row.labelStats = UIItemSong.StatsLabel(go, 540, -60);
        row.starImages = UiStarRow.Build(go, "Stars", 40, 8);
        row.starImages.GetComponent<RectTransform>().Place(new(0, 0.5f), new(110, -60), new(136, 40), new(0, 0.5f));
        var crowns = Ui.Rect(go, "Crowns");
        crowns.Place(new(0, 0.5f), new(110, -60), new(150, 40), new(0, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            var c = TonrowUi.Icon(crowns.gameObject, IconKind.Crown, 40, "Crown" + i);
            // Steps of 48 leave 8 between icons 40 wide: they start at 0, 48 and 96 and end at
            // 136, inside the holder's 150.
            c.rectTransform.Place(new(0, 0.5f), new(i * 48, 0), new(40, 40), new(0, 0.5f));
            c.raycastTarget = false;
            row.crownImages.Add(c);
        }
        row.bannerHot = Banner(go, "BannerHot", "HOT", Color.FromRgb(0xFF6B6B));
        row.bannerNew = Banner(go, "BannerNew", "NEW", Color.FromRgb(0x4ED18B));

        row.unlockedGroup = Ui.Rect(go, "Unlocked").gameObject;
        row.unlockedGroup.GetComponent<RectTransform>().Stretch();
        // The row itself is the button; its mark looks like the other rows' buttons, the same size.
        var mark = Ui.Image(row.unlockedGroup, "PlayMark", UiStyle.Accent, UiStyle.ButtonRadius);
        mark.gradientBottom = UiStyle.AccentDeep;
        mark.shadowColor = new Color(0, 0, 0, 0.4f);
        // The mark takes no taps itself, so a tap on PLAY reaches the row's button behind it.
        mark.raycastTarget = false;
        mark.rectTransform.Place(new(1, 0.5f), new(-130, 0), new(230, 110), new(0.5f, 0.5f));
        var play = HomeUi.Text(mark.gameObject, "Text", "PLAY", 50, new(0.5f, 0.5f), Vector2.Zero, new(190, 90));
        play.font = Fonts.LatinBold;

        row.lockedGroup = Ui.Rect(go, "Locked").gameObject;
        row.lockedGroup.GetComponent<RectTransform>().Stretch();
        var goal = Ui.Rect(row.lockedGroup, "StarGoal");
        goal.Place(new(0, 0.5f), new(110, -60), new(160, 44), new(0, 0.5f));
        TonrowUi.Icon(goal.gameObject, IconKind.Star, 40).rectTransform.Place(new(0, 0.5f), new(0, 0), new(40, 40), new(0, 0.5f));
        row.lblDeficientStar = HomeUi.Text(goal.gameObject, "Goal", "", 34, new(0, 0.5f), new(90, 0), new(90, 44), TextAnchor.MiddleLeft);
        row.buttonBuy = HomeUi.Button(row.lockedGroup, "Buy", "", new(1, 0.5f), new(-130, 0), new(230, 110), row.OnClickBuy, ButtonStyle.Gold);
        var coin = HomeUi.Coin(row.buttonBuy.gameObject, "Coin", 50);
        coin.rectTransform.Place(new(0, 0.5f), new(22, 0), new(50, 50), new(0, 0.5f));
        row.priceRuby = row.buttonBuy.GetComponentInChildren<Label>();
        // The coin ends at 22 + 50 = 72, so a left inset of 78 keeps the price clear of it.
        row.priceRuby.rectTransform.Stretch(78, 16, 0, 0);
        row.buttonWatchAds = HomeUi.Button(row.lockedGroup, "WatchAds", "VIDEO", new(1, 0.5f), new(-130, 0), new(230, 110), row.OnClickWatchAds);
        return row;
    }

    static SceneObject Banner(SceneObject parent, string name, string text, Color color)
    {
        var pill = Ui.Image(parent, name, color, 20);
        // Both banners get this same place; they never overlap because a song has a single type.
        pill.rectTransform.Place(new(0, 0.5f), new(330, -60), new(96, 40));
        pill.raycastTarget = false;
        HomeUi.Text(pill.gameObject, "Text", text, 28, new(0.5f, 0.5f), default, new(90, 36)).font = Fonts.LatinBold;
        return pill.gameObject;
    }
}
