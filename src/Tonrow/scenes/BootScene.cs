using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The first scene: the scene package itself (with its loading indicator) and a backdrop with the
/// logo for the moment before the splash screen takes over. It stays loaded for the whole run.
/// </summary>
public static class BootScene
{
    public static readonly string Name = ProjectConstants.Scenes.ScenesManager.ToString();

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var root = new SceneObject(Name);
        root.SetActive(false);
        var manager = root.AddComponent<TonrowSceneManager>();

        // Under every screen; switched off once the splash screen shows.
        var backdrop = Ui.CreateCanvas("Backdrop", SSSceneManager.SCREEN_ORDER - 500);
        TonrowUi.Background(backdrop.gameObject);
        // Nothing is written below the logo here: the lanes run down to the foot of the screen.
        TonrowUi.Lanes(backdrop.gameObject, toTop: 1920f);
        TonrowUi.Logo(backdrop.gameObject);
        manager.bootBackdrop = backdrop.gameObject;

        // Interface sounds and music live from the first scene on.
        SoundManager.CreateDefault();
        root.SetActive(true);
    }
}
