using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The continue offer's advert: the countdown behind it waits, a watched advert continues the run, an early close gives the offer back.</summary>
[Collection("World")]
public sealed class ContinueByAdvertTests
{
    static bool RewardedLoaded() => AdManager.Instance.adNetworks.Exists(a =>
        a is HouseAdNetwork h && h.Service.Units.Any(u => u.format == AdFormat.Rewarded && u.IsLoaded));

    /// <summary>Leaves one service to serve the next rewarded advert and waits until it holds one.</summary>
    static void ServeFrom(HomeWorld w, AdNetwork network)
    {
        var m = AdManager.Instance;
        var adapter = (HouseAdNetwork)(network switch
        {
            AdNetwork.NetworkOne => m.networkOneAdapter,
            AdNetwork.NetworkTwo => m.networkTwoAdapter,
            _ => m.networkThreeAdapter,
        });
        m.adNetworks.Clear();
        m.adNetworks.Add(adapter);
        var unit = adapter.Service.Units.First(u => u.format == AdFormat.Rewarded);
        // An empty fill asks again, as a request would.
        Assert.True(w.StepUntil(() => { adapter.Service.Load(unit); return unit.IsLoaded; }, 600), network + " never filled its rewarded unit");
    }

    static MainGameSceneController LoseARunFromHome(HomeWorld w)
    {
        w.LaunchPastBonus();
        w.Tap(MenuHome.Instance.uiItemSongs[0].buttonPlay);
        var game = w.WaitForRun();
        w.PlayThenMiss(game);
        Assert.True(PopupRevive.Instance.buttonWatchAds.isActiveAndEnabled);
        return game;
    }

    /// <summary>
    /// Steps until the condition holds. An advert's outcome comes from a worker thread, as a vendor's
    /// would: while one is on its way the next frame waits for that thread to hand it over.
    /// </summary>
    static bool StepUntilReported(HomeWorld w, Func<bool> condition, int maxFrames) => w.StepUntil(() =>
    {
        if (condition()) return true;
        static bool Pending() => AdManager.Instance.adNetworks.Exists(a => a is HouseAdNetwork h && h.Service.PendingReports > 0);
        if (Pending()) SpinWait.SpinUntil(() => !Pending(), TimeSpan.FromSeconds(30));
        return false;
    }, maxFrames);

    [Fact]
    public void A_watched_advert_continues_the_run_though_it_lasts_longer_than_the_countdown()
    {
        using var w = new HomeWorld();
        var game = LoseARunFromHome(w);
        Assert.True(w.StepUntil(RewardedLoaded, 240), "no rewarded advert loaded");
        var revive = PopupRevive.Instance;
        string left = revive.labelCountDown.text;

        w.Tap(revive.buttonWatchAds);
        var advert = AdScreens.Presenter.Rewarded;
        Assert.NotNull(advert);
        Assert.True(advert.session.Length > DataBridge.VadodOvorSettings.duration_revive_time);
        // Longer than the whole countdown: the offer is still there, its time untouched.
        w.Step((int)(DataBridge.VadodOvorSettings.duration_revive_time * 60) + 60);
        Assert.True(PopupRevive.IsOpen, "the countdown ran on behind the advert");
        Assert.Equal(left, revive.labelCountDown.text);
        Assert.False(MenuPreEndGame.IsOpen);

        Assert.True(StepUntilReported(w, () => !PopupRevive.IsOpen, 20 * 60), "the watched advert did not continue the run");
        Assert.Null(AdScreens.Presenter.Rewarded);
        Assert.Equal(1, StaticDataController.reviveTimes);
        Assert.True(w.StepUntil(() => game.gamelogic.currentState == TonrowGamePlay.GameState.Continue, 60));
        int score = Counter.GetQuantity(Counter.KeyScore);
        game.gameObject.AddComponent<RobotPlayer>();
        Assert.True(w.StepUntil(() => Counter.GetQuantity(Counter.KeyScore) > score, 120), "the continued run did not go on");
        Assert.False(MenuPreEndGame.IsOpen);
        Assert.Equal(ProjectConstants.Scenes.MainGame, SceneManager.Instance.CurrentScene);
    }

    // The second service reports nothing at all for an advert closed early; the others report no reward.
    [Theory]
    [InlineData(AdNetwork.NetworkOne)]
    [InlineData(AdNetwork.NetworkTwo)]
    [InlineData(AdNetwork.NetworkThree)]
    public void An_advert_closed_early_gives_the_offer_back_with_its_remaining_time_which_then_ends_the_game(AdNetwork network)
    {
        using var w = new HomeWorld();
        var game = LoseARunFromHome(w);
        ServeFrom(w, network);
        w.Step(2 * 60);
        var revive = PopupRevive.Instance;
        int left = int.Parse(revive.labelCountDown.text);
        Assert.InRange(left, 2, 6);

        w.Tap(revive.buttonWatchAds);
        var advert = AdScreens.Presenter.Rewarded;
        Assert.NotNull(advert);
        w.Step(8 * 60);
        w.Tap(advert.buttonClose);
        Assert.True(StepUntilReported(w, () => AdScreens.Presenter.Rewarded == null && !AdManager.Instance.IsRewardedAdRunning, 600));
        Assert.True(PopupRevive.IsOpen, "closing the advert early lost the offer");
        Assert.Equal(left.ToString(), revive.labelCountDown.text);
        Assert.Equal(0, StaticDataController.reviveTimes);

        // The time it had left, and no more, then the end of the game.
        int back = Time.frameCount;
        Assert.True(w.StepUntil(() => !PopupRevive.IsOpen, (left + 2) * 60));
        Assert.InRange((Time.frameCount - back) / 60.0, left - 1.0, left + 0.6);
        Assert.True(w.StepUntil(() => MenuPreEndGame.IsOpen, 30), "the countdown's end did not end the game");
        Assert.Equal(TonrowGamePlay.GameState.GameOver, game.gamelogic.currentState);
    }
}
