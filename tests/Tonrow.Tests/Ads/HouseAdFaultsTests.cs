/*
 * Checks what the game sees when the house advert service is given seeded faults. The first test
 * samples the refusal schedule directly, as a function of seed and time. The others build a
 * manager through Start, step the world until a rewarded advert is loaded, show it on the headless
 * screen and collect the reward callback's answers in a list. That list tells a missing report, a
 * single report and a repeated one apart. A test must wait for Loaded before showing, because
 * loading takes frames.
 */
using Varnel.Tonrow.Ads;

namespace Varnel.Tonrow.Tests.Ads;

/// <summary>The house services' seeded faults: refusals, failures on screen and stalled reports, as the game meets them.</summary>
[Collection("World")]
public class HouseAdFaultsTests : IDisposable
{
    readonly AdsWorld _world = new();
    readonly HeadlessAdPresenter _screen = new();
    public void Dispose() => _world.Dispose();

    AdManager Start(HouseAdFaults faults)
    {
        // The faults are set on the service before the manager is created with it. The priority
        // list then holds a single network, so no other one can step in and hide a refusal.
        var house = AdsWorld.Quick();
        house.faults = faults;
        var m = AdManager.Create(_screen, house);
        m.Settings.prioritys = new List<AdNetwork> { AdNetwork.NetworkOne };
        _world.Step();
        return m;
    }

    /// <summary>
    /// The cast holds because Start hands the manager a house service. With another kind of adapter
    /// it would throw.
    /// </summary>
    static HouseAdService One(AdManager m) => ((HouseAdNetwork)m.networkOneAdapter).Service;
    static bool Loaded(AdManager m) => One(m).Units.First(u => u.format == AdFormat.Rewarded).IsLoaded;

    /// <summary>The stretches of refusals, sampled every <paramref name="step"/> seconds over <paramref name="seconds"/>: (start, length).</summary>
    static List<(double from, double length)> Stretches(HouseAdFaults f, double step, double seconds)
    {
        var found = new List<(double, double)>();
        // A negative start means that no stretch is open, which is unambiguous because sampled
        // times begin at 0. With a step of 0.5, refusals seen from 3.0 to 4.5 and none at 5.0 give
        // (3.0, 2.0). A stretch still open when the sampling ends is left out.
        double from = -1;
        for (int i = 0; i * step <= seconds; i++)
        {
            double t = i * step;
            bool refusing = f.Refusing(t);
            if (refusing && from < 0) from = t;
            if (!refusing && from >= 0) { found.Add((from, t - from)); from = -1; }
        }
        return found;
    }

    [Fact]
    public void Refusals_come_in_stretches_set_by_the_seed_and_the_clock_alone()
    {
        HouseAdFaults Make(int seed) => new(seed) { refuseEvery = 20, refuseMin = 3, refuseMax = 6 };
        var fine = Stretches(Make(5), 0.01, 2000);
        // Asked ten times less often, the same seed refuses over the same stretches.
        var coarse = Stretches(Make(5), 0.1, 2000);
        // With gaps of at least 10 s and lengths of at least 3 s, checked below, 2000 s have room
        // for about 2000 / 13 = 153 stretches.
        Assert.InRange(fine.Count, 60, 160);
        Assert.Equal(fine.Count, coarse.Count);
        for (int i = 0; i < fine.Count; i++)
        {
            // Coarse sampling can notice a start up to one step of 0.1 s late but not early, so
            // the difference has a lower bound of 0. The 1e-9 absorbs floating-point rounding.
            Assert.InRange(coarse[i].from - fine[i].from, 0, 0.1 + 1e-9);
            // Each end of a stretch is known to one step of 0.01 s, hence the 0.02 s of slack on
            // the length.
            Assert.InRange(fine[i].length, 3 - 0.02, 6 + 0.02);
        }
        for (int i = 1; i < fine.Count; i++)
            Assert.True(fine[i].from - (fine[i - 1].from + fine[i - 1].length) >= 10 - 0.02, $"stretch {i} follows the one before too soon");
        // Starts are compared in whole seconds, so that seed 6 has to give a visibly different
        // schedule and not one shifted by a sampling step.
        Assert.NotEqual(fine.Select(s => Math.Round(s.from)), Stretches(Make(6), 0.01, 2000).Select(s => Math.Round(s.from)));
        Assert.Empty(Stretches(HouseAdFaults.None(), 0.5, 2000));
    }

    [Fact]
    public void While_the_services_refuse_a_loaded_rewarded_advert_is_not_ready_and_afterwards_it_shows()
    {
        // Equal minimum and maximum make each stretch 2 s long, and the zero rates keep failures
        // and stalls out of this test.
        var m = Start(new HouseAdFaults(3) { refuseEvery = 4, refuseMin = 2, refuseMax = 2, failRate = 0, stallRate = 0 });
        // Starting from a loaded advert outside a stretch means that the next wait ends at the
        // start of a refusal, with the refusal as the reason for "not ready" and not a missing
        // load.
        Assert.True(_world.StepUntil(() => Loaded(m) && !One(m).Refusing, 120));
        Assert.True(_world.StepUntil(() => One(m).Refusing, 60 * 7), "no stretch of refusals came");
        var calls = new List<bool>();
        Assert.False(m.ShowRewardAd(calls.Add));
        Assert.Contains(_world.Dialogs.Opened, e => e.dialog == "Message" && e.text == AdManager.TEXT_NOT_READY);
        Assert.Null(_screen.Rewarded);
        Assert.False(m.ShowBanner());

        Assert.True(_world.StepUntil(() => !One(m).Refusing && Loaded(m), 60 * 4), "the refusals never ended");
        Assert.True(m.ShowRewardAd(calls.Add));
        Assert.NotNull(_screen.Rewarded);
        // The list is shared by both attempts: the refused one must not have called back, and the
        // one now on screen has not ended yet.
        Assert.Empty(calls);
    }

    [Fact]
    public void A_rewarded_advert_the_faults_fail_on_screen_ends_before_its_end_and_earns_nothing_once()
    {
        // A refuseEvery of 0 turns refusals off, and a failRate of 1 makes the advert fail
        // whenever it is shown.
        var m = Start(new HouseAdFaults(8) { refuseEvery = 0, failRate = 1, stallRate = 0 });
        Assert.True(_world.StepUntil(() => Loaded(m), 120));
        var calls = new List<bool>();
        Assert.True(m.ShowRewardAd(calls.Add));
        // The session is kept in a local so that its final state can still be read after the
        // advert has ended.
        var session = _screen.Rewarded;
        Assert.True(_world.StepUntil(() => calls.Count > 0, 60 * 3));
        // The extra steps give a second callback time to arrive. The comparison below demands
        // exactly one answer, false.
        _world.Step(30);
        Assert.Equal(new[] { false }, calls);
        Assert.False(session.IsOpen);
        Assert.False(session.IsWatched);
        Assert.True(session.Elapsed < session.Length, $"it ran {session.Elapsed} of its {session.Length} s");
        Assert.False(m.IsRewardedAdRunning);
    }

    [Fact]
    public void A_stalled_report_holds_the_reward_back_and_the_advert_counts_as_running_until_it_comes()
    {
        var m = Start(new HouseAdFaults(2) { refuseEvery = 0, failRate = 0, stallRate = 1, stallMax = 1 });
        Assert.True(_world.StepUntil(() => Loaded(m), 120));
        var calls = new List<bool>();
        Assert.True(m.ShowRewardAd(calls.Add));
        var session = _screen.Rewarded;
        // The advert closes before its report arrives, so closing and rewarding are waited for
        // separately.
        Assert.True(_world.StepUntil(() => !session.IsOpen, 60 * 3));
        Assert.True(session.IsWatched);
        Assert.Equal(1, One(m).StalledReports);
        _world.Step(5);
        // The advert was watched to its end, yet the callback stays silent while the report is
        // held. Paying at closing time would break this.
        Assert.Empty(calls);
        Assert.True(m.IsRewardedAdRunning, "what waits on the advert must keep waiting while its report stalls");

        Assert.True(_world.StepUntil(() => calls.Count > 0, 60 * 2), "the stalled report never came");
        _world.Step(30);
        Assert.Equal(new[] { true }, calls);
        // Delivery takes the report off the stalled count, so it cannot be handed over again in
        // the 30 steps above.
        Assert.Equal(0, One(m).StalledReports);
        Assert.False(m.IsRewardedAdRunning);
    }
}
