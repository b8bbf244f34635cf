using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>The game's scene package: once the first scene is up, it hands over to the splash screen.</summary>
public class TonrowSceneManager : SSSceneManager
{
    public float delayChangeScene = 3.0f;
    /// <summary>What the first scene shows until the splash screen takes over.</summary>
    public SceneObject bootBackdrop;

    protected override void OnFirstSceneLoaded()
    {
        base.OnFirstSceneLoaded();
        Invoke(ChangeScene, delayChangeScene);
    }

    public void ChangeScene()
    {
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.SplashScreen, null, false);
        MidiPlayer.Instance.ShouldPlay = true;
        // The splash draws its own backdrop; the first scene's would lie under every later screen.
        if (bootBackdrop != null) bootBackdrop.SetActive(false);
        HLog.D("TonrowSceneManager", "splash screen after " + delayChangeScene.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }
}
