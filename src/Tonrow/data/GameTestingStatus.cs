using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>Switches for test builds: keep the scene's advert configuration, always fetch the settings, disable the plug-in's adverts.</summary>
public class GameTestingStatus : SingletonDontDestroyMonoAuto<GameTestingStatus>
{
    public bool IsTesting;
    public bool IsTestingRemote;
    public bool IsDisableOutAds;

    protected override void Start()
    {
        if (!IsDisableOutAds) return;
        try { ActivationPlugin.Create().Call("DisableAds"); }
        catch (Exception e) { HLog.E("REMOTE CONFIG", "DisableAdOnAndroid active fail: " + e); }
    }
}
