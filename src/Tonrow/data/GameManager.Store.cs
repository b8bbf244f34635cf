/*
 * Turns catalogue text into song lists and puts them to use, for the built-in catalogue and the
 * downloaded one alike. Parsing builds new objects only, and UseCatalogue then changes the target
 * and the manager's categories together, so a rejected text alters nothing. The id list is built
 * from storeData on demand and dropped with each new catalogue.
 */
using System.Security.Cryptography;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Data;

// GameManager: the store catalogue: parsing it, its categories and song ids.
public partial class GameManager
{
    // ---- the store catalogue ----

    /// <summary>Parses a catalogue text into the three lists of <paramref name="target"/>; false (and nothing changed) when it cannot.</summary>
    public bool ParseStoreData(string csv, StoreDataModel target)
    {
        if (target == null || !TryParseStore(csv, out var parsed, out var categories)) return false;
        UseCatalogue(target, parsed, categories);
        return true;
    }

    /// <summary>A parsed catalogue's lists into <paramref name="target"/>, with its categories and the player's own songs merged in.</summary>
    void UseCatalogue(StoreDataModel target, StoreDataModel parsed, Dictionary<string, List<SongDataModel>> categories)
    {
        target.listAllSongs = parsed.listAllSongs;
        target.listHotSongs = parsed.listHotSongs;
        target.listNewSongs = parsed.listNewSongs;
        catagorySongs = categories;
        // Drops the ids of the previous catalogue; GetAllSongIds rebuilds them on its next call.
        allSongIds = null;
        // Comes last, since the assignments above would discard songs merged earlier.
        OwnSongs.MergeInto(this, target);
    }

    static bool TryParseStore(string csv, out StoreDataModel parsed, out Dictionary<string, List<SongDataModel>> categories)
    {
        parsed = null;
        categories = null;
        // False leaves both results null. A text that parses to no songs still gives true with
        // empty lists, so RefreshStoreData counts the songs itself.
        if (string.IsNullOrEmpty(csv)) return false;
        var songs = StoreCsv.ParseSongs(csv, out var problem);
        if (songs == null)
        {
            Log.Warning("Store catalogue not accepted: " + problem);
            return false;
        }
        parsed = new StoreDataModel
        {
            listAllSongs = new List<SongDataModel>(100),
            listHotSongs = new List<SongDataModel>(10),
            listNewSongs = new List<SongDataModel>(10),
        };
        categories = new Dictionary<string, List<SongDataModel>>();
        foreach (var song in songs)
        {
            // Only the default case fills the categories: a Hot song with category "A" goes into
            // listHotSongs and not under "A".
            switch (song.type)
            {
                case SongItemType.New: parsed.listNewSongs.Add(song); break;
                case SongItemType.Hot: parsed.listHotSongs.Add(song); break;
                default:
                    parsed.listAllSongs.Add(song);
                    // A dictionary key cannot be null, so songs without a category share the empty
                    // one.
                    string cat = song.category ?? "";
                    if (!categories.TryGetValue(cat, out var list)) categories[cat] = list = new List<SongDataModel>();
                    list.Add(song);
                    break;
            }
        }
        return true;
    }

    public List<string> GetAllSongIds()
    {
        // An empty list is not taken as cached, so a call made before the catalogue loads does not
        // fix the result at nothing.
        if (allSongIds != null && allSongIds.Count > 0) return allSongIds;
        allSongIds = new List<string>();
        if (storeData?.listAllSongs != null)
            foreach (var s in storeData.listAllSongs) allSongIds.Add(s.storeID);
        return allSongIds;
    }

    public void StoreLastPlayLevel()
    {
        sessionData ??= new SessionDataModel();
        sessionData.lastLevel = sessionData.currentLevel;
        gameData ??= new GameDataModel();
        gameData.lastPlaySongID = sessionData.currentLevel?.songData?.storeID;
        // Announced after both fields are set, because OnGameDataChanged answers by saving
        // gameData.
        MessageBus.Annouce(msgGameDataChanged);
    }
}
