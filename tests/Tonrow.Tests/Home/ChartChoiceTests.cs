using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>Easy, Normal and Hard chosen on the song's row with taps, remembered, played, and recorded each on its own.</summary>
[Collection("World")]
public sealed class ChartChoiceTests
{
    static UIItemSong Row() => MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "first-song");
    static string ChipText() => Row().buttonChart.GetComponentInChildren<Label>(true).text;

    static MainGameSceneController PlayThrough(HomeWorld w)
    {
        w.Tap(Row().buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 8000), "the song never finished");
        w.LeaveResultForHome();
        w.Step(30);
        return game;
    }

    [Fact]
    public void The_row_chooses_the_chart_each_chart_keeps_its_own_best_and_Easy_counts_one_star()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        w.Step(30);
        Assert.Equal(Localization.Get("chart_normal"), ChipText());

        // Normal first: today's chart, its record where it always was.
        var normal = PlayThrough(w);
        int normalTiles = normal.gamelogic.GetTotalTitles();
        Assert.Equal(Difficulty.Normal, normal.gamelogic.TilesChart);
        Assert.Equal(3, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Star));
        Assert.Equal(3, HighScoreManager.Instance.TotalStars);

        // A tap makes it Hard, another Easy; kept for the song.
        w.Tap(Row().buttonChart);
        Assert.Equal(Localization.Get("chart_hard"), ChipText());
        w.Tap(Row().buttonChart);
        Assert.Equal(Localization.Get("chart_easy"), ChipText());
        Assert.Equal((int)Difficulty.Easy, PlayerPrefs.GetInt(Charts.PREF_PREFIX + "first-song"));
        // The row shows the chosen chart's stars: none yet on Easy.
        Assert.Equal(0, Row().starGroup.Lit);

        int coins = w.Coins;
        var easy = PlayThrough(w);
        Assert.Equal(Difficulty.Easy, easy.gamelogic.TilesChart);
        Assert.InRange(easy.gamelogic.GetTotalTitles(), 1, normalTiles - 1);
        int score = easy.gamelogic.Score;
        Assert.Equal(3, HighScoreManager.Instance.GetHighScore(Charts.Key("first-song", Difficulty.Easy), ScoreType.Star));
        Assert.Equal(score, HighScoreManager.Instance.GetHighScore(Charts.Key("first-song", Difficulty.Easy), ScoreType.Score));
        // Normal's best is untouched by an Easy run; the song still counts three stars, by its best chart.
        Assert.Equal(normalTiles, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Score));
        Assert.Equal(3, HighScoreManager.Instance.TotalStars);
        // Three Easy stars pay as one.
        Assert.Equal(coins + GameEndingHandler.CoinsForRun(score, 1, DataBridge.VadodOvorSettings), w.Coins);
        Assert.Equal(3, Row().starGroup.Lit);

        // Kept across a relaunch; Hard plays more tiles than Normal or as many.
        w.Relaunch();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 1200), "the home screen never opened again");
        w.Tap(PopupSplashAds.Instance.buttonClaim);
        Assert.True(w.StepUntil(() => !PopupSplashAds.IsOpen, 180), "the start bonus never closed");
        w.Step(30);
        Assert.Equal(Localization.Get("chart_easy"), ChipText());
        w.Tap(Row().buttonChart);
        w.Tap(Row().buttonChart);
        Assert.Equal(Localization.Get("chart_hard"), ChipText());
        w.Tap(Row().buttonPlay);
        var hard = w.WaitForRun();
        Assert.Equal(Difficulty.Hard, hard.gamelogic.TilesChart);
        Assert.True(hard.gamelogic.GetTotalTitles() >= normalTiles);
    }

    [Fact]
    public void An_Easy_song_that_finishes_during_a_focus_loss_stays_finished_and_pays_one_star()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        w.Step(30);
        w.Tap(Row().buttonChart);
        w.Tap(Row().buttonChart);
        Assert.Equal(Localization.Get("chart_easy"), ChipText());
        int coins = w.Coins;
        w.Tap(Row().buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        var robot = game.gameObject.AddComponent<RobotPlayer>();
        var gp = game.gamelogic;
        Assert.True(w.StepUntil(() => Counter.GetQuantity(Counter.KeyStar) >= 3, 8000), "the third star never came");
        SceneObject.Destroy(robot);

        // The window loses the focus as the song's last moment runs, and gets it back just before the
        // finish: the pending return must not bring the finished run back as one waiting for a tap.
        w.Backend.HasFocus = false;
        w.Step(30);
        Assert.Equal(TonrowGamePlay.GameState.Paused, gp.currentState);
        w.Step(42);
        w.Backend.HasFocus = true;
        Assert.True(w.StepUntil(() => gp.IsFinishSong, 30), "the song never finished");
        w.Step(40);
        Assert.Equal(TonrowGamePlay.GameState.GameOver, gp.currentState);
        // A finished run has no pause: neither its button nor Escape opens the card (whose Home
        // would leave the finish to end behind the home screen, paid as Normal).
        Assert.False(game.pause.buttonPause.isActiveAndEnabled, "the finished run shows its pause button");
        w.Press(Key.Escape);
        Assert.False(game.pause.IsOpen, "Escape paused a finished run");

        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 600), "the end of the game never came");
        int score = gp.Score;
        Assert.Equal(3, HighScoreManager.Instance.GetHighScore(Charts.Key("first-song", Difficulty.Easy), ScoreType.Star));
        // Nothing goes under Normal's key: the song counts one star in the total.
        Assert.Equal(0, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Star));
        Assert.Equal(0, HighScoreManager.Instance.GetHighScore("first-song", ScoreType.Score));
        Assert.Equal(1, HighScoreManager.Instance.TotalStars);
        Assert.Equal(coins + GameEndingHandler.CoinsForRun(score, 1, DataBridge.VadodOvorSettings), w.Coins);
    }

    [Fact]
    public void An_Easy_record_alone_counts_one_star_in_the_total_and_older_records_stay_Normals()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        var scores = HighScoreManager.Instance;
        scores.UpdateHighScore(Charts.Key("first-song", Difficulty.Easy), 3, ScoreType.Star);
        Assert.Equal(1, scores.TotalStars);
        scores.UpdateHighScore(Charts.Key("paid-song", Difficulty.Hard), 2, ScoreType.Star);
        scores.UpdateHighScore("paid-song", 1, ScoreType.Star);
        Assert.Equal(3, scores.TotalStars);
        // A record under the song's own key is Normal's, as every record written before charts.
        Assert.Equal(1, scores.GetHighScore("paid-song", ScoreType.Star));
        Assert.Equal(("paid-song", Difficulty.Normal), Charts.Split("paid-song"));
        Assert.Equal(("paid-song", Difficulty.Hard), Charts.Split(Charts.Key("paid-song", Difficulty.Hard)));
    }
}
