using Varnel.Platform;

namespace Varnel.Tonrow;

/// <summary>
/// Temporary: the calls a run makes into the data, reward and flow systems, until those systems are
/// on main. Each member names the call it stands for; 
/// </summary>
internal static class GameHooks
{
    /// <summary>StaticDataController.reviveTimes.</summary>
    public static int reviveTimes { get => StaticDataController.reviveTimes; set => StaticDataController.reviveTimes = value; }
    /// <summary>StaticDataController.starBeforePlay.</summary>
    public static int starBeforePlay { get => StaticDataController.starBeforePlay; set => StaticDataController.starBeforePlay = value; }

    /// <summary>AchievementHelper.LogAchievement(key, amount): records nothing in this game.</summary>
    public static void LogAchievement(string key, int amount) { }

    /// <summary>ProfileHelper.CurrentDiamond += amount.</summary>
    public static void AddDiamond(int amount) { }
    /// <summary>ProfileHelper.CurrentLife += amount.</summary>
    public static void AddLife(int amount) { }
    /// <summary>The profile's total stars.</summary>
    public static int ProfileTotalStars() => HighScoreManager.HasInstance ? HighScoreManager.Instance.TotalStars : 0;

    /// <summary>GameManager's configuration: startingPriceToContinue.</summary>
    public static float StartingPriceToContinue => 2f;
    /// <summary>GameManager's configuration: defaultSpeedTable, or null when not loaded.</summary>
    public static List<float> DefaultSpeedTable => null;

    /// <summary>AdHelper.isAdsEnabled together with any network connection.</summary>
    public static bool AdsEnabledAndOnline => false;

    /// <summary>The best score and stars of a song in the high-score table.</summary>
    public static int BestScore(string storeID) => Best(storeID, ScoreType.Score);
    public static int BestStars(string storeID) => Best(storeID, ScoreType.Star);

    static int Best(string storeID, ScoreType type) =>
        storeID != null && HighScoreManager.HasInstance ? HighScoreManager.Instance.GetHighScore(storeID, type) : 0;

    /// <summary>A sound of the group "Piano_Sound_Data".</summary>
    public static void PlaySound(string name, float volume) { }
    public static void StopMenuMusic() { }
    public static void PlayMenuMusic() { }

    /// <summary>SceneManager.OpenScene(HomeUI).</summary>
    public static void OpenHome() => Log.Info("[TonrowGamePlay] home screen requested");

    /// <summary>An analytics event with one parameter.</summary>
    public static void LogEvent(string name, string param = null, string value = null) { }
}
