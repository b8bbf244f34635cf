/*
 * Drives AdManager against simulated house adverts, with a HeadlessAdPresenter in place of a
 * screen, whose Rewarded, Interstitial, Banners and Native members the tests read and act on. A
 * test calls Start to create the manager, adjust its settings and step one frame, then steps the
 * AdsWorld until the unit it needs is loaded, sends a request, and checks the return value, the
 * callback list and the presenter. Loads take time and reports come from worker threads, so
 * waiting is done with StepUntil. Refused rewarded requests are recognised by the "not ready"
 * message that AdsWorld's dialog hooks record.
 */
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Tests.Ads;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the engine,
/// the dialog hooks and the singletons are shared by the whole process.
/// </summary>
[Collection("World")]
public class AdManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world and the presenter start
    /// fresh every time and Dispose stops that test's engine.
    /// </summary>
    readonly AdsWorld _world = new();
    readonly HeadlessAdPresenter _screen = new();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The configure callback runs after Create but before the first frame, so a test can narrow
    /// the priorities before the engine steps. A null house means the quick settings, where every
    /// load fills.
    /// </summary>
    AdManager Start(HouseAdSettings house = null, Action<AdManager> configure = null)
    {
        var m = AdManager.Create(_screen, house ?? AdsWorld.Quick());
        configure?.Invoke(m);
        _world.Step();
        return m;
    }

    /// <summary>
    /// Any value other than NetworkOne and NetworkTwo yields the third adapter. The cast holds only
    /// while the adapters are house networks, which is what gives the tests access to Service.
    /// </summary>
    static HouseAdNetwork House(AdManager m, AdNetwork n) => (HouseAdNetwork)(n switch
    {
        AdNetwork.NetworkOne => m.networkOneAdapter,
        AdNetwork.NetworkTwo => m.networkTwoAdapter,
        _ => m.networkThreeAdapter,
    });

    /// <summary>
    /// Without a name the first unit of the format is taken. The first service has two interstitial
    /// units, static and video, so tests that care which one they get must pass the name. First
    /// throws when nothing matches.
    /// </summary>
    static HouseAdUnit Unit(HouseAdNetwork a, AdFormat format, string name = null) =>
        a.Service.Units.First(u => u.format == format && (name == null || u.name == name));

    /// <summary>
    /// Counts over the whole test and is never reset, so later assertions expect the running total.
    /// </summary>
    int NotReadyMessages => _world.Dialogs.Opened.Count(e => e.dialog == "Message" && e.text == AdManager.TEXT_NOT_READY);

    [Fact]
    public void Switched_off_adverts_answer_rewarded_requests_with_the_message_and_refuse_the_rest_silently()
    {
        var m = Start();
        // An advert is loaded before the switch is thrown, so the refusals below come from the
        // switch and not from an empty unit.
        Assert.True(_world.StepUntil(() => Unit(House(m, AdNetwork.NetworkOne), AdFormat.Rewarded).IsLoaded));
        // The switch as the remote settings deliver it.
        var remote = new SceneObject("RemoteSettings").AddComponent<RemoteSettingsManager>();
        // Set on a manager that is already running, which shows that the switch takes effect
        // without a restart.
        remote.GameCommonSettings.is_disable_for_release = true;
        var calls = new List<bool>();

        Assert.False(m.ShowRewardAd(calls.Add));
        Assert.Equal(1, NotReadyMessages);
        Assert.False(m.ShowInterstitialAd(true));
        Assert.False(m.ShowBanner(7));
        Assert.False(m.ShowNative(0.5f, 0.98f, 0.9f, "default"));

        // Thirty more frames give a late callback or message the chance to appear. One dialog in
        // total then proves that the interstitial, banner and native requests were refused without
        // a message.
        _world.Step(30);
        Assert.Single(_world.Dialogs.Opened);
        Assert.Empty(calls);
        Assert.Null(_screen.Rewarded);
        Assert.Null(_screen.Interstitial);
        Assert.Empty(_screen.Banners);
        Assert.Null(_screen.Native);
    }

    [Fact]
    public void Adverts_load_over_time_and_an_empty_fill_leaves_the_request_refused()
    {
        // With a single service in the list, no other one can answer the request, so the result
        // depends on this unit alone.
        var m = Start(configure: x => x.Settings.prioritys = new List<AdNetwork> { AdNetwork.NetworkOne });
        var calls = new List<bool>();
        // Loads take time: the first frame has nothing to show.
        Assert.False(m.ShowRewardAd(calls.Add));
        Assert.Equal(1, NotReadyMessages);
        Assert.True(_world.StepUntil(() => Unit(House(m, AdNetwork.NetworkOne), AdFormat.Rewarded).IsLoaded, 60));
        Assert.True(m.ShowRewardAd(calls.Add));
        Assert.NotNull(_screen.Rewarded);
    }

    [Fact]
    public void With_no_service_filling_anything_a_rewarded_request_says_not_ready()
    {
        var m = Start(AdsWorld.Quick(fill: 0f));
        // Sixty frames go well past the 0.1 s load time, so the request is refused because the
        // loads came back empty and not because they are still running.
        _world.Step(60);
        var calls = new List<bool>();
        Assert.False(m.ShowRewardAd(calls.Add));
        Assert.Equal(1, NotReadyMessages);
        _world.Step(60);
        Assert.Empty(calls);
    }

    [Fact]
    public void No_rewarded_advert_ready_but_an_interstitial_video_ready_shows_it_and_rewards_at_once()
    {
        var house = AdsWorld.Quick();
        // Only the rewarded rate is zero; interstitials still fill, which leaves the video unit as
        // the only way to satisfy the request.
        house.rewardedFillRate = 0f;
        var m = Start(house);
        var one = House(m, AdNetwork.NetworkOne);
        Assert.True(_world.StepUntil(() => Unit(one, AdFormat.Interstitial, NetworkOneAdapter.UNIT_VIDEO).IsLoaded));

        var calls = new List<bool>();
        Assert.True(m.ShowRewardAd(calls.Add));

        // No frame has been stepped since the request and the video is still on screen, so the
        // reward was given inside the ShowRewardAd call and does not depend on watching.
        Assert.Equal(new[] { true }, calls);
        Assert.Equal(NetworkOneAdapter.UNIT_VIDEO, _screen.Interstitial?.Unit);
        Assert.Equal(0, NotReadyMessages);
    }

    // How each service reports a rewarded advert that is watched, closed early, or lost on screen.
    // "" means no callback at all: the second service's skipped advert.
    [Theory]
    [InlineData(AdNetwork.NetworkOne, "watch", "true")]
    [InlineData(AdNetwork.NetworkOne, "close", "false")]
    [InlineData(AdNetwork.NetworkOne, "fail", "false")]
    [InlineData(AdNetwork.NetworkTwo, "watch", "true")]
    [InlineData(AdNetwork.NetworkTwo, "close", "")]
    [InlineData(AdNetwork.NetworkTwo, "fail", "false")]
    [InlineData(AdNetwork.NetworkThree, "watch", "true")]
    [InlineData(AdNetwork.NetworkThree, "close", "false")]
    [InlineData(AdNetwork.NetworkThree, "fail", "false")]
    public void A_rewarded_outcome_reaches_the_caller_once_on_the_main_thread_though_reported_from_a_worker(AdNetwork network, string how, string expected)
    {
        // A single service in the list ensures that the outcome comes from the service under test
        // and not from a fallback.
        var m = Start(configure: x => x.Settings.prioritys = new List<AdNetwork> { network });
        var adapter = House(m, network);
        var rewarded = Unit(adapter, AdFormat.Rewarded);
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<bool>();
        var threads = new List<int>();
        void OnDone(bool ok) { calls.Add(ok); threads.Add(Environment.CurrentManagedThreadId); }

        // The third service loads its rewarded advert only when first asked for one.
        m.ShowRewardAd(OnDone);
        // The first request's result is ignored, since its purpose is to start the load. It passes
        // the same OnDone as the second one, so the exact list compared below would also expose a
        // refused request that calls back.
        Assert.True(_world.StepUntil(() => rewarded.IsLoaded));
        Assert.True(m.ShowRewardAd(OnDone));

        if (how == "watch")
        {
            // The session is kept in a local because the presenter's property need not keep
            // pointing at it once the advert closes.
            var session = _screen.Rewarded;
            Assert.NotNull(session);
            Assert.True(session.RemainingSeconds > 0);
            Assert.True(_world.StepUntil(() => !session.IsOpen, 200));
            Assert.True(session.IsWatched);
        }
        else if (how == "close")
        {
            // Ten frames are a small part of the one-second advert, so this close is an early one.
            _world.Step(10);
            Assert.True(_screen.Rewarded.Close());
        }
        else
        {
            _world.Step(10);
            _screen.Rewarded.Fail();
        }

        // Let every report of the service arrive and every queued action run.
        Assert.True(_world.StepUntil(() => adapter.Service.PendingReports == 0 && MainThreadDispatcher.Instance.Pending == 0 && rewarded.state != HouseAdUnitState.Showing));
        // Extra frames after everything has drained, so that a second callback for the same advert
        // would still be caught by the exact comparison.
        _world.Step(5);

        // An empty expectation means an empty list; "true" becomes a list holding one true.
        // Comparing whole lists checks both the value and that it came once.
        Assert.Equal(expected == "" ? Array.Empty<bool>() : new[] { bool.Parse(expected) }, calls);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        // Proves that the service really reported from another thread; without it the main-thread
        // check above could pass with no hand-over at all.
        Assert.NotEqual(mainThread, adapter.Service.LastReportThreadId);
        // The stored callback must be gone even where it was never called, as with the second
        // service's skipped advert, or a later advert could pay an old request.
        Assert.Null(adapter.onCompleteReward);
        if (network == AdNetwork.NetworkTwo && how == "close")
            Assert.Equal(ShowResult.Skipped, ((NetworkTwoAdapter)adapter).LastResult);
        // A closed advert loads the next one.
        Assert.True(_world.StepUntil(() => rewarded.IsLoaded, 60));
    }

    [Fact]
    public void A_screen_that_cannot_take_an_advert_earns_no_reward_and_keeps_the_advert_for_later()
    {
        var m = Start();
        var one = House(m, AdNetwork.NetworkOne);
        Assert.True(_world.StepUntil(() => one.Service.Units.All(u => u.IsLoaded)));
        var calls = new List<bool>();

        // A rewarded advert already on screen: a second request finds no advert to show, not even the video stand-in.
        Assert.True(m.ShowRewardAd(calls.Add));
        Assert.False(m.ShowRewardAd(calls.Add));
        Assert.Equal(1, NotReadyMessages);
        _screen.Rewarded.Close();

        // The early close reports false, the one call expected in this test. Waiting for the
        // reload as well means that the next refusal is due to the screen and not to an empty
        // unit.
        Assert.True(_world.StepUntil(() => calls.Count == 1 && Unit(one, AdFormat.Rewarded).IsLoaded));
        _screen.Accept = false;
        Assert.False(m.ShowRewardAd(calls.Add));
        Assert.False(m.ShowInterstitialAd(true));
        // One message from the request made while an advert was open and one from the rewarded
        // request the screen turned down. The refused interstitial adds none.
        Assert.Equal(2, NotReadyMessages);
        _world.Step(30);
        Assert.Equal(new[] { false }, calls);
        // A refused show must not use the advert up: the video unit is still loaded, and the
        // request below succeeds without a reload.
        Assert.True(Unit(one, AdFormat.Interstitial, NetworkOneAdapter.UNIT_VIDEO).IsLoaded);

        _screen.Accept = true;
        Assert.True(m.ShowInterstitialAd(true));
    }

    [Theory]
    [InlineData(new int[0], "NetworkThree,NetworkOne,NetworkTwo")]
    [InlineData(new[] { 2, 9, 1 }, "NetworkTwo,NetworkOne")]
    [InlineData(new[] { 3 }, "NetworkThree")]
    public void Requests_walk_the_services_in_the_configured_priority(int[] prioritys, string expected)
    {
        // The numbers are cast to AdNetwork unchecked. In { 2, 9, 1 } the 9 matches no service and
        // is dropped, leaving two then one; services left out are not added. Only an empty list
        // brings in the default order of three, one, two.
        var m = Start(configure: x => x.Settings.prioritys = prioritys.Select(p => (AdNetwork)p).ToList());
        Assert.Equal(expected, string.Join(",", m.adNetworks.Select(a => a.nameNetwork)));
        // The native order is a separate list and stays the same whatever the advert priorities
        // are.
        Assert.Equal(new[] { NativeAdNetworks.NativeTwo, NativeAdNetworks.NativeOne }, m.Settings.nativePrioritys);
    }

    [Fact]
    public void Remote_advert_settings_are_taken_at_start_and_again_when_they_arrive_later()
    {
        var remote = new SceneObject("RemoteSettings").AddComponent<RemoteSettingsManager>();
        // The section is set before Start because the manager takes it while starting; the app id
        // must get as far as the service itself.
        remote.AdNetworkSetting = new AdNetworkSetting { prioritys = new List<AdNetwork> { AdNetwork.NetworkOne }, networkOneAppId = "app-from-settings" };
        var m = Start();
        Assert.Equal("NetworkOne", string.Join(",", m.adNetworks.Select(a => a.nameNetwork)));
        Assert.Equal("app-from-settings", House(m, AdNetwork.NetworkOne).Service.AppId);

        // A document read after the start replaces the section; later requests follow it.
        remote.AdNetworkSetting = new AdNetworkSetting { prioritys = new List<AdNetwork> { AdNetwork.NetworkTwo, AdNetwork.NetworkThree } };
        // No frame is stepped between the event and the check, so the new order must hold as soon
        // as TriggerEvent returns.
        EventManager.Instance.TriggerEvent(new OnRemoteConfigLoaded());
        Assert.Equal("NetworkTwo,NetworkThree", string.Join(",", m.adNetworks.Select(a => a.nameNetwork)));
    }

    [Theory]
    [InlineData(BannerAnchor.Top, 1)]
    [InlineData(BannerAnchor.Bottom, 7)]
    public void The_banner_goes_where_the_settings_say_whatever_the_caller_asks(BannerAnchor anchor, int code)
    {
        var m = Start(configure: x => x.Settings.bannerAnchor = anchor);
        var three = House(m, AdNetwork.NetworkThree);
        // Not loaded yet: the third service refuses, and the first one's banner is not loaded either.
        Assert.False(m.ShowBanner(7));
        Assert.True(_world.StepUntil(() => Unit(three, AdFormat.Banner).IsLoaded));
        // Loaded banners stay off screen until asked for.
        Assert.Empty(_screen.Banners);

        // The caller passes 7 in both cases, so in the Top case the 1 found on screen can only
        // come from the settings.
        Assert.True(m.ShowBanner(7));
        var banner = Assert.Single(_screen.Banners);
        Assert.Equal("NetworkThree", banner.network);
        Assert.Equal(code, banner.anchor);

        m.HideBanner();
        Assert.Empty(_screen.Banners);
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_first_seconds_and_the_next_one_loads()
    {
        var m = Start(configure: x => x.Settings.prioritys = new List<AdNetwork> { AdNetwork.NetworkOne });
        var one = House(m, AdNetwork.NetworkOne);
        var stat = Unit(one, AdFormat.Interstitial, NetworkOneAdapter.UNIT_STATIC);
        Assert.True(_world.StepUntil(() => stat.IsLoaded));

        Assert.True(m.ShowInterstitialAd(false));
        var session = _screen.Interstitial;
        Assert.Equal(NetworkOneAdapter.UNIT_STATIC, session.Unit);
        Assert.False(session.Close());
        // Ten frames fall short of the 0.5 s delay set by Quick, so closing is still refused; the
        // wait after that finds the moment it opens.
        _world.Step(10);
        Assert.False(session.CanClose);
        Assert.True(_world.StepUntil(() => session.CanClose, 60));
        Assert.True(session.Close());
        Assert.Null(_screen.Interstitial);
        // Another request before the reload finds nothing; then the unit is full again.
        Assert.False(m.ShowInterstitialAd(false));
        Assert.True(_world.StepUntil(() => stat.IsLoaded, 60));
        Assert.True(m.ShowInterstitialAd(false));
    }

    [Fact]
    public void The_native_panel_shows_the_first_source_in_native_order_at_the_asked_place_and_hides()
    {
        var m = Start();
        Assert.True(_world.StepUntil(() => m.NativeAdAssets != null));
        // Assets may come from either native source, so the test also waits for the second one,
        // which is first in native order. Otherwise the first source could be shown merely because
        // it loaded sooner.
        Assert.True(_world.StepUntil(() => m.nativeAdController.Source(NativeAdNetworks.NativeTwo).Units[0].IsLoaded));

        Assert.True(m.ShowNative(0.5f, 0.03f, 0.9f, "default"));
        var panel = _screen.Native.Value;
        Assert.Equal((0.5f, 0.03f, 0.9f), (panel.posX, panel.posY, panel.scale));
        Assert.Equal("NativeTwo", panel.assets.network);
        Assert.Equal("default", panel.assets.unitName);
        Assert.False(string.IsNullOrEmpty(panel.assets.title));

        m.HideNative();
        Assert.Null(_screen.Native);
    }
}
