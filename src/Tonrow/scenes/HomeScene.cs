using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The home screen for now: a title and a panel where the song list will go. It draws no backdrop
/// of its own; the menu frame's live background shows through, between the two bars.
/// </summary>
public static class HomeScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.HomeUI);
    public const string Title = "Tonrow";

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("HomeCanvas");
        var c = canvas.gameObject;
        TonrowUi.Title(c, Title, TonrowStyle.TopBarHeight + TonrowStyle.SpaceL);
        var panel = Ui.Panel(c, "SongListPanel");
        panel.rectTransform.Stretch(TonrowStyle.Margin, TonrowStyle.Margin, TonrowStyle.TopBarHeight + 230, TonrowStyle.BottomBarHeight + TonrowStyle.SpaceL);
        var hint = TonrowUi.Caption(panel.gameObject, "Placeholder", "", TextAnchor.MiddleCenter);
        hint.gameObject.AddComponent<LocalizedLabel>().key = "home_songs_soon";
        hint.overflow = TextOverflow.Wrap;
        hint.rectTransform.Stretch(TonrowStyle.SpaceL, TonrowStyle.SpaceL, 0, 0);
        RewardHomeButtons.AddTo(c);
    }
}
