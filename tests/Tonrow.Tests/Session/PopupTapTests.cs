using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Rewards.Wheel;
using Varnel.Tonrow.Tests.Home;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>Taps reach only the screen a player sees on top, and only while it is there to stay.</summary>
[Collection("World")]
public sealed class PopupTapTests
{
    static HomeWorld AtHome()
    {
        var w = new HomeWorld();
        w.LaunchPastBonus();
        // The house adverts load a few seconds after the start.
        w.Step(300);
        return w;
    }

    static bool AdvertShown() => MenuManager.Instance.dialogs.Exists(d => d is PopupRewardedAd);

    [Fact]
    public void A_popup_that_opens_while_a_rewarded_advert_plays_goes_under_it_and_takes_no_tap()
    {
        using var w = AtHome();
        w.TapText("Gift");
        w.Step(20);
        w.TapText("WATCH");
        Assert.True(w.StepUntil(AdvertShown, 60), "the gift box opened no advert");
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_free_gift_closing_starts_no_advert_when_take_it_is_pressed_as_it_fades(bool withKeys)
    {
        using var w = AtHome();
        PopupFreeGift.Show();
        w.Step(30);
        var gift = PopupFreeGift.Instance;
        var takeIt = Ui.ScreenCenter(gift.buttonAccept);
        // No thanks (or Escape), then at once Take it (or Enter, its main button), while the popup still fades.
        if (withKeys) w.Press(Key.Escape); else w.Tap(gift.buttonCancel);
        Assert.False(gift.IsDestroyed);
        if (withKeys) w.Press(Key.Enter); else w.TapAt(takeIt);
        w.Step(60);
        Assert.True(gift.IsDestroyed);
        Assert.False(AdvertShown(), "an advert started for a gift whose popup was closing");
    }

    [Fact]
    public void Space_pressed_while_the_free_gift_covers_the_board_does_not_start_the_run_behind_it()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        w.Step(30);
        PopupFreeGift.Show();
        w.Step(30);
        w.Press(Key.Space);
        w.Step(30);
        Assert.Equal(TonrowGamePlay.GameState.Initialized, game.gamelogic.CurrentGameStage);
        // Once the popup is gone, Space starts it.
        w.Tap(PopupFreeGift.Instance.buttonCancel);
        w.Step(30);
        w.Press(Key.Space);
        w.Step(10);
        Assert.Equal(TonrowGamePlay.GameState.Playing, game.gamelogic.CurrentGameStage);
    }

    [Fact]
    public void A_tap_on_a_popup_over_the_board_does_not_press_the_listen_button_behind_it()
    {
        using var w = new HomeWorld();
        var game = w.LaunchFirstRun();
        w.Step(30);
        var listen = ScreenReader.BoardButtons().Single(b => b.label?.text == "LISTEN");
        var at = listen.ScreenCenter;
        // The free gift between games opens over the board before the first tap.
        PopupFreeGift.Show();
        w.Step(30);
        Assert.True(UiInput.IsOverUi(at));
        w.TapAt(at, 2);
        w.Step(10);
        Assert.False(game.gamelogic.isListenThisSong, "the tap on the popup started listening behind it");
        Assert.Equal(TonrowGamePlay.GameState.Initialized, game.gamelogic.CurrentGameStage);
    }

    [Fact]
    public void Spin_tapped_in_the_moment_after_play_opens_no_wheel_over_the_run()
    {
        using var w = AtHome();
        var row = MenuHome.Instance.uiItemSongs.First(r => r.IsOpenSong);
        var spin = Ui.FindButton("Spin");
        Assert.NotNull(spin);
        w.Tap(row.buttonPlay);
        // The home list has gone; the side buttons still show until the game screen comes.
        Assert.True(spin.isActiveAndEnabled);
        w.Tap(spin);
        w.WaitForRun();
        w.Step(30);
        Assert.False(MenuLuckyWheel.Instance is { IsDestroyed: false } wheel && wheel.gameObject.activeInHierarchy, "the lucky wheel opened over the run");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tab_tapped_while_a_song_starts_does_not_take_the_player_away_from_its_run(bool afterTheGameOpened)
    {
        using var w = AtHome();
        var awards = Ui.ScreenCenter(Ui.FindButton("Awards") ?? (Component)Ui.FindLabel("Awards").gameObject.GetComponentInParent<Toggle>());
        w.Tap(MenuHome.Instance.uiItemSongs.First(r => r.IsOpenSong).buttonPlay);
        // Before the game screen comes, or while the frame's bars slide away from it.
        if (afterTheGameOpened) Assert.True(w.StepUntil(() => SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.MainGame, 60));
        w.TapAt(awards);
        w.Step(120);
        Assert.Equal(ProjectConstants.Scenes.MainGame, SceneManager.Instance.CurrentScene);
        Assert.NotNull(w.WaitForRun());
    }
}
