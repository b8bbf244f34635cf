using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Tests.Flow;

/// <summary>The popups on the way to home, over real launches on one data folder.</summary>
[Collection("World")]
public class LaunchPopupsTests
{
    static bool DailyOpen => SSSceneManager.Instance?.IsPopupOpen("DailyRewardPopUp") ?? false;

    [Fact]
    public void A_first_launch_cut_short_leaves_the_next_a_first_start_and_the_launch_after_shows_bonus_then_day()
    {
        using var w = new FlowWorld();
        GameBoot.Start(new GameOptions());
        Assert.True(w.StepUntil(() => SSSceneManager.Instance?.CurrentScreenName == "SplashScreen", 4));
        w.Step(5);

        // Closed on the splash: the next launch counts twice, yet it is still the first start.
        w.World.Restart();
        w.Launch();
        Assert.Equal(2, GameManager.Instance.GameData.numStart);
        Assert.True(PopupFirstTimeStart.IsOpen);
        w.StepSeconds(2);
        Assert.False(PopupSplashAds.IsOpen);
        Assert.False(DailyOpen);

        // The next launch: the bonus alone, and the day once the bonus is taken.
        w.World.Restart();
        w.Launch();
        Assert.False(PopupFirstTimeStart.IsOpen);
        Assert.True(PopupSplashAds.IsOpen);
        Assert.False(DailyOpen);
        Assert.Equal(new[] { "daily reward" }, LaunchPopups.Pending);
        w.StepSeconds(0.5);
        Assert.True(w.World.ClickLabel("CLAIM"));
        Assert.True(w.StepUntil(() => DailyOpen, 3), "the daily reward never followed the bonus");
        Assert.False(PopupSplashAds.IsOpen);
        Assert.Equal(DataBridge.VadodOvorSettings.coin_start_game, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Empty(w.Errors);
    }
}
