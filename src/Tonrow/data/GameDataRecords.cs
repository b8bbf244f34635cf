namespace Varnel.Tonrow.Data;

// The small JSON records of the game data files.

/// <summary>The data versions ("version"); only config and store are compared with what is in hand.</summary>
public class GameVersionModel
{
    public int config;
    public int store;
    public int achievement;
    public int leveltable;
    public int events;
    public int localization;
}

/// <summary>"game_state_data": how often the game started and which song was played last.</summary>
public class GameDataModel
{
    public int numStart;
    public string lastPlaySongID;
}

public enum ScoreType
{
    Score = 0,
    Star = 1,
    Crown = 2,
}

/// <summary>The best results of one song.</summary>
public class ScoreItemModel
{
    public int highestScore;
    public int highestStar;
    public int highestCrown;
    /// <summary>The song's storeID.</summary>
    public string itemName;
}

/// <summary>The player profile, "user_data". The diamond balance itself lives in the coin store.</summary>
public class UserDataModel
{
    public int life;
    public int diamond;
    public List<ScoreItemModel> listHighscore;
    public List<string> listBoughtSongs;
    /// <summary>Whether a social-network account is linked; chooses the maximum of lives.</summary>
    public bool isLinkedSocial;
    /// <summary>Unix time stamp (seconds) at which the life recharge countdown started.</summary>
    public double timeStartCountdown;
    public long timeToResumeAds;
    public string achievementPropertiesValueCSV;
    public string achievementUnlockedAndClaimedCSV;
    public string lastsyncDevice;
    public int dataVersion;
}
