using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>The remote settings cache in the preference store: the last document (still encrypted) and when it came.</summary>
public class ModulePlayerPrefManager : Singleton<ModulePlayerPrefManager>
{
    public const string KEY_REMOTE_CONFIG = "remote_cofig_key";
    public const string KEY_REMOTE_CONFIG_LAST_TIME = "remote_config_last_time";

    public string RemoteConfig
    {
        get => PlayerPrefs.GetString(KEY_REMOTE_CONFIG, "");
        set { PlayerPrefs.SetString(KEY_REMOTE_CONFIG, value ?? ""); PlayerPrefs.Save(); }
    }

    /// <summary>Local-clock seconds since 1970 of the last stored document.</summary>
    public long RemoteConfigLastTime
    {
        get => PlayerPrefs.GetInt(KEY_REMOTE_CONFIG_LAST_TIME, 0);
        set { PlayerPrefs.SetInt(KEY_REMOTE_CONFIG_LAST_TIME, (int)Math.Clamp(value, int.MinValue, int.MaxValue)); PlayerPrefs.Save(); }
    }
}
