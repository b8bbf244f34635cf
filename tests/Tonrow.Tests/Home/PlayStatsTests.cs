using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Rewards.Achievements;
using Xunit;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The run's figures on the result card, the song's on its row, the totals on the awards tab, and the profile that keeps them.</summary>
[Collection("World")]
public sealed class PlayStatsTests
{
    [Theory]
    [InlineData(0f, Judgement.Perfect)]
    [InlineData(479f, Judgement.Perfect)]
    [InlineData(-240f, Judgement.Perfect)]
    [InlineData(480f, Judgement.Great)]
    [InlineData(959f, Judgement.Great)]
    [InlineData(-241f, Judgement.Great)]
    [InlineData(960f, Judgement.Cool)]
    [InlineData(1800f, Judgement.Cool)]
    [InlineData(-481f, Judgement.Cool)]
    public void A_tile_is_judged_by_how_low_it_had_come(float aboveBottom, Judgement judgement) =>
        Assert.Equal(judgement, RunTally.JudgeAt(aboveBottom));

    /// <summary>Steps until a tap on the next tile would be <paramref name="early"/> seconds early at most, then presses its lane's key.</summary>
    static void PlayNextTileAt(HomeWorld w, MainGameSceneController game, float early)
    {
        var next = game.board.GetLastNoteCanTouch();
        Assert.True(w.StepUntil(() => TapTiming.Error(next) >= -early, 600), "the next tile never came down");
        w.Press(BoardKeys.Lanes[next.indexColumn]);
    }

    [Fact]
    public void A_run_played_with_the_keys_shows_its_judgements_and_the_profile_keeps_the_songs_figures()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        w.Press(Key.Space);
        // Four tiles played on time (PERFECT), two a little early (GREAT); then the tiles go by.
        for (int i = 0; i < 4; i++) PlayNextTileAt(w, game, 0.02f);
        for (int i = 0; i < 2; i++) PlayNextTileAt(w, game, 0.09f);
        Assert.Equal((4, 2, 0), (RunTally.Perfect, RunTally.Great, RunTally.Cool));
        Assert.True(w.StepUntil(() => PopupRevive.IsOpen || MenuPreEndGame.IsOpen, 900), "the missed tile never ended the run");
        if (!MenuPreEndGame.IsOpen) w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 120), "no result card");
        w.Step(30);

        var card = MenuPreEndGame.Instance;
        Assert.Equal(new[] { "0", "2", "4" }, card.labelJudgementCounts.Select(l => l.text));
        // (4 × 100 + 2 × 70) over six tiles and the miss.
        Assert.Equal("Accuracy 77% · Longest streak 6", card.labelAccuracy.Shown);
        Assert.True(card.labelAccuracy.IsOnScreen && card.statsRow.activeInHierarchy);

        var song = GameManager.Instance.sessionData.currentLevel.songData.storeID;
        var record = HighScoreManager.Instance.RecordOf(song);
        Assert.Equal((1, 0, 77, 6), (record.plays, record.finishes, record.bestAccuracy, record.bestStreak));
        Assert.True(record.lastPlayed > 0);
        Assert.True(ProfileHelper.Instance.RawUserData.secondsPlayed > 0);

        // The song's row says so, and the awards tab's statistics count the run.
        w.CloseAdverts();
        w.Press(Key.Enter);
        Assert.True(w.StepUntil(() => MenuPostEndGame.IsOpen, 60));
        w.Press(Key.Escape);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 120), "no way home");
        w.Step(30);
        Assert.Contains("1 play · best 77% · streak 6", Ui.LabelsOnScreen());

        // The Songs tab's row too.
        w.TapAt(Ui.ScreenCenter(Ui.FindLabel("Songs")));
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<SongListView>() is { isActiveAndEnabled: true }, 120), "no songs tab");
        w.Step(5);
        var row = SceneObject.FindObjectOfType<SongListView>().rows.Single(r => r.Model?.storeID == song);
        Assert.True(row.labelStats.IsOnScreen);
        Assert.Equal("1 play · best 77% · streak 6", row.labelStats.Shown);

        w.TapAt(Ui.ScreenCenter(Ui.FindLabel("Awards")));
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<AchievementListController>() is { isActiveAndEnabled: true }, 120), "no awards tab: " + string.Join(" | ", Ui.LabelsOnScreen()));
        w.TapText("Statistics");
        var stats = SceneObject.FindObjectOfType<AchievementListController>().stats;
        Assert.True(stats.isActiveAndEnabled);
        Assert.Equal(("1", "0"), (stats.labelPlays.text, stats.labelFinished.text));
        Assert.True(stats.labelTime.IsOnScreen);

        // Kept in the profile file: a new launch shows the same.
        w.Relaunch();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 1200));
        record = HighScoreManager.Instance.RecordOf(song);
        Assert.Equal((1, 77, 6), (record.plays, record.bestAccuracy, record.bestStreak));
        Assert.Equal(1, ProfileHelper.Instance.RawUserData.totalPlays);
    }

    [Fact]
    public void A_profile_without_the_figures_reads_them_as_zero_and_one_with_them_keeps_its_older_fields()
    {
        using var w = new HomeWorld();
        w.Launch();
        var p = ProfileHelper.Instance;
        // As an older build wrote it.
        var old = p.ParseUserDataModel("{\"life\":5,\"diamond\":20,\"listHighscore\":[{\"highestScore\":40,\"highestStar\":2,\"highestCrown\":0,\"itemName\":\"solace\"}],\"listBoughtSongs\":[],\"dataVersion\":3}");
        Assert.NotNull(old);
        var e = Assert.Single(old.listHighscore);
        Assert.Equal((40, 2, 0, 0, 0, 0L), (e.highestScore, e.highestStar, e.plays, e.bestAccuracy, e.bestStreak, e.lastPlayed));
        Assert.Equal((0, 0.0), (old.totalPlays, old.secondsPlayed));

        // A newer file: its figures come back, and the fields an older build reads stand where they stood.
        e.plays = 3; e.bestAccuracy = 91; e.bestStreak = 12; e.finishes = 1; e.lastPlayed = 1700000000;
        old.totalPlays = 3; old.secondsPlayed = 95.5;
        string json = p.GetJSONString(old);
        Assert.StartsWith("{\"life\":5,\"diamond\":20,\"listHighscore\":[{\"highestScore\":40,\"highestStar\":2,\"highestCrown\":0,\"itemName\":\"solace\",", json);
        var back = p.ParseUserDataModel(json);
        var b = Assert.Single(back.listHighscore);
        Assert.Equal((3, 91, 12, 1, 1700000000L, 3, 95.5), (b.plays, b.bestAccuracy, b.bestStreak, b.finishes, b.lastPlayed, back.totalPlays, back.secondsPlayed));
    }
}
