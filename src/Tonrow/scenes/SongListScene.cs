using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The older song list "SongList": a heading and every song as a row, between the frame's bars; in a
/// landscape window the list stands beside the selected song's panel, as on the home screen.
/// </summary>
public static class SongListScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.SongList);

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("SongListCanvas");
        canvas.wide = true;
        var root = canvas.gameObject;
        var view = root.AddComponent<SongListView>();
        const float titleTop = TonrowStyle.TopBarHeight + TonrowStyle.SpaceL;
        var title = TonrowUi.Title(root, "Songs", titleTop);
        title.fontSize = TonrowStyle.HeadingSize;
        view.scroll = Ui.ScrollView(root, "Songs", 18);
        view.content = view.scroll.content;
        view.content.GetComponent<VerticalLayout>().paddingBottom = 30;

        var panel = SelectedSongPanel.Build(root);
        var selection = root.AddComponent<SongListSelection>();
        selection.scroll = view.scroll;
        selection.panel = panel;
        selection.rows = view.SelectionRows;
        selection.isOnTop = SongListSelection.NoPopupOver;
        view.selection = selection;
        var list = view.scroll.GetComponent<RectTransform>();
        var titleRt = title.rectTransform;
        float top = TonrowStyle.TopBarHeight + 150, bottom = TonrowStyle.BottomBarHeight + 20;
        ScreenLayout.On(root, landscape =>
        {
            if (!landscape)
            {
                list.Stretch(40, 40, top, bottom);
                titleRt.StretchTop(130, titleTop, TonrowStyle.Margin, TonrowStyle.Margin);
            }
            else
            {
                var (listX, listW, panelX, panelW) = WideLayout.HomeColumns();
                WideLayout.Band(list, listX, listW, top, bottom);
                WideLayout.Band(panel.GetComponent<RectTransform>(), panelX, panelW, top, bottom);
                // The heading over the list, not over the middle of the window.
                titleRt.Place(new Vector2(0, 1), new Vector2(listX, -titleTop), new Vector2(listW, 130), new Vector2(0, 1));
            }
            selection.SetShown(landscape);
        });
    }
}
