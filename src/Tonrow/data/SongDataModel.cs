namespace Varnel.Tonrow.Data;

public enum SongItemType
{
    Normal = 0,
    Hot = 1,
    New = 2,
}

/// <summary>A song of the store catalogue. Field order is the JSON key order; storeID is the song's key everywhere.</summary>
[Serializable]
public class SongDataModel
{
    public int ID;
    public string name;
    public string author;
    /// <summary>Where the song's MIDI file comes from.</summary>
    public string songURL;
    /// <summary>The song's key in the profile, the high scores and the tile cache. Outside data: never a path as it stands.</summary>
    public string storeID;
    /// <summary>The song file's version; a tile list is valid only for the same version.</summary>
    public int version;
    public int pricePrimary;
    public int starsToUnlock;
    public float maxBPM;
    public int tickPerTile;
    public float speedModifier;
    public List<float> speedPerStar;
    public SongItemType type;
    public string category;
}
