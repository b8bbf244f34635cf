using System.Security.Cryptography;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Owner of the game's data for the whole run: configuration, data versions, store catalogue, game
/// data record, session data, localisation bytes and the raw achievement texts. Loads the built-in
/// copies, refreshes them from the content server on request (versions, then configuration, then
/// store), saves what changes, picks the font, pays the video reward and remembers the last level.
/// A failed download or an unreadable answer never removes data in hand.
/// </summary>
public partial class GameManager : MonoSingleton<GameManager>
{
    public const string GAME_CONFIG_FILE = "config";
    public const string STORE_DATA_FILE = "store";
    public const string LOCALIZATION_DATA_FILE = "Localization";
    public const string GAME_VERSION_DATA_FILE = "version";
    public const string ACHIEVEMENT_FILE = "achievement";
    public const string ACHIEVEMENT_PROPERTY_FILE = "achievementProperties";
    public const string GAME_STATE_DATA_FILE = "game_state_data";
    public const string USER_DATA_FILE = "user_data";
    public const string ACHIEVEMENT_DATA_FILE = "achievement_data";
    public const string ACHIEVEMENT_DATA_DUMP_FILE = "achievement_data_dump";
    public const string ACHIEVEMENT_PROPERTY_DATA_FILE = "achievement_data_property";
    public const string ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE = "achievement_data_property_dump";
    public const string FONT_RESOURCE_DEFAULT = "Fonts/fontLatin";
    public const string FONT_RESOURCE_JAPANESE = "Fonts/fontJapanese";
    public const string FONT_RESOURCE_KOREAN = "Fonts/fontKorean";
    /// <summary>The key of every data file: empty, so they are plain UTF-8 JSON or CSV.</summary>
    public const string ENCRYPTION_KEY = "";
    const float DOWNLOAD_TIMEOUT = 15f;

    public static readonly Message msgGameDataChanged = new(MessageBusType.GameDataChanged);

    /// <summary>The achievement system, when one has registered.</summary>
    public static IGameAchievements Achievements;
    /// <summary>Hides the counted loading indicator of the screens; set by the navigation layer.</summary>
    public static Action HideLoadingIndicator;
    static GameManager() => Engine.RegisterReset(() =>
    {
        Achievements = null;
        HideLoadingIndicator = null;
    });

    public bool printDebug = true;
    public Font defaultFont, japaneseFont, koreanFont;
    public string configURL;
    public GameConfigModel configs;
    public SessionDataModel sessionData;
    public StoreDataModel storeData;
    public string gameVersionURL;
    public GameVersionModel versionsData;
    public object crossPromotion, crossItem;
    public string deviceID;
    public bool deviceIDFetched;
    public GameDataModel gameData;
    public byte[] LocalizationData;
    public string storedataWritePath, gamestateWritePath, gameconfigWritePath, gameversionWritePath, userdataWritePath,
        achievementPropertiesWritePath, achievementDataWritePath, achievementPropertiesDumpWritePath, achievementDataDumpWritePath;
    public string rawPropertiesData = "", rawAchievementData = "", rawAchievementDump = "", rawPropertyDump = "";
    public List<string> allSongIds;
    public Dictionary<string, List<SongDataModel>> catagorySongs = new();
    bool _subscribed, _syncStarted;

    /// <summary>The font all text refers to: labels without a font of their own draw with it.</summary>
    public Font referenceFontAtlas => Fonts.Reference;

    public GameConfigModel GameConfigs { get => configs; set => configs = value; }
    public SessionDataModel SessionData { get => sessionData; set => sessionData = value; }
    public StoreDataModel StoreData { get => storeData; set => storeData = value; }
    public GameVersionModel VersionsData { get => versionsData; set => versionsData = value; }
    public GameDataModel GameData { get => gameData; set => gameData = value; }

    protected override void Awake()
    {
        base.Awake();
        // Endpoints are read when the manager is made, so --content-server is in force by then.
        configURL = DataSettings.ConfigURL;
        gameVersionURL = DataSettings.GameVersionURL;
        storedataWritePath = FileUtilities.GetWritablePath(STORE_DATA_FILE);
        gamestateWritePath = FileUtilities.GetWritablePath(GAME_STATE_DATA_FILE);
        gameconfigWritePath = FileUtilities.GetWritablePath(GAME_CONFIG_FILE);
        gameversionWritePath = FileUtilities.GetWritablePath(GAME_VERSION_DATA_FILE);
        userdataWritePath = FileUtilities.GetWritablePath(USER_DATA_FILE);
        achievementPropertiesWritePath = FileUtilities.GetWritablePath(ACHIEVEMENT_PROPERTY_DATA_FILE);
        achievementDataWritePath = FileUtilities.GetWritablePath(ACHIEVEMENT_DATA_FILE);
        achievementPropertiesDumpWritePath = FileUtilities.GetWritablePath(ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE);
        achievementDataDumpWritePath = FileUtilities.GetWritablePath(ACHIEVEMENT_DATA_DUMP_FILE);
        Application.targetFrameRate = 60;
        // The desktop has no screen sleep to hold off; the window stays as it is.
        DataLog.IsEnabled = () => !HasInstance || printDebug;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed && MessageBus.HasInstance)
        {
            var bus = MessageBus.Instance;
            bus.Unsubscribe(MessageBusType.UserDataChanged, OnUserDataChanged);
            bus.Unsubscribe(MessageBusType.UserDataConflictSolved, OnUserDataConflictSolved);
            bus.Unsubscribe(MessageBusType.GameDataChanged, OnGameDataChanged);
            bus.Unsubscribe(MessageBusType.OnUserDataInitialized, OnUserDataInitialized);
            bus.Unsubscribe(MessageBusType.RewardVideoDiamond, OnVideoRewardEvent);
            bus.Unsubscribe(MessageBusType.AchievementDataChanged, OnAchievementDataChanged);
        }
    }

    public void Initialize()
    {
        if (!_subscribed)
        {
            var bus = MessageBus.Instance;
            bus.Subscribe(MessageBusType.UserDataChanged, OnUserDataChanged);
            bus.Subscribe(MessageBusType.UserDataConflictSolved, OnUserDataConflictSolved);
            bus.Subscribe(MessageBusType.GameDataChanged, OnGameDataChanged);
            bus.Subscribe(MessageBusType.OnUserDataInitialized, OnUserDataInitialized);
            bus.Subscribe(MessageBusType.RewardVideoDiamond, OnVideoRewardEvent);
            // The achievement helper announces its changes here; its dumps are saved with them.
            bus.Subscribe(MessageBusType.AchievementDataChanged, OnAchievementDataChanged);
            _subscribed = true;
        }
        var solid = SceneObject.Find("SolidCamera")?.GetComponent<Camera>();
        if (solid != null) solid.clearBackground = false;
        // The tunable values come in parallel with the rest of the start-up (from the cache without a server).
        if (DataSettings.AutoSync) RemoteSettingsManager.Create();
    }

    // ---- built-in and stored data ----

    public void LoadLocalGameVersions()
    {
        var text = Resources.LoadText(GAME_VERSION_DATA_FILE);
        versionsData = text == null ? null : FileUtilities.DeserializeObjectFromText<GameVersionModel>(text);
        if (versionsData == null)
        {
            Log.Warning("Could not load the built-in data versions; starting from an empty record");
            versionsData = new GameVersionModel();
        }
    }

    public void LoadGameConfigDataFromLocal()
    {
        var text = Resources.LoadText(GAME_CONFIG_FILE);
        configs = text == null ? null : FileUtilities.DeserializeObjectFromText<GameConfigModel>(text);
        if (configs == null)
        {
            Log.Warning("Could not load the built-in game configuration; using the defaults");
            configs = new GameConfigModel();
        }
    }

    public void LoadStoreDataFromLocal()
    {
        var text = Resources.LoadText(STORE_DATA_FILE);
        if (text == null)
        {
            Log.Warning("Could not load the built-in store data");
            storeData = new StoreDataModel();
            return;
        }
        var parsed = new StoreDataModel();
        if (ParseStoreData(text, parsed))
        {
            storeData = parsed;
            storeData.version = versionsData?.store ?? 0;
        }
        else Log.Warning("Could not de-serialize store data");
        SyncWithContentServer();
    }

    /// <summary>
    /// With a content server named on the command line, the player wants its data: once the
    /// built-in catalogue is in hand, refresh versions, configuration and store in the background.
    /// </summary>
    void SyncWithContentServer()
    {
        if (_syncStarted || !DataSettings.AutoSync || !DataSettings.HasContentServer) return;
        _syncStarted = true;
        HLog.D("GameManager", "refreshing the game data from " + DataSettings.ContentServer);
        RefreshRemoteData(
            // "Not updated" also covers an answer that could not be used: say only what is true of both.
            updated => HLog.D("GameManager", updated
                ? "the catalogue of the content server is in use, version " + storeData.version
                : "the catalogue in hand stays, version " + storeData?.version),
            error => HLog.E("GameManager", "could not refresh the game data: " + error));
    }

    public void LoadLocalGameData()
    {
        gameData = FileUtilities.DeserializeObjectFromFile<GameDataModel>(GAME_STATE_DATA_FILE, ENCRYPTION_KEY);
        // The start count is saved again at once: an unreadable record is kept aside first.
        if (gameData == null && FileUtilities.IsFileExist(GAME_STATE_DATA_FILE)) KeepUnreadableCopy(GAME_STATE_DATA_FILE);
        if (gameData == null)
        {
            DataLog.Debug("No local game data found, creating new one...");
            gameData = new GameDataModel { numStart = 0 };
        }
        gameData.numStart += 1;
    }

    public void LoadLocalAchievementData()
    {
        rawPropertiesData = LoadTextOrNull(ACHIEVEMENT_PROPERTY_DATA_FILE);
        rawAchievementData = LoadTextOrNull(ACHIEVEMENT_DATA_FILE);
        LoadLocalAchievementValue();
    }

    public void LoadLocalAchievementValue()
    {
        rawPropertyDump = LoadTextOrNull(ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE);
        rawAchievementDump = LoadTextOrNull(ACHIEVEMENT_DATA_DUMP_FILE);
    }

    /// <summary>A data file's text; null when it is missing or cannot be read (logged), as the callers expect of a missing file.</summary>
    static string LoadTextOrNull(string file)
    {
        try { return FileUtilities.LoadFileWithPassword(file, ENCRYPTION_KEY); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read " + file + ": " + e.Message);
            return null;
        }
    }

    public void SaveGameVersionsData() => SaveRecord(versionsData, GAME_VERSION_DATA_FILE);
    public void SaveGameConfigData() => SaveRecord(configs, GAME_CONFIG_FILE);
    public void SaveStoreData() => SaveRecord(storeData, STORE_DATA_FILE);
    public void SaveGameData() => SaveRecord(gameData, GAME_STATE_DATA_FILE);

    public void SaveAchievementData()
    {
        if (!string.IsNullOrEmpty(rawPropertiesData)) SaveText(rawPropertiesData, ACHIEVEMENT_PROPERTY_DATA_FILE);
        if (!string.IsNullOrEmpty(rawAchievementData)) SaveText(rawAchievementData, ACHIEVEMENT_DATA_FILE);
    }

    public void SaveAchievementValue()
    {
        var ach = Achievements;
        // An engine that did not load, or whose saved progress is not back in yet, would save less than the player has.
        if (ach == null || !ach.IsReady) return;
        var profile = ProfileHelper.HasInstance ? ProfileHelper.Instance : null;
        var props = ach.DumpCurrentProperties();
        if (!string.IsNullOrEmpty(props))
        {
            rawPropertyDump = props;
            if (profile != null && profile.isInit && profile.RawUserData != null) profile.RawUserData.achievementPropertiesValueCSV = props;
            SaveText(props, ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE);
        }
        var unlocked = ach.DumpUnlockedAndClaimedAchievements();
        if (!string.IsNullOrEmpty(unlocked))
        {
            rawAchievementDump = unlocked;
            if (profile != null && profile.isInit && profile.RawUserData != null) profile.RawUserData.achievementUnlockedAndClaimedCSV = unlocked;
            SaveText(unlocked, ACHIEVEMENT_DATA_DUMP_FILE);
        }
    }

    public void OnAchievementDataChanged(Message message) => SaveAchievementValue();

    static void SaveRecord<T>(T record, string file)
    {
        if (record == null) return;
        try { FileUtilities.SerializeObjectToFile(record, file, ENCRYPTION_KEY); }
        catch (Exception e) { Log.Error("Could not save " + file + ": " + e.Message); }
    }

    static void SaveText(string text, string file)
    {
        try { FileUtilities.SaveFileWithPassword(text, file, ENCRYPTION_KEY); }
        catch (Exception e) { Log.Error("Could not save " + file + ": " + e.Message); }
    }

    // ---- the profile file ----

    public void LoadLocalUserData()
    {
        // Saves cut short by a crash leave their temporary files; the files themselves are whole.
        FileUtilities.DeleteStaleTemporaryFiles();
        string text;
        try { text = FileUtilities.LoadFileWithPassword(USER_DATA_FILE, ENCRYPTION_KEY); }
        catch (Exception e)
        {
            Log.Error("Could not read " + USER_DATA_FILE + ": " + e.Message);
            ProfileHelper.Instance.OnUserDataUnreadable();
            return;
        }
        ProfileHelper.Instance.DeserializeUserData(text);
    }

    public void SaveUserData(bool alsoSaveToParse = false)
    {
        var profile = ProfileHelper.Instance;
        if (profile.RawUserData == null) return;
        profile.IncreaseDataVersion();
        SaveRecord(profile.RawUserData, USER_DATA_FILE);
    }

    void OnUserDataChanged(Message message) => SaveUserData(false);
    void OnGameDataChanged(Message message) => SaveGameData();
    void OnUserDataInitialized(Message message) { }

    void OnUserDataConflictSolved(Message message)
    {
        var profile = ProfileHelper.Instance;
        var props = profile.AchievementPropertiesCSV;
        var unlocked = profile.AchievementUnlockedAndClaimedCSV;
        if (string.IsNullOrEmpty(props) || string.IsNullOrEmpty(unlocked))
        {
            Log.Warning("Achievement data is null or empty when trying to solve user data conflict. Skipping...");
            return;
        }
        rawPropertyDump = props;
        rawAchievementDump = unlocked;
        Achievements?.RestoreAchievementDataFromDump(props, unlocked);
    }

    protected override void OnApplicationPause(bool paused) => SaveProgress();

    protected override void OnApplicationQuit() => SaveProgress();

    /// <summary>
    /// The profile with the achievement counters as they stand: counters move on every tile and
    /// run, but are otherwise written only when an achievement unlocks or is claimed, so a quit or a
    /// lost window would take the progress since then with it.
    /// </summary>
    void SaveProgress()
    {
        if (!ProfileHelper.HasInstance || !ProfileHelper.Instance.IsUserDataInitialized) return;
        // Writes the achievement dumps too, into the record and their own files.
        ProfileHelper.Instance.SaveLocalUserData();
        ProfileHelper.Instance.PushUserData(false);
    }
}
