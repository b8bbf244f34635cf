/*
 * Checks the ways a present reaches the player: random and chosen gifts from PianoGiftGenerator,
 * notification rewards, the timed gift box, the gift card and the shop's coin offer. Each test
 * builds a RewardsWorld first, then sets up owned items, settings or the clock, and reads the
 * outcome from the coin balance, the unlocked items or RewardPopups.History. Where an advert
 * stands before the reward, RewardedAds.Provider is replaced by a lambda that answers at once:
 * cb(true) for a watched advert, cb(false) for one that earns nothing.
 */
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Rewards;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Tests.Rewards;

/// <summary>Presents, the gift box, gift cards and notification rewards.</summary>
[Collection("World")]
public class GiftTests
{
    static PianoGiftGenerator Generator() => new SceneObject("Gen").AddComponent<PianoGiftGenerator>();

    /// <summary>
    /// Works on the songs and backgrounds present when it is called, so songs have to be added
    /// first. With nothing left to give, presents fall back to coins.
    /// </summary>
    static void OwnEverything()
    {
        var shop = ShopBackgroundController.Instance;
        foreach (var k in shop.setting.backGroundData.Keys) shop.UnlockItem(k, false);
        foreach (var s in GameManager.Instance.StoreData.listAllSongs) ProfileHelper.Instance.ListBoughtSongs.Add(s.storeID);
    }

    [Fact]
    public void Draws_give_every_kind_and_only_things_not_owned()
    {
        using var world = new RewardsWorld();
        world.AddSongs("a", "b");
        world.Profile.ListBoughtSongs.Add("a");
        var g = Generator();
        var kinds = new HashSet<PianoGiftType>();
        // The draws are random, so the kinds are gathered over 60 rounds. No gift is claimed on
        // the way, which keeps "b" locked and a song possible to the end.
        for (int i = 0; i < 60; i++)
        {
            g.CreateRandomGift();
            kinds.Add(g.GiftType);
            if (g.GiftType == PianoGiftType.Song) Assert.Equal("b", g.SongKey);
            if (g.GiftType == PianoGiftType.Background) Assert.False(ShopBackgroundController.Instance.IsItemBought(g.BackGroundKey));
            if (g.GiftType == PianoGiftType.Coin) Assert.Equal(500, g.CoinValue);
        }
        Assert.Equal(3, kinds.Count);
    }

    [Fact]
    public void With_everything_owned_every_present_is_coins()
    {
        using var world = new RewardsWorld();
        world.AddSongs("a", "b", "c");
        OwnEverything();
        world.Settings.gift_box_free_coins = new List<int> { 120, 340 };
        var g = Generator();
        for (int i = 0; i < 50; i++)
        {
            g.CreateRandomGift();
            Assert.Equal(PianoGiftType.Coin, g.GiftType);
            Assert.Contains(g.CoinValue, new[] { 120, 340 });
        }
        // Asking outright for a song or a background gives coins too once none is left, and the
        // two flags tell which supply ran out.
        g.CreateGiftSong();
        Assert.Equal(PianoGiftType.Coin, g.GiftType);
        g.CreateGiftBackground();
        Assert.Equal(PianoGiftType.Coin, g.GiftType);
        Assert.True(g.isAllSongUnlocked);
        Assert.True(g.isAllBackGroundUnlocked);
    }

    [Fact]
    public void Claims_hand_out_the_present_once()
    {
        using var world = new RewardsWorld();
        world.AddSongs("a");
        var g = Generator();

        g.CreateGiftSong();
        Assert.True(g.ClaimGift());
        Assert.True(GameHelperController.Instance.IsSongUnlocked("a"));
        Assert.Equal("New Song: Song a", RewardPopups.History.Last().text);

        g.CreateGiftBackground();
        // The key is kept from before the claim to compare with the background in use, which the
        // claim switches to the new one.
        var bg = g.BackGroundKey;
        Assert.True(g.ClaimGift());
        Assert.Equal(bg, ShopBackgroundController.Instance.GetCurrentUseItem());

        g.CreateGiftCoin(75);
        Assert.Equal("x75", g.Describe().description);
        Assert.True(g.ClaimGift());
        // The second claim returns false and the balance stays at 75, not 150.
        Assert.False(g.ClaimGift());
        Assert.Equal(75, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal("+75 coins", RewardPopups.History.Last().text);
    }

    [Theory]
    [InlineData("coin-300", true, 300)]
    [InlineData("coin-2147483647", true, int.MaxValue)]
    [InlineData("coin-99999999999", false, 0)]
    [InlineData("coin-", false, 0)]
    [InlineData("coin-x", false, 0)]
    [InlineData("coin--300", false, 0)]
    [InlineData("gem-5", false, 0)]
    [InlineData("", false, 0)]
    public void A_notification_reward_pays_and_is_used_once(string reward, bool handedOut, int coins)
    {
        using var world = new RewardsWorld();
        GameUtilitiesHelperClock();
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 0);
        // Starting from 5, a plain int addition of 2147483647 would wrap to -2147483644; the
        // balance must stop at int.MaxValue instead.
        if (coins == int.MaxValue) CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 5);
        NotificationController.SetRewardData(reward);

        var plan = HomeRewards.OnHomeMenuShown(isFirstStart: false);

        Assert.Equal(handedOut, plan.notificationRewardHandedOut);
        // The start-up bonus gives way only to a reward that was really handed out; an unreadable
        // or empty one leaves it showing.
        Assert.Equal(!handedOut, plan.showStartupBonus);
        // A huge amount fills the balance up without wrapping it round.
        Assert.Equal(coins, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        // The stored reward is emptied even when it could not be read, so a bad value is not tried
        // again at the next opening.
        Assert.Equal("", NotificationController.GetRewardData());
        Assert.False(GiftGeneratorManager.HandleRewardData());
        if (reward.StartsWith("coin-") && !handedOut) Assert.True(world.Logged("Error when handle notification reward: "));
    }

    /// <summary>
    /// The home plan also works out the daily reward, which depends on the local time, so the clock
    /// is pinned.
    /// </summary>
    static void GameUtilitiesHelperClock() => GameUtilitiesHelper.LocalNow = () => new DateTime(2026, 3, 3, 10, 0, 0);

    [Fact]
    public void A_song_notification_unlocks_a_locked_song_and_the_home_plan_follows_the_first_start()
    {
        using var world = new RewardsWorld();
        GameUtilitiesHelperClock();
        world.AddSongs("a", "b");
        world.Profile.ListBoughtSongs.Add("a");

        // Song "a" is already owned, so "b" is the only one this reward can unlock.
        NotificationController.SetRewardData("song-1");
        var first = HomeRewards.OnHomeMenuShown(isFirstStart: true);
        Assert.True(first.showFirstStart);
        Assert.False(first.showStartupBonus);
        Assert.NotNull(first.dailyRewardDue);
        Assert.False(GameHelperController.Instance.IsSongUnlocked("b")); // waits for the next opening

        // No new SetRewardData is needed: the first start left the stored reward in place, and
        // this call spends it.
        var next = HomeRewards.OnHomeMenuShown(isFirstStart: false);
        Assert.True(next.notificationRewardHandedOut);
        Assert.False(next.showStartupBonus);
        Assert.True(GameHelperController.Instance.IsSongUnlocked("b"));
    }

    [Fact]
    public void The_gift_box_pays_after_the_advert_and_comes_back_after_the_interval()
    {
        using var world = new RewardsWorld();
        var box = GiftBox.Create();
        var buttonGo = new SceneObject("GiftButton");
        var button = buttonGo.AddComponent<ButtonGiftBox>();
        world.Step();
        Assert.True(box.isEnable);
        Assert.True(button.IsShown);

        // An advert that earns nothing leaves the box ready, so the player can try again without
        // waiting for a refill.
        RewardedAds.Provider = cb => { cb(false); return true; };
        button.OnClick();
        Assert.True(box.isEnable);
        Assert.DoesNotContain(RewardPopups.History, r => r.kind == RewardPopupKind.Congrats);

        RewardedAds.Provider = cb => { cb(true); return true; };
        button.OnClick();
        Assert.False(box.isEnable);
        Assert.False(button.IsShown);
        Assert.False(buttonGo.activeSelf);
        Assert.Single(RewardPopups.History, r => r.kind == RewardPopupKind.Congrats);
        button.OnClick(); // nothing while it refills
        Assert.Single(RewardPopups.History, r => r.kind == RewardPopupKind.Congrats);

        // Two steps bracket the refill: the box is still off after 60 * 44 = 2640 and on again by
        // 2760, so the interval must end between them.
        world.Step(60 * 44);
        Assert.False(box.isEnable);
        world.Step(60 * 2);
        Assert.True(box.isEnable);
        Assert.True(button.IsShown);
        Assert.True(buttonGo.activeSelf);
    }

    [Fact]
    public void With_adverts_disabled_for_release_the_gift_box_button_is_hidden_and_inert()
    {
        using var world = new RewardsWorld();
        world.Settings.is_disable_for_release = true;
        var box = GiftBox.Create();
        var buttonGo = new SceneObject("GiftButton");
        var button = buttonGo.AddComponent<ButtonGiftBox>();
        world.Step();
        Assert.False(buttonGo.activeSelf);
        // This provider would pay at once, and the click goes to the box itself, past the hidden
        // button, so it is the setting that holds the reward back.
        RewardedAds.Provider = cb => { cb(true); return true; };
        box.OnClick();
        Assert.True(box.isEnable);
        Assert.Equal(0, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin) + RewardPopups.History.Count);
    }

    [Fact]
    public void A_gift_card_opens_once_after_the_advert()
    {
        using var world = new RewardsWorld();
        // Owning everything forces the card to give coins, which makes the balance check at the
        // end certain; otherwise it could hold a background.
        OwnEverything();
        var card = new SceneObject("Card").AddComponent<PianoGiftCard>();
        RewardedAds.Provider = cb => { cb(true); return true; };
        card.OnClick();
        card.OnClick();
        Assert.True(card.IsOpened);
        Assert.False(card.labelAd);
        Assert.Single(RewardPopups.History);
        Assert.True(CurrencySystem.GetCurrency(CurrencyType.Currency_Coin) > 0);
    }

    [Fact]
    public void The_coin_tab_pays_its_coins_for_a_watched_advert_only()
    {
        using var world = new RewardsWorld();
        var paid = new List<int>();
        // Listening starts before the failed advert, so the single 150 in the list also shows that
        // no event was raised for it.
        EventManager.Instance.AddListener<OnWatchAdsGetCoin>(e => paid.Add(e.amount), true);
        RewardedAds.Provider = cb => { cb(false); return true; };
        ShopCoinOffer.WatchAdvertForCoins();
        Assert.Equal(0, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));

        GameManager.Instance.configs = new GameConfigModel { videoAdsReward = 150 };
        RewardedAds.Provider = cb => { cb(true); return true; };
        Assert.True(ShopCoinOffer.WatchAdvertForCoins());
        Assert.Equal(150, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
        Assert.Equal(new[] { 150 }, paid);
        Assert.Equal("+150", ShopCoinOffer.AmountText);
    }
}
