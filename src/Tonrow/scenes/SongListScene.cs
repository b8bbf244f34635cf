using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Scenes;

/// <summary>The older song list "SongList": a heading and every song as a row, between the frame's bars.</summary>
public static class SongListScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.SongList);

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("SongListCanvas");
        var root = canvas.gameObject;
        var view = root.AddComponent<SongListView>();
        var title = TonrowUi.Title(root, "Songs", TonrowStyle.TopBarHeight + TonrowStyle.SpaceL);
        title.fontSize = TonrowStyle.HeadingSize;
        view.scroll = Ui.ScrollView(root, "Songs", 18);
        view.scroll.GetComponent<RectTransform>().Stretch(40, 40, TonrowStyle.TopBarHeight + 150, TonrowStyle.BottomBarHeight + 20);
        view.content = view.scroll.content;
        view.content.GetComponent<VerticalLayout>().paddingBottom = 30;
    }
}
