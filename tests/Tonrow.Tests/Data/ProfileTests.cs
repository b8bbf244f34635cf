/*
 * Checks the player profile from creation to disk and back: default values, which changes save or
 * only announce, and what happens to damaged files. Each test owns a DataWorld, boots through
 * DataBoot.Launch and then works on the ProfileHelper, HighScoreManager and currency state that
 * the boot filled. Restart followed by another Launch stands for closing and reopening the game
 * over the same folder. Bus messages are counted only after w.Frames has run, whereas files are
 * read straight after the call that writes them.
 */
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Tests.Data;

[Collection("World")]
public class ProfileTests
{
    static int Count(List<MessageBusType> seen, MessageBusType t) => seen.Count(x => x == t);

    /// <summary>
    /// Returns a live list that grows as messages are delivered, so subscribe before the action and
    /// run frames before counting.
    /// </summary>
    static List<MessageBusType> Watch(params MessageBusType[] types)
    {
        var seen = new List<MessageBusType>();
        foreach (var t in types) MessageBus.Instance.Subscribe(t, m => seen.Add(m.messageType));
        return seen;
    }

    [Fact]
    public void A_fresh_install_makes_a_new_profile_that_the_first_save_writes()
    {
        using var w = new DataWorld();
        DataBoot.Launch();
        var p = ProfileHelper.Instance;
        // Set after the boot: MaxLife follows the configuration at once, while the lives already
        // in the profile stay.
        GameManager.Instance.configs.maxLifeGuestUser = 25;
        Assert.True(p.IsUserDataInitialized);
        Assert.Equal(20, p.CurrentLife); // made before the switch was on: not the configured maximum
        Assert.Equal(25, p.MaxLife);
        Assert.Equal(20, p.RawUserData.diamond);
        Assert.Empty(p.ListHighScore);
        Assert.Empty(p.ListBoughtSongs);
        // The version rises by one with each save, so 0 means never saved.
        Assert.Equal(0, p.RawUserData.dataVersion);
        Assert.False(File.Exists(w.PathOf("user_data")));
        p.SaveLocalUserData();
        var saved = File.ReadAllText(w.PathOf("user_data"));
        Assert.StartsWith("{\"life\":20,\"diamond\":20,\"listHighscore\":[],\"listBoughtSongs\":[]", saved);
        Assert.Contains("\"dataVersion\":1", saved);
        Assert.Contains("\"lastsyncDevice\":\"" + GameManager.Instance.DeviceID + "\"", saved);
    }

    [Fact]
    public void Before_the_profile_is_on_its_accessors_give_defaults()
    {
        using var w = new DataWorld();
        // No DataBoot.Launch came first, so there is no record behind the accessors.
        var p = ProfileHelper.Instance;
        Assert.Equal(0, p.CurrentLife);
        Assert.Equal(20, p.MaxLife);
        Assert.Null(p.ListHighScore);
        Assert.Equal("", p.AchievementPropertiesCSV);
        // Setting a value without a record must not throw, and the push that follows only logs a
        // warning and writes no file.
        p.CurrentLife = 5;
        p.PushUserData(false);
        Assert.True(w.Logged("Trying to push null data. No-go.", LogLevel.Warning));
        Assert.False(File.Exists(w.PathOf("user_data")));
    }

    [Fact]
    public void Best_results_store_only_improvements_and_stars_count_at_most_three()
    {
        using var w = new DataWorld();
        DataBoot.Launch();
        var h = HighScoreManager.Instance;
        Assert.True(h.UpdateHighScore("s1", 100, ScoreType.Score));
        Assert.Single(ProfileHelper.Instance.ListHighScore);
        // An equal result is no improvement, so it returns false; 101 then replaces 100.
        Assert.False(h.UpdateHighScore("s1", 100, ScoreType.Score));
        Assert.True(h.UpdateHighScore("s1", 101, ScoreType.Score));
        Assert.Equal(101, h.GetHighScore("s1", ScoreType.Score));
        Assert.True(h.UpdateHighScore("s2", 0, ScoreType.Star)); // a new song stores even 0
        Assert.Equal(2, ProfileHelper.Instance.ListHighScore.Count);
        Assert.Equal(0, h.GetHighScore("S1", ScoreType.Score)); // names are case-sensitive

        // Watching starts here so that the score updates above stay out of the count of four.
        var seen = Watch(MessageBusType.UserPlayRecordChanged);
        h.UpdateHighScore("s1", 5, ScoreType.Star);
        h.UpdateHighScore("s2", 2, ScoreType.Star);
        h.UpdateHighScore("s1", 7, ScoreType.Crown);
        h.UpdateHighScore("s2", 4, ScoreType.Crown);
        Assert.Equal(5, h.TotalStars);   // 3 (of 5) + 2
        Assert.Equal(11, h.TotalCrowns); // not limited
        Assert.Equal(5, ProfileHelper.Instance.TotalStars);
        w.Frames(3);
        Assert.Equal(4, Count(seen, MessageBusType.UserPlayRecordChanged)); // one per change, none from the recount itself
    }

    [Fact]
    public void Diamonds_always_save_and_announce_except_during_a_run()
    {
        using var w = new DataWorld();
        DataBoot.Launch();
        var p = ProfileHelper.Instance;
        var seen = Watch(MessageBusType.DiamondChanged);
        var events = new List<OnCurrencyChange>();
        // This listener is checked with no frame in between, unlike the bus messages counted at
        // the end.
        EventManager.Instance.AddListener<OnCurrencyChange>(events.Add, true);

        p.CurrentDiamond = 0; // the same value: still a save and an announcement, with a change of 0
        Assert.True(File.Exists(w.PathOf("user_data")));
        Assert.Equal((0, 0), (events.Single().amount, events.Single().total));

        p.CurrentDiamond = 300;
        Assert.Equal(300, p.CurrentDiamond);
        // The amount is the change from the previous balance, here 0 to 300.
        Assert.Equal(300, events[^1].amount);

        // Makes the profile believe a run is on: the next change must leave the file as it was,
        // yet still reach the currency system and the bus.
        ProfileHelper.IsInMainGame = () => true;
        var before = File.ReadAllText(w.PathOf("user_data"));
        p.CurrentDiamond = 250;
        Assert.Equal(before, File.ReadAllText(w.PathOf("user_data")));
        Assert.Equal(250, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        w.Frames(2);
        // Three assignments give three messages, including the one that changed nothing and the
        // one during the run.
        Assert.Equal(3, Count(seen, MessageBusType.DiamondChanged));
    }

    [Fact]
    public void Setting_lives_to_their_value_announces_nothing_and_saves_nothing()
    {
        using var w = new DataWorld();
        DataBoot.Launch(withLives: false);
        var p = ProfileHelper.Instance;
        var seen = Watch(MessageBusType.LifeChanged);
        p.CurrentLife = p.CurrentLife;
        Assert.False(p.isUserDatachanged);
        p.CurrentLife = 3;
        // A real change of lives only marks the profile as changed and keeps the previous value in
        // oldLife; unlike diamonds, it writes no file by itself.
        Assert.True(p.isUserDatachanged);
        Assert.Equal(20, p.oldLife);
        w.Frames(2);
        Assert.Equal(1, Count(seen, MessageBusType.LifeChanged));
        Assert.False(File.Exists(w.PathOf("user_data")));
    }

    [Fact]
    public void Pausing_saves_twice_and_a_restart_reads_the_profile_back()
    {
        using var w = new DataWorld();
        DataBoot.Launch(withLives: false);
        var p = ProfileHelper.Instance;
        p.ListBoughtSongs.Add("song-a");
        HighScoreManager.Instance.UpdateHighScore("song-a", 3, ScoreType.Star);
        // Losing focus is what pauses the game, and the next frame notices it. Two saves take the
        // version from 0 to 2.
        w.Backend.HasFocus = false;
        w.Frames(1);
        Assert.Equal(2, p.RawUserData.dataVersion);
        w.Restart();
        DataBoot.Launch(withLives: false);
        Assert.Equal(new[] { "song-a" }, ProfileHelper.Instance.ListBoughtSongs);
        // The star total is available again right after the boot, from the saved results.
        Assert.Equal(3, HighScoreManager.Instance.TotalStars);
        Assert.Equal(2, ProfileHelper.Instance.RawUserData.dataVersion);
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off midway, text that is not JSON, and valid JSON that is an
    /// array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"life\":5,\"listBoughtSongs\":[\"x\"")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_profile_is_kept_aside_and_not_overwritten_until_something_saves(string damaged)
    {
        using var w = new DataWorld();
        File.WriteAllText(w.PathOf("user_data"), damaged);
        DataBoot.Launch(withLives: false);
        var p = ProfileHelper.Instance;
        Assert.True(w.Logged("Could not de-serialize user data...", LogLevel.Error));
        // Loading copies the damaged file and leaves the original in place, so both hold the same
        // text until a save.
        Assert.Equal(damaged, File.ReadAllText(w.PathOf("user_data")));
        Assert.Equal(damaged, File.ReadAllText(w.PathOf("user_data.corrupt")));
        // The game goes on with a fresh profile: no accessor meets a missing record.
        Assert.NotNull(p.RawUserData);
        Assert.Empty(p.ListBoughtSongs);
        Assert.Equal(0, HighScoreManager.Instance.GetHighScore("x", ScoreType.Score));
        // Frames alone must not write the fresh profile over the damaged one.
        w.Frames(5);
        Assert.Equal(damaged, File.ReadAllText(w.PathOf("user_data")));

        p.SaveLocalUserData();
        Assert.NotNull(p.ParseUserDataModel(File.ReadAllText(w.PathOf("user_data"))));
        // The save has replaced user_data, so this copy is now the only trace of the damaged text.
        Assert.Equal(damaged, File.ReadAllText(w.PathOf("user_data.corrupt")));

        // A second, different damage later keeps the first copy too.
        File.WriteAllText(w.PathOf("user_data"), "again broken");
        w.Restart();
        DataBoot.Launch(withLives: false);
        Assert.Equal(damaged, File.ReadAllText(w.PathOf("user_data.corrupt")));
        // The plain .corrupt name is taken by different content, so the new copy gets a number.
        Assert.Equal("again broken", File.ReadAllText(w.PathOf("user_data.corrupt.1")));
    }

    [Theory]
    [InlineData("user_data")]
    [InlineData("prefs.json")]
    public void Copies_of_unreadable_files_are_numbered_never_repeated_and_bounded(string file)
    {
        using var w = new DataWorld();
        // Two more damages than copies allowed, so the limit has to push some out.
        const int DAMAGES = CorruptCopy.MAX_COPIES + 2;
        for (int i = 0; i < DAMAGES; i++)
        {
            for (int same = 0; same < 2; same++)
            {
                // The same damage twice in a row is one copy, not two.
                File.WriteAllText(w.PathOf(file), "broken " + i);
                w.Restart();
                DataBoot.Launch(withLives: false);
                PlayerPrefs.Save();
            }
        }
        // Text order matches number order only while the numbers have equally many digits; keep
        // that in mind if MAX_COPIES grows.
        var kept = CorruptCopy.CopiesOf(w.PathOf(file)).Select(File.ReadAllText).OrderBy(t => t).ToList();
        // The newest copies survive: "broken 0" and "broken 1" are gone, and the rest appear once
        // each although every damage was written twice.
        Assert.Equal(Enumerable.Range(DAMAGES - CorruptCopy.MAX_COPIES, CorruptCopy.MAX_COPIES).Select(i => "broken " + i), kept);
    }

    [Fact]
    public void A_profile_starting_with_a_byte_order_mark_reads_and_kills_leave_no_temporary_files()
    {
        using var w = new DataWorld();
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        // The three mark bytes come before valid JSON, so the profile must load with its own
        // values and not be set aside as corrupt.
        File.WriteAllBytes(w.PathOf("user_data"), bom.Concat(System.Text.Encoding.UTF8.GetBytes("{\"life\":7,\"listBoughtSongs\":[\"x\"],\"dataVersion\":4}")).ToArray());
        // What kills mid-write leave: temporaries of dead processes, here and in a folder; one of a live process (pid 1).
        Directory.CreateDirectory(w.PathOf("cache"));
        // The number after tmp is a process id. These must belong to no running process, or the
        // boot would keep the files and the test would fail.
        string[] stale = { "prefs.json.tmp4194301_1", "store.tmp4194302_7", Path.Combine("cache", "song.bytes.tmp4194303_2") };
        foreach (var f in stale.Append("user_data.tmp1_1").Append("notes.tmp")) File.WriteAllText(w.PathOf(f), "half");

        DataBoot.Launch(withLives: false);
        var p = ProfileHelper.Instance;
        Assert.Equal(new[] { "x" }, p.ListBoughtSongs);
        Assert.Equal(4, p.RawUserData.dataVersion);
        Assert.False(File.Exists(w.PathOf("user_data.corrupt")));
        Assert.All(stale, f => Assert.False(File.Exists(w.PathOf(f)), f));
        // Process 1 is running, so its temporary may still be in use and stays.
        Assert.True(File.Exists(w.PathOf("user_data.tmp1_1")));
        // A name that merely ends in .tmp, with no process id, does not count as a leftover.
        Assert.True(File.Exists(w.PathOf("notes.tmp")));
    }
}
