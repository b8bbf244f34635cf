/*
 * Checks the reward wheel at two levels. The first tests drive a bare LuckyWheelController,
 * comparing its slot angles, its motion frame by frame and its resting place with the slot it
 * announced. The others drive a LuckyWheelSession, which decides whether a spin is paid by an
 * advert or by coins and hands out the prize once the wheel stops. Time moves only when a test
 * calls world.Step, so a spin has to be stepped to its end before its result can be read.
 * RewardedAds.Provider is static, and a test that needs a certain advert outcome sets it before
 * clicking.
 */
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Rewards;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Rewards.Wheel;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>The wheel's angles and turn, and the menu's spin rules and prizes.</summary>
[Collection("World")]
public class LuckyWheelTests
{
    /// <summary>Every advert is watched to the end.</summary>
    static void AdvertsPay() => RewardedAds.Provider = cb => { cb(true); return true; };

    /// <summary>
    /// Steps the world until the session's wheel stops and returns the frames used. The limit of
    /// 1000 turns a wheel that never stops into a failed assertion in the caller instead of an
    /// endless loop.
    /// </summary>
    static int StepUntilStill(RewardsWorld world, LuckyWheelSession s)
    {
        int frames = 0;
        while (s.IsRotating && frames < 1000) { world.Step(); frames++; }
        return frames;
    }

    [Theory]
    [InlineData(12, 30, 330)]
    [InlineData(7, 51, 306)] // whole-number division: seven slots do not fill the circle
    public void Slot_angles(int slots, float perItem, float lastSlotAngle)
    {
        // Twelve slots give 360 / 12 = 30 degrees each and put the last at 11 * 30 = 330. Seven
        // give 360 / 7 = 51, so the last sits at 6 * 51 = 306 and 3 degrees of the circle stay
        // unassigned.
        using var world = new RewardsWorld();
        var wheel = new SceneObject("W").AddComponent<LuckyWheelController>();
        wheel.InitRewards(slots);
        Assert.Equal(perItem, wheel.anglePerItem);
        Assert.Equal(lastSlotAngle, wheel.GetAngleByItemIndex(slots - 1));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(7)]
    public void A_turn_starts_fast_settles_and_rests_on_the_chosen_slot(int slots)
    {
        using var world = new RewardsWorld();
        var wheel = new SceneObject("W").AddComponent<LuckyWheelController>();
        wheel.InitRewards(slots);
        var finished = new List<int>();
        wheel.EventWheelRotateFinish_Post += finished.Add;

        for (int spin = 0; spin < 3; spin++)
        {
            // The wheel is not reset between turns, so the second and third start from wherever
            // the previous one came to rest.
            float start = wheel.CurrentAngle;
            int id = wheel.DoRandomRotate();
            Assert.InRange(id, 0, slots - 1);
            Assert.Equal(-1, wheel.DoRandomRotate()); // one turn at a time

            var angles = new List<float> { wheel.CurrentAngle };
            // One angle is kept before the first step and one after each frame, so the list is one
            // longer than the number of frames.
            while (wheel.IsTurning) { world.Step(); angles.Add(wheel.CurrentAngle); }

            // 5 s in steps of 0.017: 295 frames whatever the frame rate.
            Assert.InRange(angles.Count, 295, 297);
            // The pointer sits half a circle away from the slot angles. With 12 slots, slot 11 is
            // at 330, and 330 + 180 = 510 is one full turn past 150.
            float rest = LuckyWheelController.Normalize(wheel.GetAngleByItemIndex(id) + 180);
            Assert.Equal(rest, wheel.CurrentAngle, 3);
            Assert.Equal(id, wheel.GetItemIndexAtPointer());
            // The angle runs on below zero during the turn and is brought back into one circle
            // only in the last frame, so the distance is measured to the entry before it. The
            // accepted 4.5 to 6.5 turns are 1620 to 2340 degrees.
            float travelled = start - angles[^2];
            Assert.InRange(travelled / 360f, 4.5f, 6.5f);
            // Clockwise all the way, fast at first and slow at the end.
            var steps = angles.Take(angles.Count - 1).Zip(angles.Skip(1).Take(angles.Count - 2), (a, b) => a - b).ToList();
            // Each difference is the earlier angle minus the later one, so a clockwise turn, whose
            // angle falls, gives values of zero or more.
            Assert.All(steps, d => Assert.True(d >= 0));
            Assert.True(steps[0] > 20 * steps[^1]);
        }
        // One finish event per completed turn: the refused second calls to DoRandomRotate must not
        // add any.
        Assert.Equal(3, finished.Count);
    }

    [Fact]
    public void Five_advert_spins_then_the_sixth_costs_a_thousand_coins()
    {
        using var world = new RewardsWorld();
        world.AddSongs("a", "b", "c");
        var s = LuckyWheelSession.Build(null);
        s.Show();
        Assert.Equal("1,000", s.CostText);
        // This provider calls back before it returns, so the wheel is already turning when
        // OnClickButtonFreeSpin comes back.
        AdvertsPay();

        for (int i = 0; i < 5; i++)
        {
            Assert.True(s.ShowFreeSpinButton);
            s.OnClickButtonFreeSpin();
            Assert.True(s.IsRotating);
            Assert.False(s.ButtonsEnabled);
            Assert.False(s.CanClose);
            // If this click counted, rotateTime would pass 5 before the loop ends and the free
            // button would disappear too early.
            s.OnClickButtonFreeSpin(); // ignored while turning
            StepUntilStill(world, s);
            Assert.True(s.ButtonsEnabled);
        }
        Assert.Equal(5, s.rotateTime);
        Assert.False(s.ShowFreeSpinButton);
        Assert.True(s.ShowCoinSpinButton);

        int notEnough = 0;
        EventManager.Instance.AddListener<OnNotEnoughCoin>(_ => notEnough++, true);
        // One coin below the price: the spin is refused, the event fires once and the balance
        // stays whole.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 999);
        s.OnClickButtonCoinSpin();
        Assert.False(s.IsRotating);
        Assert.Equal(1, notEnough);
        Assert.Equal(999, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));

        // Exactly the price is enough. The coins go when the spin starts, so the balance is 0
        // while the wheel still turns.
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 1000);
        s.OnClickButtonCoinSpin();
        Assert.True(s.IsRotating);
        Assert.Equal(6, s.rotateTime);
        Assert.Equal(0, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
    }

    [Fact]
    public void An_advert_without_reward_gives_no_spin()
    {
        using var world = new RewardsWorld();
        var s = LuckyWheelSession.Build(null);
        s.Show();
        // Two ways to earn nothing: an advert that ran but reports no reward, and a provider that
        // returns false without calling back. Neither may use up one of the free spins.
        RewardedAds.Provider = cb => { cb(false); return true; };
        s.OnClickButtonFreeSpin();
        RewardedAds.Provider = _ => false;
        s.OnClickButtonFreeSpin();
        Assert.False(s.IsRotating);
        Assert.Equal(0, s.rotateTime);
    }

    [Fact]
    public void Prizes_pay_coins_unlock_songs_and_backgrounds_and_refill()
    {
        using var world = new RewardsWorld();
        // Three songs are needed so that, after one is won, a locked one is left to refill the
        // slot.
        world.AddSongs("a", "b", "c");
        var s = LuckyWheelSession.Build(null, new[]
        {
            (PianoGiftType.Coin, 0), (PianoGiftType.Coin, 1), (PianoGiftType.Song, 0), (PianoGiftType.Background, 0),
        });
        s.Show();
        var small = (PianoLuckySpinnerItem)s.luckyWheelItems[0];
        var song = (PianoLuckySpinnerItem)s.luckyWheelItems[2];
        var bg = (PianoLuckySpinnerItem)s.luckyWheelItems[3];
        Assert.Equal("+250", small.textCoinAmount);
        Assert.Equal("+3,000", ((PianoLuckySpinnerItem)s.luckyWheelItems[1]).textCoinAmount);

        // The completion handler is called directly with a slot index, which skips the random turn
        // and makes the prize known. The first two slots add up to 250 + 3000 = 3250.
        s.OnWheelRotateComplete(0);
        s.OnWheelRotateComplete(1);
        Assert.Equal(3250, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal("+250 coins", RewardPopups.History[0].text);

        // The key is read before the payout, because paying the prize puts a different song in the
        // same slot.
        var won = song.songKey;
        Assert.NotEqual("", won);
        s.OnWheelRotateComplete(2);
        Assert.True(GameHelperController.Instance.IsSongUnlocked(won));
        Assert.Equal("New Song: Song " + won, RewardPopups.History.Last().text);
        Assert.NotEqual(won, song.songKey); // refilled with another locked song
        Assert.False(GameHelperController.Instance.IsSongUnlocked(song.songKey));

        var bgKey = bg.backGroundKey;
        s.OnWheelRotateComplete(3);
        // A background won is both owned and put to use at once, with no separate choice by the
        // player.
        Assert.True(ShopBackgroundController.Instance.IsItemBought(bgKey));
        Assert.Equal(bgKey, ShopBackgroundController.Instance.GetCurrentUseItem());
        Assert.Equal("new background", RewardPopups.History.Last().text);
        Assert.True(s.CanClose);
    }

    [Fact]
    public void With_every_song_owned_a_song_slot_pays_coins()
    {
        // No songs are added, so the slot finds none to offer: its key stays empty and it pays the
        // 250 coins of the small coin prize instead.
        using var world = new RewardsWorld();
        var s = LuckyWheelSession.Build(null, new[] { (PianoGiftType.Song, 0) });
        s.Show();
        Assert.Equal("", ((PianoLuckySpinnerItem)s.luckyWheelItems[0]).songKey);
        s.OnWheelRotateComplete(0);
        Assert.Equal(250, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
    }

    [Fact]
    public void A_free_spin_runs_once_the_advert_facade_reports_a_watched_advert()
    {
        using var world = new RewardsWorld();
        var screen = new HeadlessAdPresenter();
        // Only rewarded adverts are ever filled. The short load time and the one-second length
        // keep the test quick while still leaving a gap between the click, the advert and the
        // spin.
        AdManager.Create(screen, new HouseAdSettings
        {
            rewardedFillRate = 1, interstitialFillRate = 0, bannerFillRate = 0, nativeFillRate = 0,
            loadTime = 0.1f, rewardedSeconds = 1f,
        });
        var s = LuckyWheelSession.Build(null);
        s.Show();

        bool started = false;
        // The advert needs time to load, so the click is repeated each frame until the presenter
        // shows one. The final rotateTime of 1 proves that the earlier clicks bought no spin.
        for (int i = 0; i < 600 && !started; i++)
        {
            world.Step();
            s.OnClickButtonFreeSpin();
            started = screen.Rewarded != null;
            if (!started) Thread.Sleep(1);
        }
        Assert.True(started);
        Assert.False(s.IsRotating); // not before the advert has run to its end
        for (int i = 0; i < 600 && !s.IsRotating; i++) { world.Step(); Thread.Sleep(1); }
        Assert.True(s.IsRotating);
        Assert.Equal(1, s.rotateTime);
    }
}
