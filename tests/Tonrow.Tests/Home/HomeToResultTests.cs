using Varnel.Platform;
using Varnel.Tonrow.Scenes;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

[Collection("World")]
public sealed class HomeToResultTests
{
    [Fact]
    public void First_launch_offers_the_beginners_song_plays_it_and_pays_the_run()
    {
        using var w = new HomeWorld();
        w.Launch();
        Assert.True(w.StepUntil(() => PopupFirstTimeStart.IsOpen, 30));
        w.Step(5);
        Assert.Contains("Song first-song", Ui.LabelsOnScreen());
        Assert.True(StaticDataController.isFreeFirstTime);

        w.Tap(PopupFirstTimeStart.Instance.buttonPlay);
        Assert.True(w.StepUntil(() => SceneSystem.IsLoaded(GameScene.Name), 60));
        var game = SceneObject.FindObjectOfType<MainGameSceneController>();
        Assert.True(w.StepUntil(() => game.RunStarted, 600), "the run never started: " + game.currentState);
        game.gameObject.AddComponent<RobotPlayer>();

        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 6000), "the run never ended");
        Assert.True(SceneSystem.IsLoaded(ResultScene.Name));
        int score = Counter.GetQuantity(Counter.KeyScore), stars = Counter.GetQuantity(Counter.KeyStar);
        // Every tile played: the third star, the song's finish and its notice.
        Assert.Equal(3, stars);
        Assert.Equal(game.gamelogic.GetTotalTitles(), score);
        int expected = GameEndingHandler.CoinsForRun(score, stars, DataBridge.VadodOvorSettings);
        Assert.Equal((int)Math.Round(0.5 * score, MidpointRounding.ToEven) + stars * 150 + (stars > 2 ? 500 : 0), expected);
        Assert.Equal(expected, w.Coins);
        Assert.Equal(score, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Score));
        Assert.Equal(Math.Min(stars, 3), HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Star));

        w.Step(150);
        Assert.Contains("+" + expected.ToString("N0"), Ui.LabelsOnScreen());
        w.Tap(MenuPreEndGame.Instance.buttonNext);
        Assert.True(MenuPostEndGame.IsOpen);
        Assert.False(StaticDataController.isFreeFirstTime);
        w.TapText("HOME");
        Assert.True(w.StepUntil(() => MenuHome.IsOpen && SceneSystem.IsLoaded(HomeSceneContent.Name), 60));
        Assert.False(PopupFirstTimeStart.IsOpen);
    }
}
