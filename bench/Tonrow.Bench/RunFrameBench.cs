using BenchmarkDotNet.Attributes;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// One frame of a run in steady play: input (the robot's touches), the board's scroll and scans, the
/// tiles, the overlay and the draw list, with the board full. The song is long enough never to end.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBench
{
    HeadlessBackend _backend;
    string _dataDir;

    /// <summary>With the piano player loaded and the sound output open, each tap also schedules its notes.</summary>
    [Params(false, true)]
    public bool Piano;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "tonrow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        DataPaths.Override(_dataDir);
        _backend = new HeadlessBackend();
        Engine.Init(_backend);
        Engine.ResetAll();
        Log.ToConsole = false;
        if (Piano)
        {
            _backend.RecordAudio = false;
            AudioOutput.EnsureOpen();
            var piano = MidiPlayer.Instance;
            piano.Initialize();
            for (int i = 0; i < 2000 && !piano.IsInitialized; i++) Engine.Step();
            if (!piano.IsInitialized) throw new InvalidOperationException("the piano set did not load");
        }

        var song = new SongDataModel { name = "Bench", storeID = "bench", version = 1, tickPerTile = 240, speedModifier = 1f, maxBPM = 140 };
        var level = new LevelDataModel { songData = song, BPM = 140, tickPerQuarterNote = 480, denominator = 2, noteData = new(), playbackData = new() };
        GameBoardScene.Open(new GameBoardRequest
        {
            level = level,
            tiles = new SongTileData { songDataModel = song, titledata = Pattern(60000) },
            mode = GameBoardRequest.PlayMode.Autoplay,
        });
        // Past the start, the ramp and the first pool growth: steady play.
        for (int i = 0; i < 1200; i++) Engine.Step();
        if (TonrowGamePlay.Instance.CurrentGameStage != TonrowGamePlay.GameState.Playing)
            throw new InvalidOperationException("the bench run is not playing: " + TonrowGamePlay.Instance.CurrentGameStage);
    }

    /// <summary>Plain tiles, two-note rows and long tiles, each sounding a few notes.</summary>
    static List<TileData> Pattern(int count)
    {
        var list = new List<TileData>(count);
        float t = 0;
        int tick = 0;
        const float beat = 60f / 140f / 2f;
        for (int i = 0; list.Count < count; i++)
        {
            int kind = i % 6;
            if (kind == 3)
            {
                for (int k = 0; k < 2; k++) list.Add(Tile(TileType.Normal, TileType.Dual, t, beat, tick, 240));
                t += beat; tick += 240;
            }
            else if (kind == 5)
            {
                list.Add(Tile(TileType.LongNote, TileType.Normal, t, beat * 3, tick, 720));
                t += beat * 3; tick += 720;
            }
            else
            {
                list.Add(Tile(TileType.Normal, TileType.Normal, t, beat, tick, 240));
                t += beat; tick += 240;
            }
        }
        return list;
    }

    static TileData Tile(TileType type, TileType sub, float start, float duration, int tick, int ticks)
    {
        var tile = new TileData { type = type, subType = sub, startTime = start, duration = duration, startTimeInTicks = tick, durationInTicks = ticks };
        for (int n = 0; n < 3; n++) tile.notes.Add(new NoteData { timeAppear = start + n * 0.05f, nodeID = 60 + n * 4, volume = 0.8f, tickAppear = tick });
        return tile;
    }

    [Benchmark]
    public int Frame()
    {
        Engine.Step();
        return Engine.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var gp = TonrowGamePlay.Instance;
        Console.WriteLine($"// tiles played {gp.numTileConsumed}, state {gp.CurrentGameStage}, tiles in play {gp.board.GetCountNoteActive()}, draw commands {Engine.DrawList.Count}");
        Engine.ResetAll();
        Engine.Shutdown();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
