using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Tests.Platform;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The player's own MIDI files: dropped on the window or added from the command line, played, replaced and deleted.</summary>
[Collection("World")]
public sealed class OwnSongsTests
{
    static string Write(string dir, string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static PopupMessage Box
    {
        get
        {
            var p = PopupMessage.Instance;
            return p != null && !p.IsDestroyed && p.gameObject.activeInHierarchy && MenuManager.Instance.dialogs.Contains(p) ? p : null;
        }
    }

    static void WaitIdle(HomeWorld w)
    {
        w.Step(2);
        // The import runs on a worker while frames run as fast as they can: the frames wait a little for it.
        Assert.True(w.StepUntil(() => { if (OwnSongsController.Instance.Busy) Thread.Sleep(2); return !OwnSongsController.Instance.Busy; }, 3000), "the dropped files were never dealt with, waiting for " + OwnSongsController.Instance.WaitingFor + ": " + string.Join(" | ", LaunchPopups.Pending) + " / " + string.Join(" / ", w.Problems.TakeLast(4)));
    }

    /// <summary>Home as a returning player finds it, the start-up bonus had already.</summary>
    internal static void LaunchHome(HomeWorld w)
    {
        w.MarkFirstStartDone();
        StaticDataController.isSplashShowed = true;
        w.Launch();
        w.Step(30);
        Assert.False(PopupSplashAds.IsOpen);
    }

    /// <summary>From the end-of-game menu straight home (its menus are not what these tests are about), the prompts there declined.</summary>
    internal static void BackHome(HomeWorld w)
    {
        MenuPreEndGame.Hide();
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.HomeUI, null, false);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 120));
        PromptsBetweenGames.Decline(w);
    }

    [Fact]
    public void Dropped_files_become_my_songs_the_bad_ones_are_named_and_one_plays_to_three_stars()
    {
        using var w = new HomeWorld();
        var dir = Directory.CreateTempSubdirectory("tonrow-own-drop-").FullName;
        try
        {
            var band = Write(dir, "evening_parade.mid", BandMidi.Make(new BandMidi.Options { Bars = 8 }).Bytes);
            var text = Write(dir, "notes.txt", "not music"u8.ToArray());
            var drums = Write(dir, "drum loop.mid", TestMidi.File(480, new TestMidi.Track().On(0, 36, 100, 9).Off(240, 36, 9).On(480, 38, 100, 9).Off(720, 38, 9)));
            LaunchHome(w);
            Assert.DoesNotContain("My songs", Ui.LabelsOnScreen());

            w.Backend.DropFiles(band, text, drums);
            WaitIdle(w);

            // One message names both bad files and why.
            Assert.True(w.StepUntil(() => Box != null, 60), "no message for the bad files");
            w.Step(20);
            var message = Box.labelMessage.text;
            Assert.Contains("notes.txt: not a MIDI file", message);
            Assert.Contains("drum loop.mid: only drums", message);
            Assert.DoesNotContain("evening_parade", message);
            w.Tap(Box.buttonOk);
            Assert.True(w.StepUntil(() => Box == null, 60));

            // The song is on disk with its catalogue row and tiles, and home shows it first, under My songs.
            string id = "my-evening-parade";
            Assert.True(File.Exists(Path.Combine(w.DataDir, "mysongs", id + ".mid")));
            Assert.Contains("," + id + ",", File.ReadAllText(Path.Combine(w.DataDir, "mysongs", "songs.csv")));
            Assert.True(SaveBinarySongDataSystem.IsTileDataExist(id));
            Assert.Single(Directory.GetFiles(Path.Combine(w.DataDir, "mysongs"), "*.mid"));
            var menu = MenuHome.Instance;
            Assert.Equal(OwnSongs.CATEGORY, menu.catalogItems[0].catalogName);
            Assert.True(menu.catalogItems[0].isSelected);
            w.Step(5);
            Assert.Contains("My songs", Ui.LabelsOnScreen());
            var row = Assert.Single(menu.uiItemSongs);
            Assert.Equal(("Evening Parade", "Ada Lovegood"), (row.labelTitle.text, row.labelAuthor.text));
            Assert.True(row.buttonDelete.isActiveAndEnabled);
            Assert.Contains(GameManager.Instance.storeData.listAllSongs, s => s.storeID == id);

            // Played from its row to the end by the robot player, through the real taps.
            w.Tap(row.buttonPlay);
            var game = w.WaitForRun();
            w.DismissPrompts();
            game.gameObject.AddComponent<RobotPlayer>();
            Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 6000), "the song never finished");
            Assert.True(3 == HighScoreManager.Instance.GetHighScore(id, ScoreType.Star),
                $"stars {HighScoreManager.Instance.GetHighScore(id, ScoreType.Star)}, score {HighScoreManager.Instance.GetHighScore(id, ScoreType.Score)} of {game.gamelogic.GetTotalTitles()} tiles; " + string.Join(" / ", w.Problems.TakeLast(4)));
            Assert.Equal(Counter.GetQuantity(Counter.KeyScore), HighScoreManager.Instance.GetHighScore(id, ScoreType.Score));
            Assert.Contains(id, File.ReadAllText(Path.Combine(w.DataDir, "user_data")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_drop_during_a_run_waits_a_file_of_the_same_name_replaces_only_when_asked_and_a_song_deletes_with_its_scores()
    {
        using var w = new HomeWorld();
        var dir = Directory.CreateTempSubdirectory("tonrow-own-replace-").FullName;
        var other = Directory.CreateTempSubdirectory("tonrow-own-replace-").FullName;
        try
        {
            var first = Write(dir, "Tune.mid", BandMidi.Make(new BandMidi.Options { Bars = 4, Title = "First Tune" }).Bytes);
            var second = Write(other, "tune.midi", BandMidi.Make(new BandMidi.Options { Bars = 6, Title = "Second Tune", Seed = 9 }).Bytes);
            LaunchHome(w);

            // Into a run: a file dropped now waits until the run is over.
            w.TapText("PLAY");
            var game = w.WaitForRun();
            w.Backend.DropFiles(first);
            w.Step(120);
            Assert.False(OwnSongs.Contains("my-tune"), "the drop was taken during the run");
            w.PlayThenMiss(game);
            w.Tap(PopupRevive.Instance.buttonCancel);
            Assert.True(w.StepUntil(() => { Thread.Sleep(1); return OwnSongs.Contains("my-tune"); }, 3000), "the drop never came in after the run");
            var song = OwnSongs.Find("my-tune");
            Assert.Equal("First Tune", song.name);
            HighScoreManager.Instance.UpdateHighScore("my-tune", 40, ScoreType.Score);
            HighScoreManager.Instance.UpdateHighScore("my-tune", 2, ScoreType.Star);
            Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 300));
            BackHome(w);

            // The same key again: the player is asked; keeping leaves the song as it was.
            w.Backend.DropFiles(second);
            Assert.True(w.StepUntil(() => { Thread.Sleep(1); return Box != null; }, 3000), "no question about the song of the same name");
            w.Step(20);
            Assert.Contains("First Tune", Box.labelMessage.text);
            w.Tap(Box.buttonNo);
            Assert.True(w.StepUntil(() => Box == null, 60), "the question stayed");
            WaitIdle(w);
            Assert.Equal(song.version, OwnSongs.Find("my-tune").version);

            w.Backend.DropFiles(second);
            Assert.True(w.StepUntil(() => { Thread.Sleep(1); return Box != null; }, 3000));
            w.Step(20);
            w.Tap(Box.buttonOk);
            WaitIdle(w);
            var replaced = OwnSongs.Find("my-tune");
            Assert.Equal("Second Tune", replaced.name);
            Assert.NotEqual(song.version, replaced.version);
            Assert.Equal(replaced.version, SaveBinarySongDataSystem.LoadTileData("my-tune").songDataModel.version);
            w.Step(10);
            var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "my-tune");
            Assert.Equal("Second Tune", row.labelTitle.text);

            // Deleting asks first; then the song, its file, its tiles and its scores are gone, and so is the tab.
            w.Tap(row.buttonDelete);
            Assert.True(w.StepUntil(() => Box != null, 60));
            w.Step(20);
            Assert.Contains("Second Tune", Box.labelMessage.text);
            w.Tap(Box.buttonNo);
            Assert.True(w.StepUntil(() => Box == null, 60));
            Assert.True(OwnSongs.Contains("my-tune"), "Cancel deleted the song");
            w.Tap(row.buttonDelete);
            Assert.True(w.StepUntil(() => Box != null, 60));
            w.Step(20);
            w.Tap(Box.buttonOk);
            w.Step(20);
            Assert.False(OwnSongs.Contains("my-tune"));
            Assert.False(File.Exists(Path.Combine(w.DataDir, "mysongs", "my-tune.mid")));
            Assert.False(SaveBinarySongDataSystem.IsTileDataExist("my-tune"));
            Assert.Equal(0, HighScoreManager.Instance.GetHighScore("my-tune", ScoreType.Star));
            Assert.DoesNotContain("my-tune", File.ReadAllText(Path.Combine(w.DataDir, "user_data")));
            Assert.DoesNotContain(MenuHome.Instance.catalogItems, t => t.catalogName == OwnSongs.CATEGORY);
            Assert.DoesNotContain(GameManager.Instance.storeData.listAllSongs, s => s.storeID == "my-tune");
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(other, true);
        }
    }
}

/// <summary>--add-song in the real program, then each song played from home by the robot player.</summary>
[Collection("World")]
public sealed class AddSongCommandTests
{
    [Fact]
    public void Added_from_the_command_line_a_one_track_band_a_band_of_many_instruments_and_a_tempo_map_each_play_to_three_stars()
    {
        using var w = new HomeWorld();
        var dir = Directory.CreateTempSubdirectory("tonrow-own-add-").FullName;
        try
        {
            var files = new[]
            {
                ("one-track.mid", new BandMidi.Options { Bars = 6, Format = 0, Title = "One Track", Seed = 21 }),
                ("many instruments.mid", new BandMidi.Options { Bars = 6, ExtraParts = 4, Title = "Many Instruments", Seed = 22 }),
                ("Tempo_Map.kar", new BandMidi.Options { Bars = 6, TempoEvents = 240, Title = "Tempo Map", Seed = 23 }),
            }.Select(f => { var p = Path.Combine(dir, f.Item1); File.WriteAllBytes(p, BandMidi.Make(f.Item2).Bytes); return p; }).ToArray();

            using (var program = new GameProcess(new[] { "--headless", "--data-dir", w.DataDir, "--add-song" }.Concat(files).ToArray()))
            {
                Assert.True(program.Exit() == 0, program.Errors);
                Assert.Equal(new[] { "my-one-track", "my-many-instruments", "my-tempo-map" },
                    program.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }

            OwnSongsTests.LaunchHome(w);
            foreach (var (id, name) in new[] { ("my-one-track", "One Track"), ("my-many-instruments", "Many Instruments"), ("my-tempo-map", "Tempo Map") })
            {
                var row = MenuHome.Instance.uiItemSongs.SingleOrDefault(r => r.songModel.storeID == id);
                Assert.True(row != null, "no row for " + id + ": " + string.Join(" | ", Ui.LabelsOnScreen()));
                Assert.Equal(name, row.labelTitle.text);
                w.Tap(row.buttonPlay);
                var game = w.WaitForRun();
                w.DismissPrompts();
                game.gameObject.AddComponent<RobotPlayer>();
                Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 6000), id + " never finished");
                Assert.Equal(3, HighScoreManager.Instance.GetHighScore(id, ScoreType.Star));
                OwnSongsTests.BackHome(w);
                w.Step(30);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
