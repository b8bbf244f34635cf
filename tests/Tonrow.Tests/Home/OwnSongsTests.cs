/*
 * Exercises the import of a player's MIDI files from file to played song, and the refusals along
 * the way. Two classes drive the game in-process through HomeWorld, stepping frames until a
 * condition holds and tapping real controls; the other two start the real program with GameProcess
 * and judge it by exit code, output lines and files left in its data folder. AddSongCommandTests
 * joins both: the program writes into the world's data folder and exits before the world launches
 * on it. Songs are tracked by a key such as my-tune, which names the row, the .mid file, the tiles
 * and the scores.
 */
using System.Runtime.InteropServices;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Desktop;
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

    /// <summary>
    /// Null unless the popup is alive, active and listed among the open dialogs, so a closed
    /// message whose object still exists counts as gone. Tests wait on both states: non-null for a
    /// question that appears, null for one that was answered.
    /// </summary>
    static PopupMessage Box
    {
        get
        {
            var p = PopupMessage.Instance;
            return p != null && !p.IsDestroyed && p.gameObject.activeInHierarchy && MenuManager.Instance.dialogs.Contains(p) ? p : null;
        }
    }

    /// <summary>
    /// Call it after a drop or an answer, and only when no question is open, since an import
    /// waiting for the player would use up the steps and fail here.
    /// </summary>
    static void WaitIdle(HomeWorld w)
    {
        // These frames let the controller pick up the drop first; Busy read straight away could
        // still be false from before it.
        w.Step(2);
        // The import runs on a worker while frames run as fast as they can: the frames wait a little for it.
        Assert.True(w.StepUntil(() => { if (OwnSongsController.Instance.Busy) Thread.Sleep(2); return !OwnSongsController.Instance.Busy; }, 3000), "the dropped files were never dealt with, waiting for " + OwnSongsController.Instance.WaitingFor + ": " + string.Join(" | ", LaunchPopups.Pending) + " / " + string.Join(" / ", w.Problems.TakeLast(4)));
    }

    /// <summary>Home as a returning player finds it, the start-up bonus had already.</summary>
    internal static void LaunchHome(HomeWorld w)
    {
        // Both flags have to be set before Launch, because start-up is when the first-run steps
        // and the splash are decided. The last assertion checks that no start-up popup is left to
        // cover the taps that follow.
        w.MarkFirstStartDone();
        StaticDataController.isSplashShowed = true;
        w.Launch();
        w.Step(30);
        Assert.False(PopupSplashAds.IsOpen);
    }

    /// <summary>From the end-of-game menu straight home (its menus are not what these tests are about), the prompts there declined.</summary>
    internal static void BackHome(HomeWorld w)
    {
        // The menu is hidden first, then the scene is opened directly; prompts are declined only
        // once home is up, so the next tap reaches a song row.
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
            // Both notes are on channel 9 counted from zero, the percussion channel of General
            // MIDI, so the file is valid MIDI but has no melody to make tiles from.
            var drums = Write(dir, "drum loop.mid", TestMidi.File(480, new TestMidi.Track().On(0, 36, 100, 9).Off(240, 36, 9).On(480, 38, 100, 9).Off(720, 38, 9)));
            LaunchHome(w);
            // No own songs yet means no tab; this makes the later check for the same label prove
            // that the drop created it.
            Assert.DoesNotContain("My songs", Ui.LabelsOnScreen());

            // One drop carries all three files, so a bad file must not stop the good one and the
            // refusals must share one message.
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
            // The commas on both sides match a whole CSV field, so a longer key that merely
            // contains this one does not pass.
            Assert.Contains("," + id + ",", File.ReadAllText(Path.Combine(w.DataDir, "mysongs", "songs.csv")));
            Assert.True(SaveBinarySongDataSystem.IsTileDataExist(id));
            // A single .mid in the folder shows that neither refused file was copied there.
            Assert.Single(Directory.GetFiles(Path.Combine(w.DataDir, "mysongs"), "*.mid"));
            var menu = MenuHome.Instance;
            Assert.Equal(OwnSongs.CATEGORY, menu.catalogItems[0].catalogName);
            Assert.True(menu.catalogItems[0].isSelected);
            w.Step(5);
            Assert.Contains("My songs", Ui.LabelsOnScreen());
            // The own-songs tab is selected, so the list holds just the one imported song.
            var row = Assert.Single(menu.uiItemSongs);
            Assert.Equal(("Evening Parade", "Ada Lovegood"), (row.labelTitle.text, row.labelAuthor.text));
            Assert.True(row.buttonDelete.isActiveAndEnabled);
            Assert.Contains(GameManager.Instance.storeData.listAllSongs, s => s.storeID == id);

            // Played from its row to the end by the robot player, through the real taps.
            w.Tap(row.buttonPlay);
            var game = w.WaitForRun();
            w.DismissPrompts();
            // The robot is attached after the prompts are dismissed, so that its taps land on the
            // board and not on a popup.
            game.gameObject.AddComponent<RobotPlayer>();
            Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 6000), "the song never finished");
            // The comparison is written as a condition so that a failure can report stars, score
            // and tile count together.
            Assert.True(3 == HighScoreManager.Instance.GetHighScore(id, ScoreType.Star),
                $"stars {HighScoreManager.Instance.GetHighScore(id, ScoreType.Star)}, score {HighScoreManager.Instance.GetHighScore(id, ScoreType.Score)} of {game.gamelogic.GetTotalTitles()} tiles; " + string.Join(" / ", w.Problems.TakeLast(4)));
            Assert.Equal(Counter.GetQuantity(Counter.KeyScore), HighScoreManager.Instance.GetHighScore(id, ScoreType.Score));
            // The profile on disk must already name the song; the deletion test relies on the same
            // file to show that the scores went.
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
            // Tune.mid and tune.midi differ in letter case and extension, yet both give the key
            // my-tune, which is what makes the second a replacement. Different bars, title and
            // seed give them different content, so their versions can be told apart.
            var first = Write(dir, "Tune.mid", BandMidi.Make(new BandMidi.Options { Bars = 4, Title = "First Tune" }).Bytes);
            var second = Write(other, "tune.midi", BandMidi.Make(new BandMidi.Options { Bars = 6, Title = "Second Tune", Seed = 9 }).Bytes);
            LaunchHome(w);

            // Into a run: a file dropped now waits until the run is over.
            w.TapText("PLAY");
            var game = w.WaitForRun();
            w.Backend.DropFiles(first);
            // 120 frames pass with the file waiting; had the import ignored the run, the song
            // could have turned up in this time.
            w.Step(120);
            Assert.False(OwnSongs.Contains("my-tune"), "the drop was taken during the run");
            // The run has to end with the revive offer declined, because the waiting drop is taken
            // only after that.
            w.PlayThenMiss(game);
            w.Tap(PopupRevive.Instance.buttonCancel);
            // The sleep gives the import worker real time, since frames alone may run out before
            // it finishes.
            Assert.True(w.StepUntil(() => { Thread.Sleep(1); return OwnSongs.Contains("my-tune"); }, 3000), "the drop never came in after the run");
            var song = OwnSongs.Find("my-tune");
            Assert.Equal("First Tune", song.name);
            // Scores are planted for the song, so that the checks after its deletion have
            // something that must disappear.
            HighScoreManager.Instance.UpdateHighScore("my-tune", 40, ScoreType.Score);
            HighScoreManager.Instance.UpdateHighScore("my-tune", 2, ScoreType.Star);
            Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 300));
            BackHome(w);

            // The same key again: the player is asked; keeping leaves the song as it was.
            w.Backend.DropFiles(second);
            Assert.True(w.StepUntil(() => { Thread.Sleep(1); return Box != null; }, 3000), "no question about the song of the same name");
            w.Step(20);
            // The question names the song already owned, not the title inside the dropped file.
            Assert.Contains("First Tune", Box.labelMessage.text);
            w.Tap(Box.buttonNo);
            Assert.True(w.StepUntil(() => Box == null, 60), "the question stayed");
            WaitIdle(w);
            // An unchanged version shows that the refused file touched nothing, which the key
            // alone could not show.
            Assert.Equal(song.version, OwnSongs.Find("my-tune").version);

            // The same file is dropped again and must raise the question again: an earlier No is
            // not remembered.
            w.Backend.DropFiles(second);
            Assert.True(w.StepUntil(() => { Thread.Sleep(1); return Box != null; }, 3000));
            w.Step(20);
            w.Tap(Box.buttonOk);
            WaitIdle(w);
            var replaced = OwnSongs.Find("my-tune");
            Assert.Equal("Second Tune", replaced.name);
            Assert.NotEqual(song.version, replaced.version);
            // The catalogue row and the tile data are stored apart, so a replacement has to renew
            // both; equal versions show that the tiles belong to the new file.
            Assert.Equal(replaced.version, SaveBinarySongDataSystem.LoadTileData("my-tune").songDataModel.version);
            w.Step(10);
            var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "my-tune");
            Assert.Equal("Second Tune", row.labelTitle.text);

            // Deleting asks first; then the song, its file, its tiles and its scores are gone, and so is the tab.
            w.Tap(row.buttonDelete);
            Assert.True(w.StepUntil(() => Box != null, 60));
            w.Step(20);
            Assert.Contains("Second Tune", Box.labelMessage.text);
            // The No answer is tried first, because the same row is needed again for the real
            // deletion.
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
            // Read from disk and not from memory, so the removal of the scores must have been
            // saved by now.
            Assert.DoesNotContain("my-tune", File.ReadAllText(Path.Combine(w.DataDir, "user_data")));
            // This was the last own song, and a category without songs loses its tab.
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
            // Each file stresses one thing: format 0 with everything in one track, four extra
            // parts, and 240 tempo events under a .kar extension. The names also mix hyphen,
            // space, underscore and capitals, which all end up as lower case and hyphens in the
            // key.
            var files = new[]
            {
                ("one-track.mid", new BandMidi.Options { Bars = 6, Format = 0, Title = "One Track", Seed = 21 }),
                ("many instruments.mid", new BandMidi.Options { Bars = 6, ExtraParts = 4, Title = "Many Instruments", Seed = 22 }),
                ("Tempo_Map.kar", new BandMidi.Options { Bars = 6, TempoEvents = 240, Title = "Tempo Map", Seed = 23 }),
            }.Select(f => { var p = Path.Combine(dir, f.Item1); File.WriteAllBytes(p, BandMidi.Make(f.Item2).Bytes); return p; }).ToArray();

            // The block ends the program before the world launches on the same data folder, so
            // home can only show what was saved to disk.
            using (var program = new GameProcess(new[] { "--headless", "--data-dir", w.DataDir, "--add-song" }.Concat(files).ToArray()))
            {
                Assert.True(program.Exit() == 0, program.Errors);
                // The program prints one key a line, in the order the files were given.
                Assert.Equal(new[] { "my-one-track", "my-many-instruments", "my-tempo-map" },
                    program.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }

            OwnSongsTests.LaunchHome(w);
            foreach (var (id, name) in new[] { ("my-one-track", "One Track"), ("my-many-instruments", "Many Instruments"), ("my-tempo-map", "Tempo Map") })
            {
                // Looked up anew for each song, as home is opened again after each run. A missing
                // row gives null and a readable message; two rows with the same key throw.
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

/// <summary>
/// Files that make no song, given to --add-song and --play in the real program: each is named with its
/// reason, nothing is saved, and nothing waits for ever, reads without end or crashes.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class AddSongRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly string _dir = FreshEngine.NewDataDir("own-refused");
    string Data => Path.Combine(_dir, "data");

    public void Dispose() => FreshEngine.Delete(_dir);

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Creates a named pipe in the file system. SetLastError keeps the error number that the
    /// failure message reads afterwards.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>One note a sixteenth, one after another, at 120 quarters a minute.</summary>
    internal static byte[] Sixteenths(int count)
    {
        // 500,000 microseconds a quarter is 120 quarters a minute. With 480 ticks a quarter, a
        // sixteenth is 120 ticks: note 13 starts at tick 1,560 with pitch 61, as the pitches
        // repeat after twelve.
        var t = new TestMidi.Track().Tempo(0, 500000);
        for (int i = 0; i < count; i++) t.Note(i * 120L, 120, 60 + i % 12);
        return TestMidi.File(480, t);
    }

    /// <summary>Every kind of file that is no song, with the reason the player reads.</summary>
    (string path, string reason)[] Refused()
    {
        // Also creates the files folder, so a test that adds its own file there must call this
        // first.
        string files = Path.Combine(_dir, "files");
        Directory.CreateDirectory(files);
        string P(string name) => Path.Combine(files, name);
        File.WriteAllBytes(P("coarse.mid"), TestMidi.File(1, new TestMidi.Track().Tempo(0, 500000).Note(0, 1, 60).Note(1, 1, 64).Note(2, 2, 67)));
        // Reading either device never reaches an end, so the program has to look at what the link
        // points to before it reads.
        File.CreateSymbolicLink(P("zero.mid"), "/dev/zero");
        File.CreateSymbolicLink(P("random.mid"), "/dev/urandom");
        // Opening a pipe that has no writer blocks, so this one must be refused without being
        // opened for an ordinary read. The mode is octal 644: the owner may write, others only
        // read.
        Assert.True(mkfifo(P("pipe.mid"), Convert.ToUInt32("644", 8)) == 0, "mkfifo failed: " + Marshal.GetLastPInvokeError());
        Directory.CreateDirectory(P("folder.mid"));
        // One note over the limit, hence the 200,001 in the reason. The shorter long.mid already
        // has too many tiles, so the expected reason also shows that the note limit is reported
        // first.
        File.WriteAllBytes(P("crowded.mid"), Sixteenths(SongImporter.MAX_NOTES + 1));
        // 100,000 notes stay under the note limit, so this file gets as far as the limit on tiles.
        File.WriteAllBytes(P("long.mid"), Sixteenths(100_000));
        // The star in the last reason stands for a tile count that AssertReason does not pin down.
        return new[]
        {
            (P("coarse.mid"), "its timing is too coarse for tiles (1 ticks a beat, at least 4 are needed)"),
            (P("zero.mid"), "not a plain file (a pipe, a device or a socket)"),
            (P("random.mid"), "not a plain file (a pipe, a device or a socket)"),
            (P("pipe.mid"), "not a plain file (a pipe, a device or a socket)"),
            (P("folder.mid"), "a folder, not a file"),
            (P("crowded.mid"), "too many notes: 200,001, the limit is 200,000"),
            (P("long.mid"), "too long: * tiles, the limit is 10,000"),
        };
    }

    static void AssertReason(string errors, string path, string reason)
    {
        string prefix = $"tonrow: {path}: ";
        // SingleOrDefault throws on a second match, so a file reported twice fails as well as one
        // not reported.
        var line = Lines(errors).SingleOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(line != null, $"no line for {path} in:\n{errors}");
        string said = line[prefix.Length..];
        if (reason.Contains('*'))
        {
            var parts = reason.Split('*');
            // The text must fit around the star, and be longer than the pattern. The star itself
            // is one character, so at least two must stand in its place, and the two ends cannot
            // overlap.
            Assert.True(said.StartsWith(parts[0], StringComparison.Ordinal) && said.EndsWith(parts[1], StringComparison.Ordinal) && said.Length > reason.Length, said);
        }
        else Assert.Equal(reason, said);
    }

    [Fact]
    public void Add_song_names_each_file_that_is_no_song_with_its_reason_and_keeps_the_good_one()
    {
        var refused = Refused();
        string good = Path.Combine(_dir, "files", "good.mid");
        File.WriteAllBytes(good, BandMidi.Make(new BandMidi.Options { Bars = 4 }).Bytes);
        // The good file comes last, so it is only added if none of the refusals before it ended
        // the work.
        using var program = new GameProcess(new[] { "--headless", "--data-dir", Data, "--add-song" }.Concat(refused.Select(r => r.path)).Append(good).ToArray());
        // One refused file is enough for this exit code, even though the good song is added.
        Assert.Equal(ExitCodes.SongNotAdded, program.Exit());
        foreach (var (path, reason) in refused) AssertReason(program.Errors, path, reason);
        Assert.DoesNotContain("Unhandled exception", program.Errors);
        Assert.Equal(new[] { "my-good" }, Lines(program.Output));
        Assert.Equal(new[] { "my-good.mid", "songs.csv" }, Directory.GetFiles(Path.Combine(Data, "mysongs")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Tile data lies in the data folder itself, outside mysongs, so leftovers of refused files
        // are looked for here too.
        Assert.DoesNotContain(Directory.GetFiles(Data), f => f.EndsWith(".bytes", StringComparison.Ordinal) && !f.EndsWith("my-good.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_of_a_file_that_is_no_song_says_why_and_goes_on_to_home_without_waiting()
    {
        foreach (var (path, reason) in Refused())
        {
            // The frame count makes the program end by itself after reaching home; the time limit
            // on Exit then catches a start that hangs on the file.
            using var program = new GameProcess("--headless", "--data-dir", Data, "--play", path, "--frames", "120");
            // Unlike --add-song, --play treats a refused file as no failure of the program: the
            // exit code stays 0.
            Assert.True(program.Exit(60_000) == 0, path + ": " + program.Errors);
            AssertReason(program.Errors, path, reason);
            Assert.DoesNotContain("Unhandled exception", program.Errors);
            // The folder may be missing or empty. The data folder is shared by the whole loop, so
            // checking after each file puts the blame on the right one.
            Assert.False(Directory.Exists(Path.Combine(Data, "mysongs")) && Directory.EnumerateFiles(Path.Combine(Data, "mysongs")).Any(), path + " left a song");
        }
    }

    [Fact]
    public void A_song_that_cannot_be_saved_says_the_save_failed_not_that_the_file_is_unreadable()
    {
        string song = Path.Combine(_dir, "tune.mid");
        File.WriteAllBytes(song, BandMidi.Make(new BandMidi.Options { Bars = 4 }).Bytes);
        string folder = Path.Combine(Data, "mysongs");
        // The folder has to exist beforehand, so that the import fails on writing into it and not
        // on creating it.
        Directory.CreateDirectory(folder);
        // The program may write in its data folder, not in mysongs/ (as another user when the tests are root's).
        File.SetUnixFileMode(Data, (UnixFileMode)0b111_111_111);
        using (ReadOnly(folder))
        {
            using var program = new GameProcess(psi => GameProcess.AsOtherUserWhenRoot(psi, _dir), "--headless", "--data-dir", Data, "--add-song", song);
            Assert.Equal(ExitCodes.NotSaved, program.Exit());
            AssertReason(program.Errors, song, $"the song could not be saved in {folder}: permission denied");
            Assert.Empty(program.Output);
        }
        // Checked after the permissions are back: the failed save must not leave a partial file
        // behind.
        Assert.Empty(Directory.GetFiles(folder));
    }

    /// <summary>A folder no one but root may write into while the result is held (the program runs as another user when the tests are root's).</summary>
    static IDisposable ReadOnly(string folder)
    {
        var mode = File.GetUnixFileMode(folder);
        // Octal 555: all may read and enter the folder, none may write. The earlier mode is put
        // back on dispose, without which the clean-up could not empty the folder.
        File.SetUnixFileMode(folder, (UnixFileMode)0b101_101_101);
        return new Undo(() => File.SetUnixFileMode(folder, mode));
    }

    sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

/// <summary>
/// A damaged catalogue of own songs, between runs of the real program: every song whose file is in the
/// folder is listed again, with its name, author and tile figures from its file, and the next import
/// writes them all; the damaged catalogue is kept aside.
/// </summary>
public sealed class DamagedCatalogueTests : IDisposable
{
    readonly string _dir = FreshEngine.NewDataDir("own-catalogue");

    public void Dispose() => FreshEngine.Delete(_dir);

    /// <summary>
    /// ToDictionary throws on a repeated key, so reading the catalogue also checks that no song is
    /// listed twice.
    /// </summary>
    static Dictionary<string, SongDataModel> Catalogue(string data) =>
        StoreCsv.ParseSongs(File.ReadAllText(Path.Combine(data, "mysongs", "songs.csv")), out _).ToDictionary(s => s.storeID);

    static int AddSongs(string data, params string[] files)
    {
        using var program = new GameProcess(new[] { "--headless", "--data-dir", data, "--add-song" }.Concat(files).ToArray());
        int code = program.Exit();
        Assert.True(code == 0, program.Errors);
        return code;
    }

    /// <summary>What happens to the catalogue between two runs.</summary>
    public static TheoryData<string, bool> Damages => new()
    {
        { "a row's numbers", true },
        { "a row cut short", true },
        { "the header", true },
        { "garbage", true },
        { "deleted", false },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void No_song_whose_file_is_in_the_folder_is_lost_and_the_next_import_writes_them_all(string damage, bool keptAside)
    {
        string data = Path.Combine(_dir, "data"), files = Path.Combine(_dir, "files");
        Directory.CreateDirectory(files);
        string F(string name, BandMidi.Options o) { var p = Path.Combine(files, name); File.WriteAllBytes(p, BandMidi.Make(o).Bytes); return p; }
        // Accents, a comma and quotes in these titles must survive both the CSV quoting and the
        // rebuilding from the MIDI files.
        var first = F("first.mid", new BandMidi.Options { Bars = 4, Title = "Première Chanson", Copyright = "(c) 2020 Zoë Brontë", Seed = 3 });
        var second = F("second.mid", new BandMidi.Options { Bars = 5, Title = "Second, \"Song\"", Copyright = "(c) Ada Lovegood", Seed = 4, ExtraParts = 2 });
        var third = F("third.mid", new BandMidi.Options { Bars = 3, Title = "Third", Seed = 5 });
        AddSongs(data, first, second);
        string csv = Path.Combine(data, "mysongs", "songs.csv");
        var before = Catalogue(data);
        Assert.Equal(2, before.Count);

        var lines = File.ReadAllLines(csv);
        int row = Array.FindIndex(lines, l => l.Contains(",my-first,", StringComparison.Ordinal));
        switch (damage)
        {
            // Puts a letter where the version number stood, so the row keeps its shape but no
            // longer parses as numbers.
            case "a row's numbers": lines[row] = lines[row].Replace("," + before["my-first"].version + ",", ",x,"); File.WriteAllLines(csv, lines); break;
            // Keeps only the first 20 characters, so the columns after them are missing.
            case "a row cut short": lines[row] = lines[row][..20]; File.WriteAllLines(csv, lines); break;
            // Renames the key column, which leaves the rows intact but without a usable storeID
            // heading.
            case "the header": lines[0] = lines[0].Replace("storeID", "store"); File.WriteAllLines(csv, lines); break;
            case "garbage": File.WriteAllBytes(csv, new byte[] { 0, 0xFF, 0x13, (byte)'"', 1, 2 }); break;
            case "deleted": File.Delete(csv); break;
        }
        // Importing an unrelated song is what makes the program read the damaged catalogue and
        // write it out again in full.
        AddSongs(data, third);

        var after = Catalogue(data);
        Assert.Equal(new[] { "my-first", "my-second", "my-third" }, after.Keys.Order(StringComparer.Ordinal));
        foreach (var (id, was) in before)
        {
            var now = after[id];
            // Compared as tuples, so a failure shows all the fields side by side. The numeric ID
            // is left out here; below it only has to be unique.
            Assert.Equal((was.name, was.author, was.tickPerTile, was.speedModifier, was.version, was.maxBPM, was.songURL, was.category),
                (now.name, now.author, now.tickPerTile, now.speedModifier, now.version, now.maxBPM, now.songURL, now.category));
        }
        Assert.Equal(after.Count, after.Values.Select(s => s.ID).Distinct().Count());
        Assert.Equal(keptAside, File.Exists(csv + ".corrupt"));
    }
}
