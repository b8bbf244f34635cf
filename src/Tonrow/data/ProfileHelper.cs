using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Holds the player profile (<see cref="UserDataModel"/>, the file "user_data") and gives access to
/// lives, bought songs, best results, achievement dumps and, through the coin store, diamonds. An
/// unreadable profile file is copied aside before anything can replace it, and the game goes on
/// with a fresh profile in memory.
/// </summary>
public class ProfileHelper : MonoSingleton<ProfileHelper>
{
    public static readonly Message MSG_DIAMOND_CHANGED = new(MessageBusType.DiamondChanged);
    public static readonly Message MSG_LIFE_CHANGED = new(MessageBusType.LifeChanged);
    public static string currentDevice;

    /// <summary>Whether a run is being played: diamonds changed then are saved with the run's end, not at once.</summary>
    public static Func<bool> IsInMainGame = () => SceneSystem.IsLoaded("MainGame");

    static ProfileHelper() => Engine.RegisterReset(() =>
    {
        currentDevice = null;
        IsInMainGame = () => SceneSystem.IsLoaded("MainGame");
    });

    public UserDataModel rawUserData;
    public bool isInit;
    public bool isUserDataInitialized;
    public bool isUserDatachanged;
    public int oldLife, oldDiamond;
    bool _subscribed;

    public void Initialize(Action<bool> onInitializeCompleted)
    {
        currentDevice = GameManager.Instance.DeviceID;
        if (!_subscribed)
        {
            MessageBus.Instance.Subscribe(MessageBusType.AchievementDataChanged, OnAchivementDataChanged);
            _subscribed = true;
        }
        Helpers.CallbackWithValue(onInitializeCompleted, true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed && MessageBus.HasInstance) MessageBus.Instance.Unsubscribe(MessageBusType.AchievementDataChanged, OnAchivementDataChanged);
    }

    public void InitializeUserData(Action<bool> onInitializeCompleted)
    {
        GameManager.Instance.LoadLocalUserData();
        isInit = true;
        Helpers.CallbackWithValue(onInitializeCompleted, true);
    }

    public void DeserializeUserData(string json)
    {
        if (string.IsNullOrEmpty(json))
        {
            RawUserData = PrepareNewUserData();
            return;
        }
        var record = ParseUserDataModel(json);
        if (record == null)
        {
            OnUserDataUnreadable();
            return;
        }
        RawUserData = record;
    }

    /// <summary>
    /// "user_data" exists but cannot be read: keep a copy of it beside it, so the first save cannot
    /// lose what it held, and play on with a fresh profile.
    /// </summary>
    public void OnUserDataUnreadable()
    {
        Log.Error("Could not de-serialize user data...");
        GameManager.KeepUnreadableCopy(GameManager.USER_DATA_FILE);
        RawUserData = PrepareNewUserData();
    }

    public UserDataModel ParseUserDataModel(string json)
    {
        if (string.IsNullOrEmpty(json)) return new UserDataModel { listHighscore = new List<ScoreItemModel>(25) };
        try
        {
            var record = JsonSerializer.Deserialize<UserDataModel>(json, FileUtilities.JsonOptions);
            if (record == null) return null;
            record.listHighscore ??= new List<ScoreItemModel>(25);
            record.listBoughtSongs ??= new List<string>();
            record.listHighscore.RemoveAll(e => e == null);
            return record;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    public UserDataModel PrepareNewUserData() => new()
    {
        life = MaxLife,
        diamond = 20,
        listHighscore = new List<ScoreItemModel>(25),
        listBoughtSongs = new List<string>(),
        lastsyncDevice = currentDevice,
        achievementPropertiesValueCSV = "",
        achievementUnlockedAndClaimedCSV = "",
    };

    public UserDataModel RawUserData
    {
        get => rawUserData;
        set
        {
            rawUserData = value;
            if (value != null) isUserDataInitialized = true;
        }
    }

    public bool IsUserDataInitialized => isUserDataInitialized;

    public void IncreaseDataVersion()
    {
        if (rawUserData == null) return;
        rawUserData.lastsyncDevice = currentDevice;
        rawUserData.dataVersion += 1;
    }

    public void SaveLocalUserData()
    {
        if (rawUserData == null) return;
        rawUserData.lastsyncDevice = currentDevice;
        // The dumps go into the record and into their own files, which stand in for the profile's when
        // "user_data" cannot be read. (Nothing is taken from an engine that did not load or has not got
        // its progress back: its dumps would wipe what the profile holds.)
        GameManager.Instance.SaveAchievementValue();
        GameManager.Instance.SaveUserData(false);
    }

    public void PushUserData(bool force)
    {
        if (rawUserData == null)
        {
            Log.Warning("Trying to push null data. No-go.");
            return;
        }
        isUserDatachanged = false;
        SaveLocalUserData();
    }

    public void OnAchivementDataChanged(Message message)
    {
        if (rawUserData != null) isUserDatachanged = true;
    }

    public int CurrentLife
    {
        get => isInit && rawUserData != null ? rawUserData.life : 0;
        set
        {
            if (!isInit || rawUserData == null) return;
            oldLife = rawUserData.life;
            rawUserData.life = value;
            if (oldLife != value)
            {
                isUserDatachanged = true;
                MessageBus.Annouce(MSG_LIFE_CHANGED);
            }
        }
    }

    /// <summary>The most lives the recharge fills up to. A configuration without a maximum counts as 20.</summary>
    public int MaxLife
    {
        get
        {
            if (!isInit) return 20;
            var cfg = GameManager.HasInstance ? GameManager.Instance.configs : null;
            int max = cfg == null ? 0 : rawUserData is { isLinkedSocial: true } ? cfg.maxLifeLinkedUser : cfg.maxLifeGuestUser;
            return max > 0 ? max : 20;
        }
    }

    public int CurrentDiamond
    {
        get => CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);
        set
        {
            if (!isInit) return;
            int balance = CurrencySystem.GetCurrency(CurrencyType.Currency_Coin);
            oldDiamond = balance;
            int delta = unchecked(value - balance);
            if (!IsInMainGame()) SaveLocalUserData();
            MessageBus.Annouce(MSG_DIAMOND_CHANGED);
            CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, delta);
        }
    }

    public double LastLifeCountdownUnixTimeStamp
    {
        get => isInit && rawUserData != null ? rawUserData.timeStartCountdown : 0;
        set
        {
            if (!isInit || rawUserData == null) return;
            if (rawUserData.timeStartCountdown != value) rawUserData.timeStartCountdown = value;
        }
    }

    public long TimeToResumeAds
    {
        get => rawUserData?.timeToResumeAds ?? 0;
        set { if (rawUserData != null) rawUserData.timeToResumeAds = value; }
    }

    public List<string> ListBoughtSongs => rawUserData?.listBoughtSongs;

    public List<ScoreItemModel> ListHighScore
    {
        get => isInit ? rawUserData?.listHighscore : null;
        set { if (isInit && rawUserData != null) rawUserData.listHighscore = value; }
    }

    public string AchievementPropertiesCSV
    {
        get => isInit ? rawUserData?.achievementPropertiesValueCSV ?? "" : "";
        set { if (isInit && rawUserData != null) rawUserData.achievementPropertiesValueCSV = value; }
    }

    public string AchievementUnlockedAndClaimedCSV
    {
        get => isInit ? rawUserData?.achievementUnlockedAndClaimedCSV ?? "" : "";
        set { if (isInit && rawUserData != null) rawUserData.achievementUnlockedAndClaimedCSV = value; }
    }

    public int TotalStars => HighScoreManager.Instance.TotalStars;
    public int TotalCrowns => HighScoreManager.Instance.TotalCrowns;

    public string SerializedUserData() => GetJSONString(rawUserData);
    public string GetJSONString(UserDataModel data) => FileUtilities.SerializeObject(data);
}
