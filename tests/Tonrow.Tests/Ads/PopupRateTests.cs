/*
 * Tests the rating dialog's model without its screen, along with the button that opens the dialog
 * and the mark for the first start. The constructor creates the event handler and counts closings,
 * and OpenAndAnimate brings the model to the state in which stars can be tapped. The order is
 * open, animation, tap, then Rate or Cancel. Outcomes are read from the saved preferences, the
 * opened addresses and the dialogs the world recorded.
 */
using Varnel.Platform;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Tests.Ads;

[Collection("World")]
public class PopupRateTests : IDisposable
{
    readonly AdsWorld _world = new();
    readonly PopupRateModel _popup = new();
    int _closed;

    public PopupRateTests()
    {
        VadodOvorEventHandler.Create();
        _world.Step();
        _popup.OnClose = () => _closed++;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Writes the row as text, so that three lit stars read "***..".
    /// </summary>
    string Stars() => string.Concat(_popup.starActives.Select(b => b ? '*' : '.'));

    void OpenAndAnimate()
    {
        _popup.Open();
        // Open does not run the animation here, so the routine is started by hand. Taps are
        // refused until it sets isInited.
        Routines.Start(_popup.IEOpenAnimation());
        Assert.True(_world.StepUntil(() => _popup.isInited, 120));
    }

    [Fact]
    public void The_opening_lights_each_star_alone_in_turn_on_real_time_and_only_then_do_stars_answer()
    {
        // With the time scale at 0, scaled time stands still. The walk can finish only if it
        // counts unscaled time.
        Time.timeScale = 0f; // the game is paused under the dialog
        _popup.Open();
        Routines.Start(_popup.IEOpenAnimation());
        Assert.False(_popup.TapStar(2));

        var seen = new List<string>();
        var at = new List<float>();
        for (int frame = 0; frame < 500; frame++)
        {
            var s = Stars();
            // A row is noted when it differs from the last one, with the time of the change. This
            // leaves seven entries: dark, five single stars, dark.
            if (seen.Count == 0 || seen[^1] != s) { seen.Add(s); at.Add(Time.unscaledTime); }
            // Checked after the row is noted, so that the final dark row is in the list before the
            // loop ends.
            if (_popup.isInited) break;
            _world.Step();
        }
        Assert.Equal(new[] { ".....", "*....", ".*...", "..*..", "...*.", "....*", "....." }, seen);
        // Half a second before the first star, then a tenth of a second per star (to a frame).
        Assert.InRange(at[1] - at[0], 0.5f - 0.02f, 0.5f + 0.04f);
        // Starts at 2 because the first interval is the longer opening wait, already checked
        // above.
        for (int i = 2; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 0.1f - 0.02f, 0.1f + 0.04f);
        Assert.False(_popup.buttonRateClickable);
        // Before a star is chosen, Rate does nothing and says so by returning false.
        Assert.False(_popup.Rate());

        Assert.True(_popup.TapStar(2));
        Assert.Equal("***..", Stars());
        Assert.Equal("Normal", _popup.labelStatus);
        Assert.Equal(3, _popup.starsClaimed);
        Assert.True(_popup.buttonRateClickable);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Any_rating_marks_the_game_rated_and_thanks_but_only_four_or_five_stars_open_the_store_page(int stars, bool opensStore)
    {
        OpenAndAnimate();
        // Five stars are tapped first and then the tested number, so the last tap must win. With 1
        // star the store stays shut in spite of the earlier five.
        _popup.TapStar(4);
        _popup.TapStar(stars - 1);
        Assert.True(_popup.Rate());

        Assert.Equal(opensStore ? new[] { "market://details?id=com.varnel.tonrow" } : Array.Empty<string>(), _world.OpenedUrls);
        Assert.Equal(1, PlayerPrefs.GetInt("is_rated"));
        Assert.Equal("Message: Thank you!", Assert.Single(_world.Dialogs.Opened).ToString());
        Assert.Equal(1, _closed);
        Assert.False(_popup.IsOpen);
    }

    [Fact]
    public void Cancel_closes_and_stores_nothing()
    {
        OpenAndAnimate();
        _popup.TapStar(4);
        _popup.Cancel();
        Assert.Equal(1, _closed);
        // Asks whether the key exists at all, which is stricter than reading a value of 0.
        Assert.False(PlayerPrefs.HasKey("is_rated"));
        Assert.Empty(_world.OpenedUrls);
        Assert.Empty(_world.Dialogs.Opened);
    }

    [Fact]
    public void The_rate_button_logs_its_tag_and_opens_the_rating_dialog()
    {
        // Analytics is switched on for this test, so that the click reaches the log file read
        // below.
        AnalyticsService.EnabledOverride = true;
        var button = new SceneObject("RateButton").AddComponent<ButtonRate>();
        button.rateTag = "home";
        button.OnClick();

        Assert.True(button.gameObject.activeSelf);
        Assert.Equal("Rate", Assert.Single(_world.Dialogs.Opened).dialog);
        // Single throws unless the file holds exactly one line, so a click logged twice fails
        // here.
        var line = File.ReadAllLines(Path.Combine(_world.DataDir, AnalyticsService.FileName)).Single();
        Assert.Contains("\"name\":\"click_rate_home\"", line);
    }

    [Fact]
    public void The_first_start_is_recorded_once_and_survives_a_restart()
    {
        Assert.True(StaticDataController.IsFirstTimePlay());
        StaticDataController.SetFirstTimePlay();
        Assert.False(StaticDataController.IsFirstTimePlay());
        // Drops the values held in memory, so that the next read has to come from disk, as after a
        // restart.
        PlayerPrefs.Unload();
        Assert.False(StaticDataController.IsFirstTimePlay());
    }
}
