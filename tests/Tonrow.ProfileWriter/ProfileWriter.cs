using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.ProfileWriting;

/// <summary>
/// "Tonrow.ProfileWriter DIR": saves the player profile in DIR over and over, through the game's own save
/// path, printing the number of each finished save. The crash test kills it at random moments and
/// checks that the profile on disk is always a whole record. Save n holds life = n and n % 97 bought
/// songs named "song-n-k", so a record mixed from two saves shows.
/// </summary>
public static class ProfileWriter
{
    public static int Run(string dir, int saves)
    {
        Log.ToConsole = false;
        Engine.Init(new HeadlessBackend());
        DataPaths.Override(dir);
        MessageBus.Instance.Initialize();
        var gm = GameManager.Instance;
        gm.LoadGameConfigDataFromLocal();
        var profile = ProfileHelper.Instance;
        profile.Initialize(null);
        profile.InitializeUserData(null);
        var stdout = Console.Out;
        for (int n = 1; saves <= 0 || n <= saves; n++)
        {
            var record = profile.RawUserData;
            record.life = n;
            record.listBoughtSongs = new List<string>(n % 97);
            for (int k = 0; k < n % 97; k++) record.listBoughtSongs.Add("song-" + n + "-" + k);
            // Sizes from a few hundred bytes to a few dozen kilobytes widen the window of a write.
            record.achievementPropertiesValueCSV = new string('p', (n % 13) * 2500);
            profile.SaveLocalUserData();
            stdout.WriteLine(n);
            stdout.Flush();
        }
        return 0;
    }

    /// <summary>Whether a profile text is one whole record of the writer; the save number it holds, else -1.</summary>
    public static int Check(string json)
    {
        var record = ProfileHelper.Instance.ParseUserDataModel(json);
        if (record == null) return -1;
        int n = record.life;
        if (record.listBoughtSongs.Count != n % 97) return -1;
        for (int k = 0; k < record.listBoughtSongs.Count; k++)
            if (record.listBoughtSongs[k] != "song-" + n + "-" + k) return -1;
        if (record.achievementPropertiesValueCSV?.Length != (n % 13) * 2500) return -1;
        return n;
    }
}
