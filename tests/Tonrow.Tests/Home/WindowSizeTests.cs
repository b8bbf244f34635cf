using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>
/// The screens in the windows a desktop player has: tall, 16:9, 21:9 and 4:3, in every language;
/// and one run played through by keys while the window changes shape under it.
/// </summary>
[Collection("World")]
public sealed class WindowSizeTests
{
    public static TheoryData<string, int, int> Matrix()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var language in new[] { "English", "French", "Spanish" })
            foreach (var (w, h) in Sizes)
                if ((w, h) != (540, 960)) d.Add(language, w, h);
        return d;
    }

    static readonly (int w, int h)[] Sizes = { (540, 960), (1280, 720), (1920, 1080), (2560, 1080), (1024, 768) };
    /// <summary>The run goes through the sizes above and the narrowest landscape window, 5:4, where the side panels are tightest.</summary>
    static readonly (int w, int h)[] RunShapes = Sizes.Append((1280, 1024)).ToArray();

    /// <summary>540 × 960 is the language walk itself.</summary>
    [Theory]
    [MemberData(nameof(Matrix))]
    public void Every_screen_fits_the_window(string language, int width, int height) =>
        LanguageWalkTests.WalkEveryScreen(language, width, height);

    [Theory]
    // Portrait, landscape (the 9:16 column in the middle), the widest canvas, a window wider than that.
    [InlineData(540, 960, false, 1080, 0, 0, 540, 960)]
    [InlineData(600, 960, false, 1080, 30, 0, 540, 960)]
    [InlineData(1000, 1000, false, 1080, 218, 0, 562, 1000)]
    [InlineData(1024, 768, true, 2560, 296, 0, 432, 768)]
    [InlineData(1280, 1024, true, 2400, 352, 0, 576, 1024)]
    [InlineData(1280, 720, true, 3413, 437, 0, 405, 720)]
    [InlineData(2560, 1080, true, 4551, 976, 0, 608, 1080)]
    [InlineData(3840, 1080, true, 4608, 1616, 0, 608, 1080)]
    public void The_window_decides_the_orientation_the_canvas_and_the_boards_column(int w, int h, bool landscape, float canvasWidth, float viewX, float viewY, float viewW, float viewH)
    {
        using var world = new HomeWorld();
        int before = Screen.layoutVersion;
        world.Backend.Resize(w, h);
        world.Step();
        Assert.Equal(landscape, Screen.isLandscape);
        Assert.Equal(canvasWidth, Screen.CanvasSize.X);
        Assert.Equal(Screen.ReferenceHeight, Screen.CanvasSize.Y);
        Assert.Equal(new RectF(viewX, viewY, viewW, viewH), Screen.ViewRect);
        // The canvas is the window in landscape, up to the widest shape; the view in portrait.
        if (landscape) Assert.Equal(MathF.Min(w, h * Screen.WidestAspect), Screen.CanvasRect.W, 1f);
        else Assert.Equal(Screen.ViewRect, Screen.CanvasRect);
        Assert.True(Screen.layoutVersion > before || (w, h) == (540, 960));
    }

    /// <summary>
    /// The first song played to its end by the lane keys, as a player's fingers: the window changes
    /// shape every few tiles (tall, wide, 21:9, 4:3 and back) and no key is lost to it; the side
    /// panels show in landscape only, with the run's counts as they happen.
    /// </summary>
    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    [InlineData("Spanish")]
    public void A_run_played_by_keys_goes_on_through_every_window_shape(string language)
    {
        using var w = new HomeWorld();
        PlayerPrefs.SetString(GameInitializer.LANGUAGE_PREF, language);
        PlayerPrefs.Save();
        var game = w.LaunchFirstRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        var gp = game.gamelogic;
        var board = game.board;
        var menu = MenuGamePlay.Instance;
        var sides = SceneObject.FindObjectOfType<RunSidePanels>(true);
        Assert.NotNull(sides);
        w.Press(Key.Space);

        int total = gp.GetTotalTitles(), shape = 0, lastResize = 0;
        var seen = new HashSet<(int, int)>();
        Key? held = null;
        NoteSimple heldTile = null;
        for (int frame = 0; frame < 60 * 120 && !gp.IsFinishSong; frame++)
        {
            // Every four tiles the window takes the next shape, between two frames as a drag does.
            if (gp.numTileConsumed >= lastResize + 4)
            {
                lastResize = gp.numTileConsumed;
                shape = (shape + 1) % RunShapes.Length;
                w.Backend.Resize(RunShapes[shape].w, RunShapes[shape].h);
            }
            if (held != null && (heldTile is not NoteMulti m || m.isMoveComplete))
            {
                w.Backend.SetKey(held.Value, false);
                held = null;
            }
            var next = board.GetLastNoteCanTouch();
            if (held == null && next != null && next.PositionY - board.GetBottomPosition().Y <= 120)
            {
                held = BoardKeys.Lanes[next.indexColumn];
                heldTile = next;
                w.Backend.SetKey(held.Value, true);
                w.Step();
                Assert.True(next.isFinish || next is NoteMulti, $"tile {next.tileIndex} was not played at {Screen.width}x{Screen.height}");
                Check();
                continue;
            }
            w.Step();
            Check();
            if (!gp.IsFinishSong) Assert.NotEqual(TonrowGamePlay.GameState.GameOver, gp.CurrentGameStage);
        }
        if (held != null) w.Backend.SetKey(held.Value, false);
        Assert.True(gp.IsFinishSong, $"the song did not finish: {gp.numTileConsumed} of {total} tiles");
        Assert.Equal(total, gp.numTileConsumed);
        Assert.True(seen.Count == RunShapes.Length, "the run did not see every window shape: " + string.Join(", ", seen));
        // No part failed as the layouts changed under it.
        lock (w.Problems) Assert.DoesNotContain(w.Problems, p => p.Contains("Exception") || p.Contains("layout failed"));

        void Check()
        {
            seen.Add((Screen.width, Screen.height));
            Assert.Equal(Screen.isLandscape, sides.gameObject.activeInHierarchy);
            if (!Screen.isLandscape) return;
            // The panel reads the counts the words flash from, and they add up to the good taps.
            Assert.Equal(ScoreTexts.Get(RunTally.Streak), sides.labelStreak.text);
            Assert.Equal(ScoreTexts.Get(RunTally.Perfect), sides.labelPerfect.text);
            Assert.Equal(RunTally.Streak, RunTally.Perfect + RunTally.Great + RunTally.Cool);
            // The lanes stay in the middle at the full height, the panels beside them inside the window.
            Assert.Equal(Screen.height, Screen.ViewRect.H, 1f);
            Assert.Equal(Screen.width / 2f, Screen.ViewRect.Center.X, 1f);
            SideTextsInPlace(language);
        }
    }

    /// <summary>The texts beside the lanes: inside the window, off the lanes, and over no other.</summary>
    static void SideTextsInPlace(string language)
    {
        var shown = new Dictionary<TextRenderer, RectF>();
        var list = Engine.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind != DrawKind.Text || c.Source2 is not TextRenderer t || string.IsNullOrEmpty(c.Text)) continue;
            if (t.gameObject.GetComponentInParent<MenuGamePlay>() == null) continue;
            var size = Engine.Backend.MeasureText(c.Font, c.Text, c.FontSize, 0);
            // The last command of a text is the text itself (its shadow comes first).
            shown[t] = new RectF(c.Rect.X, c.Rect.Y, size.X, size.Y);
        }
        var window = new RectF(0, 0, Screen.width, Screen.height);
        var lanes = Screen.ViewRect;
        var beside = shown.Where(kv => RectF.Intersect(kv.Value, lanes).IsEmpty || kv.Value.X >= lanes.Right || kv.Value.Right <= lanes.X).ToList();
        foreach (var (t, r) in shown)
        {
            // Over the lanes only what belongs there: the combo words, the start line, the lane keys.
            bool lanesOwn = t.gameObject.Name.StartsWith("Label") || t.gameObject.GetComponentInParent<LaneKeyHints>() != null
                            || t.gameObject.Parent?.Name is "StartInfo" or "Listen" or "Stop" or "StopListening";
            Assert.True(lanesOwn || RectF.Intersect(r, lanes).IsEmpty, $"\"{t.text}\" lies over the lanes at {Screen.width}x{Screen.height} in {language}");
            Assert.True(r.X >= window.X - 1 && r.Right <= window.Right + 1 && r.Y >= -1 && r.Bottom <= window.Bottom + 1, $"\"{t.text}\" is cut by the window at {Screen.width}x{Screen.height}");
        }
        for (int i = 0; i < beside.Count; i++)
            for (int j = i + 1; j < beside.Count; j++)
                if (RectF.Intersect(beside[i].Value, beside[j].Value) is { IsEmpty: false } o && o.W > 1 && o.H > 1)
                    Assert.Fail($"\"{beside[i].Key.text}\" and \"{beside[j].Key.text}\" overlap at {Screen.width}x{Screen.height} in {language}");
    }

    [Fact]
    public void In_a_wide_window_the_arrow_keys_move_the_home_selection_and_enter_plays_the_song()
    {
        using var w = new HomeWorld(world => world.Store(
            HomeWorld.Song("first-song", 0, "Beginners"), HomeWorld.Song("second-song", 0, "Beginners", name: "Second Song"), HomeWorld.Song("paid-song", 300, "Beginners"),
            HomeWorld.Song("other-song", 0, "Classics", name: "Other Song")));
        w.Backend.Resize(1920, 1080);
        w.LaunchPastBonus();
        var home = MenuHome.Instance;
        var panel = home.songPanel;
        var rows = home.uiItemSongs;
        Assert.True(rows.Count >= 3 && rows[1].IsOpenSong, "the first category needs two open songs");
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(rows[0].songModel.name, panel.labelTitle.text);

        w.Press(Key.Down);
        Assert.Equal(1, home.selection.selected);
        Assert.Equal(rows[1].songModel.name, panel.labelTitle.text);
        Assert.Equal(rows[1].songModel.author, panel.labelAuthor.text);
        // The top stops the selection; it does not wrap round.
        w.Press(Key.Up);
        w.Press(Key.Up);
        Assert.Equal(0, home.selection.selected);
        // Left and Right go through the categories, stopping at the ends.
        var tabs = home.catalogItems;
        w.Press(Key.Left);
        Assert.True(tabs[0].isSelected);
        Assert.Equal(2, tabs.Count);
        w.Press(Key.Right);
        Assert.True(tabs[1].isSelected);
        Assert.Equal("Other Song", panel.labelTitle.text);
        w.Press(Key.Right);
        Assert.True(tabs[1].isSelected);
        w.Press(Key.Left);
        Assert.True(tabs[0].isSelected);
        rows = home.uiItemSongs;
        // A locked song's panel offers what its row does: the price.
        w.Press(Key.Down);
        w.Press(Key.Down);
        Assert.Equal(rows[2].labelCost.text, panel.labelMain.text);
        w.Press(Key.Up);
        w.Press(Key.Up);

        // Back in a tall window the list is as it always was: no panel, and the keys leave it alone.
        w.Backend.Resize(540, 960);
        w.Step();
        Assert.False(panel.gameObject.activeInHierarchy);
        w.Press(Key.Down);
        Assert.Equal(0, home.selection.selected);
        Assert.True(HomeWorld.AtHome);

        w.Backend.Resize(1920, 1080);
        w.Step();
        w.Press(Key.Down);
        w.Press(Key.Enter);
        var game = w.WaitForRun();
        Assert.Equal(rows[1].songModel.storeID, game.gamelogic.CachedLevelData.songData.storeID);
    }

    [Fact]
    public void In_a_wide_window_the_selected_songs_panel_chooses_its_chart_as_its_row_does()
    {
        using var w = new HomeWorld(world => world.Store(
            HomeWorld.Song("first-song", 0, "Beginners"), HomeWorld.Song("paid-song", 300, "Beginners")));
        w.Backend.Resize(1920, 1080);
        w.LaunchPastBonus();
        var home = MenuHome.Instance;
        var panel = home.songPanel;
        var row = home.uiItemSongs[0];
        Assert.True(panel.buttonChart.gameObject.activeInHierarchy);
        Assert.Equal(Difficulty.Normal, Charts.Of("first-song"));
        // Each chart keeps its own best: the panel shows the chart the song is played at.
        HighScoreManager.Instance.UpdateHighScore(Charts.Key("first-song", Difficulty.Hard), 321, ScoreType.Score);
        Assert.Equal(Localization.Format("home_best", NumberText.N0(0)), panel.labelBest.text);

        w.TapAt(Ui.ScreenCenter(panel.buttonChart.GetComponent<RectTransform>()));
        w.Step();
        Assert.Equal(Difficulty.Hard, Charts.Of("first-song"));
        Assert.Equal(Localization.Get(Charts.NameKey(Difficulty.Hard)), panel.labelChart.text);
        Assert.Equal(panel.labelChart.text, row.buttonChart.GetComponentInChildren<Label>(true).text);
        Assert.Equal(Localization.Format("home_best", NumberText.N0(321)), panel.labelBest.text);

        // A locked song has no chart to choose yet.
        w.Press(Key.Down);
        Assert.False(panel.buttonChart.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_boards_side_panel_names_the_players_own_keys()
    {
        using var w = new HomeWorld();
        BoardKeys.Bind(BoardKeys.PAUSE, Key.P, out _);
        BoardKeys.Bind(0, Key.Left, out _);
        w.Backend.Resize(1280, 720);
        var game = w.LaunchFirstRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        w.Step();
        Assert.Equal(Localization.Format("board_pause_key", KeyNames.Of(Key.P)), SceneObject.Find("PauseHint").GetComponent<TextRenderer>().text);
        var sides = SceneObject.FindObjectOfType<RunSidePanels>(true);
        Assert.Equal(KeyNames.Of(Key.Left), sides.keyFaces[0].gameObject.GetComponentInChildren<TextRenderer>(true).text);
    }
}
