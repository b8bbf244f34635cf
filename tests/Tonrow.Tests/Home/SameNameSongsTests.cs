/*
 * Plays two songs that share a display name but have different storeIDs, one after the other in a
 * single simulated session, to show that tiles and best scores follow the id. The first run ends
 * with a miss and a refused revive; a RobotPlayer then carries the second to its end screen. The
 * first song's tile count and score are kept in locals and compared once the second run is under
 * way or over.
 */
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Run;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>Two catalogue songs under one name stay two songs: each plays its own tiles and keeps its own score.</summary>
[Collection("World")]
public sealed class SameNameSongsTests
{
    [Fact]
    public void The_second_of_two_songs_with_one_name_plays_its_own_tiles_and_records_its_own_score()
    {
        using var w = new HomeWorld(h =>
        {
            h.Store(HomeWorld.Song("twin-a", 0, "Mix", name: "Twin"), HomeWorld.Song("twin-b", 0, "Mix", name: "Twin"));
            // Gives twin-b its own MIDI file, named by id; the tile-count inequality below relies
            // on it.
            File.WriteAllBytes(Path.Combine(h.AssetsDir, "songfiles", "twin-b.mid"), HomeWorld.ShortMidi(12));
        });
        w.LaunchPastBonus();

        // Selects by storeID because the shown name fits both rows; Single throws if the id is
        // missing or repeated.
        UIItemSong Row(string id) => MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == id);
        w.Tap(Row("twin-a").buttonPlay);
        var game = w.WaitForRun();
        int tilesOfA = game.gamelogic.GetTotalTitles();
        w.PlayThenMiss(game);
        w.Tap(PopupRevive.Instance.buttonCancel);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120));
        // Read before twin-b is played and required to be above zero, so the last assertion
        // compares a real record.
        int bestOfA = HighScoreManager.Instance.GetHighScore("twin-a", ScoreType.Score);
        Assert.True(bestOfA > 0);
        w.Step(120);
        PromptsBetweenGames.Decline(w);
        w.Tap(MenuPreEndGame.Instance.buttonNext);
        PromptsBetweenGames.Decline(w);
        w.Tap(MenuPostEndGame.Instance.buttonHome);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 120));
        w.Step(30);

        w.Tap(Row("twin-b").buttonPlay);
        game = w.WaitForRun();
        Assert.Equal("twin-b", game.gamelogic.CachedLevelData.songData.storeID);
        Assert.NotEqual(tilesOfA, game.gamelogic.GetTotalTitles());
        w.DismissPrompts();
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 6000), "the second song never ended: " + string.Join(" | ", Ui.LabelsOnScreen()));
        Assert.Equal(game.gamelogic.GetTotalTitles(), HighScoreManager.Instance.GetHighScore("twin-b", ScoreType.Score));
        Assert.Equal(bestOfA, HighScoreManager.Instance.GetHighScore("twin-a", ScoreType.Score));
    }
}
