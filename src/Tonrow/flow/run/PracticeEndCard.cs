/*
 * Ends a practice run with its score and three ways on: repeat it, choose another, or go home.
 * Show opens the card and fills in its texts; each button closes the card first, then calls the
 * game scene or opens PracticeCard. The game and the outcome are kept from Show for those buttons.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The end of a practice, in place of the continue offer and the result: what was played, and the
/// practice again, another practice, or home. Nothing is recorded or paid.
/// </summary>
public sealed class PracticeEndCard : HomeDialog<PracticeEndCard>
{
    public Label labelTitle, labelTiles;
    public Button buttonAgain, buttonChange, buttonHome;
    MainGameSceneController _game;
    /// <summary>
    /// Kept so that Change can bring the card back with the same title.
    /// </summary>
    bool _finished;

    public static void Show(MainGameSceneController game, bool finished)
    {
        var c = OpenWith(Build);
        c._game = game;
        c._finished = finished;
        c.labelTitle.Localize(finished ? "practice_end_done" : "practice_end_missed");
        // Read from the game at each showing, also when the card comes back after Change.
        c.labelTiles.Localize("practice_end_tiles", NumberText.N0(game.gamelogic.Score));
    }

    void Again() { Close(); _game?.Restart(); }

    void Change()
    {
        Close();
        // The run is over: a practice card closed without a new practice brings this card back.
        var game = _game;
        // A local for the callback, which runs after this card has closed and so should not lean
        // on its fields. PracticeCard drops the callback when a practice starts, so this card
        // returns only on a cancel, and not if the game scene is gone by then.
        bool finished = _finished;
        if (game != null) PracticeCard.Open(game, () => { if (!game.IsDestroyed) Show(game, finished); });
    }

    void Home() { Close(); _game?.OnHomeButtonClicked(); }

    /// <summary>
    /// Back means leaving, as the run is over and there is no play to return to.
    /// </summary>
    public override void OnBackPressed() => Home();

    static PracticeEndCard Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PracticeEndCard));
        var c = canvas.gameObject.AddComponent<PracticeEndCard>();
        HomeUi.Backdrop(canvas.gameObject);
        var card = HomeUi.Card(canvas.gameObject, null, 820, 900).gameObject;
        TonrowUi.PopIn(card.Transform);
        // Parts are placed from the card's centre with y upwards: the title at 330 is near the top
        // of the 900 high card, Home at -340 near the bottom.
        var mid = new Vector2(0.5f, 0.5f);
        c.labelTitle = HomeUi.Text(card, "Title", "", TonrowStyle.HeadingSize, mid, new Vector2(0, 330), new Vector2(720, 110));
        c.labelTitle.font = Fonts.LatinBold;
        c.labelTitle.overflow = TextOverflow.Fit;
        c.labelTiles = HomeUi.Text(card, "Tiles", "", TonrowStyle.BodySize, mid, new Vector2(0, 220), new Vector2(720, 70));
        c.labelTiles.color = UiStyle.TextDim;
        var note = HomeUi.Text(card, "Note", "", TonrowStyle.CaptionSize, mid, new Vector2(0, 140), new Vector2(720, 60)).Localize("practice_end_note");
        note.color = UiStyle.TextDim;
        note.overflow = TextOverflow.Fit;
        c.buttonAgain = HomeUi.Button(card, "Again", "", mid, new Vector2(0, -10), new Vector2(560, 150), c.Again);
        c.buttonAgain.GetComponentInChildren<Label>(true).Localize("practice_again");
        c.mainButton = c.buttonAgain;
        c.buttonChange = HomeUi.Button(card, "Change", "", mid, new Vector2(0, -180), new Vector2(560, 140), c.Change, ButtonStyle.Secondary);
        c.buttonChange.GetComponentInChildren<Label>(true).Localize("practice_change");
        c.buttonHome = HomeUi.Button(card, "Home", "", mid, new Vector2(0, -340), new Vector2(560, 140), c.Home, ButtonStyle.Secondary);
        c.buttonHome.GetComponentInChildren<Label>(true).Localize("pause_home");
        return c;
    }
}
