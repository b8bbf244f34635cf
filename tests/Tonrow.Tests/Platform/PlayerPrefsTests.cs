/*
 * Checks that preferences reach the disk, survive a restart and cope with failed saves and damaged
 * files. The tests set values, save, then call Restart on the TestWorld so that later reads must
 * come from the file rather than from memory. Failures are made in two ways: a hook that throws
 * just before the save's rename, and direct edits of the saved text.
 */
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class PlayerPrefsTests
{
    [Fact]
    public void Values_survive_a_restart_and_deleted_keys_stay_deleted()
    {
        using var world = new TestWorld();
        PlayerPrefs.SetInt("Currency_Coin", 1250);
        PlayerPrefs.SetFloat("sound_volume", 0.35f);
        PlayerPrefs.SetString("name", "Zoë \"quoted\", with comma");
        PlayerPrefs.SetInt("gone", 1);
        Assert.True(PlayerPrefs.Save());

        world.Restart();
        Assert.Equal(1250, PlayerPrefs.GetInt("Currency_Coin"));
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("sound_volume"));
        Assert.Equal("Zoë \"quoted\", with comma", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("gone"));

        // The deletion needs its own save, or the file from the first save would bring the key
        // back at the restart.
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        world.Restart();
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(7, PlayerPrefs.GetInt("gone", 7));
        Assert.True(File.Exists(Path.Combine(world.DataDir, PlayerPrefs.FileName)));
    }

    [Fact]
    public void A_save_interrupted_before_its_rename_leaves_the_old_file_readable()
    {
        using var world = new TestWorld();
        PlayerPrefs.SetInt("Currency_Coin", 100);
        Assert.True(PlayerPrefs.Save());

        PlayerPrefs.SetInt("Currency_Coin", 999);
        // The throw comes before the new file can replace the old one. Save must catch it and
        // return false instead of letting it out.
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        Assert.False(PlayerPrefs.Save());
        // The hook is static, so it would go on failing every later save if it were left set.
        AtomicFile.BeforeRename = null;
        Assert.Empty(Directory.GetFiles(world.DataDir, "*.tmp*"));

        // What a restart right now would find: the old, whole file.
        var path = Path.Combine(world.DataDir, PlayerPrefs.FileName);
        // Parse throws on incomplete JSON, so this call is itself the check that the file is
        // whole.
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).Dispose();
        world.Restart();
        Assert.Equal(100, PlayerPrefs.GetInt("Currency_Coin"));

        // The failed change was not lost in memory either: the next save writes it.
        PlayerPrefs.SetInt("Currency_Coin", 999);
        AtomicFile.BeforeRename = _ => throw new IOException("again");
        PlayerPrefs.Save();
        AtomicFile.BeforeRename = null;
        // Nothing is set between the failed save and this one, so 999 reaches the disk only if the
        // failure left the change still waiting to be written.
        Assert.True(PlayerPrefs.Save());
        world.Restart();
        Assert.Equal(999, PlayerPrefs.GetInt("Currency_Coin"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_empty()
    {
        using var world = new TestWorld();
        var path = Path.Combine(world.DataDir, PlayerPrefs.FileName);
        File.WriteAllText(path, "{ not json");
        // The bad text is in place before the first read, which has to give the caller's default
        // instead of throwing.
        Assert.Equal(5, PlayerPrefs.GetInt("x", 5));
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
    }

    [Theory]
    [InlineData("\"v\": 5", "\"v\": \"five\"", true)]   // a value of the wrong kind
    [InlineData("\"v\": 5", "\"v\": 5x", true)]          // a byte flipped: the text is no longer JSON
    [InlineData("\"t\": \"i\",\n    \"v\": 5", "\"t\": \"q\", \"v\": 5", true)]   // an unknown kind
    [InlineData("\"Zed\"", null, false)]                 // cut short inside the last entry
    public void One_damaged_entry_loses_only_itself_and_the_file_is_kept_aside(string find, string replace, bool zedSurvives)
    {
        using var world = new TestWorld();
        PlayerPrefs.SetInt("Aaa", 1);
        PlayerPrefs.SetInt("Bad", 5);
        PlayerPrefs.SetInt("Currency_Coin", 750);
        PlayerPrefs.SetString("Zed", "last");
        Assert.True(PlayerPrefs.Save());
        var path = Path.Combine(world.DataDir, PlayerPrefs.FileName);
        string text = File.ReadAllText(path);
        // Stops early if the file's layout has changed; Replace would otherwise damage nothing.
        Assert.Contains(find, text);
        // A null replacement means cutting the file short. Keeping 4 characters from the match
        // leaves "Zed without its closing quote, so the text ends inside a key.
        string damaged = replace != null ? text.Replace(find, replace) : text.Substring(0, text.IndexOf(find, StringComparison.Ordinal) + 4);
        File.WriteAllText(path, damaged);

        world.Restart();
        Assert.Equal(750, PlayerPrefs.GetInt("Currency_Coin"));
        Assert.Equal(1, PlayerPrefs.GetInt("Aaa"));
        Assert.Equal(zedSurvives ? "last" : "gone", PlayerPrefs.GetString("Zed", "gone"));
        // In the cut-short case the damage is in Zed and Bad is intact, so this check applies only
        // to the other cases.
        if (zedSurvives) Assert.False(PlayerPrefs.HasKey("Bad"));
        Assert.Equal(damaged, File.ReadAllText(path + ".corrupt"));
    }
}
