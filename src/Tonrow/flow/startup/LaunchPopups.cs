using System.Collections;
using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Startup;

/// <summary>
/// The popups that open on the way to the home screen, decided once per launch on its first visit
/// home and shown one at a time in a fixed order: the first-start song on the very first start;
/// otherwise the notification reward's congratulation, or the start-up bonus when there was none;
/// then the daily reward when a day is due. The next one opens only once the one before is closed
/// and the home screen is on top again.
/// </summary>
public static class LaunchPopups
{
    const string TAG = "LaunchPopups";
    /// <summary>Real seconds between one popup closing and the next opening, so they do not flicker into each other.</summary>
    public const float GAP = 0.25f;

    sealed class Step
    {
        public string name;
        /// <summary>Opens the popup; false when there turned out to be nothing to show.</summary>
        public Func<bool> open;
        public Func<bool> isOpen;
    }

    static readonly Queue<Step> s_pending = new();
    static Step s_current;
    static bool s_planned;
    static RoutineHandle s_runner;

    static LaunchPopups() => Engine.RegisterReset(() =>
    {
        s_pending.Clear();
        s_current = null;
        s_planned = false;
        s_runner = null;
    });

    /// <summary>True while a popup of the launch is shown or still to come.</summary>
    public static bool Busy => s_pending.Count > 0 || (s_current != null && s_current.isOpen());

    /// <summary>The names of the popups still to come, in order (for a look while debugging and in tests).</summary>
    public static IEnumerable<string> Pending
    {
        get { foreach (var s in s_pending) yield return s.name; }
    }

    /// <summary>
    /// The home menu has opened. On the first visit of a launch, works out the popups and starts
    /// showing them; on later visits only the daily check runs (it starts the daily goals of a new day).
    /// The rewards' part (notification reward, daily reward) needs a real start-up behind it.
    /// </summary>
    public static void OnHomeShown(bool rewardsReady)
    {
        if (s_planned)
        {
            if (rewardsReady) DailyReward.CheckDailyReward();
            return;
        }
        s_planned = true;
        // The one definition of a first start, for the home list and the rewards alike: the first
        // visit home that ever offered the first song (a launch cut short before home does not count).
        bool firstStart = StaticDataController.IsFirstTimePlay();
        if (firstStart) StaticDataController.SetFirstTimePlay();
        HomeRewardsPlan? plan = rewardsReady ? HomeRewards.OnHomeMenuShown(firstStart) : null;

        if (firstStart)
            Add("first start", () => { PopupFirstTimeStart.Show(); return true; }, () => PopupFirstTimeStart.IsOpen);
        else if (plan is { notificationRewardHandedOut: true })
            // Handed out already: its congratulation is up and goes first.
            Add("notification reward", () => true, () => Dialog.IsShowing(PopupCongrats.Instance));
        else
            Add("start-up bonus", () => { PopupSplashAds.Show(); return PopupSplashAds.IsOpen; }, () => PopupSplashAds.IsOpen);

        string daily = plan?.dailyRewardDue;
        if (daily != null && !firstStart)
            Add("daily reward", () => { RewardScreens.OpenDailyReward(daily); return IsDailyOpen(); }, IsDailyOpen);

        // The first one opens at once, in the same frame as the home list.
        OpenNext();
        if (s_pending.Count > 0 && s_runner == null) s_runner = Routines.Start(C_Run());
    }

    static void Add(string name, Func<bool> open, Func<bool> isOpen) =>
        s_pending.Enqueue(new Step { name = name, open = open, isOpen = isOpen });

    static IEnumerator C_Run()
    {
        while (s_pending.Count > 0)
        {
            while ((s_current != null && s_current.isOpen()) || !HomeIsOnTop()) yield return null;
            yield return new WaitForSecondsRealtime(GAP);
            if ((s_current != null && s_current.isOpen()) || !HomeIsOnTop()) continue;
            OpenNext();
        }
        s_runner = null;
    }

    static void OpenNext()
    {
        while (s_pending.Count > 0)
        {
            s_current = s_pending.Dequeue();
            bool opened;
            try { opened = s_current.open(); }
            catch (Exception e)
            {
                HLog.E(TAG, s_current.name + " could not open: " + e);
                opened = false;
            }
            if (opened) return;
        }
    }

    // The home list is the screen on top: no popup scene over it, no dialog above it (a prize, the
    // first-start song, the bonus, or one the player opened meanwhile).
    static bool HomeIsOnTop() =>
        SceneManager.HasInstance && SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.HomeUI
        && MenuHome.IsOpen && (SSSceneManager.Instance?.PopupCount ?? 0) == 0
        && MenuManager.Instance.TopDialog() == MenuHome.Instance;

    static bool IsDailyOpen() => SSSceneManager.Instance?.IsPopupOpen(ProjectConstants.SceneNames.GetSceneName(ProjectConstants.Scenes.DailyRewardPopUp)) ?? false;
}
