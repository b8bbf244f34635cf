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
    // The play statistics came later: a profile without them reads them as 0, and an older build
    // reading them skips them (unknown fields), so the file suits both.
    /// <summary>Runs played of this song (a song listened to is no run).</summary>
    public int plays;
    /// <summary>Runs of this song played to its end.</summary>
    public int finishes;
    /// <summary>The best accuracy of a run, in whole percent.</summary>
    public int bestAccuracy;
    /// <summary>The longest streak of tiles played without a miss in one run.</summary>
    public int bestStreak;
    /// <summary>Unix time (seconds, local clock) of the last run; 0 when never played.</summary>
    public long lastPlayed;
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
    /// <summary>Runs played in all (a later field: 0 in an older profile).</summary>
    public int totalPlays;
    /// <summary>Seconds played in all, from each run's first tap to its last.</summary>
    public double secondsPlayed;
}
