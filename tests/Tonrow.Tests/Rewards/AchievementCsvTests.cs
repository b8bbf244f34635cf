/*
 * Checks the achievement CSV code in two ways. The shipped definition tables are parsed, loaded
 * into an AchievementManager and cross-checked against each other, while short inline texts pin
 * down quoting, condition parsing and the skipping of bad rows. The dump test writes models out
 * and compares what is read back as tuples.
 */
using Varnel.Platform;
using Varnel.Tonrow.Rewards.Achievements;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The definition and dump texts.</summary>
public class AchievementCsvTests
{
    [Fact]
    public void Built_in_definitions_build_every_achievement_over_known_counters()
    {
        var props = AchievementCsv.ReadProperties(Resources.LoadText("achievementProperties"));
        var achs = AchievementCsv.ReadAchievements(Resources.LoadText("achievement"));
        var m = new AchievementManager();
        m.Initialize(props, achs);

        Assert.True(achs.Count >= 15);
        Assert.Equal(achs.Count, m.m_AchievementsIDs.Count);
        // Each of these counters must be watched by at least one condition, so renaming one in the
        // definition table alone fails here.
        foreach (var hook in new[] { "numTurnPlayed", "totalNoteHit", "songFinish", "song3Stars", "numSongPlayed" })
            Assert.Contains(achs, a => a.listConditions.Any(c => c.propertyID == hook));
        var daily = m.GetAllAchievementsDataWithTag("daily");
        Assert.NotEmpty(daily);
        // Daily goals count daily counters, so the daily reset never touches a lasting count.
        Assert.All(daily, a => Assert.All(a.listConditions, c => Assert.Equal("daily", m.GetProperty(c.propertyID).m_Data.tag)));
        Assert.All(achs, a => Assert.NotEmpty(a.listReward));
    }

    [Fact]
    public void A_line_reads_quoted_fields_several_conditions_and_json_rewards()
    {
        // The header ends in CRLF and the row in LF, with a bare newline inside a quoted field.
        // Conditions split at & with or without spaces around it; a leading ! sets isSoloUse and
        // is left out of the operator ID, so "!b>2" gives "b>2" and true.
        var text = AchievementCsv.ACHIEVEMENT_HEADER + "\r\n" +
                   "x,\"Hello, \"\"you\"\"\",\"two\nlines\",icon,a=1 & !b>2&c<3,\"[{\"\"type\"\":\"\"life\"\",\"\"value\"\":2}]\",1,0,daily\n";
        var a = Assert.Single(AchievementCsv.ReadAchievements(text));
        Assert.Equal("Hello, \"you\"", a.title);
        Assert.Equal("two\nlines", a.description);
        Assert.Equal(new[] { "a=1", "b>2", "c<3" }, a.listConditions.Select(AchievementManager.OperatorID));
        Assert.Equal(new[] { false, true, false }, a.listConditions.Select(c => c.isSoloUse));
        Assert.Equal("life", a.listReward.Single().type);
        Assert.Equal(2, a.listReward.Single().value);
        Assert.True(a.isActive);
        Assert.False(a.isHidden);
        Assert.Equal("daily", a.tag);
    }

    [Fact]
    public void Bad_lines_are_skipped_and_good_ones_kept()
    {
        // Each bad row fails its own way: no operator in p1, a target that is no number, broken
        // JSON, too few fields, an empty line. The good row's empty reward field is allowed.
        var achs = AchievementCsv.ReadAchievements(AchievementCsv.ACHIEVEMENT_HEADER + "\n" +
            "ok,T,D,i,p=1,,1,,\n" +
            "noexpr,T,D,i,p1,,1,,\n" +
            "badtarget,T,D,i,p=x,,1,,\n" +
            "badjson,T,D,i,p=1,[{oops,1,,\n" +
            "short,T,D\n" +
            "\n");
        Assert.Equal(new[] { "ok" }, achs.Select(a => a.ID));
        Assert.Empty(achs[0].listReward);

        // A non-numeric initValue or an empty ID drops the row, but a missing tag field does not.
        var props = AchievementCsv.ReadProperties("ID,initValue,tag\nok,3,daily\nbad,x,\n,1,\nplain,0");
        Assert.Equal(new[] { "ok", "plain" }, props.Select(p => p.ID));
        Assert.Equal(3, props[0].currentValue);
    }

    [Fact]
    public void Dumps_read_back_what_was_written()
    {
        // The comma in "b,c" must survive the round trip without splitting the field.
        var props = new List<PropertyModel> { new() { ID = "a", currentValue = 7 }, new() { ID = "b,c", currentValue = -2 } };
        Assert.Equal(new[] { ("a", 7), ("b,c", -2) }, AchievementCsv.ReadPropertyDump(AchievementCsv.WritePropertyDump(props)));

        var achs = new List<AchievementModel>
        {
            new() { ID = "locked" }, new() { ID = "u", isUnlocked = true }, new() { ID = "uc", isUnlocked = true, isClaimed = true },
        };
        // The locked achievement does not come back, so absence from the result means locked.
        Assert.Equal(new[] { ("u", true, false), ("uc", true, true) },
            AchievementCsv.ReadAchievementDump(AchievementCsv.WriteAchievementDump(achs)));
    }
}
