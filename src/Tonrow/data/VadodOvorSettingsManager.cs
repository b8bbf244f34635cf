using Varnel.Platform;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Data;

/// <summary>Holds the "VadodOvorSettings" section: the prompt rhythm, the end-of-game coins and the revive price.</summary>
public class VadodOvorSettingsManager : RemoteSettingsChild
{
    static VadodOvorSettingsManager s_Instance;
    static readonly VadodOvorSettings Defaults = new();

    static VadodOvorSettingsManager() => Engine.RegisterReset(() => s_Instance = null);

    public VadodOvorSettings settings = new();

    /// <summary>The one in the scene, if there is one.</summary>
    public static VadodOvorSettingsManager Instance
    {
        get
        {
            if (s_Instance != null && s_Instance.IsDestroyed) s_Instance = null;
            return s_Instance ??= SceneObject.FindObjectOfType<VadodOvorSettingsManager>(true);
        }
    }

    /// <summary>The settings in force: the loaded ones, or the built-in defaults when there is no manager.</summary>
    public static VadodOvorSettings Current => Instance?.settings ?? Defaults;

    protected override void Awake()
    {
        base.Awake();
        if (s_Instance == null || s_Instance.IsDestroyed) s_Instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_Instance == this) s_Instance = null;
    }

    public override void OnRemoteConfigLoaded()
    {
        if (RemoteSettingsManager.Instance != null) RemoteSettingsManager.Instance.GetJsonSetting("VadodOvorSettings", ref settings);
    }
}
