/*
 * Feeds the achievement rule engine by hand, with no game world, files or message bus. Each test
 * writes its goals as condition strings, has Ach parse them into models and Engine load them into
 * a fresh AchievementManager, then moves property values and reads flags, progress or ID lists.
 * Loading comes first because it ties conditions to properties and leaves out the definitions it
 * cannot use.
 */
using Varnel.Platform;
using Varnel.Tonrow.Rewards.Achievements;
using AchievementObj = Varnel.Tonrow.Rewards.Achievements.Achievement;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The rule engine fed by hand: conditions, progress, sharing, resets.</summary>
public class AchievementEngineTests
{
    /// <summary>
    /// A condition string the parser rejects becomes a null list with no error, so a typo shows
    /// only in the asserts of the test that made it.
    /// </summary>
    static AchievementModel Ach(string id, string conditions, string tag = "") =>
        new()
        {
            ID = id, title = id, tag = tag,
            listConditions = AchievementCsv.TryReadConditions(conditions, out var c, out _) ? c : null,
        };

    /// <summary>
    /// Each property is written as "ID" or "ID:tag": "runs.daily:daily" gives the ID runs.daily
    /// with the tag daily, and "runs" gives an empty tag.
    /// </summary>
    static AchievementManager Engine(string[] props, params AchievementModel[] achs)
    {
        var m = new AchievementManager();
        m.Initialize(props.Select(p =>
        {
            var parts = p.Split(':');
            return new PropertyModel { ID = parts[0], tag = parts.Length > 1 ? parts[1] : "" };
        }).ToList(), achs);
        return m;
    }

    [Theory]
    // "=" is reached once the value is at least the target.
    [InlineData("=", 4, false)]
    [InlineData("=", 5, true)]
    [InlineData("=", 9, true)]
    [InlineData(">", 5, false)]
    [InlineData(">", 6, true)]
    [InlineData("<", 4, true)]
    [InlineData("<", 5, false)]
    public void Condition_holds_by_its_expression(string expression, int value, bool unlocked)
    {
        var m = Engine(new[] { "p" }, Ach("a", "p" + expression + "5"));
        m.SetPropertyValue("p", value);
        Assert.Equal(unlocked, m.GetAchievement("a").m_Data.isUnlocked);
    }

    [Fact]
    public void Progress_adds_each_condition_share_and_unlock_happens_once()
    {
        var m = Engine(new[] { "runs", "notes" }, Ach("both", "runs=10&notes=4"));
        int unlocks = 0;
        m.OnAchievementUnlocked += _ => unlocks++;

        Assert.Equal(0f, m.GetAchievementProgress("both"));
        m.IncreaseAchievementProperty("runs", 5);
        // Two conditions weigh one half each: 5 of 10 runs is 0.5, halved to 0.25, and the full 4
        // of 4 notes then adds 0.5 to make 0.75.
        Assert.Equal(0.25f, m.GetAchievementProgress("both"), 4);
        m.IncreaseAchievementProperty("notes", 4);
        Assert.Equal(0.75f, m.GetAchievementProgress("both"), 4);
        Assert.False(m.GetAchievement("both").m_Data.isUnlocked);
        m.IncreaseAchievementProperty("runs", 5);
        Assert.True(m.GetAchievement("both").m_Data.isUnlocked);
        Assert.Equal(1f, m.GetAchievementProgress("both"), 4);

        // Falling back below and rising again neither locks it nor announces it twice.
        m.SetPropertyValue("runs", 0);
        Assert.True(m.GetAchievement("both").m_Data.isUnlocked);
        m.SetPropertyValue("runs", 10);
        Assert.Equal(1, unlocks);
        Assert.Equal(0f, m.GetAchievementProgress("missing"));
    }

    [Fact]
    public void A_condition_is_shared_by_id_unless_it_is_solo()
    {
        // Equal condition text makes one operator for a and b. The leading "!" lets a single
        // achievement hold the condition, so solo2, which follows solo1 with the same text, is not
        // loaded.
        var m = Engine(new[] { "numTurnPlayed" },
            Ach("a", "numTurnPlayed>10"), Ach("b", "numTurnPlayed>10"),
            Ach("solo1", "!numTurnPlayed=3"), Ach("solo2", "!numTurnPlayed=3"));

        Assert.Contains("numTurnPlayed>10", m.m_OperatorsIDs);
        Assert.Same(m.GetAchievement("a").allOperators.Values.Single(), m.GetAchievement("b").allOperators.Values.Single());
        Assert.NotNull(m.GetAchievement("solo1"));
        Assert.Null(m.GetAchievement("solo2"));

        m.SetPropertyValue("numTurnPlayed", 11);
        Assert.True(m.GetAchievement("a").m_Data.isUnlocked);
        Assert.True(m.GetAchievement("b").m_Data.isUnlocked);
        Assert.True(m.GetAchievement("solo1").m_Data.isUnlocked);
    }

    [Fact]
    public void Broken_definitions_are_left_out_and_the_rest_still_works()
    {
        var badExpr = new AchievementModel { ID = "bad", listConditions = new() { new OperatorModel { propertyID = "p", expressionString = "!=", targetValue = 1 } } };
        // Besides the first "good", one entry counts an undeclared property, one has the bad
        // expression, one repeats an ID and one is null. The single increase below proves which
        // "good" was kept: p at 1 meets p=1 but would fall short of p=2.
        var m = Engine(new[] { "p" }, Ach("unknown", "nothere=1"), badExpr, Ach("good", "p=1"), Ach("good", "p=2"), null);

        Assert.Equal(new[] { "good" }, m.m_AchievementsIDs);
        m.IncreaseAchievementProperty("nothere", 1); // warns, changes nothing
        m.IncreaseAchievementProperty("p", 1);
        Assert.True(m.GetAchievement("good").m_Data.isUnlocked);
    }

    [Fact]
    public void Reset_by_tag_restarts_the_tag_and_keeps_lasting_counters()
    {
        // The goal "odd" carries the daily tag but counts the lasting runs. A reset that followed
        // goals to their counters, and not the counters' own tag, would wipe runs and fail below.
        var m = Engine(new[] { "runs", "runs.daily:daily" },
            Ach("life", "runs=2"), Ach("today", "runs.daily=2", "daily"), Ach("odd", "runs=1", "daily"));
        m.SetPropertyValue("runs", 2);
        m.SetPropertyValue("runs.daily", 2);
        m.MarkAchievementAsClaimed("today");

        m.ResetAchievementsByTag("daily");
        m.ResetPropertiesByTag("daily");

        var today = m.GetAchievement("today").m_Data;
        Assert.False(today.isUnlocked);
        Assert.False(today.isClaimed);
        Assert.Equal(0, m.GetPropertyValue("runs.daily"));
        Assert.Equal(0f, m.GetAchievementProgress("today"));
        // The lasting count stays, and so does its own achievement.
        Assert.Equal(2, m.GetPropertyValue("runs"));
        Assert.True(m.GetAchievement("life").m_Data.isUnlocked);

        // The reset goal can be reached again.
        m.IncreaseAchievementProperty("runs.daily", 2);
        Assert.True(today.isUnlocked);
    }

    [Fact]
    public void Lists_by_tag_pick_untagged_or_containing()
    {
        var m = Engine(new[] { "p" }, Ach("a", "p=1"), Ach("d1", "p=1", "daily"), Ach("d2", "p=2", "daily,event"));
        // An empty tag asks for the untagged goals, not for all of them. Equal compares in
        // sequence, so the order of definition counts too.
        Assert.Equal(new[] { "a" }, m.GetAllAchievementsDataWithTag("").Select(x => x.ID));
        Assert.Equal(new[] { "d1", "d2" }, m.GetAllAchievementsDataWithTag("daily").Select(x => x.ID));
        Assert.Equal(new[] { "a", "d1", "d2" }, m.GetAllAchievementsData().Select(x => x.ID));
    }

    [Fact]
    public void An_achievement_unlocked_before_loading_has_no_conditions()
    {
        var model = Ach("done", "p=5");
        // The flag has to be set before Engine runs, since loading is where an unlocked goal is
        // left without operators and its p=5 stays out of m_OperatorsIDs.
        model.isUnlocked = true;
        var m = Engine(new[] { "p" }, model);
        AchievementObj a = m.GetAchievement("done");
        Assert.Empty(a.allOperators);
        Assert.Empty(m.m_OperatorsIDs);
    }
}
