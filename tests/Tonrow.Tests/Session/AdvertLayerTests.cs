using Varnel.Platform;
using Varnel.Tonrow.Tests.Home;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>A full-screen advert stays above whatever opens while it plays.</summary>
[Collection("World")]
public sealed class AdvertLayerTests
{
    [Fact]
    public void A_popup_that_opens_while_a_rewarded_advert_plays_goes_under_it_and_takes_no_tap()
    {
        using var w = new HomeWorld();
        w.MarkFirstStartDone();
        w.Launch();
        w.Tap(PopupSplashAds.Instance.buttonClaim);
        Assert.True(w.StepUntil(() => !PopupSplashAds.IsOpen, 180));
        w.Step(300);
        w.TapText("Gift");
        Assert.True(w.StepUntil(() => MenuManager.Instance.dialogs.Exists(d => d is PopupRewardedAd), 60), "the gift box opened no advert: " + string.Join(" | ", Ui.LabelsOnScreen()));
        var advert = (PopupRewardedAd)MenuManager.Instance.dialogs.Find(d => d is PopupRewardedAd);

        // The free gift between games opens on a game start; a song started just before the Gift tap starts one behind the advert.
        PopupFreeGift.Show();
        w.Step(20);
        var gift = PopupFreeGift.Instance;
        Assert.True(advert.canvas.sortingOrder > gift.canvas.sortingOrder, $"the free gift ({gift.canvas.sortingOrder}) is drawn over the advert ({advert.canvas.sortingOrder})");
        Assert.NotEqual(gift.buttonAccept, UiInput.ControlAt(Ui.ScreenCenter(gift.buttonAccept)));
        w.Tap(gift.buttonAccept);
        Assert.False(PopupMessage.Instance is { IsDestroyed: false } m && m.gameObject.activeInHierarchy, "a tap through the advert reached the free gift");
        Assert.True(advert.session.IsOpen);
    }
}
