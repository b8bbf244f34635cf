/*
 * Brings the manager's data up to date from the content server and prepares the achievement
 * definitions for the engine. A server refresh parses the answer before it touches a field, then
 * saves the new record and calls back, so a bad answer leaves the fields as they were. The
 * versions record steers the other two downloads: its config and store numbers are compared with
 * the versions in hand, and the store address comes from the configuration, hence the fixed order.
 * In these refreshes onError means nothing usable is in hand, while a failure with local data
 * still counts as completion. Achievement definitions are loaded first, and saved progress is
 * restored on top of them.
 */
using System.Security.Cryptography;
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

// GameManager: the refresh of the data files, the texts and the achievement definitions from the content server.
public partial class GameManager
{
    // ---- remote refresh ----

    static bool CanReach(string url) => NetRequest.IsNetworkReachable() && AssetDownloader.IsRemoteAddress(url);

    /// <summary>
    /// Has no version check of its own, because the record it fetches is what the later refreshes
    /// compare against. When a download fails but a record is in hand, onComplete still runs and
    /// the chain goes on with the local numbers.
    /// </summary>
    public void RefreshGameVersionsData(Action onComplete, Action<string> onError)
    {
        // Taken once, before the download starts, so the handlers below judge a failure by what
        // was in hand at the call. After LoadLocalGameVersions the record is never null, and a
        // failure then ends in onComplete.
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
            // Must be set before onComplete runs: the next refresh in the chain reads its wanted
            // version from this field.
            versionsData = record;
            SaveGameVersionsData();
            Helpers.Callback(onComplete);
        }, DOWNLOAD_TIMEOUT));
    }

    /// <summary>
    /// The bool given to onComplete is true only when configs was replaced; an equal version, no
    /// connection or a failed download with a usable local copy all give false.
    /// </summary>
    public void RefreshGameConfigData(Action<bool> onComplete, Action<string> onError)
    {
        // Version 0 counts as having no configuration even when configs is set. With 0 in hand and
        // 0 wanted, the equality check below does not skip, a download is tried, and its failure
        // goes to onError.
        bool noLocal = configs == null || configs.configVersion == 0;
        int wanted = versionsData?.config ?? 0;
        // Tests for a difference, not for a higher number, so the server can also go back: 7 in
        // hand and 6 wanted starts a download.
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
        // The response handler returns whether the answer could be used: false when the text does
        // not parse, true once it has become configs.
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
            // Stamped with the number from the versions record, whatever the downloaded text
            // carries. The next refresh compares against that same record, so another number here
            // would make it download again.
            configs.configVersion = wanted;
            SaveGameConfigData();
            DataLog.Debug("New game config data loaded, version: " + configs.configVersion);
            Helpers.CallbackWithValue(onComplete, true);
            return true;
        }, true, DOWNLOAD_TIMEOUT));
    }

    public void RefreshStoreData(Action<bool> onComplete, Action<string> onError)
    {
        // The address of the catalogue is a field of the configuration, so this refresh cannot
        // start before one is loaded.
        if (configs == null) { Helpers.CallbackWithValue(onError, "Config is null"); return; }
        // Only listAllSongs decides whether there is a local catalogue. An empty one, as
        // LoadStoreDataFromLocal leaves when the built-in file is missing, forces a download
        // attempt even when the versions match.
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
            // An existing StoreDataModel is kept and only its lists are exchanged, so code holding
            // a reference to it sees the new catalogue.
            storeData ??= new StoreDataModel();
            UseCatalogue(storeData, parsed, categories);
            // UseCatalogue copies lists and not the version, so the number is set here, before the
            // save, to keep lists and version together on disk.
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
        // Each step starts inside the completion callback of the one before, and a call to onError
        // ends the chain. The configuration's own result is ignored because the store has a
        // separate version: an unchanged configuration still leads to a store check.
        RefreshGameVersionsData(() =>
            RefreshGameConfigData(_ =>
                RefreshStoreData(updated => Helpers.CallbackWithValue(onComplete, updated), onError),
                onError),
            onError);
    }

    public void RefreshLocalizationData(Action onComplete, Action<string> onError)
    {
        // Read from the built-in resources, without the network. When they are missing, the bytes
        // already held stay and completion is still reported.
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
        // Set to null up front because the && below may stop before TryReadDefinitions assigns
        // them.
        List<PropertyModel> builtInPropList = null;
        List<AchievementModel> builtInAchList = null;
        bool haveBuiltIn = builtInProps != null && builtInAchs != null
            && AchievementCsv.TryReadDefinitions(builtInProps, builtInAchs, out builtInPropList, out builtInAchList, out _, out _, out _);

        // The two texts are used as a pair: if either is missing or empty, both are replaced by
        // the built-in ones.
        if (!string.IsNullOrEmpty(rawAchievementData) && !string.IsNullOrEmpty(rawPropertiesData))
        {
            if (AchievementCsv.TryReadDefinitions(rawPropertiesData, rawAchievementData, out var props, out var achs,
                    out bool propsBad, out bool achsBad, out string problem))
            {
                // Without readable built-in definitions the merge is skipped and the device's
                // copies are used as they are.
                if (haveBuiltIn) MergeBuiltInAchievements(props, achs, builtInPropList, builtInAchList);
            }
            else
            {
                Log.Error("The achievement definitions on the device do not read (" + problem + "); using the built-in ones");
                // The copies must be made before UseBuiltInAchievements, which saves over both
                // files. Only the file that failed to read is kept aside.
                if (propsBad) KeepUnreadableCopy(ACHIEVEMENT_PROPERTY_DATA_FILE);
                if (achsBad) KeepUnreadableCopy(ACHIEVEMENT_DATA_FILE);
                UseBuiltInAchievements(builtInProps, builtInAchs);
            }
        }
        else UseBuiltInAchievements(builtInProps, builtInAchs);
        // Runs last, so the engine gets the raw texts after any merge or replacement. With no
        // engine registered it is skipped, and onComplete still follows.
        Achievements?.InitializeWithCSV(rawPropertiesData, rawAchievementData);
        Helpers.Callback(onComplete);
    }

    void UseBuiltInAchievements(string props, string achs)
    {
        // A missing built-in text becomes an empty string, which SaveAchievementData does not
        // write, so the file on the device stays as it was.
        rawPropertiesData = props ?? "";
        rawAchievementData = achs ?? "";
        SaveAchievementData();
    }

    void MergeBuiltInAchievements(List<PropertyModel> props, List<AchievementModel> achs,
        List<PropertyModel> builtInProps, List<AchievementModel> builtInAchs)
    {
        // New definitions go into the device's own lists, props and achs. When none are added, the
        // method returns at once, and the raw texts and files are not rewritten.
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
        // The dump files step in only when both profile texts are empty. If the profile has
        // properties but no unlocked list, the restore gets those properties and an empty string,
        // so the two sources are never mixed.
        if (string.IsNullOrEmpty(props) && string.IsNullOrEmpty(unlocked))
        {
            props = rawPropertyDump;
            unlocked = rawAchievementDump;
        }
        ach.RestoreAchievementDataFromDump(props ?? "", unlocked ?? "");
    }
}
