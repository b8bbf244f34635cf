using System.Security.Cryptography;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Owner of the game's data for the whole run: configuration, data versions, store catalogue, game
/// data record, session data, localisation bytes and the raw achievement texts. Loads the built-in
/// copies, refreshes them from the content server on request (versions, then configuration, then
/// store), saves what changes, picks the font, pays the video reward and remembers the last level.
/// A failed download or an unreadable answer never removes data in hand.
/// </summary>
public class GameManager : MonoSingleton<GameManager>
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
        allSongIds = null;
        OwnSongs.MergeInto(this, target);
    }

    static bool TryParseStore(string csv, out StoreDataModel parsed, out Dictionary<string, List<SongDataModel>> categories)
    {
        parsed = null;
        categories = null;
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
            switch (song.type)
            {
                case SongItemType.New: parsed.listNewSongs.Add(song); break;
                case SongItemType.Hot: parsed.listHotSongs.Add(song); break;
                default:
                    parsed.listAllSongs.Add(song);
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
        MessageBus.Annouce(msgGameDataChanged);
    }

    // ---- remote refresh ----

    static bool CanReach(string url) => NetRequest.IsNetworkReachable() && AssetDownloader.IsRemoteAddress(url);

    public void RefreshGameVersionsData(Action onComplete, Action<string> onError)
    {
        bool noLocal = versionsData == null;
        if (!CanReach(gameVersionURL))
        {
            if (noLocal) Helpers.CallbackWithValue(onError, "Fail to initial game version file");
            else
            {
                Helpers.Callback(onComplete);
                DataLog.Debug("Can not connect to the Internet, using local game version data");
            }
            return;
        }
        var downloader = AssetDownloader.Instance;
        downloader.StartCoroutine(downloader.DownloadAssetRoutine(gameVersionURL, null, error =>
        {
            if (noLocal) Helpers.CallbackWithValue(onError, "Error trying to download game versions data \n " + error);
            else
            {
                DataLog.Debug("Failed to download game versions data from the Internet, using local one");
                Helpers.Callback(onComplete);
            }
        }, response =>
        {
            DataLog.Debug("Successfully download game versions from the internet");
            var record = FileUtilities.DeserializeObjectFromText<GameVersionModel>(response.text);
            if (record == null)
            {
                DataLog.Debug("Could not de-serialize game version data downloaded from server");
                if (noLocal) { Helpers.CallbackWithValue(onError, "Error trying to parse game version data \n "); return; }
                DataLog.Debug("Failed to download game version data from the Internet, using local game version");
                Helpers.Callback(onComplete);
                return;
            }
            versionsData = record;
            SaveGameVersionsData();
            Helpers.Callback(onComplete);
        }, DOWNLOAD_TIMEOUT));
    }

    public void RefreshGameConfigData(Action<bool> onComplete, Action<string> onError)
    {
        bool noLocal = configs == null || configs.configVersion == 0;
        int wanted = versionsData?.config ?? 0;
        if (!noLocal && configs.configVersion == wanted)
        {
            DataLog.Debug("No changed in game config version, skipping updates...");
            Helpers.CallbackWithValue(onComplete, false);
            return;
        }
        if (!CanReach(configURL))
        {
            if (!noLocal) Helpers.CallbackWithValue(onComplete, false);
            else Helpers.CallbackWithValue(onError, "Fail to load configuration file");
            return;
        }
        var downloader = AssetDownloader.Instance;
        downloader.StartCoroutine(downloader.DownloadAndCacheAssetRoutine(configURL, wanted, null, error =>
        {
            if (noLocal) Helpers.CallbackWithValue(onError, "Error trying to download config data \n " + error);
            else
            {
                DataLog.Debug("Failed to download game data from the Internet, using local game config");
                Helpers.CallbackWithValue(onComplete, false);
            }
        }, response =>
        {
            DataLog.Debug("Successfully download game config");
            var record = FileUtilities.DeserializeObjectFromText<GameConfigModel>(response.text);
            if (record == null)
            {
                DataLog.Debug("Could not de-serialize game data downloaded from server");
                if (noLocal) { Helpers.CallbackWithValue(onError, "Error trying to parse config data \n "); return false; }
                DataLog.Debug("Failed to download game data from the Internet, using local game config");
                Helpers.CallbackWithValue(onComplete, false);
                return false;
            }
            configs = record;
            configs.configVersion = wanted;
            SaveGameConfigData();
            DataLog.Debug("New game config data loaded, version: " + configs.configVersion);
            Helpers.CallbackWithValue(onComplete, true);
            return true;
        }, true, DOWNLOAD_TIMEOUT));
    }

    public void RefreshStoreData(Action<bool> onComplete, Action<string> onError)
    {
        if (configs == null) { Helpers.CallbackWithValue(onError, "Config is null"); return; }
        bool noLocal = storeData == null || storeData.listAllSongs == null || storeData.listAllSongs.Count == 0;
        int wanted = versionsData?.store ?? 0;
        if (!noLocal && storeData.version == wanted)
        {
            DataLog.Debug("No changes to store data, skipping updates...");
            Helpers.CallbackWithValue(onComplete, false);
            return;
        }
        string url = DataSettings.Resolve(configs.storeDataURL);
        if (!CanReach(url))
        {
            if (noLocal) Helpers.CallbackWithValue(onError, "Fail to load store data file");
            else
            {
                Helpers.CallbackWithValue(onComplete, false);
                DataLog.Debug("Can not connect to the Internet, using local game store data");
            }
            return;
        }
        AssetDownloader.Instance.DownloadAndCacheAsset(url, wanted, null, error =>
        {
            if (noLocal) Helpers.CallbackWithValue(onError, "Error trying to download store data \n " + error);
            else
            {
                Log.Info("Failed to download game data from the Internet, using local game store data");
                Helpers.CallbackWithValue(onComplete, false);
            }
        }, response =>
        {
            Log.Info("Successfully download store data");
            // A catalogue without a single song is as good as none: the player keeps the songs in hand.
            if (!TryParseStore(response.text, out var parsed, out var categories)
                || parsed.listAllSongs.Count + parsed.listHotSongs.Count + parsed.listNewSongs.Count == 0)
            {
                Log.Info("Could not de-serialize game data downloaded from server");
                if (noLocal) { Helpers.CallbackWithValue(onError, "Error trying to parse store data"); return false; }
                Log.Info("Failed to download game data from the Internet, using local store data");
                Helpers.CallbackWithValue(onComplete, false);
                return false;
            }
            storeData ??= new StoreDataModel();
            UseCatalogue(storeData, parsed, categories);
            storeData.version = wanted;
            SaveStoreData();
            Log.Info("New game store data loaded, version: " + storeData.version);
            Helpers.CallbackWithValue(onComplete, true);
            return true;
        }, true, DOWNLOAD_TIMEOUT);
    }

    /// <summary>
    /// The three refreshes one after another, as they must run: versions, configuration, store.
    /// onComplete tells whether the catalogue changed; onError carries the first failure that left
    /// nothing usable in hand.
    /// </summary>
    public void RefreshRemoteData(Action<bool> onComplete, Action<string> onError = null)
    {
        RefreshGameVersionsData(() =>
            RefreshGameConfigData(_ =>
                RefreshStoreData(updated => Helpers.CallbackWithValue(onComplete, updated), onError),
                onError),
            onError);
    }

    public void RefreshLocalizationData(Action onComplete, Action<string> onError)
    {
        var bytes = Resources.LoadBytes(LOCALIZATION_DATA_FILE);
        if (bytes == null) Log.Warning("Could not load localization data");
        else LocalizationData = bytes;
        Helpers.Callback(onComplete);
    }

    /// <summary>
    /// Builds the achievement engine from the device's copies of the definitions, with the built-in
    /// goals they lack added (a later release's new goals reach an existing install). Copies that do
    /// not read whole are kept aside (".corrupt") and the built-in definitions take their place, so
    /// the progress saved against them is not lost.
    /// </summary>
    public void RefreshAchievementData(Action onComplete, Action<string> onError)
    {
        var builtInProps = Resources.LoadText(ACHIEVEMENT_PROPERTY_FILE);
        var builtInAchs = Resources.LoadText(ACHIEVEMENT_FILE);
        if (builtInProps == null || builtInAchs == null) Log.Warning("Can't read achievement data from resource =.=");
        List<PropertyModel> builtInPropList = null;
        List<AchievementModel> builtInAchList = null;
        bool haveBuiltIn = builtInProps != null && builtInAchs != null
            && AchievementCsv.TryReadDefinitions(builtInProps, builtInAchs, out builtInPropList, out builtInAchList, out _, out _, out _);

        if (!string.IsNullOrEmpty(rawAchievementData) && !string.IsNullOrEmpty(rawPropertiesData))
        {
            if (AchievementCsv.TryReadDefinitions(rawPropertiesData, rawAchievementData, out var props, out var achs,
                    out bool propsBad, out bool achsBad, out string problem))
            {
                if (haveBuiltIn) MergeBuiltInAchievements(props, achs, builtInPropList, builtInAchList);
            }
            else
            {
                Log.Error("The achievement definitions on the device do not read (" + problem + "); using the built-in ones");
                if (propsBad) KeepUnreadableCopy(ACHIEVEMENT_PROPERTY_DATA_FILE);
                if (achsBad) KeepUnreadableCopy(ACHIEVEMENT_DATA_FILE);
                UseBuiltInAchievements(builtInProps, builtInAchs);
            }
        }
        else UseBuiltInAchievements(builtInProps, builtInAchs);
        Achievements?.InitializeWithCSV(rawPropertiesData, rawAchievementData);
        Helpers.Callback(onComplete);
    }

    void UseBuiltInAchievements(string props, string achs)
    {
        rawPropertiesData = props ?? "";
        rawAchievementData = achs ?? "";
        SaveAchievementData();
    }

    void MergeBuiltInAchievements(List<PropertyModel> props, List<AchievementModel> achs,
        List<PropertyModel> builtInProps, List<AchievementModel> builtInAchs)
    {
        int added = AchievementCsv.MergeNewDefinitions(props, achs, builtInProps, builtInAchs);
        if (added == 0) return;
        rawPropertiesData = AchievementCsv.WriteProperties(props);
        rawAchievementData = AchievementCsv.WriteAchievements(achs);
        SaveAchievementData();
        Log.Info($"[GameManager] {added} new built-in achievement definitions added to the device's copies");
    }

    /// <summary>
    /// A copy of a data file that does not read, beside it, before anything overwrites it: numbered
    /// copies, so a later breakage cannot replace an earlier one, and a bounded number of them.
    /// </summary>
    internal static void KeepUnreadableCopy(string file)
    {
        var copy = CorruptCopy.Keep(FileUtilities.GetWritablePath(file));
        if (copy != null) Log.Warning("The unreadable " + file + " was kept as " + copy);
    }

    /// <summary>
    /// Puts the saved achievement progress back into the engine once both the definitions and the
    /// profile are in: the profile's dumps, or the dump files when the profile has none (a fresh
    /// profile after an unreadable one). Until this has run, no dump is saved.
    /// </summary>
    public void RestoreAchievementProgress()
    {
        var ach = Achievements;
        if (ach == null) return;
        var profile = ProfileHelper.HasInstance ? ProfileHelper.Instance : null;
        string props = profile?.AchievementPropertiesCSV, unlocked = profile?.AchievementUnlockedAndClaimedCSV;
        if (string.IsNullOrEmpty(props) && string.IsNullOrEmpty(unlocked))
        {
            props = rawPropertyDump;
            unlocked = rawAchievementDump;
        }
        ach.RestoreAchievementDataFromDump(props ?? "", unlocked ?? "");
    }

    // ---- device, fonts, rewards ----

    /// <summary>
    /// This device's identifier: kept in the preference store once made. It comes from the machine's
    /// id, hashed so that the profile never carries the raw value, or from a fresh random id.
    /// </summary>
    public string DeviceID
    {
        get
        {
            if (deviceIDFetched) return deviceID;
            const string KEY = "device_id";
            deviceID = PlayerPrefs.GetString(KEY, "");
            if (string.IsNullOrEmpty(deviceID))
            {
                string machine = null;
                try { if (File.Exists("/etc/machine-id")) machine = File.ReadAllText("/etc/machine-id").Trim(); }
                catch (Exception) { machine = null; }
                deviceID = string.IsNullOrEmpty(machine)
                    ? Guid.NewGuid().ToString("N").Substring(0, 16)
                    : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("tonrow:" + machine))).Substring(0, 16).ToLowerInvariant();
                PlayerPrefs.SetString(KEY, deviceID);
                PlayerPrefs.Save();
            }
            deviceIDFetched = true;
            return deviceID;
        }
    }

    public void SetupGameFont(string language)
    {
        if (string.IsNullOrEmpty(language)) return;
        Font target;
        if (language.Contains("Vietnamese") || language.Contains("English") || language.Contains("Russian"))
        {
            // The Latin font the labels already draw with, not a second atlas of the same face.
            target = defaultFont ??= Resources.Exists(FONT_RESOURCE_DEFAULT) && Resources.LoadFont(FONT_RESOURCE_DEFAULT) is { Id: > 0 } f ? f : null;
            if (target == null) { Log.Error("Can't load default font from resource. No text will be shown"); return; }
            // The language's own letters join the regular and bold atlases now rather than at their first draw.
            var texts = Localization.IsLoaded ? Localization.TextsOf(language) : null;
            target.Require(texts);
            Fonts.LatinBold.Require(texts);
        }
        else if (language.Contains("Japanese"))
        {
            target = japaneseFont ??= LoadFont(FONT_RESOURCE_JAPANESE, language, Fonts.JapaneseBasics());
            if (target == null) { Log.Error("Can't load Japanese font from resource. No text will be shown"); return; }
        }
        else if (language.Contains("Korean"))
        {
            target = koreanFont ??= LoadFont(FONT_RESOURCE_KOREAN, language, Fonts.KoreanBasics());
            if (target == null) { Log.Error("Can't load Korean font from resource. No text will be shown"); return; }
        }
        else return;
        // Labels without a font of their own draw with the reference font, so they all follow.
        Fonts.Reference = target;
    }

    /// <summary>A built-in font with the glyphs of the language's texts; null when it cannot be loaded.</summary>
    static Font LoadFont(string name, string language, IReadOnlyList<int> basics) =>
        Fonts.LoadFor(name, Localization.IsLoaded ? Localization.TextsOf(language) : null, basics);

    public void OnVideoRewardEvent(Message message)
    {
        if (message?.data is not bool watched)
        {
            Log.Warning("Null data in video reward event, skip processing");
            return;
        }
        Helpers.Callback(HideLoadingIndicator);
        Log.Info("Video reward view: " + (watched ? "True" : "False"));
        if (!watched) return;
        int reward = configs?.videoAdsReward ?? 0;
        Log.Info("============Video reward value: " + reward);
        var profile = ProfileHelper.Instance;
        profile.CurrentDiamond = profile.CurrentDiamond + reward;
    }
}
