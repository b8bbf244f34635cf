using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Rewards.Wheel;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>Presents drawn early and claimed later, after the player came to own them another way.</summary>
[Collection("World")]
public class PresentsTests
{
    static void AcceptPrize(HomeWorld w, bool cancel = false)
    {
        w.Step(20);
        w.Tap(cancel ? PopupCongrats.Instance.buttonCancel : PopupCongrats.Instance.buttonAccept);
        Assert.True(w.StepUntil(() => !Dialog.IsShowing(PopupCongrats.Instance), 60));
    }

    [Fact]
    public void A_wheel_slot_or_gift_box_present_owned_by_the_claim_is_drawn_again_and_coins_come_when_nothing_is_left()
    {
        using var w = new HomeWorld();
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 50);
        w.LaunchPastBonus();
        RewardedAds.Provider = done => { done(true); return true; };
        var helper = GameHelperController.Instance;

        // The gift box drew its present at start-up: the song the player is about to buy.
        var gift = ((PianoGiftBoxDefination)GiftBox.Instance.defination).giftGenerator;
        for (int i = 0; i < 100 && !(gift.GiftType == PianoGiftType.Song && gift.SongKey == "paid-song"); i++) gift.CreateGiftSong();
        Assert.Equal("paid-song", gift.SongKey);
        w.Tap(MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "paid-song").buttonBuy);
        Assert.Equal(0, w.Coins);
        // Its accept button would play the song; the player stays home.
        AcceptPrize(w, cancel: true);

        // The wheel: with one locked song left, both song slots hold it.
        var home = SceneObject.FindObjectOfType<RewardHomeButtons>();
        w.Tap(home.buttonWheel);
        var session = MenuLuckyWheel.Instance.session;
        var songSlots = session.luckyWheelItems.Select((s, i) => (slot: (PianoLuckySpinnerItem)s, i)).Where(x => x.slot.giftType == PianoGiftType.Song).ToList();
        Assert.True(songSlots.Count >= 2);
        Assert.All(songSlots, x => Assert.Equal("ad-song", x.slot.songKey));
        session.OnWheelRotateComplete(songSlots[0].i);
        Assert.True(helper.IsSongUnlocked("ad-song"));
        Assert.Equal("New Song: Song ad-song", PopupCongrats.Instance.ShownText);
        AcceptPrize(w);
        // The other slot's song is owned now and nothing is left to unlock: the small coin prize.
        session.OnWheelRotateComplete(songSlots[1].i);
        Assert.Equal("+250 coins", PopupCongrats.Instance.ShownText);
        Assert.Equal(250, w.Coins);
        AcceptPrize(w);
        w.Tap(MenuLuckyWheel.Instance.buttonBack);
        Assert.True(w.StepUntil(() => !Dialog.IsShowing(MenuLuckyWheel.Instance), 60));
        Assert.True(w.StepUntil(() => home.buttonGift.isActiveAndEnabled, 60), "no gift box on home: " + GiftBox.Instance.isEnable);

        // The gift box's song is owned, and so is every other: it gives a background or coins, for real.
        var shop = ShopBackgroundController.Instance;
        int ownedBefore = shop.boughtItems.Count;
        w.Tap(home.buttonGift);
        // The box says first that its gift comes with a video.
        w.Step(15);
        Assert.Contains(Localization.Get("gift_watch_question"), Ui.LabelsOnScreen());
        w.TapText(Localization.Get("gift_watch_yes"));
        Assert.True(PopupCongrats.Instance != null, "no prize shown; last asked: " + (RewardPopups.History.Count > 0 ? RewardPopups.History[^1].text : "") + " / " + string.Join(" | ", w.Problems.TakeLast(3)));
        var text = PopupCongrats.Instance.ShownText;
        Assert.DoesNotContain("New Song", text);
        if (text == "new background") Assert.Equal(ownedBefore + 1, shop.boughtItems.Count);
        else Assert.True(w.Coins > 250, "announced " + text + " but the coins are " + w.Coins);
    }
}
