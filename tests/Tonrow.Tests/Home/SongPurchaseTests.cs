using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Rewards.Daily;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>Buying songs on the home list after the launch's popups have come and gone.</summary>
[Collection("World")]
public class SongPurchaseTests
{
    static bool DailyOpen => SSSceneManager.Instance?.IsPopupOpen("DailyRewardPopUp") ?? false;

    [Fact]
    public void After_a_popup_scene_over_home_a_bought_song_shows_play_and_no_screen_charges_for_it_again()
    {
        using var w = new HomeWorld();
        // A later launch with a day due: the start-up bonus, then the daily reward over home.
        PlayerPrefs.SetInt(StaticDataController.key_is_first_time, 1);
        CurrencySystem.SetCurrency(CurrencyType.Currency_Coin, 1050);
        w.Launch();
        w.Tap(PopupSplashAds.Instance.buttonClaim);
        Assert.True(w.StepUntil(() => DailyOpen, 120), "the daily reward never followed the bonus");
        w.Step(20);
        w.Tap(((DailyRewardPopUp)SSSceneManager.Instance.TopController).buttonClose);
        Assert.True(w.StepUntil(() => !DailyOpen, 60));
        Assert.Equal(1300, w.Coins);

        var row = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "paid-song");
        w.Tap(row.buttonBuy);
        Assert.Equal(1000, w.Coins);
        Assert.Equal("New Song: Song paid-song", PopupCongrats.Instance?.ShownText);
        // The row heard the unlock although a popup scene unloaded since it was made.
        Assert.True(row.panelUnlocked.activeSelf);
        Assert.False(row.buttonBuy.gameObject.activeInHierarchy);
        w.Step(30);
        w.Tap(PopupCongrats.Instance.buttonCancel);
        Assert.True(w.StepUntil(() => PopupCongrats.Instance == null || !PopupCongrats.Instance.gameObject.activeInHierarchy, 60));

        // The coin purchase popup of an advert song, open while the song arrives another way (a gift).
        AdManager.Instance.adNetworks.Clear();
        var adRow = MenuHome.Instance.uiItemSongs.Single(r => r.songModel.storeID == "ad-song");
        w.Tap(adRow.buttonWatchAds);
        Assert.True(PopupBuySongWithDiamond.IsOpen);
        Assert.True(GameHelperController.Instance.UnlockSongAndSave("ad-song"));
        Assert.True(adRow.panelUnlocked.activeSelf);
        w.Tap(PopupBuySongWithDiamond.Instance.buttonBuy);
        Assert.Equal(1000, w.Coins);
        Assert.False(PopupBuySongWithDiamond.IsOpen);
        Assert.Equal(GameHelperController.SongPurchase.AlreadyOwned, GameHelperController.Instance.BuySong("paid-song", 300));
        Assert.Equal(1000, w.Coins);
    }
}
