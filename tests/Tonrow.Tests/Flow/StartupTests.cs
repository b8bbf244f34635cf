/*
 * Runs the whole start-up, from the first scene through the splash and its loading steps to the
 * home screen, on a data folder that begins empty or holds a prepared profile. WaitForSplash and
 * AtHome mark the two points the tests step towards. Faults are put in through the static hooks of
 * GameInitializer, set before Boot so that they are in place when the steps run. Restarting the
 * world keeps its data folder, which lets a second launch read what the first one saved.
 */
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;
using Scn = Varnel.Tonrow.Flow.Navigation.ProjectConstants.Scenes;

namespace Varnel.Tonrow.Tests.Flow;

[Collection("World")]
public class StartupTests
{
    /// <summary>
    /// Gives false, not an exception, while no scene manager exists yet.
    /// </summary>
    static bool AtHome(FlowWorld w) => SSSceneManager.Instance?.CurrentScreenName == "HomeUI";

    /// <summary>
    /// Fails the test if the splash is not up within 4 s; the first scene alone takes 3 s of that.
    /// </summary>
    static SplashScreenController WaitForSplash(FlowWorld w)
    {
        Assert.True(w.StepUntil(() => SSSceneManager.Instance?.CurrentScreenName == "SplashScreen", 4));
        return (SplashScreenController)SSSceneManager.Instance.GetController("SplashScreen");
    }

    /// <summary>
    /// Reads the saved file and not the running game, so it shows what a later launch would find.
    /// It gives -1 when no data can be read, which no real count equals.
    /// </summary>
    static int NumStartOnDisk() =>
        FileUtilities.DeserializeObjectFromFile<GameDataModel>(GameManager.GAME_STATE_DATA_FILE, GameManager.ENCRYPTION_KEY)?.numStart ?? -1;

    [Fact]
    public void A_first_launch_with_no_files_reaches_the_home_screen_with_a_new_profile()
    {
        using var w = new FlowWorld();
        Assert.Empty(Directory.GetFiles(w.World.DataDir));
        w.Boot();
        // The first scene hands over to the splash 3 s in.
        w.StepSeconds(2.9);
        // Just before the 3 s are over no screen may be open yet.
        Assert.Null(SSSceneManager.Instance.CurrentScreenName);
        var splash = WaitForSplash(w);
        Assert.NotNull(splash);

        Assert.True(w.StepUntil(() => AtHome(w), 5));
        w.StepSeconds(0.5);
        var sm = SceneManager.Instance;
        Assert.Equal(Scn.HomeUI, sm.CurrentScene);
        Assert.Equal(Scn.SplashScreen, sm.BeforeScene);
        Assert.True(sm.isMenuReady);
        Assert.Equal(MainMenuState.ShowAll, sm.mainMenu.currentState);
        Assert.NotNull(ProfileHelper.Instance.rawUserData);
        Assert.Equal(1, NumStartOnDisk());
        Assert.True(MidiPlayer.Instance.IsInitialized);
        Assert.NotNull(GameManager.Instance.SessionData);
        var labels = Ui.LabelsOnScreen();
        // Nothing played yet: no last song to offer.
        Assert.DoesNotContain("Last song", labels);
        Assert.Contains("Home", labels);
        Assert.Contains("Settings", labels);
        Assert.DoesNotContain("Online", labels);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Progress_rises_in_eighths_and_is_whole_before_the_home_screen()
    {
        using var w = new FlowWorld();
        w.Boot();
        var splash = WaitForSplash(w);
        float progressAtEntry = -1;
        // The progress is caught at the moment of entry, as the splash is gone afterwards.
        // Starting from -1 makes the test fail if the event never comes.
        GameInitializer.EnteredGame += () => progressAtEntry = splash.Progress;
        // What each frame of the splash shows: the bar and the percentage under it.
        var drawn = new List<(float bar, string label)>();
        // The condition doubles as a recorder: it runs as the world steps and notes bar and label
        // until home is reached.
        Assert.True(w.StepUntil(() =>
        {
            if (AtHome(w)) return true;
            drawn.Add((splash.progressBar.shownValue, splash.lbProgress.text));
            return false;
        }, 5));
        // MathF.Round takes a half to the even number: a bar at 0.125 gives 12.5, and the label
        // reads 12%.
        Assert.All(drawn, d => Assert.Equal((int)MathF.Round(d.bar * 100) + "%", d.label));
        Assert.True(drawn[^1].bar >= 0.98f, "the splash went with its bar at " + drawn[^1].bar);

        var seen = splash.progressReported;
        Assert.True(seen.Count >= 3);
        for (int i = 0; i < seen.Count; i++)
        {
            // Times eight, a whole number of eighths leaves no remainder: 0.375 gives 3 and
            // passes, 0.3 gives 2.4 and fails.
            Assert.Equal(0f, seen[i] * 8 % 1f, 3);
            // Equal neighbours are allowed: a value may be reported twice, but never a lower one
            // after a higher.
            if (i > 0) Assert.True(seen[i] >= seen[i - 1]);
        }
        Assert.Equal(0.125f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(1f, progressAtEntry);
    }

    [Fact]
    public void A_late_piano_is_waited_for()
    {
        using var w = new FlowWorld();
        w.Boot();
        var splash = WaitForSplash(w);
        // The flag is taken back only once all steps are done, so the piano is the one thing left
        // to wait for.
        Assert.True(w.StepUntil(() => splash.Progress >= 1f, 5));
        // The samples are not loaded yet, as on a slow disk.
        MidiPlayer.Instance.isInitialized = false;
        w.StepSeconds(3);
        Assert.Equal("SplashScreen", SSSceneManager.Instance.CurrentScreenName);

        MidiPlayer.Instance.isInitialized = true;
        w.StepSeconds(0.25);
        Assert.True(AtHome(w));
    }

    [Fact]
    public void Every_launch_counts_even_one_cut_short()
    {
        using var w = new FlowWorld();
        w.Boot();
        WaitForSplash(w);
        // One frame on the splash is enough for the count to be on disk, so a launch closed right
        // afterwards still counts.
        w.Step();
        Assert.Equal(1, NumStartOnDisk());

        // Closed while the splash was still loading.
        w.World.Restart();
        GameBoot.RegisterScenes();
        w.Boot();
        Assert.True(w.StepUntil(() => AtHome(w), 10));
        Assert.Equal(2, NumStartOnDisk());
        // The running game and the file must agree on the count.
        Assert.Equal(2, GameManager.Instance.GameData.numStart);
    }

    [Fact]
    public void A_failed_step_shows_its_message_and_a_retry_that_finishes_the_start()
    {
        using var w = new FlowWorld();
        string fault = "no network";
        // The hook reads the variable fault at each call, so setting it to null later heals the
        // step without touching the hook. Null means that the step has no fault.
        GameInitializer.StepFault = s => s == GameInitializer.InitializeState.GameConfigs ? fault : null;
        w.Boot();
        var splash = WaitForSplash(w);
        Assert.True(w.StepUntil(() => splash.IsRetryShown, 3));
        w.StepSeconds(0.5);

        Assert.True(splash.IsMessageShown);
        var labels = Ui.LabelsOnScreen();
        Assert.Contains("Could not load the game settings. Try again.", labels);
        Assert.Contains("Retry", labels);
        Assert.Contains(w.Errors, e => e == "Error downloading game config data no network");
        // Without a click the start must neither go on nor fill the bar, however long the player
        // waits.
        w.StepSeconds(3);
        Assert.Equal("SplashScreen", SSSceneManager.Instance.CurrentScreenName);
        Assert.True(splash.Progress < 1f);

        fault = null;
        Assert.True(w.World.ClickLabel("Retry"));
        Assert.False(splash.IsRetryShown);
        Assert.True(w.StepUntil(() => AtHome(w), 5));
    }

    [Theory]
    [InlineData("milliseconds")]
    [InlineData("the first second past the calendar")]
    public void A_countdown_stamp_no_clock_can_hold_counts_as_now_and_the_start_reaches_home(string stamp)
    {
        using var w = new FlowWorld();
        double now = TimeHelper.DateTimeToUnixTimeStamp(TimeHelper.UtcNow);
        // Both stamps lie beyond what a DateTime can hold. Its last whole second is 253402300799,
        // at the end of the year 9999, and the current time in milliseconds, read as seconds, is
        // far larger.
        double stored = stamp == "milliseconds" ? now * 1000 : 253402300800;
        // Written before Boot, so that the launch loads it as an existing profile with three
        // lives.
        FileUtilities.SerializeObjectToFile(new UserDataModel { life = 3, timeStartCountdown = stored }, GameManager.USER_DATA_FILE, GameManager.ENCRYPTION_KEY);
        w.Boot();
        Assert.True(w.StepUntil(() => AtHome(w), 10), "the start-up stopped at " + SSSceneManager.Instance?.CurrentScreenName);

        // No life is paid for a stamp no clock can hold, and the next one is a whole interval away.
        var lives = LivesManager.Instance;
        Assert.Equal(3, ProfileHelper.Instance.CurrentLife);
        Assert.True(lives.isCountingDown);
        // The countdown has already run a little by the time home is reached, hence the two
        // seconds of slack below a full interval.
        Assert.InRange(lives.secondsRemaining, GameManager.Instance.configs.secondsPerLife - 2, GameManager.Instance.configs.secondsPerLife);
        // The unusable stamp has been replaced by the present time, so the next launch starts from
        // a sound value.
        Assert.InRange(ProfileHelper.Instance.LastLifeCountdownUnixTimeStamp, now - 5, now + 5);
    }

    /// <summary>
    /// Each step has its own message, and a thrown exception must lead to the same retry as a
    /// reported fault does.
    /// </summary>
    [Theory]
    [InlineData(GameInitializer.InitializeState.GameVersions, "Could not load the game data. Check your connection and try again.")]
    [InlineData(GameInitializer.InitializeState.UserData, "Could not load your progress. Try again.")]
    [InlineData(GameInitializer.InitializeState.AchievementData, "Could not load the achievements. Try again.")]
    [InlineData(GameInitializer.InitializeState.GameLocalization, "Could not load the texts of the game. Try again.")]
    public void An_exception_inside_a_step_shows_that_steps_failure_and_retry_finishes_the_start(GameInitializer.InitializeState step, string message)
    {
        using var w = new FlowWorld();
        bool broken = true;
        GameInitializer.StepCompleting = s =>
        {
            // Throws on every run of the chosen step while broken is true, so the retry can only
            // succeed after it is cleared.
            if (broken && s == step) throw new InvalidOperationException("a record the step cannot use");
        };
        w.Boot();
        var splash = WaitForSplash(w);
        Assert.True(w.StepUntil(() => splash.IsRetryShown, 4), "no Retry after the step threw");
        w.StepSeconds(0.5);
        Assert.Contains(message, Ui.LabelsOnScreen());
        // The text of the exception goes to the log, while the player sees the message of the
        // step.
        Assert.Contains(w.Errors, e => e.Contains("a record the step cannot use"));
        w.StepSeconds(2);
        Assert.Equal("SplashScreen", SSSceneManager.Instance.CurrentScreenName);

        broken = false;
        Assert.True(w.World.ClickLabel("Retry"));
        Assert.True(w.StepUntil(() => AtHome(w), 6));
    }
}
