using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Rewards.Screens;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The prompts that the rules between games may raise over the end of a run, each turned down with a tap as a player would.</summary>
internal static class PromptsBetweenGames
{
    static bool Shown(Dialog d) => d != null && !d.IsDestroyed && d.gameObject.activeInHierarchy
                                   && MenuManager.HasInstance && MenuManager.Instance.dialogs.Contains(d);

    /// <summary>The advert between games, when one came up, closed as soon as it lets the player.</summary>
    public static void CloseInterstitial(HomeWorld w)
    {
        var ad = AdScreens.Presenter.Interstitial;
        if (ad == null) return;
        Assert.True(w.StepUntil(() => ad.session.CanClose, 10 * 60));
        w.Step(2);
        w.Tap(ad.buttonClose);
        Assert.True(w.StepUntil(() => ad.IsDestroyed || !ad.gameObject.activeInHierarchy, 60));
    }

    /// <summary>Closes the interstitial and declines the purchase suggestion, the rating and the free gift while any is up.</summary>
    public static void Decline(HomeWorld w)
    {
        for (int i = 0; i < 8; i++)
        {
            w.Step(20);
            if (AdScreens.Presenter.Interstitial != null) CloseInterstitial(w);
            else if (Shown(PopupPurchaseSuggestion.Instance)) w.Tap(PopupPurchaseSuggestion.Instance.buttonClose);
            else if (Shown(PopupRate.Instance)) w.Tap(PopupRate.Instance.buttonCancel);
            else if (Shown(PopupFreeGift.Instance)) w.Tap(PopupFreeGift.Instance.buttonCancel);
            else return;
            w.Step(20);
        }
    }
}
