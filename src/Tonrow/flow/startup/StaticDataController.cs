using Varnel.Platform;

namespace Varnel.Tonrow.Flow.Startup;

/// <summary>
/// Values shared by the screens for the run of the app. Only the first-start mark persists (in the
/// preference store); everything else starts again at each launch.
/// </summary>
public static class StaticDataController
{
    public const string key_is_first_time = "is_first_time";

    /// <summary>The profile's star total when the current song was started.</summary>
    public static int starBeforePlay;
    /// <summary>The start-up bonus popup has been offered in this run of the app.</summary>
    public static bool isSplashShowed;
    /// <summary>Continues bought or granted in the current run; cleared before every run.</summary>
    public static int reviveTimes;
    /// <summary>The first run's continue is free; cleared when the post-game menu shows.</summary>
    public static bool isFreeFirstTime;

    static StaticDataController() => Engine.RegisterReset(() =>
    {
        starBeforePlay = 0;
        isSplashShowed = false;
        reviveTimes = 0;
        isFreeFirstTime = false;
    });

    /// <summary>True until the first start has been recorded.</summary>
    public static bool IsFirstTimePlay() => !PlayerPrefs.HasKey(key_is_first_time);

    public static void SetFirstTimePlay()
    {
        PlayerPrefs.SetInt(key_is_first_time, 1);
        // A mark lost to a crash would offer the first-start popup again.
        PlayerPrefs.Save();
    }
}
