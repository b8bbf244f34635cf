/*
 * Shows adverts through the dialogs, banner strip and native panel that AdScreens installs, on a
 * headless backend fed with mouse and key input. Start installs house adverts of known length and
 * waits for a loaded rewarded unit; the tests then send requests through AdManager.Instance, step
 * frames, and read labels and rectangles from the laid-out screen. Screen time is counted at 60
 * frames to the second, while load and reward reports are awaited with StepUntil. The last tests
 * show no advert and check the creatives that AdScreens builds from the GameManager's store data.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.Tests.Ads;

/// <summary>The adverts as a player sees them on the headless screen: counted down, closed by a click, paid or not.</summary>
[Collection("World")]
public class AdScreenPresenterTests : IDisposable
{
    /// <summary>
    /// Has to exist before AdScreens.Install runs: its constructor starts the engine and sets the
    /// recording dialog hooks, which Install then replaces.
    /// </summary>
    readonly AdsWorld _world = new();
    public void Dispose() => _world.Dispose();

    /// <summary>The game's own wiring, with quick house adverts of a known length.</summary>
    AdScreenPresenter Start(float rewardedSeconds = 3f, float closeAfter = 2f)
    {
        // Quick's own one-second advert and half-second close delay are too short to watch a
        // countdown in whole seconds, so both are overridden.
        var house = AdsWorld.Quick();
        house.rewardedSeconds = rewardedSeconds;
        house.interstitialCloseAfter = closeAfter;
        AdScreens.Install(house);
        // The screens' hooks replace the recording ones.
        Assert.IsType<GameDialogHooks>(DialogHooks.Current);
        _world.Step();
        var m = AdManager.Instance;
        Assert.True(_world.StepUntil(() => m.adNetworks.Exists(a => a is HouseAdNetwork h && h.Service.Units.Any(u => u.format == AdFormat.Rewarded && u.IsLoaded))));
        return AdScreens.Presenter;
    }

    /// <summary>
    /// Press and release fall on separate frames, so the input code sees the button go down and
    /// then up. With both in one frame the press would never be seen.
    /// </summary>
    void Click(Component c)
    {
        var p = Ui.ScreenCenter(c);
        _world.Backend.MousePosition = p;
        _world.Backend.MouseDown = true;
        _world.Step();
        _world.Backend.MouseDown = false;
        _world.Step();
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 1.2 s is 72 frames.
    /// </summary>
    void StepSeconds(double s) => _world.Step((int)Math.Ceiling(s * 60));

    [Fact]
    public void The_rewarded_advert_counts_down_on_screen_and_pays_once_watched_to_the_end()
    {
        var screen = Start(rewardedSeconds: 3f);
        var paid = new List<bool>();
        Assert.True(AdManager.Instance.ShowRewardAd(paid.Add));
        // Gives the dialog time to open and lay out its labels before they are looked up.
        _world.Step(2);
        Assert.NotNull(screen.Rewarded);
        Assert.NotNull(Ui.FindLabel("Reward in 3 s"));
        Assert.NotNull(Ui.FindLabel(PopupRewardedAd.TEXT_HINT));
        // The countdown rounds up. After the two frames and these 1.2 s about 1.8 s remain, shown
        // as 2; another second leaves about 0.8 s, shown as 1.
        StepSeconds(1.2);
        Assert.NotNull(Ui.FindLabel("Reward in 2 s"));
        Assert.Null(Ui.FindLabel("Reward in 3 s"));
        StepSeconds(1.0);
        Assert.NotNull(Ui.FindLabel("Reward in 1 s"));
        Assert.Empty(paid);

        // The reward report comes through a worker thread, so its arrival is awaited and not tied
        // to an exact frame.
        Assert.True(_world.StepUntil(() => paid.Count > 0, 600));
        Assert.Equal(new[] { true }, paid);
        StepSeconds(0.5);
        Assert.Null(screen.FullScreen);
        Assert.Null(Ui.FindLabel(PopupRewardedAd.TEXT_HINT));
    }

    public enum CloseBy { Button, BackKey }

    [Theory]
    [InlineData(CloseBy.Button)]
    [InlineData(CloseBy.BackKey)]
    public void Closing_the_rewarded_advert_early_earns_nothing(CloseBy how)
    {
        var screen = Start(rewardedSeconds: 3f);
        var paid = new List<bool>();
        Assert.True(AdManager.Instance.ShowRewardAd(paid.Add));
        StepSeconds(1);
        var dialog = screen.Rewarded;
        Assert.NotNull(dialog);
        // Unlike the interstitial's button, this one is already on screen one second into a
        // three-second advert.
        Assert.True(dialog.buttonClose.GetComponent<Image>().IsOnScreen);
        if (how == CloseBy.Button) Click(dialog.buttonClose);
        else
        {
            _world.Backend.SetKey(Key.Escape, true);
            _world.Step();
            _world.Backend.SetKey(Key.Escape, false);
            _world.Step();
        }
        Assert.Null(screen.FullScreen);
        // Well past the advert's end, the reward has still not come.
        _world.StepUntil(() => paid.Count > 0, 300);
        StepSeconds(3);
        // Only a true is ruled out, because services differ on an early close: some report false
        // and one reports nothing.
        Assert.DoesNotContain(true, paid);
        Assert.Null(Ui.FindLabel(PopupRewardedAd.TEXT_HINT));
    }

    [Fact]
    public void The_interstitial_close_button_appears_only_after_its_delay()
    {
        var screen = Start(closeAfter: 2f);
        Assert.True(AdManager.Instance.ShowInterstitialAd(true));
        _world.Step(2);
        var dialog = screen.Interstitial;
        Assert.NotNull(dialog);
        Assert.NotNull(Ui.FindLabel("Close in 2 s"));
        Assert.False(dialog.buttonClose.GetComponent<Image>().IsOnScreen);
        // A click where the button will be, and the back key, do nothing yet.
        var corner = Ui.ScreenCenter(dialog.ring);
        // The corner is the centre of the countdown ring. It is used here as a click target and
        // later to check that the button takes the ring's place.
        _world.Backend.MousePosition = corner;
        _world.Backend.MouseDown = true;
        _world.Step();
        _world.Backend.MouseDown = false;
        _world.Step();
        _world.Backend.SetKey(Key.Escape, true);
        _world.Step();
        _world.Backend.SetKey(Key.Escape, false);
        _world.Step();
        // The same dialog object must still be up, which rules out one that closed and was opened
        // again.
        Assert.Same(dialog, screen.Interstitial);

        // About 0.1 s has gone by in the input frames above, so after this second some 0.9 s of
        // the two remain, shown as 1. The next 1.1 s bring the total to about 2.2 s, past the
        // delay.
        StepSeconds(1);
        Assert.NotNull(Ui.FindLabel("Close in 1 s"));
        Assert.False(dialog.buttonClose.GetComponent<Image>().IsOnScreen);
        StepSeconds(1.1);
        Assert.True(dialog.buttonClose.GetComponent<Image>().IsOnScreen);
        Assert.Null(Ui.FindLabel("Close in 1 s"));
        // The button sits where the countdown was.
        Assert.True(Vector2.Distance(corner, Ui.ScreenCenter(dialog.buttonClose)) < 2f);
        Click(dialog.buttonClose);
        Assert.Null(screen.FullScreen);
    }

    [Theory]
    [InlineData(BannerAnchor.Top)]
    [InlineData(BannerAnchor.Bottom)]
    public void The_banner_strip_lies_across_the_configured_edge_of_the_view(BannerAnchor anchor)
    {
        var screen = Start();
        // Changed after the manager has started, so the anchor must be read when the banner is
        // shown. The request below asks for the bottom in both cases; the Top case shows that the
        // settings win.
        AdManager.Instance.Settings.bannerAnchor = anchor;
        // The third service loads its banner first; ask until one shows.
        Assert.True(_world.StepUntil(() => AdManager.Instance.ShowBanner(AdManager.ANCHOR_BOTTOM)));
        // Lets the strip settle before its rectangle is measured.
        StepSeconds(0.6);
        var strip = screen.Banner();
        Assert.NotNull(strip);
        Assert.Equal(anchor == BannerAnchor.Top, strip.atTop);
        var r = strip.strip.ScreenRect;
        var view = Screen.ViewRect;
        Assert.Equal(view.W, r.W, 1f);
        // Screen y grows downwards, so the top edge is compared by Y and the bottom edge by
        // Bottom, each within one pixel.
        if (anchor == BannerAnchor.Top) Assert.Equal(view.Y, r.Y, 1f);
        else Assert.Equal(view.Bottom, r.Bottom, 1f);
        Assert.True(strip.labelTitle.IsOnScreen);
        Assert.Same(strip.labelTitle, Ui.FindLabel(strip.creative.title));

        AdManager.Instance.HideBanner();
        _world.Step();
        Assert.Null(screen.Banner());
        // The strip taken before hiding is still held here, so its label can be checked directly
        // for having left the screen.
        Assert.False(strip.labelTitle.IsOnScreen);
    }

    [Theory]
    [InlineData(0.5f, 0.98f)]
    [InlineData(0.5f, 0.03f)]
    [InlineData(0.5f, 0.5f)]
    public void The_native_panel_stands_at_the_asked_point_and_stays_inside_the_view(float x, float y)
    {
        var screen = Start();
        Assert.True(_world.StepUntil(() => AdManager.Instance.ShowNative(x, y, 0.9f, "default")));
        StepSeconds(0.4);
        var panel = screen.Native;
        Assert.NotNull(panel);
        var r = panel.panel.ScreenRect;
        var view = Screen.ViewRect;
        Assert.True(r.X >= view.X - 0.5f && r.Right <= view.Right + 0.5f && r.Y >= view.Y - 0.5f && r.Bottom <= view.Bottom + 0.5f, $"{r} outside {view}");
        // The 0.9 is the scale passed to ShowNative; CanvasScale turns canvas units into screen
        // pixels.
        Assert.Equal(PanelNativeAd.SIZE.X * 0.9f * Screen.CanvasScale, r.W, 1f);
        // Screen y runs down; the asked point runs up from the bottom.
        float wantY = view.Bottom - y * view.H;
        float clamp = r.H / 2 + 0.5f;
        // The panel's centre must be at the asked height, or as near as it can be with the whole
        // panel inside the view. With a view 1000 high starting at 0 and a panel 200 high, y =
        // 0.98 asks for 20, but the centre cannot go above about 100, so 98.5 to 101.5 is
        // accepted. For y = 0.5 the range is 499 to 501.
        Assert.InRange(r.Center.Y, Math.Max(view.Y + clamp - 1, Math.Min(wantY, view.Bottom - clamp)) - 1, Math.Min(view.Bottom - clamp + 1, Math.Max(wantY, view.Y + clamp)) + 1);
        Assert.True(panel.labelTitle.IsOnScreen);

        AdManager.Instance.HideNative();
        _world.Step();
        Assert.Null(screen.Native);
    }

    [Theory]
    [InlineData("Traditional", "A traditional tune. Tap along as it plays.")]
    [InlineData(" trad. ", "A traditional tune. Tap along as it plays.")]
    [InlineData("", "Tap along as it plays.")]
    [InlineData("Anonymous", "Tap along as it plays.")]
    [InlineData("Erik Satie", "By Erik Satie. Tap along as it plays.")]
    [InlineData("J. S. Bach Jr.", "By J. S. Bach Jr. Tap along as it plays.")]
    public void A_song_advert_names_its_author_only_where_the_catalogue_gives_a_name(string author, string body)
    {
        AdScreens.Install(AdsWorld.Quick());
        GameManager.Instance.StoreData = new StoreDataModel
        {
            listAllSongs = new List<SongDataModel> { new() { ID = 1, storeID = "song", name = "Song", author = author } },
        };
        // Surrounding spaces are ignored, "trad." counts as traditional, and an empty or anonymous
        // author gives no name at all. A name that already ends in a full stop, such as "J. S.
        // Bach Jr.", gets no second one. Single also fails if the song yields more than one
        // advert.
        Assert.Equal(body, AdScreens.StoreCreatives().Single(c => c.kind == HouseAdKind.Song).body);
    }

    [Fact]
    public void House_adverts_never_offer_the_players_own_songs_as_new()
    {
        AdScreens.Install(AdsWorld.Quick());
        var own = new SongDataModel { ID = 9, storeID = "my-tune", name = "My Tune", category = OwnSongs.CATEGORY, songURL = OwnSongs.URL_SCHEME + "my-tune" };
        // The player's song is in both the hot list and the full list, so leaving it out of only
        // one of them would still fail the test.
        GameManager.Instance.StoreData = new StoreDataModel
        {
            listHotSongs = new List<SongDataModel> { own },
            listAllSongs = new List<SongDataModel> { new() { ID = 1, storeID = "solace", name = "Solace" }, own },
        };
        var songs = AdScreens.StoreCreatives().Where(c => c.kind == HouseAdKind.Song).Select(c => c.key).ToList();
        Assert.Equal(new[] { "solace" }, songs);
    }

    [Fact]
    public void House_adverts_follow_the_store_hot_songs_first_and_fall_back_to_the_built_in_list()
    {
        AdScreens.Install(AdsWorld.Quick());
        // With no store data set yet, the shared built-in list itself is returned.
        Assert.Same(HouseAdCatalog.BuiltIn, AdScreens.StoreCreatives());
        var gm = GameManager.Instance;
        var hot = new SongDataModel { ID = 2, storeID = "hot-one", name = "Hot One", author = " Someone " };
        gm.StoreData = new StoreDataModel
        {
            listAllSongs = new List<SongDataModel>
            {
                new() { ID = 1, storeID = "plain", name = "Plain" },
                hot,
                new() { ID = 3, storeID = "", name = "No id" },
            },
            listHotSongs = new List<SongDataModel> { hot },
        };
        var list = AdScreens.StoreCreatives();
        // The hot song is in both lists but appears once, ahead of "plain" although it comes later
        // in the full list. The song with an empty store id is dropped.
        Assert.Equal(new[] { "hot-one", "plain" }, list.Where(c => c.kind == HouseAdKind.Song).Select(c => c.key));
        Assert.Equal("By Someone. Tap along as it plays.", list[0].body);
        // The list holds other kinds of advert besides songs, which is why the checks on songs
        // filter by kind.
        Assert.Contains(list, c => c.kind == HouseAdKind.Background);
        // The advert that loads next shows one of them.
        Assert.Equal("hot-one", HouseAdCatalog.Next().key);
    }
}
