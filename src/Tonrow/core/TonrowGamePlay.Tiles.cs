using System.Collections;
using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

// The tile list of a level: taking a level, using a ready list, generating one from the notes, and the
// per-song cache. The run itself (states, speed, placing tiles on the board) is in TonrowGamePlay.cs.
public partial class TonrowGamePlay : SingletonMono<TonrowGamePlay>
{
    const string TILES_TAG = "TonrowGamePlay";
    /// <summary>Real seconds after which generation pauses for a frame.</summary>
    const float GENERATION_PAUSE_INTERVAL = 1.0f;

    // Level and tile-list state. The run counters among them are reset before each run.
    public LevelDataModel currentLevelData;
    public List<TileData> listTilesData;
    public float speedModifier = 1.0f;
    public int ticksPerTile = 96;
    public int denominator = 2;
    public float tickTolerance = 0.125f;
    public int minTickPerTile;
    public int maxTickPerTile;
    public int numTileGenerated;
    public int lastGeneratedTileColumn;
    public int lastDualTileIndex = -1;
    public static int TILE_COLUMN = 4;
    public int tileRowHeight = 480;
    public const float MINIMUM_TIME_DIFFERENT = 0.05f;
    public float baseLocalRunSpeed;
    /// <summary>The chart to play (set before the tiles are prepared); Normal is the song's own.</summary>
    public Difficulty chart = Difficulty.Normal;
    /// <summary>The chart of <see cref="listTilesData"/>.</summary>
    public Difficulty TilesChart { get; private set; } = Difficulty.Normal;

    RoutineHandle generationRoutine;

    /// <summary>Takes the level to play: tile length, metre, speed and the tile window come from its song.</summary>
    public void SetLevelData(LevelDataModel levelData)
    {
        if (levelData == null)
        {
            HLog.E(TILES_TAG, "SetLevelData without a level");
            return;
        }
        currentLevelData = levelData;
        var song = levelData.songData;
        int songTicks = song?.tickPerTile ?? 0;
        if (songTicks > 0) ticksPerTile = songTicks;
        else
        {
            // A tile of no length would make every note a long tile of endless height.
            ticksPerTile = levelData.tickPerQuarterNote > 0 ? levelData.tickPerQuarterNote : 96;
            HLog.W(TILES_TAG, $"song '{song?.storeID}' has no tile length; using {ticksPerTile} ticks");
        }
        denominator = levelData.denominator;
        float modifier = song?.speedModifier ?? 1f;
        if (float.IsFinite(modifier) && modifier > 0f) speedModifier = modifier;
        else
        {
            // A speed of zero would freeze the board.
            speedModifier = 1f;
            HLog.W(TILES_TAG, $"song '{song?.storeID}' has speed modifier {modifier}; using 1");
        }
        (minTickPerTile, maxTickPerTile) = TileGenerator.ToleranceWindow(ticksPerTile, tickTolerance);
    }

    /// <summary>
    /// Uses a ready tile list when it was made for this version of the current song and the board can
    /// play all of it. Returns whether it was taken; otherwise nothing changes.
    /// </summary>
    public bool SetTilesData(SongTileData tileData)
    {
        var song = currentLevelData?.songData;
        if (tileData?.titledata == null || tileData.songDataModel == null || song == null) return false;
        if (tileData.songDataModel.version != song.version) return false;
        if (!Playable(tileData.titledata, "the ready tile list")) return false;
        listTilesData = tileData.titledata;
        TilesChart = chart;
        if (tileData.songDataModel.tickPerTile > 0) ticksPerTile = tileData.songDataModel.tickPerTile;
        // Lists written by the game itself carry no tempo (zeros); they must not stop the board.
        if (tileData.BPM > 0f && tileData.tickPerQuarterNote > 0)
        {
            currentLevelData.BPM = tileData.BPM;
            denominator = tileData.denominator;
            currentLevelData.denominator = tileData.denominator;
            currentLevelData.tickPerQuarterNote = tileData.tickPerQuarterNote;
        }
        return true;
    }

    /// <summary>Uses the current song's built-in tile list, if there is one for its version (the built-in lists are Normal's).</summary>
    public bool LoadTileData()
    {
        var storeID = currentLevelData?.songData?.storeID;
        if (storeID == null || chart != Difficulty.Normal) return false;
        return SetTilesData(SaveBinarySongDataSystem.LoadTileDataFromResource(storeID));
    }

    /// <summary>
    /// Provides <see cref="listTilesData"/>: from the song's cache file when it holds this version,
    /// otherwise by the generation routine, which reports progress once per note group and saves the
    /// cache before <paramref name="onComplete"/>. A cache file that cannot be read, or whose list the
    /// board could not play, is generated anew and overwritten.
    /// </summary>
    public void PrepareTileData(Action<float> onProgress, Action onComplete, Action<string> onError)
    {
        var level = currentLevelData;
        if (level == null)
        {
            // Only a caller that skipped SetLevelData gets here; a run with no tiles would be worse.
            HLog.E(TILES_TAG, "PrepareTileData without a level");
            Helpers.CallbackWithValue(onError, "no level to prepare");
            return;
        }
        var song = level.songData;
        if (song != null)
        {
            var cached = SaveBinarySongDataSystem.LoadTileData(Charts.Key(song.storeID, chart));
            if (cached?.titledata != null && cached.songDataModel != null && cached.songDataModel.version == song.version
                && Playable(cached.titledata, "the cached tile list"))
            {
                listTilesData = cached.titledata;
                TilesChart = chart;
                Helpers.Callback(onComplete);
                return;
            }
        }
        if (generationRoutine != null) StopCoroutine(generationRoutine);
        generationRoutine = StartCoroutine(C_GenerateTilesData(level.noteData, level.playbackData, onProgress, onComplete));
    }

    /// <summary>False, with the reason logged, for a list the board could not play to its end.</summary>
    bool Playable(List<TileData> tiles, string what)
    {
        var problem = TileListCheck.Problem(tiles);
        if (problem == null) return true;
        HLog.W(TILES_TAG, $"{what} of '{currentLevelData?.songData?.storeID}' cannot be played ({problem}); it is not used");
        return false;
    }

    /// <summary>The generation routine: one note group per frame, then the cache file, then completion.</summary>
    IEnumerator C_GenerateTilesData(List<NoteData> noteData, List<NoteData> playbackData, Action<float> onProgress, Action onComplete)
    {
        var made = chart;
        listTilesData = new List<TileData>(1000);
        var generator = new TileGenerator(noteData, playbackData, minTickPerTile, maxTickPerTile, listTilesData, everyNote: made == Difficulty.Hard);
        double lastPause = Time.realtimeSinceStartup;
        while (!generator.IsDone)
        {
            double now = Time.realtimeSinceStartup;
            if (now - lastPause <= GENERATION_PAUSE_INTERVAL)
            {
                lastPause = now;
                Helpers.CallbackWithValue(onProgress, (float)generator.NextIndex / generator.MelodyCount);
                yield return null;
            }
            generator.NextGroup();
        }
        if (made == Difficulty.Easy)
            listTilesData = Charts.Easy(listTilesData, Charts.TicksPerBeat(currentLevelData?.tickPerQuarterNote ?? 0, denominator), ticksPerTile);
        TilesChart = made;
        var song = currentLevelData?.songData;
        if (song != null)
            SaveBinarySongDataSystem.SaveTileData(new SongTileData { songDataModel = song, titledata = listTilesData }, Charts.Key(song.storeID, made));
        yield return null;
        generationRoutine = null;
        Helpers.Callback(onComplete);
    }

    /// <summary>Attaches the playback notes of a tick range to a tile (see <see cref="TileGenerator.AddConcurrentMidiDataByTick"/>).</summary>
    public int AddConcurrentMidiDataByTick(TileData tile, List<NoteData> playbackData, int tickAppear, int tickEnd, int startSearchIndex) =>
        TileGenerator.AddConcurrentMidiDataByTick(tile, playbackData, tickAppear, tickEnd, startSearchIndex);

    /// <summary>Number of tiles in the run's list.</summary>
    public int GetTotalTitles() => listTilesData?.Count ?? 0;
}
