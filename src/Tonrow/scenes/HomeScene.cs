using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The home screen "HomeUI": its controller, which opens the home list above it each time the
/// screen becomes active, and the reward buttons at its side. It draws no backdrop of its own;
/// the menu frame's live background shows through, between the two bars.
/// </summary>
public static class HomeScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.HomeUI);

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("HomeCanvas");
        canvas.wide = true;
        var c = canvas.gameObject;
        c.AddComponent<HomeSceneController>();
        RewardHomeButtons.AddTo(c);
    }
}
