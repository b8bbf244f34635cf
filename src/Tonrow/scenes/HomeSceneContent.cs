using System.Numerics;
using Varnel.Platform;
using Varnel.Utils;
using Varnel.Utils.MessageBus;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The home scene "HomeUI" (its background and controller; the list itself is the home menu above
/// it), the registration of the home, game and result scenes, and a launch straight to the home screen.
/// </summary>
public static class HomeSceneContent
{
    public const string Name = "HomeUI";

    public static void RegisterAll()
    {
        SceneSystem.Register(Name, Build);
        GameScene.Register();
        ResultScene.Register();
    }

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("Home", 0);
        var bg = Ui.Image(canvas.gameObject, "Background", UiStyle.BackgroundTop);
        bg.gradientBottom = UiStyle.BackgroundBottom;
        bg.rectTransform.Stretch();
        var glow = Ui.Image(canvas.gameObject, "Glow", new Color(0.45f, 0.55f, 1f, 0.14f), 750);
        glow.gradientBottom = new Color(0.45f, 0.55f, 1f, 0f);
        glow.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, 300), new Vector2(1500, 1500));
        glow.raycastTarget = false;
        new SceneObject("HomeSceneController").AddComponent<HomeSceneController>();
    }

    /// <summary>The data a session needs, then the home screen; safe to call again.</summary>
    public static void Launch()
    {
        PrepareData();
        HomeFlow.OpenHome();
    }

    public static void PrepareData()
    {
        if (!SceneSystem.IsRegistered(Name)) RegisterAll();
        if (!Localization.IsLoaded) Localization.Load(Resources.LoadBytes("Localization"));
        var gm = GameManager.Instance;
        if (gm.storeData?.listAllSongs == null)
        {
            MessageBus.Instance.Initialize();
            gm.LoadLocalGameData();
            gm.SaveGameData();
            gm.Initialize();
            gm.LoadLocalGameVersions();
            gm.LoadGameConfigDataFromLocal();
            gm.LoadStoreDataFromLocal();
            ProfileHelper.Instance.Initialize(null);
            ProfileHelper.Instance.InitializeUserData(null);
            LivesManager.Instance.Initialize();
            HighScoreManager.Instance.Initialize();
        }
        gm.sessionData ??= new SessionDataModel();
        GameEndingHandler.Create();
    }
}
