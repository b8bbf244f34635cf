using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Core;

/// <summary>A song's tile list as cached on disk or shipped with the game. Field order is the JSON key order.</summary>
[Serializable]
public class SongTileData
{
    public SongDataModel songDataModel;
    public List<TileData> titledata;
    /// <summary>0 in lists the game writes; built-in lists carry the song's tempo.</summary>
    public float BPM;
    public int tickPerQuarterNote;
    public int denominator;
}
