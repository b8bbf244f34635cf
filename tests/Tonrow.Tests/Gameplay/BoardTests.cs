/*
 * Plays the board through fingers and keys and checks how runs start, score and end, and how tiles
 * are laid out. A test opens a BoardHarness, usually starts the run with a tap or the space key,
 * then steps until the next tile is near the bottom before touching it. Input takes effect only
 * when the world steps, so nearly every check follows a step. StepUntil returns whether its
 * condition came true within the given limit, and is therefore asserted where the run depends on
 * it.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Tests.Gameplay;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because screen, draw
/// list and physics are reached through static members.
/// </summary>
[Collection("World")]
public class BoardTests
{
    /// <summary>
    /// Ticks become seconds at 960 a second (120 BPM, 480 ticks a quarter): 1440 ticks last 1.5 s.
    /// The later tiles then start at 1.5 s, 2.0 s and so on, leaving no rest after the long one.
    /// </summary>
    static List<TileData> WithLongFirst(int tiles, int longTicks)
    {
        var list = BoardHarness.PlainTiles(tiles);
        list[0].type = TileType.LongNote;
        list[0].durationInTicks = longTicks;
        list[0].duration = longTicks / 960f;
        for (int i = 1; i < list.Count; i++) list[i].startTime = list[0].duration + (i - 1) * 0.5f;
        return list;
    }

    /// <summary>
    /// Distances are measured up from the tile's base: 480 is a plain tile's full height, while a
    /// long tile ends the run once 700 units of it have gone by.
    /// </summary>
    [Theory]
    [InlineData(false, 480f)]
    [InlineData(true, 700f)]
    public void An_unplayed_tile_ends_the_run_in_the_frame_the_bottom_passes_its_line(bool longTile, float distance)
    {
        using var h = new BoardHarness().OpenTiles(longTile ? WithLongFirst(30, 1440) : BoardHarness.PlainTiles(30));
        var tile = h.Board.listNoteActive[0];
        Assert.Equal(longTile, tile.isLongNote);
        float line = tile.PositionY + distance;
        h.TapStart();
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);

        // Holds the bottom as it was one frame before the run ended. Together the two checks below
        // demand before <= line < BottomY, so ending a frame early or late fails.
        float before = h.BottomY;
        while (h.State == TonrowGamePlay.GameState.Playing)
        {
            before = h.BottomY;
            h.World.Step();
        }
        Assert.Equal(TonrowGamePlay.GameState.GameOver, h.State);
        Assert.True(before <= line, $"bottom {before} had already passed {line} a frame earlier");
        Assert.True(h.BottomY > line, $"bottom {h.BottomY} had not passed {line}");

        // The sequence steps the view back by the same distance and ends with the tile clickable; its
        // four blinks (0.8 s) outlast the sequence by 0.3 s and leave it shown.
        float stopped = h.BottomY;
        Assert.True(h.World.StepUntil(() => h.Runner.LastEnd == GameBoardRunner.RunEnd.Lost, 150));
        // The last argument is a number of decimals: the positions are compared after rounding to
        // one.
        Assert.Equal(stopped - distance, h.BottomY, 1);
        Assert.True(tile.isClickable);
        h.World.Step(20);
        Assert.True(tile.IsShown);
    }

    [Fact]
    public void A_tap_on_an_empty_lane_ends_the_run_and_one_in_the_start_row_does_not()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(30));
        h.TapStart();
        int startColumn = h.Board.StartTile.indexColumn;
        // Wraps round the four lanes: start column 3 gives lane 0. Lanes are 272 units wide, so
        // adding 136 aims at the middle, and height 200 is below the first tile, whose base is at
        // 480.
        int otherThanStart = (startColumn + 1) % 4;
        h.Tap(h.ScreenOf(272 * otherThanStart + 136, 200));
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);

        var first = h.NextTile;
        // Two lanes away rather than one, since a tile's tap area is wider than its lane and could
        // catch a touch next door.
        int empty = (first.indexColumn + 2) % 4;
        // The finger is put down by hand because Tap would step twice, and the run must be over
        // after a single frame.
        h.FingerDown(0, h.ScreenOf(272 * empty + 136, first.PositionY + 240));
        h.World.Step();
        Assert.Equal(TonrowGamePlay.GameState.GameOver, h.State);
        var marker = h.Board.LastNoteDie;
        Assert.NotNull(marker);
        // The marker takes the left edge of the touched lane and the base of the row that was due:
        // lane 2 gives x 544.
        Assert.Equal(new Vector2(272 * empty, first.PositionY), new Vector2(marker.transform.localPosition.X, marker.transform.localPosition.Y));
        Assert.Equal(100, marker.VerticalScale);
        h.FingerUp(0);

        // After the sequence the tile that should have been played sits on the screen bottom.
        Assert.True(h.World.StepUntil(() => h.Runner.LastEnd == GameBoardRunner.RunEnd.Lost, 150));
        Assert.Equal(first.PositionY, h.BottomY, 1);
        h.World.Step(130);
        Assert.True(marker.IsDestroyed);
    }

    /// <summary>
    /// A tile of 1440 ticks spans three tiles of 480, hence the full score of 3.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void A_long_tile_held_to_its_top_scores_its_score_and_an_early_release_scores_one(bool holdToTop, int expected)
    {
        using var h = new BoardHarness().OpenTiles(WithLongFirst(30, 1440));
        var tile = (NoteMulti)h.Board.listNoteActive[0];
        h.TapStart();
        Assert.True(h.World.StepUntil(() => tile.PositionY - h.BottomY < 120, 300));
        // The finger then stays at one screen point while the view climbs, and that alone carries
        // the hold up the tile.
        h.FingerDown(3, h.ScreenOnTile(tile, 100));
        h.World.Step();
        // A long tile counts as finished, and pays one point, as soon as it is touched; reaching
        // its top is tracked separately by isMoveComplete.
        Assert.True(tile.isFinish);
        Assert.Equal(1, h.Gameplay.Score);
        Assert.Equal(3, tile.data.score);
        Assert.True(tile.IsFillShown);

        if (holdToTop) Assert.True(h.World.StepUntil(() => tile.isMoveComplete, 300));
        else
        {
            // Lets the hold get a tenth of the height plus 160 units up before letting go; for a
            // height of 1000 that is 260. The release thus comes in the middle of a hold, not
            // right after the touch.
            Assert.True(h.World.StepUntil(() => tile.cacheYHeight >= tile.height * 0.1f + 160f, 120));
            h.FingerUp(3);
            // Long enough to show that the fill does not complete by itself once the finger has
            // gone.
            h.World.Step(90);
            Assert.False(tile.isMoveComplete);
        }
        // Ends the hold in the first case; after an early release there is no such finger left and
        // nothing changes.
        h.FingerUp(3);
        h.World.Step();
        // The total is 3, not 4: the point paid at the touch is part of the tile's score.
        Assert.Equal(expected, h.Gameplay.Score);
        Assert.Equal(holdToTop, tile.lbScoreLabel.visible);
        if (holdToTop) Assert.Equal("+3", tile.lbScoreLabel.text);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
        // A touch effect still in use here would mean that the hold never gave it back.
        Assert.Equal(0, h.Board.noteTouchEffect.InUse);
    }

    [Fact]
    public void A_second_finger_on_a_tile_does_nothing()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(30));
        h.TapStart();
        var first = h.NextTile;
        var point = h.ScreenOnTile(first);
        h.FingerDown(1, point);
        h.FingerDown(2, point);
        // Both fingers arrive in the same frame, so the tile has to be claimed by one before the
        // other is handled.
        h.World.Step();
        h.FingerUp(1);
        h.FingerUp(2);
        h.World.Step();
        Assert.Equal(1, h.Gameplay.Score);
        Assert.Equal(1, h.Gameplay.numTileConsumed);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);

        // A tap on the played tile, and one on a later tile out of turn, are ignored too.
        h.Tap(h.ScreenOnTile(first), 1);
        // Played tiles stay in the list for a while, so index 0 is the played one, index 1 is due
        // and index 2 is out of turn.
        var later = h.Board.listNoteActive[2];
        h.Tap(h.ScreenOnTile(later), 1);
        Assert.Equal(1, h.Gameplay.numTileConsumed);
        Assert.False(later.isFinish);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
    }

    [Fact]
    public void The_lane_keys_play_the_next_tile_and_a_wrong_key_is_a_wrong_tap()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(30));
        h.Backend.SetKey(Key.Space, true);
        h.World.Step();
        // The key must be seen up for a frame before it can count as a new press.
        h.Backend.SetKey(Key.Space, false);
        h.World.Step();
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);

        for (int i = 0; i < 3; i++)
        {
            // Waits until the due tile's base is less than 300 units above the bottom, so that the
            // key is not pressed too soon.
            Assert.True(h.World.StepUntil(() => h.NextTile.PositionY - h.BottomY < 300, 300));
            var key = BoardKeys.Lanes[h.NextTile.indexColumn];
            h.Backend.SetKey(key, true);
            h.World.Step();
            h.Backend.SetKey(key, false);
            h.World.Step();
        }
        Assert.Equal(3, h.Gameplay.Score);

        Assert.True(h.World.StepUntil(() => h.NextTile.PositionY - h.BottomY < 300, 300));
        // A lane clear of the next tile and of the played one below it, whose tap area reaches up a little.
        var next = h.NextTile;
        // Three tiles have been played, so the due tile has one before it in the list and the
        // index cannot be -1.
        int before = h.Board.listNoteActive[h.Board.listNoteActive.IndexOf(next) - 1].indexColumn;
        // At most two of the four lanes are ruled out, so First finds one: with columns 1 and 3
        // taken it picks lane 0.
        int lane = Enumerable.Range(0, 4).First(c => c != next.indexColumn && c != before);
        h.Backend.SetKey(BoardKeys.Lanes[lane], true);
        h.World.Step();
        Assert.Equal(TonrowGamePlay.GameState.GameOver, h.State);
    }

    [Fact]
    public void Keys_tapped_quicker_than_a_frame_still_start_the_run_and_play_tiles()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(30));
        // Unlike SetKey there is no held state to release, so a game that only looked at which
        // keys are down would miss the press.
        h.Backend.QuickKey(Key.Space);
        h.World.Step(2);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(h.World.StepUntil(() => h.NextTile.PositionY - h.BottomY < 300, 300));
            h.Backend.QuickKey(BoardKeys.Lanes[h.NextTile.indexColumn]);
            h.World.Step(2);
        }
        Assert.Equal(3, h.Gameplay.Score);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
    }

    [Fact]
    public void A_song_opened_from_a_file_gets_its_pause_card_whose_way_out_quits()
    {
        using var h = new BoardHarness().OpenSongFile("solace.mid");
        h.TapStart();
        h.World.Step(2);
        h.Backend.QuickKey(Key.Escape);
        h.World.Step(2);
        var pause = h.Runner.Parts.pause;
        Assert.True(pause.IsOpen);
        // Compared through the same localization key, so the check holds in whichever language is
        // active.
        Assert.Equal(Localization.Get("pause_quit"), pause.buttonHome.GetComponentInChildren<Label>().text);
    }

    [Fact]
    public void Lane_keys_show_at_the_lanes_foot_before_the_first_tap_fade_for_a_finger_and_stay_faint_for_the_keyboard()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(60));
        var hints = h.Runner.Parts.keyHints;
        h.World.Step(40);
        Assert.Equal(1f, hints.Alpha);
        var drawn = Engine.DrawList.Texts().ToList();
        // The draw list proves that the captions were really drawn, which the alpha value alone
        // would not.
        foreach (var k in new[] { "D", "F", "J", "K", Localization.Get("key_space") }) Assert.Contains(k, drawn);
        // Each cap sits in its lane, under the lane's middle and low on the screen.
        for (int lane = 0; lane < 4; lane++)
        {
            var cap = hints.faces[lane].transform.position;
            var screen = h.Runner.Parts.hudCamera.WorldToScreenPoint(cap);
            // For a view 540 wide starting at x 0, lane 1 has its middle at 540 × 1.5 / 4 = 202.5,
            // and the cap may be 4 off.
            float laneMiddle = Screen.ViewRect.X + Screen.ViewRect.W * (lane + 0.5f) / 4f;
            Assert.InRange(screen.X, laneMiddle - 4, laneMiddle + 4);
            // Screen y grows downwards, so the foot is the part beyond 80% of the view's height.
            Assert.True(screen.Y > Screen.ViewRect.Y + Screen.ViewRect.H * 0.8f, $"cap {lane} is not at the foot: {screen.Y}");
        }

        // Played with a finger: the caps fade away.
        h.TapStart();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(h.World.StepUntil(() => h.NextTile.PositionY - h.BottomY < 300, 300));
            h.Tap(h.ScreenOnTile(h.NextTile));
        }
        // Gives the fade time to reach exactly zero before it is checked.
        h.World.Step(60);
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
        Assert.Equal(0f, hints.Alpha);
        Assert.DoesNotContain("D", Engine.DrawList.Texts());

        // A key played: a faint hint comes back for the keyboard player.
        Assert.True(h.World.StepUntil(() => h.NextTile.PositionY - h.BottomY < 300, 300));
        var key = BoardKeys.Lanes[h.NextTile.indexColumn];
        h.Backend.SetKey(key, true);
        h.World.Step();
        h.Backend.SetKey(key, false);
        h.World.Step(30);
        Assert.Equal(LaneKeyHints.PLAYING_ALPHA, hints.Alpha);
        Assert.Contains("K", Engine.DrawList.Texts());
    }

    /// <summary>
    /// The cases fit a width of 322 × ratio that stops growing at 1.2, and a height that gains 240
    /// for each whole step of ratio: 680 + 0.2 × 240 = 728 for a plain tile, 800 + 0.5 × 240 = 920
    /// for a long one.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, 322f, 680f)]
    [InlineData(false, 1.2f, 386.4f, 728f)]
    [InlineData(false, 2.0f, 386.4f, 920f)]
    [InlineData(true, 1.0f, 322f, 800f)]
    [InlineData(true, 1.5f, 386.4f, 920f)]
    public void The_tap_area_grows_with_the_speed(bool longTile, float ratio, float width, float height)
    {
        using var h = new BoardHarness().OpenTiles(WithLongFirst(30, 1440));
        var tile = longTile ? h.Board.listNoteActive[0] : h.Board.listNoteActive[1];
        h.Gameplay.speedRatio = ratio;
        // The tile was set up at the opening speed, so Setup runs again to size its box for the
        // new ratio.
        tile.Setup(tile.data, new Vector3(0, -660, 0), tile.tileIndex, tile.indexColumn, tile.height);
        Assert.Equal(width, tile.box.size.X, 2);
        Assert.Equal(height, tile.box.size.Y, 2);
    }

    [Fact]
    public void Tiles_touch_unless_the_melody_rests_and_pairs_share_a_row()
    {
        // 120 BPM, a quarter per tile: 2 tiles a second, so a rest of 0.5 s opens 0.5 × 968 units.
        var tiles = new List<TileData>
        {
            new() { startTime = 0.0f, duration = 0.5f, durationInTicks = 480 },
            new() { startTime = 1.0f, duration = 0.5f, durationInTicks = 480 },   // rests 0.5 s
            new() { startTime = 1.54f, duration = 0.5f, durationInTicks = 480 },  // rests 0.04 s
            new() { startTime = 2.04f, duration = 0.25f, durationInTicks = 480, subType = TileType.Dual },
            new() { startTime = 2.04f, duration = 0.25f, durationInTicks = 480, subType = TileType.Dual, soundDelay = 0.125f },
            new() { startTime = 2.54f, duration = 0.5f, durationInTicks = 480 },
        };
        // The plain tiles follow on at 3.04 s, where the last tile above ends (2.54 + 0.5).
        tiles.AddRange(BoardHarness.PlainTiles(20).Select(t => { t.startTime += 3.04f; return t; }));
        using var h = new BoardHarness().OpenTiles(tiles);
        var a = h.Board.listNoteActive;
        float speed = h.Gameplay.baseLocalRunSpeed;
        Assert.Equal(968f, speed, 1);
        Assert.Equal(480f, a[0].PositionY);
        Assert.Equal(0, a[0].indexColumn);
        // Roughly 480 + 480 + 484 = 1444: the tile below, then the rest turned into distance.
        Assert.Equal(a[0].PositionY + 480 + 0.5f * speed, a[1].PositionY, 1);
        // The rest of 0.04 s would open about 39 units, but one that short is closed up and the
        // tiles touch.
        Assert.Equal(a[1].PositionY + 480, a[2].PositionY, 1);
        // A pair's first tile goes one lane on from the tile before and its partner two lanes
        // further: after lane 2 come lanes 3 and 1.
        Assert.Equal((a[2].indexColumn + 1) % 4, a[3].indexColumn);
        Assert.Equal(a[3].PositionY, a[4].PositionY);
        Assert.Equal((a[3].indexColumn + 2) % 4, a[4].indexColumn);
        for (int i = 1; i < a.Count; i++) Assert.NotEqual(a[i - 1].indexColumn, a[i].indexColumn);
    }

    [Fact]
    public void A_tap_where_the_played_tile_below_reaches_over_the_next_tile_plays_the_next_tile()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(200));
        h.TapStart();
        var a = h.Board.listNoteActive;
        // Columns are not known in advance, so the run is played normally until a due tile lies
        // beside the played one and their tap areas overlap.
        for (int played = 0; played < 150; played++)
        {
            var next = h.NextTile;
            Assert.True(h.World.StepUntil(() => next.PositionY - h.BottomY < 500, 300));
            int i = a.IndexOf(next);
            var below = i > 0 ? a[i - 1] : null;
            if (below != null && below.isFinish && Math.Abs(below.indexColumn - next.indexColumn) == 1)
            {
                // Inside the next tile, by its edge toward the played tile, whose wider and taller tap area reaches it.
                float x = 272 * next.indexColumn + (next.indexColumn > below.indexColumn ? 12 : 260);
                // Physics wants world coordinates while the tap needs screen ones; both are made
                // from the same board point.
                var world = h.Board.lineRoot.TransformPoint(new Vector3(x, next.PositionY + 60, 0));
                var point = new Vector2(world.X, world.Y);
                // The case only counts if both boxes cover the point and a plain physics query
                // returns the played tile. Otherwise the tap would land on the due tile anyway and
                // prove nothing.
                if (next.box.OverlapPoint(point) && below.box.OverlapPoint(point)
                    && Physics2D.OverlapPoint(point, InGameUIController.TILE_MASK) == below.box)
                {
                    h.Tap(h.ScreenOf(x, next.PositionY + 60));
                    Assert.True(next.isFinish);
                    // The loop counter starts at 0 and equals the tiles played before this one,
                    // hence the one added.
                    Assert.Equal(played + 1, h.Gameplay.numTileConsumed);
                    Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
                    return;
                }
            }
            h.Tap(h.ScreenOnTile(next, 240));
            Assert.True(next.isFinish);
        }
        // Reaching this means the overlap never came up, which must not pass for success.
        Assert.Fail("no played tile's tap area came first over the next tile");
    }

    [Fact]
    public void A_cached_list_with_a_missing_tile_is_made_again_and_the_song_plays()
    {
        // The world exists before the cache is written and the song is opened only afterwards, so
        // that the run meets the damaged list.
        using var h = new BoardHarness();
        var file = Path.Combine(SongPaths.SharedSongs, "satie-gymnopedie-no1.mid");
        var song = SongSources.FromFile(file, out _).songData;
        var broken = BoardHarness.PlainTiles(20);
        broken[5] = null;
        // Stored under the song's storeID. Were the save to fail, the run would find no bad list
        // and the test would check nothing.
        Assert.True(SaveBinarySongDataSystem.SaveTileData(new SongTileData { songDataModel = song, titledata = broken }, song.storeID));

        h.OpenSongFile("satie-gymnopedie-no1.mid");
        Assert.Null(TileListCheck.Problem(h.Gameplay.listTilesData));
        // The damaged list had 20 entries, so another count shows that the tiles were made anew,
        // not patched.
        Assert.NotEqual(20, h.Gameplay.GetTotalTitles());
        h.TapStart();
        Assert.True(h.World.StepUntil(() => h.NextTile.PositionY - h.BottomY < 300, 600));
        h.Tap(h.ScreenOnTile(h.NextTile));
        Assert.Equal(TonrowGamePlay.GameState.Playing, h.State);
        Assert.Equal(1, h.Gameplay.numTileConsumed);

        // The bad file was replaced by the list in play.
        var cached = SaveBinarySongDataSystem.LoadTileData(song.storeID);
        Assert.Null(TileListCheck.Problem(cached.titledata));
        Assert.Equal(h.Gameplay.GetTotalTitles(), cached.titledata.Count);
    }

    [Fact]
    public void The_board_keeps_twelve_tiles_in_play_and_never_repeats_a_column()
    {
        using var h = new BoardHarness().OpenTiles(BoardHarness.PlainTiles(200), GameBoardRequest.PlayMode.Autoplay);
        // Keyed by tile index because tiles leave the active list as the run goes on; this
        // remembers the column of each one seen.
        var columns = new Dictionary<int, int>();
        int minActive = int.MaxValue;
        while (h.Gameplay.numTileConsumed < 150)
        {
            h.World.Step();
            foreach (var t in h.Board.listNoteActive) columns[t.tileIndex] = t.indexColumn;
            minActive = Math.Min(minActive, h.Board.GetCountNoteActive());
            // Also keeps the loop from running forever, as a lost run would stop consuming tiles.
            Assert.NotEqual(TonrowGamePlay.GameState.GameOver, h.State);
        }
        Assert.Equal(12, minActive);
        for (int i = 1; i < 150; i++) Assert.NotEqual(columns[i - 1], columns[i]);
        // Idle and active tile objects together stay within 14 after 150 tiles, so they are being
        // reused rather than created for each tile.
        Assert.InRange(h.Board.poolNoteSimple.Count + h.Board.GetCountNoteActive(), 12, 14);
    }
}
