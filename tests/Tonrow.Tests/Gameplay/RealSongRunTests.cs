/*
 * Plays bundled songs from start to end on a headless board and checks the outcome. Each test
 * opens a song through BoardHarness and steps the world frame by frame; the two that check tile
 * order also call RecordPresses after each step. Robot runs are followed until the runner reports
 * an end, while the listen run is followed until its tiles are consumed and is then stopped by
 * hand. The harness must be disposed before the next test, as the engine and the game's singletons
 * are shared.
 */
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Gameplay;

/// <summary>Whole runs of real songs: the robot player through the touch input, and listen mode.</summary>
[Collection("World")]
public class RealSongRunTests
{
    /// <summary>
    /// 60 × 60 × 12 = 43,200 frames, twelve minutes at 60 frames a second. A run that never ends
    /// then fails an assertion instead of hanging the test.
    /// </summary>
    const int MaxFrames = 60 * 60 * 12;

    /// <summary>Tile indexes in the order the board saw them pressed.</summary>
    static void RecordPresses(BoardHarness h, List<int> pressed, HashSet<int> seen)
    {
        // A finished tile can stay in the active list for several frames, so seen lets it through
        // once. Call this after each step: a tile that finishes and leaves the list between two
        // calls would be missed.
        foreach (var t in h.Board.listNoteActive)
            if (t.isFinish && seen.Add(t.tileIndex)) pressed.Add(t.tileIndex);
    }

    [Theory]
    [InlineData("the-entertainer")]
    [InlineData("twinkle-twinkle")]
    public void The_robot_finishes_a_bundled_song_with_every_tile_played(string storeID)
    {
        using var h = new BoardHarness().OpenBundled(storeID, GameBoardRequest.PlayMode.Autoplay);
        var gp = h.Gameplay;
        int total = gp.GetTotalTitles();
        Assert.True(total > 30, $"only {total} tiles");
        // Index 2 is the third star's threshold; it equals the tile count, so only a full run
        // earns that star.
        int third = TonrowGamePlay.starRecords[2];
        Assert.Equal(total, third);

        var pressed = new List<int>();
        var seen = new HashSet<int>();
        // Minus one means not seen yet, so each moment is caught once, in the first frame that
        // shows it.
        double thirdStarAt = -1, finishedAt = -1;
        int tilesAtThirdStar = -1;
        for (int f = 0; f < MaxFrames && h.Runner.LastEnd == GameBoardRunner.RunEnd.None; f++)
        {
            h.World.Step();
            RecordPresses(h, pressed, seen);
            if (thirdStarAt < 0 && h.Menu.StarsShown == 3) { thirdStarAt = h.Backend.Clock; tilesAtThirdStar = gp.numTileConsumed; }
            if (finishedAt < 0 && gp.IsFinishSong) finishedAt = h.Backend.Clock;
        }

        Assert.Equal(GameBoardRunner.RunEnd.Finished, h.Runner.LastEnd);
        // One comparison rules out skipped, repeated and out-of-order tiles.
        Assert.Equal(Enumerable.Range(0, total), pressed);
        Assert.Equal(total, gp.numTileConsumed);
        Assert.Equal(third, tilesAtThirdStar);
        // The finish comes 1.5 s after the third star. The clock is read only after whole steps,
        // so it may appear one frame late; 1e-6 absorbs rounding.
        Assert.InRange(finishedAt - thirdStarAt, 1.5 - 1e-6, 1.5 + 1.0 / 60 + 1e-6);
        Assert.Equal(3, Counter.GetQuantity(Counter.KeyStar));
        // Every long tile was held to its top: the score is the sum of the tiles' scores.
        Assert.Equal(gp.listTilesData.Sum(t => t.score), gp.Score);
        // Without a long tile in this song, the score check above would prove nothing about
        // holding.
        if (storeID == "the-entertainer") Assert.Contains(gp.listTilesData, t => t.type == TileType.LongNote);
        Assert.Equal(h.Menu.labelScore.text, NumberText.N0(gp.Score));
    }

    [Fact]
    public void Listen_mode_plays_a_bundled_song_with_every_tile_pressed_in_order()
    {
        using var h = new BoardHarness().OpenBundled("solace", GameBoardRequest.PlayMode.Listen);
        var gp = h.Gameplay;
        int total = gp.GetTotalTitles();
        var pressed = new List<int>();
        var seen = new HashSet<int>();
        // The loop counts tiles because listening doesn't finish the song by itself, so LastEnd
        // would stay None.
        for (int f = 0; f < MaxFrames && gp.numTileConsumed < total; f++)
        {
            h.World.Step();
            RecordPresses(h, pressed, seen);
            Assert.NotEqual(TonrowGamePlay.GameState.GameOver, h.State);
        }
        Assert.Equal(TonrowGamePlay.GameState.AutoPlay, h.State);
        Assert.True(gp.isListenThisSong);
        Assert.Equal(Enumerable.Range(0, total), pressed);
        // Listening scores nothing and earns no stars, though the bar fills and shows them.
        Assert.Equal(0, gp.Score);
        Assert.Equal(0, Counter.GetQuantity(Counter.KeyStar));
        Assert.Equal(3, h.Menu.StarsShown);
        // 180 frames are 3 s, twice the 1.5 s after which a played song finishes.
        h.World.Step(180);
        Assert.False(gp.IsFinishSong);
        Assert.True(h.Menu.panelStopListenSong.activeSelf);

        // The stop button ends the listening.
        h.Tap(h.Runner.Parts.stopListenButton.ScreenCenter);
        Assert.Equal(GameBoardRunner.RunEnd.Stopped, h.Runner.LastEnd);
    }

    [Fact]
    public void A_plain_piano_file_plays_through_its_file_path()
    {
        using var h = new BoardHarness().OpenSongFile("satie-gymnopedie-no1.mid", GameBoardRequest.PlayMode.Autoplay);
        var gp = h.Gameplay;
        // Stops at whichever end comes first, so a lost run fails at the next line instead of
        // using up the frames.
        Assert.True(h.World.StepUntil(() => h.Runner.LastEnd != GameBoardRunner.RunEnd.None, MaxFrames));
        Assert.Equal(GameBoardRunner.RunEnd.Finished, h.Runner.LastEnd);
        Assert.Equal(gp.GetTotalTitles(), gp.numTileConsumed);
        // Its first track holds only the tempo; the hands sound instead, so the tiles carry notes.
        Assert.NotEmpty(gp.CachedLevelData.playbackData);
        Assert.Contains(gp.listTilesData, t => t.notes.Count > 0);
    }
}
