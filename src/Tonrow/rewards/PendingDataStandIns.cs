// Stand-ins for types of the data layer and the song list that are being built elsewhere. They
// carry only what the rewards use, behave as those types are meant to, and go away when the real
// ones are merged.
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Utils;

namespace Varnel.Tonrow
{
    public enum SongItemType { Normal = 0, Hot = 1, New = 2 }

    public class SongDataModel
    {
        public int ID;
        public string name = "";
        public string author = "";
        public string storeID = "";
        public int pricePrimary;
        public SongItemType type;
        public string category = "";
    }

    public class StoreDataModel
    {
        public int version;
        public List<SongDataModel> listAllSongs = new();
    }

    public class GameConfigModel
    {
        public List<int> dailyrewardLives;
        public List<int> dailyrewardDiamonds;
    }

    public class SessionDataModel
    {
        public bool needAttentionAchievement;
    }

    public class UserDataModel
    {
        public int life = 20;
        public List<string> listBoughtSongs = new();
        public string achievementPropertiesValueCSV = "";
        public string achievementUnlockedAndClaimedCSV = "";
    }

    public class GameManager : MonoSingleton<GameManager>
    {
        public GameConfigModel GameConfigs { get; set; } = new();
        public SessionDataModel SessionData { get; set; } = new();
        public StoreDataModel StoreData { get; set; } = new();
    }

    public class ProfileHelper : MonoSingleton<ProfileHelper>
    {
        public UserDataModel RawUserData { get; set; } = new();
        public int CurrentLife { get => RawUserData.life; set => RawUserData.life = value; }
        public int CurrentDiamond
        {
            get => CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);
            set => CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, value - CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        }
        public List<string> ListBoughtSongs => RawUserData.listBoughtSongs;
        public int SaveCount { get; private set; }
        public void SaveLocalUserData() => SaveCount++;
    }

    /// <summary>The unlock rule and catalogue look-ups of the song list.</summary>
    public class GameHelperController : MonoSingleton<GameHelperController>
    {
        static List<SongDataModel> Songs => GameManager.Instance.StoreData?.listAllSongs ?? new List<SongDataModel>();

        public bool IsSongUnlocked(string key)
        {
            if (string.IsNullOrEmpty(key)) return false;
            if (ProfileHelper.Instance.ListBoughtSongs.Contains(key)) return true;
            var s = GetSongByKey(key);
            return s != null && s.pricePrimary == 0;
        }

        public SongDataModel GetSongByKey(string key) => Songs.Find(s => s.storeID == key);
        public string GetSongNameByKey(string key) => GetSongByKey(key)?.name ?? "";

        public string GetRandomLockedSongId()
        {
            var locked = new List<string>();
            foreach (var s in Songs) if (!IsSongUnlocked(s.storeID)) locked.Add(s.storeID);
            return locked.Count == 0 ? "" : locked[GameRandom.Range(0, locked.Count)];
        }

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

/// <summary>The coin balance in the preference store, with an event on every change.</summary>
public static class CurrencySystem
{
    public static int GetCurrency(CurrencyType type) => PlayerPrefs.GetInt(type.ToString(), 0);

    public static void SetCurrency(CurrencyType type, int amount)
    {
        PlayerPrefs.SetInt(type.ToString(), amount);
        EventManager.Instance.TriggerEvent(new OnCurrencyChange { type = type, amount = 0, total = amount });
    }

    public static void AddCurrency(CurrencyType type, int amount)
    {
        int total = GetCurrency(type) + amount;
        PlayerPrefs.SetInt(type.ToString(), total);
        EventManager.Instance.TriggerEvent(new OnCurrencyChange { type = type, amount = amount, total = total });
    }

    public static void WithDraw(CurrencyType type, int amount, System.Action<bool> onWithdrawCompleted)
    {
        bool ok = GetCurrency(type) >= amount;
        if (ok) AddCurrency(type, -amount);
        Helpers.CallbackWithValue(onWithdrawCompleted, ok);
    }

    public static bool IsEnoughCurrency(CurrencyType type, int amount) => GetCurrency(type) >= amount;
}

/// <summary>The tunable values the rewards read, with their built-in defaults.</summary>
public class GameCommonSettings
{
    public bool is_disable_for_release = false;
    public float gift_box_interval = 45;
    public float gift_box_chance_get_item = 80;
    public List<int> gift_box_free_coins;
    public int lucky_spin_cost = 1000;
    public int lucky_spin_times_free = 5;
    public int lucky_spin_coin_small = 250;
    public int lucky_spin_coin_big = 3000;
    public bool is_enable_promotion_panel = true;
    public string promotion_data_url;

    public int GetFreeCoin() =>
        gift_box_free_coins == null || gift_box_free_coins.Count == 0 ? 500 : gift_box_free_coins[GameRandom.Range(0, gift_box_free_coins.Count)];
}

public class RemoteSettingsManager : SingletonDontDestroyMonoAuto<RemoteSettingsManager>
{
    public GameCommonSettings GameCommonSettings = new();
}
