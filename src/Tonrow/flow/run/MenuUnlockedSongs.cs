/*
 * Lists songs on a card, one row each, and starts the one whose play button is pressed. Build
 * makes the card and an empty list once the dialog needs them; Show then fills the list from the
 * songs passed in, so the rows belong to a showing and not to Build. An empty list leaves just the
 * card and its close button.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>The songs a run's stars have just unlocked, each with a play button.</summary>
public class MenuUnlockedSongs : HomeDialog<MenuUnlockedSongs>
{
    public RectTransform uiItemParent;
    public Button buttonCancel;

    public static void Show(List<SongDataModel> songs)
    {
        var m = OpenWith(Build);
        // Rows of an earlier showing must go first or they would pile up. ToArray takes a
        // snapshot, so destroying a child cannot disturb the enumeration.
        foreach (var c in m.uiItemParent.gameObject.Children.ToArray()) SceneObject.Destroy(c);
        for (int i = 0; i < songs.Count; i++)
        {
            // A local per pass gives each button's closure its own song; the loop variable i is
            // shared by them all.
            var song = songs[i];
            var row = Ui.Panel(m.uiItemParent.gameObject, "UIItemUnlockedSong");
            row.rectTransform.sizeDelta = new Vector2(0, 150);
            HomeUi.Text(row.gameObject, "Index", (i + 1).ToString(), 50, new(0, 0.5f), new(60, 0), new(80, 100));
            HomeUi.Text(row.gameObject, "Title", song.name, 46, new(0, 0.5f), new(330, 20), new(440, 60), TextAnchor.MiddleLeft);
            HomeUi.Text(row.gameObject, "Author", song.author, 34, new(0, 0.5f), new(330, -30), new(440, 50), TextAnchor.MiddleLeft).color = UiStyle.TextDim;
            HomeUi.Button(row.gameObject, "Play", "PLAY", new(1, 0.5f), new(-120, 0), new(200, 100), () =>
            {
                Close();
                // Hiding that menu this way skips its onClickNext callback, so the song starts
                // without the step its Next button would run.
                MenuPreEndGame.Hide();
                GameHelperController.StartSong(song);
            });
        }
    }

    static MenuUnlockedSongs Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(MenuUnlockedSongs));
        var go = canvas.gameObject;
        var m = go.AddComponent<MenuUnlockedSongs>();
        HomeUi.Backdrop(go);
        var card = HomeUi.Card(go, "New songs!", 920, 1200).gameObject;
        var list = Ui.Rect(card, "Rows");
        list.StretchTop(800, 180, 40, 40);
        var layout = list.gameObject.AddComponent<VerticalLayout>();
        layout.spacing = 20;
        m.uiItemParent = list;
        m.buttonCancel = HomeUi.Button(card, "Cancel", "CLOSE", new(0.5f, 0), new(0, 120), new(420, 120), Close, ButtonStyle.Secondary);
        return m;
    }
}
