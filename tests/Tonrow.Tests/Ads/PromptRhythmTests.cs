/*
 * Tests when the game's events bring adverts, gifts, rating requests, purchase offers and profile
 * saves. The constructor puts a counting network into a hand-built manager, replaces the profile
 * save with a counter and creates the event handler. Tests then raise events as the game would and
 * compare the counters and the recorded dialogs. The handler keeps its counts between events, so
 * the order and number of events raised earlier in a test affect what later ones bring. The last
 * tests call the purchase suggestion directly, with pack lists and chances of their own.
 */
using System.Text;
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Tests.Ads;

[Collection("World")]
public class PromptRhythmTests : IDisposable
{
    /// <summary>A service that always has an advert and counts what it was asked for.</summary>
    sealed class CountingNetwork : BaseAdNetwork
    {
        public int interstitials, banners;
        /// <summary>
        /// Returning true tells the manager that the advert was shown, so each request counts as a
        /// success.
        /// </summary>
        public override bool ShowInterstitial(bool isContainVideo) { interstitials++; return true; }
        public override bool ShowBanner(int anchor) { banners++; return true; }
    }

    readonly AdsWorld _world = new();
    readonly CountingNetwork _ads;
    int _saves;

    public PromptRhythmTests()
    {
        var go = new SceneObject("AdManager");
        var manager = go.AddComponent<AdManager>();
        _ads = go.AddComponent<CountingNetwork>();
        _ads.nameNetwork = "Counting";
        manager.networkOneAdapter = _ads;
        // The counting network is the single entry in the priorities, so each advert the manager
        // asks for reaches its counters.
        manager.Settings.prioritys = new List<AdNetwork> { AdNetwork.NetworkOne };
        // Stands in for writing the profile, so that saves can be counted without touching the
        // disk.
        DataBridge.SaveProfileHandler = () => _saves++;
        VadodOvorEventHandler.Create();
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    static void Raise(IEventParameterBase e) => EventManager.Instance.TriggerEvent(e);

    /// <summary>Plays games through their events and writes what each one brought: I interstitial, G free gift (with B its banner), R rating, P purchase.</summary>
    string Play(int games, int from = 1)
    {
        var sb = new StringBuilder();
        for (int g = from; g < from + games; g++)
        {
            // Totals are taken before the game and compared after it, so what earlier games
            // brought is not written again.
            int ads = _ads.interstitials, banners = _ads.banners, gifts = _world.Dialogs.Count("FreeGift");
            int rates = _world.Dialogs.Count("Rate"), offers = _world.Dialogs.Count("PurchaseSuggestion");
            // The four events follow the course of one game. Counting and prompting hang on them,
            // so leaving one out or swapping them would change the rhythm.
            Raise(new OnGameStart());
            Raise(new OnGameEnd());
            Raise(new OnPopupPreEndGameShow());
            Raise(new OnPopupPostEndGameShow());
            sb.Append(sb.Length == 0 ? "" : " ").Append(g).Append(':');
            if (_ads.interstitials > ads) sb.Append('I', _ads.interstitials - ads);
            if (_world.Dialogs.Count("FreeGift") > gifts) sb.Append('G');
            if (_ads.banners > banners) sb.Append('B');
            if (_world.Dialogs.Count("Rate") > rates) sb.Append('R');
            if (_world.Dialogs.Count("PurchaseSuggestion") > offers) sb.Append('P');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_default_rhythm_brings_an_interstitial_each_game_a_gift_and_an_offer_every_second_and_a_rating_every_third_until_rated()
    {
        // A shop with a pack for sale (this version's sell none, and then no offer opens at all).
        PurchaseSuggestion.PackList = () => new[] { new PackOffer("Small", 100, "$1", forSale: true) };
        // Game 6 is a multiple of both 2 and 3, so it brings the gift with its banner, the rating
        // and the offer together. Game 3 brings the rating but no gift.
        Assert.Equal("1:I 2:IGBP 3:IR 4:IGBP 5:I 6:IGBRP", Play(6));

        // Rating once ends the rating requests for good, and the player is thanked.
        Raise(new OnRated());
        Assert.Equal(1, PlayerPrefs.GetInt("is_rated"));
        Assert.Equal(VadodOvorEventHandler.TEXT_THANKS, _world.Dialogs.Opened.Last().text);
        // Games 9 and 12 would have asked for a rating. The missing R there shows that the mark
        // stops it, while the other prompts keep their beat.
        Assert.Equal("7:I 8:IGBP 9:I 10:IGBP 11:I 12:IGBP", Play(6, 7));

        // The mark was written to disk at once.
        PlayerPrefs.Unload();
        Assert.Equal(1, PlayerPrefs.GetInt("is_rated"));
    }

    [Fact]
    public void The_free_first_game_suppresses_the_pre_end_interstitial_without_counting_it_until_the_post_end_step_clears_it()
    {
        // Adverts come every second game, and the 99s put the other prompts out of reach of this
        // short run.
        DataBridge.VadodOvorSettings = new VadodOvorSettings { times_play_show_ads = 2, times_play_show_free_gift = 99, times_play_show_rate = 99, times_play_show_iap = 99 };
        StaticDataController.isFreeFirstTime = true;

        // Two events would complete a count of 2, so an interstitial would appear here if the free
        // game did not hold it back.
        Raise(new OnPopupPreEndGameShow());
        Raise(new OnPopupPreEndGameShow());
        Assert.Equal(0, _ads.interstitials);
        // The pre-end step leaves the flag set. It is the post-end step that clears it, so
        // repeated pre-end events stay suppressed.
        Assert.True(StaticDataController.isFreeFirstTime);

        Raise(new OnPopupPostEndGameShow());
        Assert.False(StaticDataController.isFreeFirstTime);
        // The suppressed events left no count behind: game 1 is the first of two and stays quiet,
        // and game 2 brings the advert.
        Assert.Equal("1: 2:I 3: 4:I", Play(4));
    }

    [Fact]
    public void Switched_off_builds_show_no_prompt_and_hide_the_rate_button()
    {
        // Set before the button is added, because the button hides itself from this setting and no
        // frame is stepped afterwards.
        DataBridge.GameCommonSettings = new GameCommonSettings { is_disable_for_release = true };
        var button = new SceneObject("RateButton").AddComponent<ButtonRate>();

        Assert.Equal("1: 2: 3: 4: 5: 6:", Play(6));
        // Six accepting dialogs would bring two interstitials in a normal build, one for every
        // third.
        for (int i = 0; i < 6; i++) Raise(new OnDialogOpen { type = "PopupRevive", isAcceptFullAd = true });

        Assert.Equal(0, _ads.interstitials);
        Assert.Equal(0, _ads.banners);
        Assert.Empty(_world.Dialogs.Opened);
        Assert.False(button.gameObject.activeSelf);
    }

    [Fact]
    public void Every_third_dialog_that_accepts_a_full_advert_brings_an_interstitial()
    {
        for (int i = 0; i < 7; i++)
        {
            // Seven accepting dialogs bring adverts at the third and the sixth, which leaves a
            // count of 1. The refusing dialogs raised in between must not move that count.
            Raise(new OnDialogOpen { type = "PopupFreeGift", isAcceptFullAd = true });
            Raise(new OnDialogOpen { type = "PopupMessage", isAcceptFullAd = false });
        }
        Assert.Equal(2, _ads.interstitials);
        Assert.Equal(1, VadodOvorEventHandler.Instance.timesAdPopupShow);
    }

    [Fact]
    public void Money_events_open_the_shop_save_the_profile_and_congratulate_across_scene_changes()
    {
        SceneSystem.Register("PromptsOther", _ => new SceneObject("x"));
        // The scene is changed before any event is raised, so the handler has to outlive the scene
        // in which it was created.
        SceneSystem.Load("PromptsOther");

        Raise(new OnNotEnoughCoin());
        Raise(new OnClickPanelMoney());
        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, 1250);
        // The credit and this withdrawal are the two saves expected below. They leave 250 coins,
        // too few for the next 1,000.
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, 1000, _ => { });
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, 1000, _ => { }); // refused: no change, no save
        Raise(new OnWatchAdsGetCoin { amount = 1500 });

        Assert.Equal(new[] { "Shop: NotEnoughCoin", "Shop: ClickPanelMoney", "Congrats: +1,500 coins" },
            _world.Dialogs.Opened.Select(e => e.ToString()));
        Assert.Equal("Coin", _world.Dialogs.Opened[2].data);
        Assert.Equal(2, _saves);
    }

    [Fact]
    public void A_balance_change_writes_the_profile_file()
    {
        // Removes the constructor's counter, so that a balance change reaches the real save.
        DataBridge.SaveProfileHandler = null;
        Data.DataBoot.Launch();
        var path = Path.Combine(_world.DataDir, GameManager.USER_DATA_FILE);
        // Launching alone must not write the file, or its existence after the credit would prove
        // nothing.
        Assert.False(File.Exists(path));

        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, 300);
        Assert.True(File.Exists(path));
        int version = ProfileHelper.Instance.RawUserData.dataVersion;
        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, 300);
        // The version rises by one per save, so a second credit of the same size shows one further
        // write, not none and not two.
        Assert.Equal(version + 1, ProfileHelper.Instance.RawUserData.dataVersion);
    }

    [Theory]
    [InlineData(100f, PurchaseOfferKind.Pack)]
    [InlineData(0f, PurchaseOfferKind.Coins)]
    public void The_purchase_suggestion_offers_a_pack_of_the_shops_list_by_its_chance(float chance, PurchaseOfferKind kind)
    {
        // The pack that is not for sale sits in the middle, so that a position among the sold
        // packs cannot pass for a position in the whole list. Valid indexes are 0 and 2.
        var packs = new[] { new PackOffer("Small", 100, "$1", forSale: true), new PackOffer("Gone", 500, "$3"), new PackOffer("Big", 900, "$5", forSale: true) };
        PurchaseSuggestion.PackList = () => packs;
        DataBridge.VadodOvorSettings = new VadodOvorSettings { iap_chance_suggest_pack = chance };

        // The choice is left to chance, so it is repeated to make a wrong pack likely to turn up.
        for (int i = 0; i < 20; i++)
        {
            var offer = PurchaseSuggestion.Choose();
            Assert.Equal(kind, offer.kind);
            if (kind == PurchaseOfferKind.Pack)
            {
                // Compares the object itself, which ties packIndex to the full list the shop uses.
                Assert.Same(packs[offer.packIndex], offer.pack);
                Assert.True(offer.pack.forSale, "suggested a pack that is not sold: " + offer.pack);
            }
            else Assert.Null(offer.pack);
        }
    }

    [Theory]
    [InlineData(100f)]
    [InlineData(0f)]
    public void With_nothing_for_sale_the_purchase_suggestion_stays_shut(float chance)
    {
        // Both extremes are tried, because the coin offer at chance 0 must stay shut as well when
        // no pack is for sale.
        DataBridge.VadodOvorSettings = new VadodOvorSettings { iap_chance_suggest_pack = chance };
        // The shop's own packs of this version, and a list of packs none of which is sold.
        foreach (var list in new[] { null, new[] { new PackOffer("Gone", 500, "$3") } })
        {
            // A null PackList falls back to the shop's own packs, while the other round supplies a
            // list whose one pack is not for sale.
            PurchaseSuggestion.PackList = list == null ? null : () => list;
            Assert.Null(PurchaseSuggestion.Choose());
            // Show reports false when Choose finds nothing, so a caller can tell that no dialog
            // was opened.
            Assert.False(PurchaseSuggestion.Show());
        }
    }
}
