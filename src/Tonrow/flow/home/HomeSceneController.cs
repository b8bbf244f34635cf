using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>The home scene: each time it becomes active it opens the home list and the start-up popups.</summary>
public class HomeSceneController : SSController
{
    /// <summary>One song start per home scene: a second tap starts nothing.</summary>
    public bool shouldProcessSongItemClick = true;

    public override void OnActive()
    {
        // The end of a game is heard from the first visit home on.
        GameEndingHandler.Create();
        // Whatever way the player came home (a result, a pause card, a stopped listen), home has its music.
        if (SoundManager.HasInstance) SoundManager.Instance.ResumeMusic();
        // A popup of this screen closing makes it active again: the list is up already and must
        // not come over its own popups.
        if (MenuHome.IsOpen) return;
        MenuHome.Show();
    }

    // The home list and its popups belong to this screen: leaving it (a song, another tab) closes them.
    protected override void OnDestroy() => HideHomeScreens();

    public static void HideHomeScreens()
    {
        PopupBuySongWithDiamond.Close();
        PopupNotEnoughDiamond.Close();
        PopupSplashAds.Close();
        PopupFirstTimeStart.Close();
        MenuHome.Close();
    }

    public void OnSongItemClicked(SongDataModel song)
    {
        if (!shouldProcessSongItemClick) return;
        shouldProcessSongItemClick = false;
        GameHelperController.StartSong(song);
        AnalyticsService.LogEvent("Play song in HOME");
    }

    /// <summary>The home scene's song start when one is loaded, else a plain start.</summary>
    public static void OnSongItemClickedFromAnywhere(SongDataModel song)
    {
        var home = SceneObject.FindObjectOfType<HomeSceneController>();
        if (home != null) home.OnSongItemClicked(song);
        else GameHelperController.StartSong(song);
    }
}
