namespace Varnel.Tonrow.Core;

/// <summary>One tile of a run. Field order is the order of the tile cache's JSON keys.</summary>
[Serializable]
public class TileData
{
    /// <summary>The playback notes this tile sounds.</summary>
    public List<NoteData> notes = new();
    public TileType type = TileType.Normal;
    public TileType subType = TileType.Normal;
    /// <summary>Seconds by which the tile's notes are delayed; only the second half of a two-note row has one.</summary>
    public float soundDelay;
    /// <summary>Start in seconds of the melody note.</summary>
    public float startTime;
    public float startTimeInTicks;
    public int durationInTicks;
    public float duration;
    /// <summary>Set when the tile is placed on the board.</summary>
    public int score;
}
