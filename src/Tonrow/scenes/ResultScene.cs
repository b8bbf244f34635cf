using System.Numerics;
using Varnel.Platform;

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
        var ctl = root.AddComponent<ResultSceneController>();
        var top = new Vector2(0.5f, 1);
        ctl.lbSongTitle = HomeUi.Text(root, "Song", "", 70, top, new Vector2(0, -200), new Vector2(960, 110));
        ctl.lbSongTitle.font = Fonts.LatinBold;
        ctl.songStars = UiStarRow.Build(root, "Stars", 110, 24);
        ctl.songStars.GetComponent<RectTransform>().Place(top, new Vector2(0, -340), new Vector2(378, 110));
        ctl.lbScore = HomeUi.Text(root, "Score", "0", 200, top, new Vector2(0, -540), new Vector2(900, 230));
        ctl.lbScore.font = Fonts.LatinBold;
        ctl.panelHighScoreText = Ui.Rect(root, "Best").gameObject;
        ctl.panelHighScoreText.GetComponent<RectTransform>().Place(top, new Vector2(0, -700), new Vector2(700, 80));
        ctl.lbHighScore = HomeUi.Text(ctl.panelHighScoreText, "Text", "", 50, new Vector2(0.5f, 0.5f), default, new Vector2(700, 80));
        ctl.lbHighScore.color = UiStyle.TextDim;
        ctl.imgNewBest = HomeUi.Text(root, "NewBest", "NEW BEST!", 90, top, new Vector2(0, -700), new Vector2(800, 120));
        ctl.imgNewBest.font = Fonts.LatinBold;
        ctl.imgNewBest.color = UiStyle.Gold;
        var buttons = Ui.Rect(root, "Buttons");
        buttons.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(900, 160));
        ctl.buttons = buttons.gameObject;
        ctl.buttonsGroup = buttons.gameObject.AddComponent<CanvasGroup>();
        HomeUi.Button(buttons.gameObject, "Menu", "MENU", new Vector2(0.5f, 0.5f), new Vector2(-220, 0), new Vector2(380, 140), ctl.Menu, ButtonStyle.Secondary);
        HomeUi.Button(buttons.gameObject, "Replay", "PLAY AGAIN", new Vector2(0.5f, 0.5f), new Vector2(220, 0), new Vector2(400, 140), ctl.Replay);
    }
}
