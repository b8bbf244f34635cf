using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Owns the tunable values of the remote settings document. Each section keeps its built-in
/// default until a document with that section has been read; a section that cannot be read keeps
/// the value it had. <see cref="OnRemoteConfigLoaded"/> follows every document that was read.
/// </summary>
public class RemoteSettingsManager : SingletonDontDestroyMono<RemoteSettingsManager>
{
    const string TAG = "REMOTE CONFIG";
    public const string KEY_VERSION_ACTIVED = "verion_actived";

    static readonly GameCommonSettings DefaultCommon = new();

    public RemoteServerBase remoteServer;
    public string GameVersion;
    public GameCommonSettings GameCommonSettings = new();
    public VersionActiveSetting VersionActiveSetting = new();
    /// <summary>The advert section; null until a document with one has been read, so the advert facade keeps its own.</summary>
    public AdNetworkSetting AdNetworkSetting;

    /// <summary>Whether a document has been read in this run.</summary>
    public bool IsRemoteLoaded { get; private set; }

    /// <summary>The common settings in force, the defaults when there is no manager.</summary>
    public static GameCommonSettings CommonSettings => Instance?.GameCommonSettings ?? DefaultCommon;

    protected override void Awake()
    {
        base.Awake();
        if (!IsPrimary) return;
        Application.targetFrameRate = 60;
    }

    // The fetcher is set on the component after it is added (scene data), so fetching waits for Start.
    protected override void Start()
    {
        if (!IsPrimary) return;
        if (remoteServer == null)
        {
            HLog.E(TAG, "No settings source; every setting keeps its default");
            return;
        }
        remoteServer.OnFetchDone += OnFetchDone;
        remoteServer.Fetch();
    }

    void OnFetchDone(bool success)
    {
        if (success) OnRemoteLoadSuccess();
    }

    void OnRemoteLoadSuccess()
    {
        GetJsonSetting("GameVersion", ref GameVersion);
        GetJsonSetting("GameCommonSettings", ref GameCommonSettings);
        GetJsonSetting("VersionActiveSetting", ref VersionActiveSetting);
        GetJsonSetting("AdNetworkSetting", ref AdNetworkSetting);
        ApplyVersionActivation();
        IsRemoteLoaded = true;
        EventManager.Instance.TriggerEvent(new OnRemoteConfigLoaded());
    }

    public void GetJsonSetting<T>(string key, ref T value)
    {
        if (remoteServer == null || !remoteServer.HasKey(key))
        {
            HLog.E(TAG, "Key not found: " + key);
            return;
        }
        string text = remoteServer.GetData(key);
        if (string.IsNullOrEmpty(text) || text == "null")
        {
            HLog.E(TAG, "Value of key is null: " + key);
            return;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<T>(text, FileUtilities.JsonOptions);
            if (parsed == null)
            {
                HLog.E(TAG, "Data of key is null: " + key);
                return;
            }
            value = parsed;
            HLog.D(TAG, "Get setting successful: " + key);
        }
        catch (Exception e)
        {
            HLog.E(TAG, "Get setting fail with error: \n" + e);
        }
    }

    /// <summary>A release can be switched off, and its plug-in given its bonus time once per installation.</summary>
    void ApplyVersionActivation()
    {
        var v = VersionActiveSetting;
        if (v == null || string.IsNullOrEmpty(v.version) || v.version != Application.version) return;
        GameCommonSettings.is_disable_for_release = v.is_disable_all;
        if (PlayerPrefs.HasKey(KEY_VERSION_ACTIVED) || v.bonus_active_time <= 0) return;
        try { ActivationPlugin.Create().Call("SetActiveTime", v.bonus_active_time); }
        catch (Exception e) { HLog.E(TAG, "SetActiveTime failed: " + e); }
        PlayerPrefs.SetInt(KEY_VERSION_ACTIVED, 1);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The settings object as a scene holds it: the manager with the game's own endpoint as its source,
    /// kept across scenes. The fetch starts on the next frame.
    /// </summary>
    public static RemoteSettingsManager Create()
    {
        var existing = Instance;
        if (existing != null) return existing;
        var go = new SceneObject("RemoteSettings");
        var server = go.AddComponent<RemoteServerSelf>();
        var manager = go.AddComponent<RemoteSettingsManager>();
        manager.remoteServer = server;
        return manager;
    }
}
