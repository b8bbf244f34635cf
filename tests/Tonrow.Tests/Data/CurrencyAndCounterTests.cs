/*
 * Exercises the coin balance, the in-memory counters and the Unix time conversion. Tests that
 * touch game state open a DataWorld first, which tears down the statics and uses a fresh data
 * folder, so balances, listeners and counters start empty. The currency tests set a balance,
 * collect OnCurrencyChange events in a list, act, and then compare the stored balance with what
 * was announced.
 */
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Tests.Data;

[Collection("World")]
public class CurrencyAndCounterTests
{
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    [InlineData(11, true, 1)]
    public void Withdrawing_needs_enough_coins(int balance, bool ok, int after)
    {
        using var w = new DataWorld();
        Assert.Equal(0, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin)); // a fresh install
        // The balance is set before the listener is added because SetCurrency announces too; the
        // other way round, events.Count would be one too high.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, balance);
        var events = new List<OnCurrencyChange>();
        EventManager.Instance.AddListener<OnCurrencyChange>(events.Add, true);
        bool? reported = null;
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, 10, r => reported = r);
        Assert.Equal(ok, reported);
        Assert.Equal(after, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal(ok ? 1 : 0, events.Count);
        // The event carries the signed change, so taking 10 from 11 arrives as (-10, 1).
        if (ok) Assert.Equal((-10, after), (events[0].amount, events[0].total));
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, 1000, null); // a missing callback is fine
    }

    /// <summary>
    /// Sums outside the int range stop at the nearest limit: int.MaxValue - 5 plus 10 is 5 too many
    /// and gives int.MaxValue. The last case stays in range, so -20 plus int.MaxValue must come out
    /// exact.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    [InlineData(-20, int.MaxValue, int.MaxValue - 20)]
    public void Adding_stops_at_the_integer_limits(int balance, int amount, int total)
    {
        using var w = new DataWorld();
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, balance);
        var events = new List<OnCurrencyChange>();
        EventManager.Instance.AddListener<OnCurrencyChange>(events.Add, true);
        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, amount);
        Assert.Equal(total, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        // One event is expected even when the balance already stood at the limit and did not move.
        Assert.Equal(total, events.Single().total);
    }

    [Fact]
    public void A_negative_withdrawal_is_refused_and_pays_nothing()
    {
        using var w = new DataWorld();
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 100);
        bool? reported = null;
        // Plain subtraction would turn 100 - (-50) into 150, so the sign has to be checked before
        // the balance is touched.
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, -50, r => reported = r);
        Assert.False(reported);
        Assert.Equal(100, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.True(w.Logged("negative amount", LogLevel.Warning));
    }

    [Fact]
    public void Changes_are_announced_and_kept_across_a_restart()
    {
        using var w = new DataWorld();
        var events = new List<OnCurrencyChange>();
        EventManager.Instance.AddListener<OnCurrencyChange>(events.Add, true);
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 300);
        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, 50);
        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, -400);
        // SetCurrency reports an amount of 0 whatever the difference. AddCurrency has no floor at
        // zero: 350 - 400 is kept as -50.
        Assert.Equal(new[] { (0, 300), (50, 350), (-400, -50) }, events.Select(e => (e.amount, e.total)));
        Assert.All(events, e => Assert.Equal(CurrencyType.Currency_Coin, e.type));
        // With -50 in hand even a price of 0 is out of reach.
        Assert.False(CurrencySystem.IsEnoughCurrency(CurrencyType.Currency_Coin, 0));

        // Nothing else saved the preference store: the change itself did.
        w.Restart();
        Assert.Equal(-50, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal(-50, PlayerPrefs.GetInt("Currency_Coin"));
        Assert.Equal(0, CurrencySystem.GetCurrency(CurrencyType.Currency_Diamond));
    }

    [Fact]
    public void Counters_count_and_clear()
    {
        using var w = new DataWorld();
        Assert.Equal(0, Counter.GetQuantity(Counter.KeyScore));
        Assert.Equal(3, Counter.Count(Counter.KeyScore, 3));
        Assert.Equal(5, Counter.Count(Counter.KeyScore, 2));
        Counter.Count(Counter.KeyStar, 1);
        Counter.AddNote("n1", 10);
        Counter.AddNote("n1", 20);
        Assert.Equal(20, Counter.note["n1"]);
        // The second note replaces the value under the same key, yet bad has counted both calls.
        Assert.Equal(2, Counter.bad);
        Counter.Remove(Counter.KeyStar);
        Assert.Equal(0, Counter.GetQuantity(Counter.KeyStar));
        Counter.Clear();
        Assert.Equal(0, Counter.GetQuantity(Counter.KeyScore));
        Assert.Empty(Counter.note);
        Assert.Equal(0, Counter.bad);
    }

    [Fact]
    public void Unix_time_stamps_are_utc_seconds()
    {
        var dt = new DateTime(2024, 12, 31, 23, 59, 30, DateTimeKind.Utc);
        double ts = TimeHelper.DateTimeToUnixTimeStamp(dt);
        // 2025 begins at 1735689600 in Unix time, and this moment is 30 seconds earlier.
        Assert.Equal(1735689570, ts);
        Assert.Equal(dt, TimeHelper.UnixTimeStampToDateTime(ts));
        // Kind needs its own check, since DateTime equality compares ticks and ignores Kind.
        Assert.Equal(DateTimeKind.Utc, TimeHelper.UnixTimeStampToDateTime(0).Kind);
    }
}
