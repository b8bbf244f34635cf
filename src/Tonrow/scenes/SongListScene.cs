using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Scenes;

/// <summary>The older song list "SongList": a heading, the search and the orders, and the songs as rows, between the frame's bars.</summary>
public static class SongListScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.SongList);

    public static void Register() => SceneSystem.Register(Name, Build);

    /// <summary>The order buttons' texts, in the order of <see cref="SongSort"/>.</summary>
    public static readonly string[] SortTexts = { "Name", "Author", "Best", "Stars", "Last played", "Newest" };

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("SongListCanvas");
        var root = canvas.gameObject;
        var view = root.AddComponent<SongListView>();
        var title = TonrowUi.Title(root, "Songs", TonrowStyle.TopBarHeight + TonrowStyle.SpaceL);
        title.fontSize = TonrowStyle.HeadingSize;

        // Under the heading: the search, then the orders, then the list.
        view.search = TonrowUi.TextField(root, "Search", "Search by title or author");
        view.search.GetComponent<RectTransform>().StretchTop(110, TonrowStyle.TopBarHeight + 175, 40, 40);
        var orders = Ui.Rect(root, "Sort");
        orders.StretchTop(80, TonrowStyle.TopBarHeight + 305, 40, 40);
        var row = orders.gameObject.AddComponent<HorizontalLayout>();
        row.spacing = TonrowStyle.SpaceS;
        for (int i = 0; i < SortTexts.Length; i++)
        {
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
        view.scroll.GetComponent<RectTransform>().Stretch(40, 40, TonrowStyle.TopBarHeight + 405, TonrowStyle.BottomBarHeight + 20);
        view.content = view.scroll.content;
        view.content.GetComponent<VerticalLayout>().paddingBottom = 30;
        view.labelNoMatch = TonrowUi.Caption(root, "NoMatch", "No song matches your search", TextAnchor.MiddleCenter);
        view.labelNoMatch.rectTransform.StretchTop(80, TonrowStyle.TopBarHeight + 470, 60, 60);
        view.labelNoMatch.gameObject.SetActive(false);
    }
}
