using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>The songs a new star total has just reached: the data of the popup "SongUnlockedPopup".</summary>
public class NewlyUnlockedSongModel
{
    public List<SongDataModel> newlyUnlockedSongs = new();

    public NewlyUnlockedSongModel() { }
    public NewlyUnlockedSongModel(List<SongDataModel> songs) { newlyUnlockedSongs = songs ?? new List<SongDataModel>(); }
}
