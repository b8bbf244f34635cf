/*
 * Lets the player pick a speed, a starting bar and, if wanted, a loop, and hands the choice to the
 * game scene. Open shows the card, and Fill copies the game's current practice, if there is one,
 * into a PracticeRun of the card's own. Taps edit that copy through Choose, SetLoop and SetSpeed,
 * which end in Refresh to redraw the chips, rows and status from it. StartPractice closes the card
 * and passes the choice on; Cancel closes it and runs the caller's callback. Bars count from 0
 * inside and from 1 on screen.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The practice card over the waiting board: the speed (50, 75 or 100 %), the song as a strip of its
/// bars with their tiles, where a tap picks the bar to start from, and a loop: with it on, a second
/// tap picks the stretch's last bar. Start opens the game scene again as that practice.
/// </summary>
public sealed class PracticeCard : SimpleMenu<PracticeCard>
{
    /// <summary>
    /// The 860 is the panel's 960 less a margin of 50 on each side, both set in Build; change them
    /// together.
    /// </summary>
    const float RowHeight = 100f, StripWidth = 860f, BarLabelWidth = 170f;
    static readonly Color TileColor = new(1, 1, 1, 0.82f);
    static readonly Color RowColor = new(1, 1, 1, 0.07f), RangeColor = UiStyle.Gold.WithAlpha(0.22f);

    /// <summary>
    /// Chip i stands for PracticeRun.Speeds[i]: Build and Refresh rely on both having the same
    /// length.
    /// </summary>
    public readonly Button[] speedChips = new Button[3];
    public Toggle toggleLoop;
    public Label labelStatus;
    public ScrollView strip;
    public Button buttonStart;
    /// <summary>The strip's rows, one a bar that has tiles, by bar number.</summary>
    public readonly SortedDictionary<int, Button> barRows = new();

    MainGameSceneController _game;
    PracticeRun _practice = new();
    /// <summary>
    /// True while a loop has its first bar but its last is still to be picked; loopToBar equals
    /// fromBar until then.
    /// </summary>
    bool _awaitingEnd;
    /// <summary>
    /// The last tile's bar, or 0 for a song without tiles; the status text shows it plus one.
    /// </summary>
    int _lastBar;

    /// <summary>The practice as chosen so far.</summary>
    public PracticeRun Choice => _practice;

    /// <summary>Opens the card for <paramref name="game"/>; <paramref name="onCancel"/> runs when it is closed without a practice.</summary>
    public static void Open(MainGameSceneController game, Action onCancel = null)
    {
        MenuManager.EnsureDialogTemplate<PracticeCard>(Build);
        Show();
        if (Instance == null) return;
        // Set on each opening, null included, so a callback left from an earlier opening cannot
        // run.
        Instance._onCancel = onCancel;
        Instance.Fill(game);
    }

    Action _onCancel;

    /// <summary>Closed without a practice: back to what opened it.</summary>
    public void Cancel()
    {
        // Taken and cleared first, so a second Cancel finds nothing to run. It runs after Hide
        // because it may open another card, or this one again with a new callback that a later
        // clear would wipe.
        var back = _onCancel;
        _onCancel = null;
        Hide();
        back?.Invoke();
    }

    void Fill(MainGameSceneController game)
    {
        _game = game;
        var gp = game.gamelogic;
        var before = gp.Practice;
        // A copy, so taps change nothing in the game's own practice before Start, and Cancel has
        // nothing to undo.
        _practice = before == null ? new PracticeRun() : new PracticeRun { speed = before.speed, fromBar = before.fromBar, loopToBar = before.loopToBar };
        _awaitingEnd = false;
        BuildStrip(gp);
        // Without notify, since the toggle's listener is SetLoop, which would set loopToBar to
        // fromBar and lose the copied stretch.
        toggleLoop.SetIsOnWithoutNotify(_practice.Loops);
        Refresh();
    }

    void BuildStrip(TonrowGamePlay gp)
    {
        var content = strip.content.gameObject;
        foreach (var child in content.Children.ToList()) SceneObject.Destroy(child);
        barRows.Clear();
        var tiles = gp.listTilesData ?? new List<TileData>();
        var level = gp.CachedLevelData;
        float perBar = PracticeRun.TicksPerBar(level?.tickPerQuarterNote ?? 0, gp.denominator);
        var bars = PracticeRun.BarOfTiles(tiles, perBar);
        _lastBar = bars.Length > 0 ? bars[^1] : 0;
        // Must equal the width of the lane made in Row: 860 - 170 - 24 = 666.
        float width = StripWidth - BarLabelWidth - 24;
        Image lane = null;
        int current = -1;
        for (int i = 0; i < tiles.Count; i++)
        {
            int bar = bars[i];
            // A new row begins where the bar number changes, so bars without tiles get none. This
            // needs the tiles in bar order: a bar met again later would get a second row, and
            // barRows would keep just the later one.
            if (bar != current)
            {
                current = bar;
                lane = Row(content, bar);
            }
            // Each tile where it falls in its bar, as long as it lasts.
            var t = tiles[i];
            // With 1920 ticks a bar, a tile at tick 4320 in bar 2 lies 480 ticks in, so x = 480 /
            // 1920 * 666 = 166.5. If it lasts 480 ticks it is 166.5 - 6 = 160.5 wide, the 6
            // leaving a gap before the next. With no bar length known, marks sit at 0 and are 14
            // wide.
            float x = perBar > 0 ? (t.startTimeInTicks - bar * perBar) / perBar * width : 0;
            float w = perBar > 0 ? Math.Clamp(t.durationInTicks / perBar * width - 6, 14, width - x) : 14;
            var mark = Ui.Image(lane.gameObject, "Tile" + i, t.type == TileType.LongNote ? UiStyle.Accent : TileColor, 6);
            // Marks take no taps, so a tap on one reaches the row beneath it.
            mark.raycastTarget = false;
            mark.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(w, t.type == TileType.LongNote ? 30 : 44), new Vector2(0, 0.5f));
        }
        strip.scrollOffset = 0;
    }

    Image Row(SceneObject content, int bar)
    {
        var face = Ui.Image(content, "Bar" + bar, RowColor, 20);
        face.outlineWidth = 3f;
        face.rectTransform.sizeDelta = new Vector2(0, RowHeight);
        var b = face.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        // The listener captures this call's own parameter, so each row keeps its own bar.
        b.onClick.AddListener(() => Choose(bar));
        barRows[bar] = b;
        var number = Ui.Label(face.gameObject, "Number", "", TonrowStyle.CaptionSize, TextAnchor.MiddleLeft);
        number.raycastTarget = false;
        number.overflow = TextOverflow.Shrink;
        number.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(BarLabelWidth - 24, RowHeight), new Vector2(0, 0.5f));
        number.Localize("practice_bar", bar + 1);
        var lane = Ui.Image(face.gameObject, "Tiles", Color.Clear);
        lane.raycastTarget = false;
        lane.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(BarLabelWidth, 0), new Vector2(StripWidth - BarLabelWidth - 24, RowHeight), new Vector2(0, 0.5f));
        return lane;
    }

    /// <summary>A tap on a bar of the strip: the start, or with the loop on, the stretch's last bar.</summary>
    public void Choose(int bar)
    {
        // With the loop on, taps work in pairs: bar 4 and then bar 7 give 4 to 4, then 4 to 7, and
        // a third tap begins a new stretch. A second tap before the start, such as 2 after 4,
        // cannot be an end, so it becomes the new start and the end is still awaited.
        if (_practice.Loops && _awaitingEnd && bar >= _practice.fromBar)
        {
            _practice.loopToBar = bar;
            _awaitingEnd = false;
        }
        else
        {
            _practice.fromBar = bar;
            if (_practice.Loops || toggleLoop.isOn)
            {
                _practice.loopToBar = bar;
                _awaitingEnd = true;
            }
        }
        Refresh();
    }

    void SetLoop(bool on)
    {
        // -1 stands for no loop. Turning it on gives a loop of one bar at the start bar, so there
        // is a complete choice even before the last bar is picked.
        _practice.loopToBar = on ? _practice.fromBar : -1;
        _awaitingEnd = on;
        Refresh();
    }

    void SetSpeed(int option)
    {
        _practice.speed = PracticeRun.Speeds[option];
        Refresh();
    }

    void Refresh()
    {
        for (int i = 0; i < speedChips.Length; i++)
        {
            // Exact comparison works here because SetSpeed takes its value from this same table.
            bool on = PracticeRun.Speeds[i] == _practice.speed;
            if (speedChips[i].targetGraphic is Image face)
            {
                face.color = on ? UiStyle.Gold : UiStyle.Secondary;
                face.gradientBottom = on ? UiStyle.GoldDeep : UiStyle.Secondary;
            }
            var text = speedChips[i].GetComponentInChildren<Label>(true);
            if (text != null) text.color = on ? UiStyle.TextOnGold : UiStyle.Text;
        }
        foreach (var (bar, row) in barRows)
        {
            if (row.targetGraphic is not Image face) continue;
            bool start = bar == _practice.fromBar;
            // Without a loop the tint runs from the start bar to the end of the strip. While the
            // end is awaited just the start row has it, as both ends are the same bar.
            bool inRange = _practice.Loops ? bar >= _practice.fromBar && bar <= _practice.loopToBar : bar >= _practice.fromBar;
            face.color = inRange ? RangeColor : RowColor;
            face.outlineColor = start ? UiStyle.Gold : new Color(1, 1, 1, 0.10f);
        }
        string from = (_practice.fromBar + 1).ToString(), to = (_practice.loopToBar + 1).ToString();
        if (!_practice.Loops) labelStatus.Localize("practice_from", from, _lastBar + 1);
        else if (_awaitingEnd) labelStatus.Localize("practice_loop_pick", from, to);
        else labelStatus.Localize("practice_loop", from, to);
    }

    void StartPractice()
    {
        // Both are read before Hide, so the start does not depend on the closed card. The callback
        // is dropped because this way of closing is no cancel.
        var game = _game;
        var practice = _practice;
        _onCancel = null;
        Hide();
        if (game != null && !game.IsDestroyed) game.StartPractice(practice);
    }

    public override void OnBackPressed() => Cancel();

    static SceneObject Build(SceneObject parent)
    {
        // The close action goes through Instance, as the card component is added only further
        // down.
        var shell = PopupShell.Build<PracticeCard>(parent, Localization.Get("practice_title"), new Vector2(960, 1600), () => Instance?.Cancel());
        shell.heading?.gameObject.AddComponent<LocalizedLabel>().Set("practice_title");
        var root = shell.root;
        var panel = shell.panel.gameObject;
        var c = root.AddComponent<PracticeCard>();
        c.menuTransition = shell.transition;
        const float side = 50f;

        var speedText = TonrowUi.Caption(panel, "SpeedText", "", TextAnchor.MiddleLeft);
        speedText.color = UiStyle.Text;
        speedText.overflow = TextOverflow.Fit;
        speedText.rectTransform.StretchTop(96, 170, side, 620);
        speedText.gameObject.AddComponent<LocalizedLabel>().key = "practice_speed";
        for (int i = 0; i < PracticeRun.Speeds.Length; i++)
        {
            // A copy for each turn of the loop: captured directly, i would have its final value by
            // the time of a tap, and SetSpeed would index past the table.
            int option = i;
            var chip = Ui.Button(panel, "Speed" + i, NumberText.N0((int)(PracticeRun.Speeds[i] * 100)) + " %", () => c.SetSpeed(option), ButtonStyle.Secondary);
            // Placed from the right edge, 180 wide with gaps of 16: x is -442, -246 and -50 for
            // the three chips. The 2 is the last chip's index, so another count of speeds needs it
            // changed.
            chip.GetComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-side - (2 - i) * 196, -170 - 6), new Vector2(180, 84), new Vector2(1, 1));
            chip.GetComponentInChildren<Label>(true).fontSize = 40;
            c.speedChips[i] = chip;
        }

        var loopText = TonrowUi.Caption(panel, "LoopText", "", TextAnchor.MiddleLeft);
        loopText.color = UiStyle.Text;
        loopText.overflow = TextOverflow.Fit;
        loopText.rectTransform.StretchTop(96, 280, side, 220);
        loopText.gameObject.AddComponent<LocalizedLabel>().key = "practice_loop_switch";
        c.toggleLoop = TonrowUi.Switch(panel, "Loop");
        c.toggleLoop.GetComponent<RectTransform>().Place(new Vector2(1, 1), new Vector2(-side, -280 - 10), new Vector2(140, 76), new Vector2(1, 1));
        c.toggleLoop.onValueChanged.AddListener(c.SetLoop);

        c.labelStatus = Ui.Label(panel, "Status", "", TonrowStyle.CaptionSize);
        c.labelStatus.color = UiStyle.Gold;
        c.labelStatus.overflow = TextOverflow.Fit;
        c.labelStatus.rectTransform.StretchTop(110, 385, side, side);

        c.strip = Ui.ScrollView(panel, "Strip", 12);
        c.strip.GetComponent<RectTransform>().Stretch(side, side, 510, 250);

        c.buttonStart = Ui.Button(panel, "Start", "", c.StartPractice);
        c.buttonStart.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, TonrowStyle.SpaceL), new Vector2(520, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        c.buttonStart.GetComponentInChildren<Label>(true).Localize("practice_start");
        c.mainButton = c.buttonStart;
        root.SetActive(true);
        return root;
    }
}
