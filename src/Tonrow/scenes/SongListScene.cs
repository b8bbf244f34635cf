/*
 * Builds the song list screen in code: Register hands Build to SceneSystem under the scene's name,
 * and Build makes the canvas with a SongListView on its root. The heading, search field, order
 * buttons, scroll list and song panel are created first, and most get their place only in the
 * callback given to ScreenLayout.On, which has one branch for portrait and one for landscape.
 * SongListView and SongListSelection work on the same scroll view, and the selection takes its
 * rows from the view's SelectionRows, so the view has to exist before the selection is wired.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The older song list "SongList": a heading, the search and the orders, and every song as a row,
/// between the frame's bars; in a landscape window the list stands beside the selected song's panel,
/// as on the home screen.
/// </summary>
public static class SongListScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.SongList);

    public static void Register() => SceneSystem.Register(Name, Build);

    /// <summary>The order buttons' texts, in the order of <see cref="SongSort"/>.</summary>
    public static readonly string[] SortTexts = { "Name", "Author", "Best", "Stars", "Last played", "Newest" };

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("SongListCanvas");
        canvas.wide = true;
        var root = canvas.gameObject;
        var view = root.AddComponent<SongListView>();
        const float titleTop = TonrowStyle.TopBarHeight + TonrowStyle.SpaceL;
        var title = TonrowUi.Title(root, "Songs", titleTop);
        title.fontSize = TonrowStyle.HeadingSize;

        // Under the heading: the search, then the orders, then the list.
        view.search = TonrowUi.TextField(root, "Search", "Search by title or author");
        var orders = Ui.Rect(root, "Sort");
        var row = orders.gameObject.AddComponent<HorizontalLayout>();
        row.spacing = TonrowStyle.SpaceS;
        // The index links the two lists: button 2 reads "Best" and sorts by (SongSort)2. A text
        // added, removed or moved here without the same change in SongSort gives buttons that sort
        // by something other than they say.
        for (int i = 0; i < SortTexts.Length; i++)
        {
            // Declared inside the loop so that each click handler keeps its own order; a handler
            // that captured i would see its final value, 6, on every button.
            var order = (SongSort)i;
            var b = Ui.Button(orders.gameObject, "Sort" + order, SortTexts[i], () => view.SetSort(order), ButtonStyle.Secondary);
            b.GetComponent<RectTransform>().sizeDelta = new Vector2(158, 80);
            b.GetComponent<Image>().cornerRadius = 40;
            var label = b.GetComponentInChildren<Label>(true);
            label.fontSize = 30;
            label.overflow = TextOverflow.Fit;
            label.rectTransform.Stretch(10, 10, 4, 4);
            view.sortButtons.Add(b);
        }

        view.scroll = Ui.ScrollView(root, "Songs", 18);
        view.content = view.scroll.content;
        view.content.GetComponent<VerticalLayout>().paddingBottom = 30;
        view.labelNoMatch = TonrowUi.Caption(root, "NoMatch", "No song matches your search", TextAnchor.MiddleCenter);
        view.labelNoMatch.gameObject.SetActive(false);

        var panel = SelectedSongPanel.Build(root);
        var selection = root.AddComponent<SongListSelection>();
        selection.scroll = view.scroll;
        selection.panel = panel;
        selection.rows = view.SelectionRows;
        selection.isOnTop = SongListSelection.NoPopupOver;
        view.selection = selection;
        var list = view.scroll.GetComponent<RectTransform>();
        var titleRt = title.rectTransform;
        var searchRt = view.search.GetComponent<RectTransform>();
        var noMatch = view.labelNoMatch.rectTransform;
        // Distances from the window's top, stacked with gaps of 20: below the top bar the search
        // takes 175 to 285 (110 high), the orders 305 to 385 (80 high), and the list starts at
        // 405. Changing one height means moving everything under it.
        const float searchTop = TonrowStyle.TopBarHeight + 175, ordersTop = TonrowStyle.TopBarHeight + 305;
        float top = TonrowStyle.TopBarHeight + 405, bottom = TonrowStyle.BottomBarHeight + 20;
        ScreenLayout.On(root, landscape =>
        {
            if (!landscape)
            {
                list.Stretch(40, 40, top, bottom);
                titleRt.StretchTop(130, titleTop, TonrowStyle.Margin, TonrowStyle.Margin);
                searchRt.StretchTop(110, searchTop, 40, 40);
                orders.StretchTop(80, ordersTop, 40, 40);
                noMatch.StretchTop(80, TonrowStyle.TopBarHeight + 470, 60, 60);
            }
            else
            {
                var (listX, listW, panelX, panelW) = WideLayout.HomeColumns();
                WideLayout.Band(list, listX, listW, top, bottom);
                // The panel shares the list's bottom edge but starts higher, 150 under the top
                // bar, since no search or orders stand above it.
                WideLayout.Band(panel.GetComponent<RectTransform>(), panelX, panelW, TonrowStyle.TopBarHeight + 150, bottom);
                // The heading, the search and the orders over the list, not over the middle of the window.
                titleRt.Place(new Vector2(0, 1), new Vector2(listX, -titleTop), new Vector2(listW, 130), new Vector2(0, 1));
                // Place counts upwards from the top left corner, so the distances that StretchTop
                // takes as positive are negated here.
                searchRt.Place(new Vector2(0, 1), new Vector2(listX, -searchTop), new Vector2(listW, 110), new Vector2(0, 1));
                orders.Place(new Vector2(0, 1), new Vector2(listX, -ordersTop), new Vector2(listW, 80), new Vector2(0, 1));
                noMatch.Place(new Vector2(0, 1), new Vector2(listX, -(TonrowStyle.TopBarHeight + 470)), new Vector2(listW, 80), new Vector2(0, 1));
            }
            // Called for both orientations, as the portrait branch gives the panel no place and
            // must switch the selection off.
            selection.SetShown(landscape);
        });
    }
}
