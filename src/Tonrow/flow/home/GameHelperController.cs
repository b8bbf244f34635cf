using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// The unlock rule and the catalogue look-ups every screen shares. A song is unlocked when its key is
/// in the profile's bought list, or when it is free (price 0). The bought list only grows.
/// </summary>
public class GameHelperController : MonoSingleton<GameHelperController>
{
    const string TAG = "GameHelper";
    static readonly OnSongUnlocked SongUnlockedEvent = new();

    static List<SongDataModel> Catalogue => GameManager.Instance.storeData?.listAllSongs;
    static List<string> Bought => ProfileHelper.Instance.ListBoughtSongs;

    public bool IsSongUnlocked(string key)
    {
        if (string.IsNullOrEmpty(key)) return false;
        var bought = Bought;
        if (bought != null && bought.Contains(key)) return true;
        var song = GetSongByKey(key);
        return song != null && song.pricePrimary == 0;
    }

    public SongDataModel GetSongByKey(string key)
    {
        var songs = Catalogue;
        if (songs == null || key == null) return null;
        foreach (var s in songs) if (s != null && s.storeID == key) return s;
        return null;
    }

    public string GetSongNameByKey(string key) => GetSongByKey(key)?.name ?? "";
    public string GetSongAuthorByKey(string key) => GetSongByKey(key)?.author ?? "";

    /// <summary>
    /// Adds the song to the bought list, marks it new and saves; nothing for a song already unlocked.
    /// True when this call unlocked it.
    /// </summary>
    public bool UnlockSongAndSave(string key)
    {
        if (string.IsNullOrEmpty(key) || IsSongUnlocked(key)) return false;
        var profile = ProfileHelper.Instance;
        if (profile.rawUserData == null)
        {
            HLog.E(TAG, "no profile to record the unlocked song " + key);
            return false;
        }
        profile.rawUserData.listBoughtSongs ??= new List<string>();
        profile.rawUserData.listBoughtSongs.Add(key);
        var song = GetSongByKey(key);
        if (song != null) song.type = SongItemType.New;
        profile.SaveLocalUserData();
        EventManager.Instance.TriggerEvent(SongUnlockedEvent);
        return true;
    }

    public enum SongPurchase { Bought, AlreadyOwned, NotEnoughCoins, Refused }

    /// <summary>
    /// Buys a song for <paramref name="price"/> coins. A song already owned costs nothing, whatever
    /// screen asked (a row left stale, a popup opened before another unlock, a double tap).
    /// </summary>
    public SongPurchase BuySong(string key, int price)
    {
        if (IsSongUnlocked(key))
        {
            HLog.W(TAG, "song " + key + " is owned already; nothing is charged");
            return SongPurchase.AlreadyOwned;
        }
        if (GetSongByKey(key) == null || ProfileHelper.Instance.rawUserData == null || price < 0)
        {
            HLog.E(TAG, "song " + key + " cannot be bought (no such song, no profile or a negative price)");
            return SongPurchase.Refused;
        }
        bool paid = false;
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, price, ok => paid = ok);
        if (!paid) return SongPurchase.NotEnoughCoins;
        UnlockSongAndSave(key);
        return SongPurchase.Bought;
    }

    /// <summary>A random key among the songs neither bought nor free; empty when every song is open.</summary>
    public string GetRandomLockedSongId()
    {
        var locked = new List<string>();
        foreach (var id in GameManager.Instance.GetAllSongIds())
            if (!IsSongUnlocked(id)) locked.Add(id);
        return locked.Count == 0 ? "" : locked[GameRandom.Range(0, locked.Count)];
    }

    /// <summary>Songs whose star goal lies above the stars held before this run and within the stars held now.</summary>
    public List<SongDataModel> GetNewestUnlockedSongs()
    {
        var result = new List<SongDataModel>();
        var songs = Catalogue;
        if (songs == null) return result;
        int now = HighScoreManager.Instance.TotalStars;
        int before = StaticDataController.starBeforePlay;
        foreach (var s in songs)
            if (s != null && before < s.starsToUnlock && s.starsToUnlock <= now) result.Add(s);
        return result;
    }

    /// <summary>Starts a song: it becomes the session's current level and the game scene opens.</summary>
    public static void StartSong(SongDataModel song)
    {
        if (song == null) return;
        var gm = GameManager.Instance;
        gm.sessionData ??= new SessionDataModel();
        gm.sessionData.currentLevel = new LevelDataModel { songData = song };
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.MainGame, null, false);
    }
}
