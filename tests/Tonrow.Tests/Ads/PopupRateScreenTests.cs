/*
 * Plays the rating dialog and the purchase suggestion through the real screens, with simulated
 * mouse clicks and lookups of visible labels. AdScreens.Install comes first in each test, then a
 * step, and then the dialog is opened through its hook or its Show method. Opening, closing and
 * the walk of the stars take time, so the tests step on for fractions of a second before they
 * look. Results are read from the labels on screen, the saved preferences and the addresses the
 * world recorded as opened.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;

namespace Varnel.Tonrow.Tests.Ads;

/// <summary>The rating dialog and the purchase suggestion as the player meets them, driven by clicks.</summary>
[Collection("World")]
public class PopupRateScreenTests : IDisposable
{
    readonly AdsWorld _world = new();
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Sixty frames make a second. Rounding up means the wait is not shorter than asked: 0.55 s is
    /// at least 33 frames.
    /// </summary>
    void StepSeconds(double s) => _world.Step((int)Math.Ceiling(s * 60));

    /// <summary>
    /// Press and release fall in separate frames, so that the interface sees both states. A click
    /// therefore also moves time on by two frames.
    /// </summary>
    void Click(Component c)
    {
        _world.Backend.MousePosition = Ui.ScreenCenter(c);
        _world.Backend.MouseDown = true;
        _world.Step();
        _world.Backend.MouseDown = false;
        _world.Step();
    }

    static int LitOnScreen(PopupRate p) => p.starActives.Count(s => s.IsOnScreen);

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void The_stars_light_in_turn_then_a_tap_chooses_and_rate_thanks_the_player(int stars, bool opensStore)
    {
        AdScreens.Install(AdsWorld.Quick());
        _world.Step();
        DialogHooks.Current.OpenRate();
        _world.Step(2);
        var popup = PopupRate.Instance;
        Assert.NotNull(popup);
        Assert.NotNull(Ui.FindLabel(PopupRate.TEXT_HEADING));
        Assert.NotNull(Ui.FindLabel(PopupRate.TEXT_PROMPT));
        Assert.Equal(0, LitOnScreen(popup));
        Assert.False(popup.buttonRate.interactable);

        // Half a second in, one star at a time walks along the row.
        StepSeconds(0.55);
        Assert.Equal(1, LitOnScreen(popup));
        Assert.True(popup.starActives[0].IsOnScreen);
        // A star stays lit for a tenth of a second, so 0.2 s later the light has moved on: still
        // one star, but no longer the first.
        StepSeconds(0.2);
        Assert.Equal(1, LitOnScreen(popup));
        Assert.False(popup.starActives[0].IsOnScreen);
        // A tap during the walk is not taken.
        Click(popup.buttonStars[4]);
        Assert.Equal(0, popup.starsClaimed);

        // The walk takes about 1 s in all: 0.5 s of waiting and five stars of 0.1 s. By now some
        // 1.3 s have passed.
        StepSeconds(0.5);
        Assert.True(popup.isInited);
        Assert.Equal(0, LitOnScreen(popup));
        // Buttons count from 0, so a rating of 4 stars clicks button 3.
        Click(popup.buttonStars[stars - 1]);
        _world.Step();
        Assert.Equal(stars, LitOnScreen(popup));
        for (int i = 0; i < PopupRateModel.STARS; i++) Assert.Equal(i < stars, popup.starActives[i].IsOnScreen);
        // The text for the chosen rating takes the place of the prompt, so one label must be found
        // and the other gone.
        Assert.NotNull(Ui.FindLabel(popup.status[stars - 1]));
        Assert.Null(Ui.FindLabel(PopupRate.TEXT_PROMPT));
        Assert.True(popup.buttonRate.interactable);

        Click(Ui.FindButton("Rate"));
        StepSeconds(0.5);
        Assert.Null(Ui.FindLabel(PopupRate.TEXT_HEADING));
        Assert.NotNull(Ui.FindLabel(VadodOvorEventHandler.TEXT_THANKS));
        // The mark is set for low ratings as well. The number of stars decides only about the
        // store page, checked next.
        Assert.Equal(1, PlayerPrefs.GetInt(PopupRateModel.PREF_IS_RATED, 0));
        Assert.Equal(opensStore, _world.OpenedUrls.Contains(PopupRateModel.StorePageUrl));
    }

    [Fact]
    public void Not_now_closes_the_rating_dialog_and_stores_nothing()
    {
        AdScreens.Install(AdsWorld.Quick());
        _world.Step();
        DialogHooks.Current.OpenRate();
        // Longer than the walk, so that the click on the fifth star is taken. Five stars is the
        // rating that would open the store, which makes it the strictest case for "Not now".
        StepSeconds(1.5);
        Click(PopupRate.Instance.buttonStars[4]);
        Click(Ui.FindButton("Not now"));
        StepSeconds(0.5);
        Assert.Null(Ui.FindLabel(PopupRate.TEXT_HEADING));
        Assert.Null(Ui.FindLabel(VadodOvorEventHandler.TEXT_THANKS));
        Assert.Equal(0, PlayerPrefs.GetInt(PopupRateModel.PREF_IS_RATED, 0));
        Assert.Empty(_world.OpenedUrls);
    }

    [Fact]
    public void The_purchase_suggestion_opens_only_for_a_pack_for_sale_and_leads_to_the_shop()
    {
        AdScreens.Install(AdsWorld.Quick());
        // A chance of 100 makes the suggestion ask for a pack, not coins.
        DataBridge.VadodOvorSettings = new VadodOvorSettings { iap_chance_suggest_pack = 100 };
        // This version's packs are not sold: no suggestion of them opens at all.
        _world.Step();
        Assert.False(PurchaseSuggestion.Show());
        StepSeconds(0.4);
        // The dialog object may exist without being open, so it counts as open just when the menu
        // manager lists it.
        Assert.False(PopupPurchaseSuggestion.Instance is { } shut && MenuManager.Instance.dialogs.Contains(shut), "a suggestion of packs that are not sold opened");

        var packs = new[] { new PackOffer("Mega Pack", 42000, "$9.99", forSale: true) };
        // PackList is a function, so replacing it changes what the next Show can offer without
        // installing the screens again.
        PurchaseSuggestion.PackList = () => packs;
        Assert.True(PurchaseSuggestion.Show());
        StepSeconds(0.4);
        Assert.NotNull(Ui.FindLabel(PopupPurchaseSuggestion.TEXT_PACK_HEADING));
        Assert.NotNull(Ui.FindLabel("Mega Pack"));
        Assert.NotNull(Ui.FindLabel("42,000"));
        // A pack for sale shows its price, not the shop's "not sold".
        Assert.NotNull(Ui.FindLabel("$9.99"));
        Assert.Null(Ui.FindLabel(Localization.Get("pack_not_sold_short")));

        // No shop screen in this build yet: the player is told rather than left with nothing.
        var opened = new List<ShopOpenReason>();
        Click(Ui.FindButton(PopupPurchaseSuggestion.TEXT_OPEN_SHOP));
        StepSeconds(0.5);
        Assert.Null(Ui.FindLabel("Mega Pack"));
        Assert.NotNull(Ui.FindLabel(GameDialogHooks.TEXT_SHOP_SOON));

        // Once an opener is set, the same request goes to it with its reason, and not to the
        // "soon" message.
        GameDialogHooks.ShopOpener = opened.Add;
        EventManager.Instance.TriggerEvent(new OnNotEnoughCoin());
        Assert.Equal(new[] { ShopOpenReason.NotEnoughCoin }, opened);
    }
}
