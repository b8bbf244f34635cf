using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Data;

/// <summary>The store catalogue: every song sits in exactly one of the three lists.</summary>
public class StoreDataModel
{
    public int version;
    public List<SongDataModel> listAllSongs;
    public List<SongDataModel> listHotSongs;
    public List<SongDataModel> listNewSongs;

    /// <summary>The first song of <see cref="listAllSongs"/> with this ID, or null.</summary>
    public SongDataModel GetSongDataModelById(int id)
    {
        if (listAllSongs == null) return null;
        foreach (var s in listAllSongs) if (s != null && s.ID == id) return s;
        return null;
    }
}

/// <summary>What the current session needs and never stores.</summary>
public class SessionDataModel
{
    public LevelDataModel currentLevel;
    public LevelDataModel lastLevel;
    public LevelDataModel currentLevelOnline;
    public bool needAttentionAchievement;
    public bool needAttentionSongList;
}
