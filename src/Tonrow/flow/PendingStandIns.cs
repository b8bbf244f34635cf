// Temporary: the few members of the data, audio, advert and analytics systems that the screens and
// the start-up call, until those systems are on main. Names and signatures are theirs; each block
// goes as soon as its system lands.
using System.Collections;
using Varnel.Platform;
using Varnel.Utils;
using Varnel.Utils.MessageBus;

namespace Varnel.Tonrow
{
    /// <summary>
    /// The dump methods and the restore method form a pair: properties and achievements travel as
    /// two separate strings, with the properties first in both InitializeWithCSV and
    /// RestoreAchievementDataFromDump.
    /// </summary>
    public interface IGameAchievements
    {
        void InitializeWithCSV(string propertyData, string achievementData);
        void RestoreAchievementDataFromDump(string propertyDump, string achievementDump);
        string DumpCurrentProperties();
        string DumpUnlockedAndClaimedAchievements();
    }

    public class SessionDataModel
    {
        public LevelDataModel currentLevel, lastLevel, currentLevelOnline;
        public bool needAttentionAchievement, needAttentionSongList;
    }

    public class GameManager : MonoSingleton<GameManager>
    {
        /// <summary>
        /// SaveGameData writes under this name and LoadLocalGameData reads under it, both with
        /// ENCRYPTION_KEY. Changing the name or the key cuts the game off from data already saved.
        /// </summary>
        public const string GAME_STATE_DATA_FILE = "game_state_data";
        public const string LOCALIZATION_DATA_FILE = "Localization";
        public const string ENCRYPTION_KEY = "";

        public static IGameAchievements Achievements;
        public static Action HideLoadingIndicator;

        /// <summary>
        /// These two statics belong to the class and not to the instance, so a new instance would
        /// not clear them. The reset callback does, and a further static that holds run state needs
        /// to be added to it.
        /// </summary>
        static GameManager() => Engine.RegisterReset(() => { Achievements = null; HideLoadingIndicator = null; });

        public GameConfigModel configs;
        public GameVersionModel versionsData;
        public SessionDataModel sessionData;
        public GameDataModel gameData;
        public byte[] LocalizationData;
        public string rawPropertiesData = "", rawAchievementData = "";
        bool _deviceFetched;
        string _device;

        public SessionDataModel SessionData { get => sessionData; set => sessionData = value; }
        public GameDataModel GameData { get => gameData; set => gameData = value; }

        public void Initialize() { }
        public void LoadLocalGameVersions() => versionsData = new GameVersionModel();
        /// <summary>
        /// Two fallbacks keep configs from being null: a missing resource is parsed as empty text,
        /// and a null parse result becomes a default model.
        /// </summary>
        public void LoadGameConfigDataFromLocal() => configs = FileUtilities.DeserializeObjectFromText<GameConfigModel>(Resources.LoadText("config") ?? "") ?? new GameConfigModel();
        public void LoadStoreDataFromLocal() { }
        public void LoadLocalAchievementData() { }

        /// <summary>
        /// With no readable data the game starts from a fresh model. The start counter rises in
        /// memory only, so a stored 4 becomes 5 here and reaches the file with the next
        /// SaveGameData. Calling this twice in one session would count two starts.
        /// </summary>
        public void LoadLocalGameData()
        {
            gameData = FileUtilities.DeserializeObjectFromFile<GameDataModel>(GAME_STATE_DATA_FILE, ENCRYPTION_KEY) ?? new GameDataModel();
            gameData.numStart += 1;
        }

        /// <summary>
        /// Writes gameData as it stands, so load or assign it first; until then the field is null.
        /// </summary>
        public void SaveGameData() => FileUtilities.SerializeObjectToFile(gameData, GAME_STATE_DATA_FILE, ENCRYPTION_KEY);

        /// <summary>
        /// Reports completion without loading anything, so onError is not called.
        /// </summary>
        public void RefreshAchievementData(Action onComplete, Action<string> onError) => Helpers.Callback(onComplete);

        /// <summary>
        /// A missing resource is logged and leaves LocalizationData as it was, which is null on a
        /// first load. onComplete follows in both cases and onError is not used, so completion
        /// alone does not prove that there is data.
        /// </summary>
        public void RefreshLocalizationData(Action onComplete, Action<string> onError)
        {
            var bytes = Resources.LoadBytes(LOCALIZATION_DATA_FILE);
            if (bytes == null) Log.Warning("Could not load localization data");
            else LocalizationData = bytes;
            Helpers.Callback(onComplete);
        }

        public string DeviceID
        {
            get
            {
                // The flag, not a null test, marks the value as fetched, so later reads return the
                // stored field.
                if (!_deviceFetched) { _device = "standin"; _deviceFetched = true; }
                return _device;
            }
        }

        public void SetupGameFont(string language) { }
    }

    public class ProfileHelper : MonoSingleton<ProfileHelper>
    {
        /// <summary>
        /// Null until InitializeUserData runs; the read-only properties below cover that time with
        /// 0 or an empty string.
        /// </summary>
        public UserDataModel rawUserData;
        public bool isInit;

        /// <summary>
        /// Reports success but creates no user data and leaves isInit false; InitializeUserData
        /// does both.
        /// </summary>
        public void Initialize(Action<bool> onInitializeCompleted) => Helpers.CallbackWithValue(onInitializeCompleted, true);

        public void InitializeUserData(Action<bool> onInitializeCompleted)
        {
            // Existing user data is kept, so a second call does not refill lives. A new user
            // starts with 5 lives and with empty lists rather than null ones.
            rawUserData ??= new UserDataModel { life = 5, listHighscore = new(), listBoughtSongs = new() };
            isInit = true;
            Helpers.CallbackWithValue(onInitializeCompleted, true);
        }

        /// <summary>
        /// Gives 0 both for a player without lives and before the user data exists; check isInit to
        /// tell them apart.
        /// </summary>
        public int CurrentLife => rawUserData?.life ?? 0;
        public int MaxLife => 20;
        public string AchievementPropertiesCSV => rawUserData?.achievementPropertiesValueCSV ?? "";
        public string AchievementUnlockedAndClaimedCSV => rawUserData?.achievementUnlockedAndClaimedCSV ?? "";
    }

    public class HighScoreManager : MonoSingleton<HighScoreManager>
    {
        public int TotalStars => 0;
        public int TotalCrowns => 0;
        public void Initialize() { }
    }

    public sealed class MidiPlayer : MonoSingleton<MidiPlayer>
    {
        public bool shouldPlay = true;
        public bool isInitialized;
        public bool IsInitialized => isInitialized;
        public bool ShouldPlay { get => shouldPlay; set => shouldPlay = value; }
        /// <summary>
        /// The latest load. Initialize checks it to avoid starting a second one, and
        /// SwitchAllSoundAndroidWithType stops it before starting again.
        /// </summary>
        RoutineHandle _loading;

        public void Initialize()
        {
            // The property pattern also covers null, so the first call passes; calls during a load
            // or after it has finished do nothing.
            if (isInitialized || _loading is { IsRunning: true }) return;
            _loading = StartCoroutine(Load(null));
        }

        IEnumerator Load(Action onCompleted)
        {
            // Spreads the load over eight yields: key takes 21, 32, 43 and so on up to 98, and the
            // next value, 109, is past the limit.
            for (int key = 21; key <= 108; key += 11) yield return null;
            // The callback is handed over before the flags are set, so code that it runs at once
            // still sees isInitialized false on a first load. Setting shouldPlay afterwards
            // overrides a false set during the load.
            Helpers.Callback(onCompleted);
            shouldPlay = true;
            isInitialized = true;
        }

        /// <summary>
        /// Stops a load under way so that two do not run side by side. isInitialized is not
        /// cleared, so after a first load it stays true while the new one runs.
        /// </summary>
        public void SwitchAllSoundAndroidWithType(bool bestPreformance, Action onCompleted)
        {
            if (_loading != null) Routines.Stop(_loading);
            _loading = StartCoroutine(Load(onCompleted));
        }
    }
}

namespace Varnel.Utils
{
    public class LivesManager : MonoSingleton<LivesManager>
    {
        public void Initialize() { }
    }

    public sealed class AudioManager : MonoSingleton<AudioManager>
    {
        public const string AUDIO_TYPE = "onbestperforment";
        public bool bestPerformance;
        /// <summary>
        /// Set once Awake has read the stored choice; SetAudioType relies on it to know whether
        /// bestPerformance can be compared.
        /// </summary>
        bool _read;

        protected internal override void Awake()
        {
            base.Awake();
            // The choice is stored as 0 or 1, and a missing entry counts as 0, which gives false.
            bestPerformance = PlayerPrefs.GetInt(AUDIO_TYPE, 0) != 0;
            _read = true;
        }

        public void SetAudioType(bool bestPerformance, Action onCompleted)
        {
            // A call may come before Awake has run. Reading the stored choice first keeps the
            // comparison below from using the field's default.
            if (!_read) Awake();
            // An unchanged choice completes at once, with no reload and nothing written.
            if (bestPerformance == this.bestPerformance) { Helpers.Callback(onCompleted); return; }
            this.bestPerformance = bestPerformance;
            // onCompleted travels with the reload and is called at its end, while the choice is
            // saved below without waiting for that.
            global::Varnel.Tonrow.MidiPlayer.Instance.SwitchAllSoundAndroidWithType(bestPerformance, onCompleted);
            PlayerPrefs.SetInt(AUDIO_TYPE, bestPerformance ? 1 : 0);
            PlayerPrefs.Save();
        }
    }
}

/// <summary>
/// Keeps no volume in fields: getters read PlayerPrefs each time, with 1 as the default, and
/// setters write there and then raise OnVolumeChange.
/// </summary>
public sealed class SoundManager : SingletonDontDestroyMono<SoundManager>
{
    public const string MUSIC_VOLUME_KEY = "music_volume";
    public const string SOUND_VOLUME_KEY = "sound_volume";

    /// <summary>
    /// Can be called repeatedly: an existing instance is returned, and a new scene object is made
    /// only when there is none.
    /// </summary>
    public static SoundManager CreateDefault()
    {
        if (HasInstance) return Instance;
        return new SceneObject(nameof(SoundManager)).AddComponent<SoundManager>();
    }

    public void SetSoundVolume(float volume)
    {
        // Values outside 0 to 1 are clamped, so 1.4 is stored as 1. The event names only the
        // volume type, so the store must come first for listeners that read the new value back.
        PlayerPrefs.SetFloat(SOUND_VOLUME_KEY, Math.Clamp(volume, 0f, 1f));
        EventManager.Instance.TriggerEvent(new OnVolumeChange { volumeType = VolumeType.Sound });
    }

    public void SetMusicVolume(float volume)
    {
        PlayerPrefs.SetFloat(MUSIC_VOLUME_KEY, Math.Clamp(volume, 0f, 1f));
        EventManager.Instance.TriggerEvent(new OnVolumeChange { volumeType = VolumeType.Music });
    }

    public float GetSoundVolume() => PlayerPrefs.GetFloat(SOUND_VOLUME_KEY, 1f);
    public float GetMusicVolume() => PlayerPrefs.GetFloat(MUSIC_VOLUME_KEY, 1f);
    /// <summary>
    /// Overwrites both stored volumes, so EnableSound returns to full volume and not to the levels
    /// set before.
    /// </summary>
    public void Mute() { SetSoundVolume(0); SetMusicVolume(0); }
    public void EnableSound() { SetSoundVolume(1); SetMusicVolume(1); }
    /// <summary>
    /// Looks at the sound volume alone: sound 0 with music 0.5 counts as mute, sound 0.5 with music
    /// 0 does not.
    /// </summary>
    public bool IsMute() => GetSoundVolume() <= 0;
    public void PlaySoundButtonDefault() { }
    public void PlayMusicDefault() { }
    public void StopMusic() { }
}

public class AdManager : SingletonDontDestroyMono<AdManager>
{
    public void HideBanner() { }
    public void HideNative() { }
}

public static class AnalyticsService
{
    /// <summary>
    /// Logs the name and the first parameter only: "start" with level=3 and mode=2 gives
    /// "[Analytics] start level=3". The length check keeps an event without parameters from
    /// indexing an empty array.
    /// </summary>
    public static void LogEvent(string name, params (string key, object value)[] parameters) =>
        Log.Info("[Analytics] " + name + (parameters.Length > 0 ? " " + parameters[0].key + "=" + parameters[0].value : ""));
}
