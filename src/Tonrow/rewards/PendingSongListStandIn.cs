// A stand-in for the song list's unlock rule and catalogue look-ups, which are being built with the
// home screen. It carries only what the rewards use, follows that rule, and goes away when the real
// one is merged.
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Utils;

namespace Varnel.Tonrow
{
    /// <summary>The unlock rule and catalogue look-ups of the song list.</summary>
    public class GameHelperController : MonoSingleton<GameHelperController>
    {
        static List<SongDataModel> Songs =>
            (GameManager.HasInstance ? GameManager.Instance.StoreData?.listAllSongs : null) ?? new List<SongDataModel>();

        static List<string> Bought => ProfileHelper.HasInstance ? ProfileHelper.Instance.ListBoughtSongs : null;

        public bool IsSongUnlocked(string key)
        {
            if (string.IsNullOrEmpty(key)) return false;
            if (Bought?.Contains(key) == true) return true;
            var s = GetSongByKey(key);
            return s != null && s.pricePrimary == 0;
        }

        public SongDataModel GetSongByKey(string key) => Songs.Find(s => s != null && s.storeID == key);
        public string GetSongNameByKey(string key) => GetSongByKey(key)?.name ?? "";

        public string GetRandomLockedSongId()
        {
            var locked = new List<string>();
            foreach (var s in Songs) if (s != null && !IsSongUnlocked(s.storeID)) locked.Add(s.storeID);
            return locked.Count == 0 ? "" : locked[GameRandom.Range(0, locked.Count)];
        }

        public void UnlockSongAndSave(string key)
        {
            if (IsSongUnlocked(key) || Bought == null) return;
            Bought.Add(key);
            var s = GetSongByKey(key);
            if (s != null) s.type = SongItemType.New;
            ProfileHelper.Instance.SaveLocalUserData();
            EventManager.Instance.TriggerEvent(new OnSongUnlocked());
        }
    }
}
