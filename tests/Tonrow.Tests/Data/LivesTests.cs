/*
 * Checks that lives recharge from a saved countdown stamp, over time spent closed as well as while
 * frames run. Launch writes the profile, boots the game and initializes LivesManager; the tests
 * then read the lives and seconds left. Time comes from TimeHelper.UtcNowProvider, which a test
 * replaces to move the clock, while DataWorld.Frames drives the running countdown and the message
 * bus.
 */
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Tests.Data;

[Collection("World")]
public class LivesTests
{
    static readonly DateTime Now = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A profile on disk with these lives, a recharge started this long ago, and a maximum of 5.</summary>
    static LivesManager Launch(DataWorld w, int lives, double startedSecondsAgo, int secondsPerLife = 300, int max = 5)
    {
        TimeHelper.UtcNowProvider = () => Now;
        // Subtracting the age puts a negative startedSecondsAgo in the future.
        double stamp = TimeHelper.DateTimeToUnixTimeStamp(Now) - startedSecondsAgo;
        File.WriteAllText(w.PathOf("user_data"), $"{{\"life\":{lives},\"timeStartCountdown\":{stamp}}}");
        // Booting without lives lets the two limits be set before Initialize works out the
        // recharge from them.
        var gm = DataBoot.Launch(withLives: false);
        gm.configs.maxLifeGuestUser = max;
        gm.configs.secondsPerLife = secondsPerLife;
        var lm = LivesManager.Instance;
        lm.Initialize();
        return lm;
    }

    /// <summary>
    /// With 300 seconds per life, 700 seconds pay two lives and 3 becomes 5, the maximum, so
    /// counting stops at 0. 400 seconds pay one life and leave 100 spent, so 200 remain.
    /// </summary>
    [Theory]
    [InlineData(3, 700, 5, false, 0)]
    [InlineData(3, 400, 4, true, 200)]
    [InlineData(3, 0, 3, true, 300)]
    [InlineData(3, -5000, 3, true, 300)]   // a stamp in the future: no time has passed
    [InlineData(7, 100000, 7, false, 0)]   // above the maximum after a reward: not lowered
    [InlineData(5, 10, 5, false, 0)]
    public void Lives_recharge_while_the_game_is_closed(int lives, double ago, int expected, bool counting, int remaining)
    {
        using var w = new DataWorld();
        var lm = Launch(w, lives, ago);
        Assert.Equal(expected, lm.CurrentLife);
        Assert.Equal(counting, lm.isCountingDown);
        Assert.Equal(remaining, lm.secondsRemaining);
    }

    [Fact]
    public void A_countdown_that_ends_adds_one_life_and_the_next_starts_from_a_full_interval()
    {
        using var w = new DataWorld();
        var lm = Launch(w, 3, 290, secondsPerLife: 300);
        Assert.Equal(10, lm.secondsRemaining);
        var ticks = new List<int>();
        MessageBus.Instance.Subscribe(MessageBusType.TimeLifeCountDown, m => ticks.Add((int)m.data));

        TimeHelper.UtcNowProvider = () => Now.AddSeconds(10);
        w.Frames(4 * 10 + 4, step: 0.25); // ten seconds of real time, and the frames the bus needs
        Assert.Equal(4, lm.CurrentLife);
        Assert.True(lm.isCountingDown);
        // 44 frames of 0.25 make 11 seconds, one more than the countdown needed, so the new one
        // may already show 299.
        Assert.InRange(lm.secondsRemaining, 299, 300);
        Assert.Equal(TimeHelper.DateTimeToUnixTimeStamp(Now.AddSeconds(10)), ProfileHelper.Instance.LastLifeCountdownUnixTimeStamp);
        // Take(10) keeps 9 down to 0 and leaves out ticks of the next countdown.
        Assert.Equal(Enumerable.Range(0, 10).Reverse(), ticks.Take(10));
    }

    [Fact]
    public void A_save_after_a_recharge_does_not_pay_the_same_lives_again()
    {
        using var w = new DataWorld();
        var lm = Launch(w, 2, 400);
        Assert.Equal(3, lm.CurrentLife);
        Assert.Equal(200, lm.secondsRemaining);
        ProfileHelper.Instance.SaveLocalUserData();

        w.Restart();
        TimeHelper.UtcNowProvider = () => Now.AddSeconds(10);
        var gm = DataBoot.Launch(withLives: false);
        gm.configs.maxLifeGuestUser = 5;
        gm.configs.secondsPerLife = 300;
        LivesManager.Instance.Initialize();
        // The save must carry the moved stamp: with the old one, 410 seconds would pay another
        // life. Instead 100 + 10 seconds are spent, leaving 190.
        Assert.Equal(3, LivesManager.Instance.CurrentLife);
        Assert.Equal(190, LivesManager.Instance.secondsRemaining);
    }

    [Fact]
    public void A_configuration_without_a_recharge_time_uses_five_minutes()
    {
        using var w = new DataWorld();
        var lm = Launch(w, 1, 0, secondsPerLife: 0);
        // The fallback is written back into the configuration itself.
        Assert.Equal(300, GameManager.Instance.configs.secondsPerLife);
        Assert.Equal(300, lm.secondsRemaining);
    }

    [Fact]
    public void Gaining_and_spending_lives()
    {
        using var w = new DataWorld();
        var lm = Launch(w, 5, 0);
        Assert.False(lm.isCountingDown);
        Assert.True(lm.ReduceLife());
        Assert.Equal(5, lm.CurrentLife); // starting a run costs nothing
        lm.SetLife(2);
        w.Frames(3); // the change reaches the manager through the bus
        Assert.True(lm.isCountingDown);
        Assert.Equal(300, lm.secondsRemaining);
        lm.OnUserChoseToRechargeLife();
        // The gift adds 20 to the 2 lives.
        Assert.Equal(22, lm.CurrentLife); // the maximum is not applied to gifts
        Assert.True(lm.CanPlaySong());
    }
}
