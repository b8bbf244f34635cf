// Stand-ins for the data manager, the profile and the song list, which are being built elsewhere. They
// carry only what the rewards use, behave as those types are meant to, and go away when the real
// ones are merged.
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Utils;

namespace Varnel.Tonrow
{
    public class StoreDataModel
    {
        public int version;
        public List<SongDataModel> listAllSongs = new();
    }

    public class SessionDataModel
    {
        public bool needAttentionAchievement;
    }

    public class GameManager : MonoSingleton<GameManager>
    {
        public GameConfigModel GameConfigs { get; set; } = new();
        public SessionDataModel SessionData { get; set; } = new();
        public StoreDataModel StoreData { get; set; } = new();
    }

    public class ProfileHelper : MonoSingleton<ProfileHelper>
    {
        /// <summary>
        /// The bought list must exist from the start, because IsSongUnlocked and UnlockSongAndSave
        /// use it without a null check.
        /// </summary>
        public UserDataModel RawUserData { get; set; } = new() { life = 20, diamond = 20, listBoughtSongs = new(), listHighscore = new() };
        public int CurrentLife { get => RawUserData.life; set => RawUserData.life = value; }
        /// <summary>
        /// The balance lives in CurrencySystem, not in RawUserData.diamond, so changing that field
        /// does not move this value.
        /// </summary>
        public int CurrentDiamond
        {
            get => CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);
            // CurrencySystem is given the difference, not the new total. With a balance of 20,
            // setting 70 adds 50 and setting 15 adds -5, which is also how "CurrentDiamond += 50"
            // works.
            set => CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, value - CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        }
        public List<string> ListBoughtSongs => RawUserData.listBoughtSongs;
        public int SaveCount { get; private set; }
        public void SaveLocalUserData() => SaveCount++;
    }

    /// <summary>The unlock rule and catalogue look-ups of the song list.</summary>
    public class GameHelperController : MonoSingleton<GameHelperController>
    {
        /// <summary>
        /// A missing store or list gives a fresh empty list, so look-ups find nothing instead of
        /// failing. Songs added to that fallback would be lost.
        /// </summary>
        static List<SongDataModel> Songs => GameManager.Instance.StoreData?.listAllSongs ?? new List<SongDataModel>();

        /// <summary>
        /// The bought list is asked before the catalogue, so a bought key counts as unlocked even
        /// when no song carries it. Otherwise the song must exist and cost 0.
        /// </summary>
        public bool IsSongUnlocked(string key)
        {
            if (string.IsNullOrEmpty(key)) return false;
            if (ProfileHelper.Instance.ListBoughtSongs.Contains(key)) return true;
            var s = GetSongByKey(key);
            return s != null && s.pricePrimary == 0;
        }

        public SongDataModel GetSongByKey(string key) => Songs.Find(s => s.storeID == key);
        public string GetSongNameByKey(string key) => GetSongByKey(key)?.name ?? "";

        /// <summary>
        /// Gives "" when nothing is locked, so callers must check for it before using the result as
        /// a key.
        /// </summary>
        public string GetRandomLockedSongId()
        {
            var locked = new List<string>();
            foreach (var s in Songs) if (!IsSongUnlocked(s.storeID)) locked.Add(s.storeID);
            return locked.Count == 0 ? "" : locked[GameRandom.Range(0, locked.Count)];
        }

        /// <summary>
        /// A bought or free song returns at once, so it is neither added twice nor announced again.
        /// The event comes last, after the list, the song's type and the save, so that listeners
        /// see the finished state.
        /// </summary>
        public void UnlockSongAndSave(string key)
        {
            if (IsSongUnlocked(key)) return;
            ProfileHelper.Instance.ListBoughtSongs.Add(key);
            var s = GetSongByKey(key);
            if (s != null) s.type = SongItemType.New;
            ProfileHelper.Instance.SaveLocalUserData();
            EventManager.Instance.TriggerEvent(new OnSongUnlocked());
        }
    }
}
