/*
 * Builds the popup of newly unlocked songs and wires it to one UnlockSongPopupController. The
 * controller is added before the widgets because its cellHeight sizes the row container and its
 * ClosePopup becomes the close button's handler. Build then hands it the container, the layout and
 * the rows through its fields.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Scenes;

/// <summary>The popup "SongUnlockedPopup": a heading, four song rows that rise into place, and a close button.</summary>
public static class SongUnlockedPopupScene
{
    public static readonly string Name = ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.SongUnlockedPopup);
    public const int ROWS = 4;

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("SongUnlocked", 0);
        var root = canvas.gameObject;
        var ctl = root.AddComponent<UnlockSongPopupController>();
        var heading = HomeUi.Text(root, "Title", "New songs unlocked!", 72, new(0.5f, 1), new(0, -260), new(960, 120));
        heading.font = Fonts.LatinBold;
        heading.color = UiStyle.Gold;
        var view = Ui.Rect(root, "Songs");
        view.Stretch(60, 60, 380, 330);
        var content = Ui.Rect(view.gameObject, "Content");
        content.Place(new(0.5f, 0.5f), Vector2.Zero, new(960, ROWS * ctl.cellHeight), new(0.5f, 1));
        var grid = content.gameObject.AddComponent<VerticalLayout>();
        // The layout adds its spacing to a row's own height of 190, so rows repeat every
        // cellHeight: a cellHeight of 230 would give a spacing of 40. The 190 must match the
        // height given to each row below.
        grid.spacing = ctl.cellHeight - 190;
        ctl.songsContainer = content;
        ctl.songsGrid = grid;
        for (int i = 0; i < ROWS; i++)
        {
            var row = SongItemView.Build(content.gameObject);
            row.GetComponent<RectTransform>().Place(new(0.5f, 1), Vector2.Zero, new(960, 190), new(0.5f, 1));
            ctl.listSongItems.Add(row);
        }
        ctl.buttonClose = HomeUi.Button(root, "Close", "CLOSE", new(0.5f, 0), new(0, 200), new(400, 130), ctl.ClosePopup, ButtonStyle.Secondary);
    }
}
