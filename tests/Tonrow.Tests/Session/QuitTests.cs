/*
 * Lets a robot play part of a first run, relaunches the world in mid-run and checks that the
 * Awards screen still shows the note count reached before.
 */
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Tests.Home;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>What a quit in the middle of things keeps, through the real start-up on the same data folder.</summary>
[Collection("World")]
public sealed class QuitTests
{
    [Fact]
    public void Closing_the_window_in_a_run_keeps_the_notes_it_counted_towards_the_achievements()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        game.gameObject.AddComponent<RobotPlayer>();
        w.Step(300);
        int hit = AchievementHelper.Instance.AchievementManager.GetPropertyValue("totalNoteHit");
        // At least 3 proves that notes were counted; at most 99 keeps the goal unreached, so the
        // row still reads like "42 / 100".
        Assert.InRange(hit, 3, 99);

        w.Relaunch();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 1200), "the home screen never opened again");
        w.TapText("Awards");
        Assert.True(w.StepUntil(() => Ui.FindLabel("Hit 100 notes") != null, 120), "no hundred-notes row on the Awards screen");
        Assert.Contains($"{hit} / 100", Ui.LabelsOnScreen());
    }
}
