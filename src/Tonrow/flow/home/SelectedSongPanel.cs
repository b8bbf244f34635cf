using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// Beside a song list in a landscape window: the selected song's name, author, best stars and best
/// score, its plays, best accuracy and best streak, its main button, which does what the row's own
/// button does (PLAY, the price, VIDEO), and, for a home row's open song, its chart (Easy, Normal,
/// Hard) to choose as the row's chip does. Practice is chosen on the board, before the first tap.
/// </summary>
public sealed class SelectedSongPanel : MonoBehaviour
{
    public Label labelTitle, labelAuthor, labelBest, labelStats;
    /// <summary>The selected home row's chart, chosen here as on the row.</summary>
    public Button buttonChart;
    public Label labelChart;
    public UiStarRow stars;
    public Button buttonMain;
    public Label labelMain;
    /// <summary>The place for the song's play options (practice, difficulty).</summary>
    public RectTransform tools;
    /// <summary>The place for the song's statistics.</summary>
    public RectTransform stats;
    Button _action;
    Action _pressed;
    SongDataModel _song;

    /// <summary>Shows a song with the button that plays, buys or unlocks it (null: no song, no button).</summary>
    public void Show(SongDataModel song, Button action, string text, Action pressed = null)
    {
        _action = action;
        _pressed = pressed;
        labelTitle.text = song?.name ?? "";
        labelAuthor.text = song?.author ?? "";
        buttonMain.gameObject.SetActive(action != null);
        labelMain.text = text ?? "";
        _song = song;
        ShowScores();
        ShowChart();
    }

    // The stars and best of the chart the song is played at, as its row shows them; the figures are the song's.
    void ShowScores()
    {
        var scores = _song != null && HighScoreManager.HasInstance ? HighScoreManager.Instance : null;
        var chart = scores?.RecordOf(Charts.Key(_song.storeID, Charts.Of(_song.storeID)));
        stars.ShowStatic(chart != null ? scores.GetScore(chart, ScoreType.Star) : 0);
        labelBest.text = Localization.GetOr("home_best", "Best {0}", NumberText.N0(chart != null ? scores.GetScore(chart, ScoreType.Score) : 0));
        UIItemSong.ShowStats(labelStats, scores?.RecordOf(_song.storeID));
    }

    // The chart is chosen for a home row's song that can be played, as the row's chip does.
    UIItemSong Row => _action != null && !_action.IsDestroyed ? _action.gameObject.GetComponentInParent<UIItemSong>() : null;

    void ShowChart()
    {
        var row = Row;
        bool open = _song != null && row != null && row.panelUnlocked != null && row.panelUnlocked.activeSelf;
        buttonChart.gameObject.SetActive(open);
        if (open) labelChart.Localize(Charts.NameKey(Charts.Of(_song.storeID)));
    }

    /// <summary>The next chart of the selected song (Easy, Normal, Hard), its row following.</summary>
    public void NextChart()
    {
        if (_song == null) return;
        Charts.Choose(_song.storeID, Charts.Next(Charts.Of(_song.storeID)));
        Row?.Refresh();
        ShowScores();
        ShowChart();
    }

    /// <summary>Does what the row's button does; a purchase changes the row, and the panel follows it.</summary>
    public void Press()
    {
        if (_action == null || _action.IsDestroyed) return;
        _action.Click();
        _pressed?.Invoke();
    }

    public static SelectedSongPanel Build(SceneObject parent)
    {
        var card = Ui.Panel(parent, "SelectedSong");
        var go = card.gameObject;
        var p = go.AddComponent<SelectedSongPanel>();
        var top = new Vector2(0.5f, 1);
        p.labelTitle = Line(go, "Title", 72, -150, 130);
        p.labelTitle.font = Fonts.LatinBold;
        p.labelAuthor = Line(go, "Author", 46, -260, 70);
        p.labelAuthor.color = UiStyle.TextDim;
        p.stars = UiStarRow.Build(go, "Stars", 84, 20);
        p.stars.GetComponent<RectTransform>().Place(top, new Vector2(0, -370), new Vector2(300, 84), top);
        p.labelBest = Line(go, "Best", 46, -490, 70);
        p.stats = Ui.Rect(go, "Statistics");
        p.stats.StretchTop(220, 560, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        p.labelStats = Ui.Label(p.stats.gameObject, "Figures", "", 40);
        p.labelStats.color = UiStyle.TextDim;
        p.labelStats.overflow = TextOverflow.Fit;
        p.labelStats.rectTransform.StretchTop(70, 0);
        p.labelStats.gameObject.SetActive(false);
        p.buttonMain = Ui.Button(go, "Main", "PLAY", p.Press);
        p.buttonMain.GetComponent<RectTransform>().Place(top, new Vector2(0, -830), new Vector2(560, UiStyle.ButtonHeight), top);
        p.labelMain = p.buttonMain.GetComponentInChildren<Label>(true);
        p.tools = Ui.Rect(go, "Tools");
        p.tools.Stretch(TonrowStyle.SpaceL, TonrowStyle.SpaceL, 1010, TonrowStyle.SpaceL + HINT_HEIGHT);
        p.buttonChart = Ui.Button(p.tools.gameObject, "Chart", "", p.NextChart, ButtonStyle.Secondary);
        p.buttonChart.GetComponent<RectTransform>().Place(top, Vector2.Zero, new Vector2(360, 96), top);
        p.labelChart = p.buttonChart.GetComponentInChildren<Label>(true);
        p.labelChart.overflow = TextOverflow.Shrink;
        p.buttonChart.gameObject.SetActive(false);
        // The keys, for a player who has not found them yet.
        var hint = Ui.Label(go, "KeysHint", "", TonrowStyle.CaptionSize);
        hint.color = UiStyle.TextDim;
        hint.overflow = TextOverflow.Fit;
        hint.rectTransform.anchorMin = Vector2.Zero;
        hint.rectTransform.anchorMax = new Vector2(1, 0);
        hint.rectTransform.pivot = new Vector2(0.5f, 0);
        hint.rectTransform.anchoredPosition = new Vector2(0, TonrowStyle.SpaceM);
        hint.rectTransform.sizeDelta = new Vector2(-2 * TonrowStyle.SpaceL, HINT_HEIGHT);
        hint.Localize("home_keys_hint");
        return p;
    }

    const float HINT_HEIGHT = 70;

    static Label Line(SceneObject parent, string name, float size, float y, float height)
    {
        var l = Ui.Label(parent, name, "", size);
        l.overflow = TextOverflow.Fit;
        l.rectTransform.StretchTop(height, -y - height / 2, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        return l;
    }
}
