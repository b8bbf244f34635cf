using Varnel.Platform;

namespace Varnel.Tonrow;

/// <summary>
/// Temporary: the calls a run makes into the data, reward and flow systems, until those systems are
/// on main. Each member names the call it stands for; 
/// </summary>
internal static class GameHooks
{
    static GameHooks() => Engine.RegisterReset(() => { reviveTimes = 0; starBeforePlay = 0; });

    /// <summary>StaticDataController.reviveTimes.</summary>
    public static int reviveTimes;
    /// <summary>StaticDataController.starBeforePlay.</summary>
    public static int starBeforePlay;

    /// <summary>AchievementHelper.LogAchievement(key, amount): records nothing in this game.</summary>
    public static void LogAchievement(string key, int amount) { }

    /// <summary>ProfileHelper.CurrentDiamond += amount.</summary>
    public static void AddDiamond(int amount) { }
    /// <summary>ProfileHelper.CurrentLife += amount.</summary>
    public static void AddLife(int amount) { }
    /// <summary>The profile's total stars.</summary>
    public static int ProfileTotalStars() => 0;

    /// <summary>GameManager's configuration: startingPriceToContinue.</summary>
    public static float StartingPriceToContinue => 2f;
    /// <summary>GameManager's configuration: defaultSpeedTable, or null when not loaded.</summary>
    public static List<float> DefaultSpeedTable => null;

    /// <summary>AdHelper.isAdsEnabled together with any network connection.</summary>
    public static bool AdsEnabledAndOnline => false;

    /// <summary>The best score and stars of a song in the high-score table.</summary>
    public static int BestScore(string storeID) => 0;
    public static int BestStars(string storeID) => 0;

    /// <summary>A sound of the group "Piano_Sound_Data".</summary>
    public static void PlaySound(string name, float volume) { }
    public static void StopMenuMusic() { }
    public static void PlayMenuMusic() { }

    /// <summary>SceneManager.OpenScene(HomeUI).</summary>
    public static void OpenHome() => Log.Info("[TonrowGamePlay] home screen requested");

    /// <summary>An analytics event with one parameter.</summary>
    public static void LogEvent(string name, string param = null, string value = null) { }
}
