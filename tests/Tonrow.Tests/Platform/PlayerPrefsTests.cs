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
        AtomicFile.BeforeRename = _ => throw new IOException("power cut");
        Assert.False(PlayerPrefs.Save());
        AtomicFile.BeforeRename = null;
        Assert.Empty(Directory.GetFiles(world.DataDir, "*.tmp*"));

        // What a restart right now would find: the old, whole file.
        var path = Path.Combine(world.DataDir, PlayerPrefs.FileName);
        System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).Dispose();
        world.Restart();
        Assert.Equal(100, PlayerPrefs.GetInt("Currency_Coin"));

        // The failed change was not lost in memory either: the next save writes it.
        PlayerPrefs.SetInt("Currency_Coin", 999);
        AtomicFile.BeforeRename = _ => throw new IOException("again");
        PlayerPrefs.Save();
        AtomicFile.BeforeRename = null;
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
        Assert.Equal(5, PlayerPrefs.GetInt("x", 5));
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
    }
}
