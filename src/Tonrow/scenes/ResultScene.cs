/*
 * Builds the result screen's objects in code and hands them to a `ResultSceneController` on the
 * canvas. The song name, figures and best line start empty or at zero, and the two buttons call
 * the controller's `Menu` and `Replay`. Figures hang from the top of the canvas while the buttons
 * are placed from its centre, so the gap between them changes with the canvas height.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Run;

namespace Varnel.Tonrow.Scenes;

/// <summary>The result scene "ResultUI": the song, the score, its stars, the best line, and replay and home.</summary>
public static class ResultScene
{
    public const string Name = "ResultUI";

    public static void Register() => SceneSystem.Register(Name, Build);

    static void Build(Scene scene)
    {
        var canvas = Ui.CreateCanvas("Result", 0);
        var root = canvas.gameObject;
        var bg = Ui.Image(root, "Background", UiStyle.BackgroundTop);
        bg.gradientBottom = UiStyle.BackgroundBottom;
        bg.rectTransform.Stretch();
        bg.rectTransform.fillsWindow = true;
        // Added before the widgets exist: its fields are filled one by one below, so code that
        // needs them must run after `Build`.
        var ctl = root.AddComponent<ResultSceneController>();
        var top = new Vector2(0.5f, 1);
        // The song's name a step under the frame's top bar, clear of the end-of-game card below it.
        ctl.lbSongTitle = HomeUi.Text(root, "Song", "", 70, top, new Vector2(0, -(TonrowStyle.TopBarHeight + TonrowStyle.SpaceXL + 15)), new Vector2(960, 110));
        ctl.lbSongTitle.font = Fonts.LatinBold;
        // The run's figures, which the end-of-game card shows itself while it is up.
        var figures = Ui.Rect(root, "Figures");
        figures.Stretch();
        // One group over stars, score and best lines lets them fade together; the song name and
        // the buttons stay outside it.
        ctl.figuresGroup = figures.gameObject.AddComponent<CanvasGroup>();
        var at = figures.gameObject;
        ctl.songStars = UiStarRow.Build(at, "Stars", 110, 24);
        // The width is three stars of 110 and two gaps of 24: 330 + 48 = 378.
        ctl.songStars.GetComponent<RectTransform>().Place(top, new Vector2(0, -520), new Vector2(378, 110));
        ctl.lbScore = HomeUi.Text(at, "Score", "0", 200, top, new Vector2(0, -760), new Vector2(900, 230));
        ctl.lbScore.font = Fonts.LatinBold;
        ctl.panelHighScoreText = Ui.Rect(at, "Best").gameObject;
        ctl.panelHighScoreText.GetComponent<RectTransform>().Place(top, new Vector2(0, -1000), new Vector2(700, 80));
        ctl.lbHighScore = HomeUi.Text(ctl.panelHighScoreText, "Text", "", 50, new Vector2(0.5f, 0.5f), default, new Vector2(700, 80));
        ctl.lbHighScore.color = UiStyle.TextDim;
        // Lies almost on the "Best" panel (990 against 1000 from the top), so the two are
        // alternatives: shown together they would overprint.
        ctl.imgNewBest = HomeUi.Text(at, "NewBest", "NEW BEST!", 90, top, new Vector2(0, -990), new Vector2(800, 120));
        ctl.imgNewBest.font = Fonts.LatinBold;
        ctl.imgNewBest.color = UiStyle.Gold;
        var buttons = Ui.Rect(root, "Buttons");
        buttons.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -300), new Vector2(900, 160));
        ctl.buttons = buttons.gameObject;
        ctl.buttonsGroup = buttons.gameObject.AddComponent<CanvasGroup>();
        HomeUi.Button(buttons.gameObject, "Menu", "MENU", new Vector2(0.5f, 0.5f), new Vector2(-220, 0), new Vector2(380, 140), ctl.Menu, ButtonStyle.Secondary);
        HomeUi.Button(buttons.gameObject, "Replay", "PLAY AGAIN", new Vector2(0.5f, 0.5f), new Vector2(220, 0), new Vector2(400, 140), ctl.Replay);
    }
}
