using Varnel.Platform;
using Varnel.Platform.Midi;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Tests.Audio;
using Varnel.Tonrow.Tests.Home;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Tests.Midi;

/// <summary>
/// A MIDI keyboard played through the real start-up and the real input thread: a FIFO stands for the
/// keyboard (the same code reads a sound card's device), its bytes become keys, the keys fingers on
/// the board.
/// </summary>
[Collection("World")]
public sealed class MidiKeyboardTests
{
    const int Start = 30;

    /// <summary>
    /// Melody of the first song: two plain tiles (60, 62), a long tile of three rows (64), a plain tile
    /// (65), a two-note chord row (67 and 71), then plain tiles. Every tile sounds middle C.
    /// </summary>
    static byte[] TestSong()
    {
        var melody = new List<(int, int, int)> { (0, 480, 60), (480, 480, 62), (960, 1440, 64), (2400, 480, 65), (2880, 480, 67), (2880, 480, 71) };
        for (int k = 0; k < 18; k++) melody.Add((3360 + k * 480, 480, 60 + k % 12));
        var playback = melody.Select(m => (m.Item1, m.Item2, 60)).Distinct().ToArray();
        return TestMidi.Song(480, playback, melody.ToArray());
    }

    static HomeWorld World()
    {
        var w = new HomeWorld(c =>
        {
            c.Store(HomeWorld.Song("first-song", 0, "Beginners"));
            File.WriteAllBytes(Path.Combine(c.AssetsDir, "songfiles", "first-song.mid"), TestSong());
            // Built-in tiles, as the bundled songs have: the run is then given no melody and reads it from the song file.
            var song = StoreCsv.ParseSongs(File.ReadAllText(Path.Combine(c.AssetsDir, "store.csv")), out _).Single();
            File.WriteAllBytes(Path.Combine(c.AssetsDir, "songs", "first-song.json"), SongTileDataJson.ToBytes(BuiltInTiles.Build(TestSong(), song)));
        });
        // Looks for a keyboard that went away come quickly here, and a FIFO without a writer is a
        // keyboard gone at once; the game waits a few seconds for each.
        MidiInput.RetrySeconds = 0.05;
        MidiInput.SenderGraceSeconds = 0.05;
        return w;
    }

    /// <summary>First launch: the beginners' popup starts the song.</summary>
    static TonrowGamePlay FirstRun(HomeWorld w, MidiFifo fifo)
    {
        w.Launch(new GameOptions { MidiIn = fifo.Path });
        fifo.Connect();
        w.Step();
        w.Tap(PopupFirstTimeStart.Instance.buttonPlay);
        var gp = w.WaitForRun().gamelogic;
        w.DismissPrompts();
        Assert.Equal(TonrowGamePlay.GameState.Initialized, gp.CurrentGameStage);
        return gp;
    }

    static NoteSimple Tile(TonrowGamePlay gp, int index) => gp.board.listNoteActive.Single(t => t.tileIndex == index);

    /// <summary>Steps until the tile has come onto the screen (a key, like a finger, touches only what it sees).</summary>
    static void OnScreen(HomeWorld w, TonrowGamePlay gp, int index)
    {
        var tile = Tile(gp, index);
        Assert.True(w.StepUntil(() => gp.board.BoardToScreen(new System.Numerics.Vector3(0, tile.PositionY + 150, 0)).Y > Screen.ViewRect.Y + 10, 300),
            $"tile {index} never came onto the screen");
    }

    static bool Holds(TonrowGamePlay gp, int key, NoteSimple tile) =>
        gp.board.dicTouch.TryGetValue(Input.FirstExtraFinger + MidiKeyboard.FIRST_POINTER + key, out var held) && held == tile;

    /// <summary>Any key starts the run (the start tile takes every key).</summary>
    static void PressStart(HomeWorld w, MidiFifo fifo, TonrowGamePlay gp)
    {
        Assert.True(w.StepUntil(() => gp.board.StartTile.isClickable, 300), "the start tile never became ready");
        fifo.NoteOn(Start);
        w.Step();
        Assert.Equal(TonrowGamePlay.GameState.Playing, gp.CurrentGameStage);
        fifo.NoteOff(Start);
        w.Step();
    }

    /// <summary>The board's start lines as drawn, each with whether it stays on the dark pill behind them.</summary>
    static List<(string text, bool onPill)> StartLines()
    {
        var cmds = Engine.DrawList.Snapshot();
        var pill = cmds.Single(c => c.Kind == DrawKind.Rect && c.Source2 is SpriteRenderer r && r.gameObject.Name == "Backing" && r.gameObject.Parent.Name == "StartInfo").Rect;
        return cmds.Where(c => c.Kind == DrawKind.Text && c.Source2 is TextRenderer t && t.gameObject.Parent?.Name == "StartInfo" && c.Color.A > 0.5f)
            .Select(c => (c.Text, c.Rect.X >= pill.X && c.Rect.Right <= pill.Right && c.Rect.Y >= pill.Y && c.Rect.Bottom <= pill.Bottom)).ToList();
    }

    [Fact]
    public void The_start_lines_name_the_lane_keys_and_a_MIDI_keyboard_only_while_one_is_connected()
    {
        using var fifo = new MidiFifo();
        using var w = World();
        FirstRun(w, fifo);
        w.Step(5);
        string lanes = string.Join(" ", BoardKeys.Lanes), start = Localization.Get("key_space");
        var lines = StartLines();
        Assert.Contains((Localization.Format(StartKeysHint.KEY_MIDI, lanes, start), true), lines);
        Assert.Contains((Localization.Get("board_tap_start"), true), lines);

        fifo.Disconnect();
        fifo.Remove();
        w.Step(5);
        lines = StartLines();
        Assert.Contains((Localization.Format(StartKeysHint.KEY, lanes, start), true), lines);
        Assert.DoesNotContain(lines, l => l.text.Contains("MIDI"));
    }

    [Fact]
    public void Any_key_plays_the_next_tile_through_running_status_stray_clock_bytes_and_broken_messages_and_holds_a_long_tile()
    {
        using var fifo = new MidiFifo();
        using var w = World();
        var gp = FirstRun(w, fifo);
        Assert.Equal("keyboard", MidiKeyboard.DeviceName);
        Assert.Equal("MIDI keyboard: keyboard", WindowNotice.Showing);
        PressStart(w, fifo, gp);

        // A key and its release as a note-on of velocity 0 under running status, in one write: the key is down for a frame.
        fifo.Send(2, 0x90, 0x50, 0x64, 0x50, 0x00);
        w.Step();
        Assert.True(Tile(gp, 0).isFinish);
        w.Step();
        Assert.DoesNotContain(gp.board.dicTouchCover.Keys, id => id >= Input.FirstExtraFinger + MidiKeyboard.FIRST_POINTER);

        // A note-on cut short by a note-off, a system exclusive message, data with no status, and a
        // clock byte between a note-on's status and its data: only that last key plays.
        fifo.Send(2, 0x90, 0x41, 0x80, 0x41, 0x00, 0xF0, 0x7E, 0x01, 0xF7, 0x45, 0x22, 0x90, 0xF8, 0x24, 0x50);
        w.Step();
        Assert.True(Tile(gp, 1).isFinish);
        Assert.False(Tile(gp, 2).isFinish);
        Assert.Equal(2, gp.Score);
        fifo.NoteOff(0x24);

        // The long tile: held while the key is, its fill growing; the release ends the hold early.
        fifo.NoteOn(0x7B);
        w.Step();
        var longTile = (NoteMulti)Tile(gp, 2);
        Assert.True(longTile.isFinish);
        float filled = longTile.cacheYHeight;
        w.Step(20);
        Assert.True(Holds(gp, 0x7B, longTile));
        Assert.True(longTile.cacheYHeight > filled + 100, "the fill did not grow while the key was held");
        fifo.NoteOff(0x7B);
        w.Step();
        Assert.Empty(gp.board.dicTouch);
        Assert.False(longTile.isMoveComplete);
        Assert.Equal(3, gp.Score);

        // A key for a tile not yet on screen touches nothing.
        fifo.NoteOn(61);
        w.Step();
        Assert.False(Tile(gp, 3).isFinish);
        fifo.NoteOff(61);
        OnScreen(w, gp, 3);
        fifo.NoteOn(61);
        w.Step();
        fifo.NoteOff(61);
        Assert.True(Tile(gp, 3).isFinish);
        // Two keys at once take the two tiles of a chord's row.
        OnScreen(w, gp, 4);
        fifo.Send(2, 0x90, 0x30, 0x64, 0x31, 0x64);
        w.Step();
        Assert.True(Tile(gp, 4).isFinish && Tile(gp, 5).isFinish);
        Assert.Equal(Tile(gp, 4).PositionY, Tile(gp, 5).PositionY);
        Assert.Equal(6, gp.Score);
        Assert.Equal(TonrowGamePlay.GameState.Playing, gp.CurrentGameStage);
    }

    [Fact]
    public void Right_notes_chosen_in_the_settings_play_only_the_melody_note_and_other_keys_sound_softly()
    {
        using var fifo = new MidiFifo();
        using var w = World();
        w.LaunchPastBonus(new GameOptions { MidiIn = fifo.Path });
        w.TapText("Settings");
        w.Step(30);
        // No keyboard, no card.
        Assert.DoesNotContain("MIDI keyboard", Ui.LabelsOnScreen());
        fifo.Connect();
        w.Step(2);
        Assert.Contains("MIDI keyboard", Ui.LabelsOnScreen());
        Assert.Contains("keyboard", Ui.LabelsOnScreen());
        Assert.Contains("Every key plays the next tile.", Ui.LabelsOnScreen());
        w.TapText("Right notes");
        Assert.Equal(MidiPlayMode.RightNotes, MidiKeyboard.Mode);
        Assert.Equal(1, PlayerPrefs.GetInt(MidiKeyboard.PREF_MODE));
        w.Step();
        Assert.Contains("Exact key (not any octave)", Ui.LabelsOnScreen());

        w.TapText("Home");
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 60));
        w.Step(20);
        w.Tap(MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "first-song").buttonPlay);
        var gp = w.WaitForRun().gamelogic;
        w.DismissPrompts();
        PressStart(w, fifo, gp);

        // A key that is not the tile's note sounds and plays nothing.
        int from = w.Backend.RecordedFrames;
        fifo.NoteOn(61, 127);
        w.Step(12);
        float own = AudioWorld.Peak(w.Backend.RecordedAudio.ToArray(), from, w.Backend.RecordedFrames);
        fifo.NoteOff(61);
        Assert.False(Tile(gp, 0).isFinish);
        Assert.Equal(0, gp.Score);
        Assert.True(own > 0.005f, "the wrong key made no sound");

        // The melody note an octave up plays the tile, louder than the wrong key at the same velocity.
        from = w.Backend.RecordedFrames;
        fifo.NoteOn(72, 127);
        w.Step(12);
        float tile = AudioWorld.Peak(w.Backend.RecordedAudio.ToArray(), from, w.Backend.RecordedFrames);
        fifo.NoteOff(72);
        Assert.True(Tile(gp, 0).isFinish);
        Assert.True(own < tile * 0.6f, $"the wrong key ({own}) is not softer than a tile ({tile})");

        fifo.NoteOn(62);
        w.Step();
        fifo.NoteOff(62);
        Assert.True(Tile(gp, 1).isFinish);
        // The long tile is held by its note.
        fifo.NoteOn(63);
        w.Step();
        Assert.False(Tile(gp, 2).isFinish);
        fifo.NoteOff(63);
        fifo.NoteOn(64);
        w.Step(10);
        Assert.True(Holds(gp, 64, Tile(gp, 2)));
        fifo.NoteOff(64);
        w.Step();
        Assert.Empty(gp.board.dicTouch);
        OnScreen(w, gp, 3);
        fifo.NoteOn(65);
        w.Step();
        fifo.NoteOff(65);
        // The chord row takes either of its notes first.
        OnScreen(w, gp, 4);
        fifo.NoteOn(71);
        w.Step();
        Assert.True(Tile(gp, 4).isFinish);
        Assert.False(Tile(gp, 5).isFinish);
        fifo.NoteOn(67);
        w.Step();
        Assert.True(Tile(gp, 5).isFinish);
        Assert.Equal(6, gp.Score);
        Assert.Equal(TonrowGamePlay.GameState.Playing, gp.CurrentGameStage);
    }

    [Fact]
    public void A_soft_key_plays_the_tile_softly()
    {
        using var fifo = new MidiFifo();
        using var w = World();
        var gp = FirstRun(w, fifo);
        PressStart(w, fifo, gp);
        w.Step(30);

        float PeakOfPress(int key, int velocity)
        {
            int from = w.Backend.RecordedFrames;
            fifo.NoteOn(key, velocity);
            w.Step(15);
            fifo.NoteOff(key);
            return AudioWorld.Peak(w.Backend.RecordedAudio.ToArray(), from, w.Backend.RecordedFrames);
        }

        // Both tiles sound the same middle C; the soft one first, so the loud one's tail is not in its window.
        float soft = PeakOfPress(50, 40);
        float loud = PeakOfPress(51, 127);
        Assert.True(Tile(gp, 0).isFinish && Tile(gp, 1).isFinish);
        Assert.True(loud > 0.05f, "the loud key made no sound");
        // (40/127)² of the loud one, give or take the loud window's share of the soft tail.
        Assert.InRange(soft / loud, 0.05f, 0.2f);
    }

    [Fact]
    public void A_keyboard_unplugged_mid_run_is_said_once_let_go_and_found_again()
    {
        using var fifo = new MidiFifo();
        using var w = World();
        var lines = new List<string>();
        Action<LogLevel, string> onLog = (_, line) => { if (line.Contains("[Midi]")) lock (lines) lines.Add(line); };
        Log.LineWritten += onLog;
        try
        {
            var gp = FirstRun(w, fifo);
            PressStart(w, fifo, gp);
            fifo.NoteOn(50);
            w.Step();
            fifo.NoteOff(50);
            fifo.NoteOn(51);
            w.Step();
            fifo.NoteOff(51);
            fifo.NoteOn(52);
            w.Step(5);
            var longTile = Tile(gp, 2);
            Assert.True(Holds(gp, 52, longTile));

            // Unplugged while the long tile is held: the hold ends, the game says so.
            fifo.Disconnect();
            fifo.Remove();
            w.Step();
            Assert.Empty(gp.board.dicTouch);
            Assert.Null(MidiKeyboard.DeviceName);
            Assert.Equal("keyboard is gone. Looking for it…", WindowNotice.Showing);
            // The game keeps looking, and says nothing more while it does.
            Thread.Sleep(400);
            w.Step(5);
            lock (lines)
            {
                Assert.Single(lines, l => l.Contains("went away"));
                Assert.Single(lines, l => l.Contains("not there"));
            }
            Assert.Equal(TonrowGamePlay.GameState.Playing, gp.CurrentGameStage);

            // Plugged in again: found, said, and its keys play the next tile.
            fifo.Make();
            fifo.Connect();
            w.Step();
            Assert.Equal("keyboard", MidiKeyboard.DeviceName);
            Assert.Equal("keyboard is back", WindowNotice.Showing);
            OnScreen(w, gp, 3);
            fifo.NoteOn(53);
            w.Step();
            Assert.True(Tile(gp, 3).isFinish);
            Assert.Equal(TonrowGamePlay.GameState.Playing, gp.CurrentGameStage);
        }
        finally { Log.LineWritten -= onLog; }
    }
    [Fact]
    public void A_script_that_opens_the_FIFO_for_each_message_plays_the_tiles_and_its_keyboard_never_goes()
    {
        using var fifo = new MidiFifo();
        using var w = World();
        // The game's own waits: a writer's close must not cost a look three seconds later.
        MidiInput.RetrySeconds = MidiInput.SenderGraceSeconds = 3;
        var lines = new List<string>();
        Action<LogLevel, string> onLog = (_, line) => { if (line.Contains("[Midi]")) lock (lines) lines.Add(line); };
        Log.LineWritten += onLog;
        try
        {
            var gp = FirstRun(w, fifo);
            fifo.Close();
            Assert.True(w.StepUntil(() => gp.board.StartTile.isClickable, 300), "the start tile never became ready");
            fifo.Script(1, 0x90, Start, 100);
            w.Step();
            Assert.Equal(TonrowGamePlay.GameState.Playing, gp.CurrentGameStage);
            fifo.Script(1, 0x80, Start, 0x40);

            void Note(int key, int tile)
            {
                fifo.Script(1, 0x90, (byte)key, 100);
                w.Step();
                Assert.True(Tile(gp, tile).isFinish, $"tile {tile} was not played");
                fifo.Script(1, 0x80, (byte)key, 0x40);
                w.Step();
            }
            Note(50, 0);
            // A script's pause between two notes, well short of the wait for a writer.
            Thread.Sleep(500);
            Note(51, 1);
            // A long tile is held across the writers' closes, until a later writer's release.
            fifo.Script(1, 0x90, 52, 100);
            w.Step(10);
            Assert.True(Holds(gp, 52, Tile(gp, 2)));
            fifo.Script(1, 0x80, 52, 0x40);
            w.Step();
            Assert.Empty(gp.board.dicTouch);
            OnScreen(w, gp, 3);
            Note(53, 3);

            Assert.Equal("keyboard", MidiKeyboard.DeviceName);
            Assert.Equal(TonrowGamePlay.GameState.Playing, gp.CurrentGameStage);
            lock (lines) Assert.DoesNotContain(lines, l => l.Contains("went away"));
        }
        finally { Log.LineWritten -= onLog; }
    }

    [Fact]
    public void A_FIFO_is_a_keyboard_gone_only_once_it_has_had_no_writer_for_the_wait_and_a_silent_writer_keeps_it()
    {
        using var fifo = new MidiFifo();
        using var w = World();
        const double WAIT = 1; // the game's is 3 s
        MidiInput.SenderGraceSeconds = WAIT;
        w.LaunchPastBonus(new GameOptions { MidiIn = fifo.Path });
        fifo.Connect();
        w.Step();
        Assert.Equal("keyboard", MidiKeyboard.DeviceName);

        // A writer that holds the FIFO open and sends nothing for longer than the wait is still there.
        long events = MidiInput.Queue.Added;
        Thread.Sleep(TimeSpan.FromSeconds(WAIT * 1.5));
        w.Step();
        Assert.Equal(events, MidiInput.Queue.Added);
        Assert.Equal("keyboard", MidiKeyboard.DeviceName);

        // It closes; a script sends one more note and goes for good.
        fifo.Close();
        fifo.Script(1, 0x90, 60, 100);
        var lastWriter = System.Diagnostics.Stopwatch.StartNew();
        fifo.WaitUntilGone();
        var gone = lastWriter.Elapsed;
        Assert.True(gone >= TimeSpan.FromSeconds(WAIT), $"said gone {gone.TotalSeconds:0.00} s after the last writer, before the wait of {WAIT} s");
        w.Step();
        Assert.Null(MidiKeyboard.DeviceName);
        Assert.Equal("keyboard is gone. Looking for it…", WindowNotice.Showing);

        // A writer coming back later is a keyboard found again.
        fifo.Connect();
        w.Step();
        Assert.Equal("keyboard", MidiKeyboard.DeviceName);
    }

    [Fact]
    public void A_bundled_song_played_note_by_note_on_its_melody_keys_finishes_with_three_stars()
    {
        using var fifo = new MidiFifo();
        // The real song, its tiles made from its file at the start of the run.
        using var w = new HomeWorld(c =>
        {
            c.Store("{0},Twinkle Twinkle,Traditional,builtin:songfiles/twinkle-twinkle.mid,1,twinkle-twinkle,0,0,120,384,1,Beginners,,0");
            File.Copy(Path.Combine(c.RealAssets, "songfiles", "twinkle-twinkle.mid"), Path.Combine(c.AssetsDir, "songfiles", "twinkle-twinkle.mid"), true);
        });
        MidiInput.RetrySeconds = 0.05;
        Assert.True(MidiParser.TryParse(File.ReadAllBytes(Path.Combine(w.AssetsDir, "songfiles", "twinkle-twinkle.mid")), out var song, out var error), error);
        var melody = song.notesData[1].GroupBy(n => n.tickAppear).ToDictionary(g => g.Key, g => g.Select(n => n.nodeID).ToArray());

        var gp = FirstRun(w, fifo);
        MidiKeyboard.Mode = MidiPlayMode.RightNotes;
        MidiKeyboard.ExactKey = true;
        PressStart(w, fifo, gp);
        var board = gp.board;
        int total = gp.GetTotalTitles();
        int Key(NoteSimple t) => melody[(int)t.data.startTimeInTicks][0];

        // The exact key is asked for: the melody note an octave up does not play.
        var first = board.GetLastNoteCanTouch();
        fifo.NoteOn(Key(first) + 12);
        w.Step();
        fifo.NoteOff(Key(first) + 12);
        Assert.False(first.isFinish);

        // Each tile's melody note goes down as the tile's base reaches the foot of the screen, as a
        // player's would; a plain tile's key comes up a frame later, a long tile's once it is full.
        var held = new List<(int key, NoteSimple tile)>();
        for (int frame = 0; frame < 60 * 90 && !gp.IsFinishSong; frame++)
        {
            foreach (var h in held.ToArray())
                if (h.tile is not NoteMulti m || m.isMoveComplete || m.IsResting)
                {
                    fifo.NoteOff(h.key);
                    held.Remove(h);
                }
            var next = board.GetLastNoteCanTouch();
            if (next != null && next.PositionY - board.GetBottomPosition().Y <= 90 && held.All(h => h.tile != next))
            {
                int key = Key(next);
                if (held.Any(h => h.key == key)) { fifo.NoteOff(key); held.RemoveAll(h => h.key == key); w.Step(); }
                fifo.NoteOn(key, 90);
                w.Step();
                Assert.True(next.isFinish, $"tile {next.tileIndex} (key {key}) was not played");
                held.Add((key, next));
                continue;
            }
            w.Step();
            // The finish ends the run too; anything else ending it is a lost tile.
            if (!gp.IsFinishSong) Assert.NotEqual(TonrowGamePlay.GameState.GameOver, gp.CurrentGameStage);
        }

        Assert.True(gp.IsFinishSong, $"the song did not finish: {gp.numTileConsumed} of {total} tiles");
        Assert.Equal(total, gp.numTileConsumed);
        Assert.Equal(3, Counter.GetQuantity(Counter.KeyStar));
        // Every long tile was held to its top.
        Assert.Equal(gp.listTilesData.Sum(t => t.score), gp.Score);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 600), "the end-of-game menu never opened");
        Assert.Equal(3, HighScoreManager.Instance.GetHighScore("twinkle-twinkle", ScoreType.Star));
    }
}
