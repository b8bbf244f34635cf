using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// The soak's check of a folder against the saves the game reported, on real saves of the
/// preferences and the profile file, with faults planted below the report through the rename hook:
/// a save reported done whose bytes never reached the disk is named, a kill on either side of a
/// rename is not.
/// </summary>
[Collection("World")]
public sealed class SaveOracleTests
{
    static readonly string[] Files = { PlayerPrefs.FileName, GameManager.USER_DATA_FILE, GameManager.GAME_STATE_DATA_FILE };

    [Theory]
    [InlineData("every save on disk", null)]
    [InlineData("prefs saves dropped after the third", "prefs.json holds save 3 of the 5 it reported done")]
    [InlineData("the profile written only once", "user_data holds save 1 of the 3 it reported done")]
    [InlineData("a kill between the last rename and its line", null)]
    [InlineData("a kill before the last rename", null)]
    [InlineData("a file the launch did not save changed", "game_state_data holds a content no save reported")]
    [InlineData("a file the launch did not save removed", "game_state_data holds no file")]
    public void A_folder_is_held_against_the_saves_reported(string fault, string reported)
    {
        using var w = new DataWorld();
        // What an earlier launch left.
        FileUtilities.SaveFile("{\"numStart\":1}"u8.ToArray(), GameManager.GAME_STATE_DATA_FILE);
        FileUtilities.SaveFile("{\"dataVersion\":1}"u8.ToArray(), GameManager.USER_DATA_FILE);
        var found = SaveOracle.Snapshot(w.Dir, Files);
        int from = w.Lines().Count;

        int prefsSaves = 0, profileSaves = 0;
        AtomicFile.BeforeRename = tmp =>
        {
            string target = tmp[..tmp.LastIndexOf(".tmp", StringComparison.Ordinal)];
            bool prefs = target.EndsWith(PlayerPrefs.FileName, StringComparison.Ordinal);
            int nth = prefs ? ++prefsSaves : ++profileSaves;
            bool dropped = fault switch
            {
                "prefs saves dropped after the third" => prefs && nth > 3,
                "the profile written only once" => !prefs && nth > 1,
                _ => false,
            };
            // The rename goes through with the old bytes: the save is done, as far as the game can tell.
            if (dropped) File.Copy(target, tmp, overwrite: true);
            if (fault == "a kill before the last rename" && prefs && nth == 5) throw new IOException("killed");
        };
        try
        {
            for (int i = 1; i <= 5; i++)
            {
                CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, 100);
                if (i % 2 == 1) FileUtilities.SaveFile(System.Text.Encoding.UTF8.GetBytes($"{{\"dataVersion\":{1 + i}}}"), GameManager.USER_DATA_FILE);
            }
        }
        finally { AtomicFile.BeforeRename = null; }

        var lines = w.Lines().Skip(from).ToList();
        // The kill came after the rename, before its line reached the log.
        if (fault == "a kill between the last rename and its line") lines.RemoveAt(lines.FindLastIndex(l => l.Contains("saved prefs.json")));
        if (fault == "a file the launch did not save changed") File.WriteAllText(w.PathOf(GameManager.GAME_STATE_DATA_FILE), "{\"numStart\":0}");
        if (fault == "a file the launch did not save removed") File.Delete(w.PathOf(GameManager.GAME_STATE_DATA_FILE));

        var wrong = SaveOracle.Check(w.Dir, found, lines, out int caught, out int renamed);
        // The save a kill caught: the one whose rename was done, and the one whose rename was not.
        Assert.Equal(fault.StartsWith("a kill ") ? (1, fault.Contains("between") ? 1 : 0) : (0, 0), (caught, renamed));
        if (reported == null) Assert.Empty(wrong);
        else Assert.StartsWith(reported, Assert.Single(wrong));
    }
}
