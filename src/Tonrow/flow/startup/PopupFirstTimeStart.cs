/*
 * Offers a song on the first start and passes it to the home scene when the player presses play.
 * LaunchPopups calls Show, which opens the dialog through Build, then looks up the song and fills
 * the label. OnPlay, wired to the button in Build, relies on the songData that Show stored.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;

namespace Varnel.Tonrow.Flow.Startup;

/// <summary>The first start: offers one beginners' song; the first run's continue is free.</summary>
public class PopupFirstTimeStart : HomeDialog<PopupFirstTimeStart>
{
    public string firstSongKey = "twinkle-twinkle";
    public Button buttonPlay;
    public Label labelSongName;
    public SongDataModel songData;

    public static new void Show()
    {
        var p = OpenWith(Build);
        var helper = GameHelperController.Instance;
        p.songData = helper.GetSongByKey(p.firstSongKey);
        if (p.songData == null)
        {
            // A key that finds nothing falls back to the first song in the store's list; with a
            // null or empty list songData stays null and the label is blank.
            var songs = GameManager.Instance.storeData?.listAllSongs;
            p.songData = songs is { Count: > 0 } ? songs[0] : null;
        }
        p.labelSongName.text = p.songData?.name ?? "";
        // Granted on opening, so it doesn't depend on the player pressing play.
        StaticDataController.isFreeFirstTime = true;
    }


    void OnPlay()
    {
        // Read before the dialog hides, so the song passed on doesn't depend on what hiding does.
        var song = songData;
        MenuHome.Hide();
        Hide();
        HomeSceneController.OnSongItemClickedFromAnywhere(song);
    }

    static PopupFirstTimeStart Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PopupFirstTimeStart));
        var go = canvas.gameObject;
        var p = go.AddComponent<PopupFirstTimeStart>();
        HomeUi.Backdrop(go);
        var card = HomeUi.Card(go, "Welcome!", 880, 820).gameObject;
        var mid = new Vector2(0.5f, 0.5f);
        HomeUi.Text(card, "Hint", "Your first song", 44, mid, new(0, 150), new(760, 70)).color = UiStyle.TextDim;
        p.labelSongName = HomeUi.Text(card, "Song", "", 66, mid, new(0, 50), new(780, 110));
        p.labelSongName.font = Fonts.LatinBold;
        p.labelSongName.color = UiStyle.Gold;
        p.buttonPlay = HomeUi.Button(card, "Play", "PLAY", mid, new(0, -190), new(520, 150), p.OnPlay, ButtonStyle.Gold);
        p.mainButton = p.buttonPlay;
        return p;
    }
}
