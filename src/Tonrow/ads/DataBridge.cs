using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The data-layer values and calls the adverts and the prompts between games use, in one place:
/// the tunable settings (remote values once they have arrived, else the built-in defaults), the
/// advert test switch and the local profile save. A test or a tool may pin a settings record; a
/// pinned record wins over the remote one until the world is reset.
/// </summary>
public static class DataBridge
{
    static GameCommonSettings _common;
    static VadodOvorSettings _vadodOvor;
    static AdNetworkSetting _adNetwork;

    static DataBridge() => Engine.RegisterReset(Reset);

    static void Reset()
    {
        _common = null;
        _vadodOvor = null;
        _adNetwork = null;
        IsTestingOverride = null;
        SaveProfileHandler = null;
    }

    public static GameCommonSettings GameCommonSettings
    {
        get => _common ?? RemoteSettingsManager.CommonSettings;
        set => _common = value;
    }

    public static VadodOvorSettings VadodOvorSettings
    {
        get => _vadodOvor ?? VadodOvorSettingsManager.Current;
        set => _vadodOvor = value;
    }

    /// <summary>The advert section of the remote settings; null when there are no remote settings.</summary>
    public static AdNetworkSetting AdNetworkSetting
    {
        get => _adNetwork ?? (RemoteSettingsManager.HasInstance ? RemoteSettingsManager.Instance.AdNetworkSetting : null);
        set => _adNetwork = value;
    }

    /// <summary>When set, the advert facade keeps its own configuration instead of the remote one.</summary>
    public static bool? IsTestingOverride;
    public static bool IsTesting => IsTestingOverride ?? GameTestingStatus.Instance.IsTesting;

    /// <summary>Replaces the profile save (tests count the saves through it).</summary>
    public static Action SaveProfileHandler;

    /// <summary>Saves the player profile locally (nothing to save before the profile is loaded).</summary>
    public static void SaveProfileLocally()
    {
        if (SaveProfileHandler != null) { SaveProfileHandler(); return; }
        if (!ProfileHelper.HasInstance) return;
        try { ProfileHelper.Instance.SaveLocalUserData(); }
        catch (Exception e) { HLog.E("DataBridge", "profile save failed: " + e.Message); }
    }
}
