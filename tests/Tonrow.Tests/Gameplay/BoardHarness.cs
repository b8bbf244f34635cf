/*
 * Runs the game board without a display, so that tests can play it frame by frame. The constructor
 * only builds the world; one of the opening methods must run next, because the shortcuts to the
 * board's parts go through Runner, which is null until then. Finger methods merely change the
 * backend's pointer list, and the game gets to see that at the next World.Step. Disposing the
 * harness disposes the world.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Tests.Platform;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Tests.Gameplay;

/// <summary>The board scene opened on the headless backend, with the handles a test drives it by.</summary>
public sealed class BoardHarness : IDisposable
{
    public readonly TestWorld World;
    public GameBoardRunner Runner { get; private set; }

    public BoardHarness(int width = 540, int height = 960) { World = new TestWorld(width, height, seed: 1234); }

    public TonrowGamePlay Gameplay => Runner.Parts.gameplay;
    public InGameUIController Board => Runner.Parts.board;
    public MenuGamePlay Menu => Runner.Parts.menu;
    public HeadlessBackend Backend => World.Backend;
    public TonrowGamePlay.GameState State => Gameplay.CurrentGameStage;
    /// <summary>
    /// Shares its units with a tile's PositionY, so subtracting the two gives a tile's height above
    /// the bottom edge.
    /// </summary>
    public float BottomY => Board.GetBottomPosition().Y;

    /// <summary>Opens the board with a request and steps until the start tile is ready.</summary>
    public BoardHarness Open(GameBoardRequest request)
    {
        GameBoardScene.Open(request);
        Runner = SceneObject.FindObjectOfType<GameBoardRunner>();
        Assert.NotNull(Runner);
        Assert.True(World.StepUntil(() => Gameplay.IsInitialized && Gameplay.CurrentGameStage != TonrowGamePlay.GameState.Invalid
                                          && Board.StartTile != null && !Board.StartTile.IsLoading, 20000), "the run never got ready");
        return this;
    }

    /// <summary>
    /// With the defaults a tile lasts 60 / 120 = 0.5 s, which agrees with the defaults of
    /// PlainTiles. The level's note lists stay empty, as the tiles go straight into the request.
    /// </summary>
    public BoardHarness OpenTiles(List<TileData> tiles, GameBoardRequest.PlayMode mode = GameBoardRequest.PlayMode.Play,
        float bpm = 120, int ticksPerQuarter = 480, int ticksPerTile = 480, float maxBpm = 120)
    {
        var song = new SongDataModel { name = "Test Song", storeID = "test_song", version = 3, tickPerTile = ticksPerTile, speedModifier = 1f, maxBPM = maxBpm };
        var level = new LevelDataModel { songData = song, BPM = bpm, tickPerQuarterNote = ticksPerQuarter, denominator = 2, noteData = new(), playbackData = new() };
        return Open(new GameBoardRequest { level = level, tiles = new SongTileData { songDataModel = song, titledata = tiles }, mode = mode });
    }

    /// <summary>
    /// The request carries no tiles, so the run has to find or make its own list from the level.
    /// </summary>
    public BoardHarness OpenSongFile(string file, GameBoardRequest.PlayMode mode = GameBoardRequest.PlayMode.Play)
    {
        var level = SongSources.FromFile(Path.Combine(SongPaths.SharedSongs, file), out var error);
        Assert.True(level != null, error);
        return Open(new GameBoardRequest { level = level, mode = mode });
    }

    /// <summary>A song of the built-in store, with its built-in tiles.</summary>
    public BoardHarness OpenBundled(string storeID, GameBoardRequest.PlayMode mode = GameBoardRequest.PlayMode.Play)
    {
        var level = SongSources.FromBundle(storeID, out var tiles, out var error);
        Assert.True(level != null, error);
        Assert.NotNull(tiles);
        return Open(new GameBoardRequest { level = level, tiles = tiles, mode = mode });
    }

    /// <summary>Plain tiles one after another, one tile of ticks each.</summary>
    public static List<TileData> PlainTiles(int count, int ticksPerTile = 480, float secondsPerTile = 0.5f)
    {
        var list = new List<TileData>(count);
        // With the defaults, tile 2 starts at 1 s and tick 960, exactly where tile 1 ends, so
        // there are no rests.
        for (int i = 0; i < count; i++)
            list.Add(new TileData { type = TileType.Normal, startTime = i * secondsPerTile, duration = secondsPerTile, startTimeInTicks = i * ticksPerTile, durationInTicks = ticksPerTile });
        return list;
    }

    public Vector2 ScreenOf(float boardX, float boardY) => Board.BoardToScreen(new Vector3(boardX, boardY, 0));

    /// <summary>A point on a tile, a little above its base.</summary>
    public Vector2 ScreenOnTile(NoteSimple tile, float above = 100f) =>
        ScreenOf(tile.transform.localPosition.X + 136f, tile.PositionY + above);

    public void FingerDown(int id, Vector2 p)
    {
        // Dropping the old entry keeps one pointer per id; a second call with the same id moves
        // the finger.
        Backend.Fingers.RemoveAll(f => f.id == id);
        Backend.Fingers.Add(new RawPointer { id = id, position = p });
    }

    public void FingerUp(int id) => Backend.Fingers.RemoveAll(f => f.id == id);

    /// <summary>A finger down for one frame and up the next.</summary>
    public void Tap(Vector2 p, int id = 0)
    {
        FingerDown(id, p);
        World.Step();
        FingerUp(id);
        // Without this frame a following Tap with the same id would look like a finger that moved
        // and never lifted.
        World.Step();
    }

    /// <summary>
    /// Id 7 keeps this finger apart from those the tests put down themselves.
    /// </summary>
    public void TapStart() => Tap(ScreenOnTile(Board.StartTile, 240f), 7);

    /// <summary>
    /// Looked up again at each read, so it moves on once a tile is played; keep it in a local to
    /// follow one tile.
    /// </summary>
    public NoteSimple NextTile => Board.GetLastNoteCanTouch();

    public void Dispose() => World.Dispose();
}
