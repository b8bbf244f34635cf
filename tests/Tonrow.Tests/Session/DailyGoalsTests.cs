/*
 * Plays one run across midnight on a replaced local clock and checks that the daily note counter
 * holds just the notes hit after midnight. The lifetime counter, read once midnight has passed and
 * again later, gives the expected number, which must survive the way through the end-of-game menus
 * back to home.
 */
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Tests.Home;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>Today's goals on a clock that passes midnight during a run.</summary>
[Collection("World")]
public sealed class DailyGoalsTests
{
    [Fact]
    public void Notes_played_after_midnight_count_towards_the_new_days_goals_once_home_again()
    {
        using var w = new HomeWorld();
        // The evening before, until the run has begun; then midnight comes three seconds into it.
        var midnight = new DateTime(2026, 6, 11, 0, 0, 0, DateTimeKind.Local);
        // While null, the clock runs from 22:00 the evening before. Once set, it is tied to the
        // backend clock: set at 40 it becomes 43, and the time jumps to 23:59:57.
        double? midnightAt = null;
        GameUtilitiesHelper.LocalNow = () => midnightAt is double at ? midnight.AddSeconds(w.Backend.Clock - at) : midnight.AddHours(-2).AddSeconds(w.Backend.Clock);
        w.LaunchPastBonus();
        w.Tap(MenuHome.Instance.uiItemSongs.First(r => r.IsOpenSong).buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        game.gameObject.AddComponent<RobotPlayer>();
        midnightAt = w.Backend.Clock + 3;
        var ach = AchievementHelper.Instance.AchievementManager;
        Assert.True(w.StepUntil(() => GameUtilitiesHelper.LocalNow() >= midnight, 3000));
        int beforeMidnight = ach.GetPropertyValue("totalNoteHit");
        Assert.True(beforeMidnight > 0, "no note was played before midnight");
        w.Step(240);
        // Read just before the robot is removed, with no frame between, so it can add no further
        // hits. At least one is required, or an empty daily counter would pass.
        int afterMidnight = ach.GetPropertyValue("totalNoteHit") - beforeMidnight;
        Assert.InRange(afterMidnight, 1, 299);

        // The run ends, and home's first look at the new day starts nothing more.
        SceneObject.Destroy(game.GetComponent<RobotPlayer>());
        Assert.True(w.StepUntil(() => PopupRevive.IsOpen || MenuPreEndGame.IsOpen, 1200), "the run never ended");
        if (PopupRevive.IsOpen) w.Tap(PopupRevive.Instance.buttonCancel);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 600));
        w.CloseAdverts();
        w.Step(120);
        w.Tap(MenuPreEndGame.Instance.buttonNext);
        w.DismissPrompts();
        w.Tap(MenuPostEndGame.Instance.buttonHome);
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 120), "never home again");
        w.Step(60);
        // Counting the evening's notes too would give more, and starting the goals again on
        // reaching home would give less.
        Assert.Equal(afterMidnight, ach.GetPropertyValue("totalNoteHit.daily"));
    }
}
