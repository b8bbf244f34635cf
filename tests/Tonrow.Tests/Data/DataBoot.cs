using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>The data side of a launch, in the order the start-up runs it.</summary>
public static class DataBoot
{
    /// <summary>The launch; <paramref name="autoSync"/> lets the manager start the settings fetch and the server refresh itself.</summary>
    public static GameManager Launch(bool withLives = true, bool autoSync = false)
    {
        DataSettings.AutoSync = autoSync;
        MessageBus.Instance.Initialize();
        var gm = GameManager.Instance;
        gm.LoadLocalGameData();
        gm.SaveGameData();
        gm.Initialize();
        gm.LoadLocalGameVersions();
        gm.LoadGameConfigDataFromLocal();
        gm.LoadStoreDataFromLocal();
        ProfileHelper.Instance.Initialize(null);
        ProfileHelper.Instance.InitializeUserData(null);
        if (withLives) LivesManager.Instance.Initialize();
        HighScoreManager.Instance.Initialize();
        gm.sessionData = new SessionDataModel();
        return gm;
    }

    /// <summary>A small catalogue in the store's CSV dialect.</summary>
    public static string Catalogue(params (int id, string storeID, int type, string category, string url)[] songs)
    {
        var sb = new System.Text.StringBuilder("ID,name,author,songURL,fileVersion,storeID,price,starsToUnlock,maxBPM,tickPerTile,speedModifier,category,speedPerStar,type\n");
        foreach (var s in songs)
            sb.Append($"{s.id},Song {s.id},Someone,{s.url},1,{s.storeID},0,0,160,240,1.0,{s.category},,{s.type}\n");
        return sb.ToString();
    }
}
