/*
 * Shows a gift of coins and pays it out when the player claims it. Show opens the dialog through
 * Build and fills in the amount; OnClaim adds the coins, fades the group out and then closes. The
 * isSplashShowed flag in StaticDataController is shared state: once it is set, Show does nothing.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Tweening;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Startup;

/// <summary>The start-up bonus: a gift of coins, offered once per run of the app.</summary>
public class PopupSplashAds : HomeDialog<PopupSplashAds>
{
    public Label labelCoin;
    public Button buttonClaim;
    CanvasGroup _group;

    public static new void Show()
    {
        // Returns with nothing opened; LaunchPopups checks IsOpen afterwards and goes on to its
        // next popup.
        if (StaticDataController.isSplashShowed) return;
        var p = OpenWith(Build);
        p._group.alpha = 1;
        p._group.blocksRaycasts = true;
        p.labelCoin.text = "+" + NumberText.N0(DataBridge.VadodOvorSettings.coin_start_game);
        if (AdManager.HasInstance) AdManager.Instance.ShowNative(0.5f, 0.03f, 0.9f, "default");
        // Set on showing, not on claiming, and last, so an exception while opening leaves the flag
        // unset.
        StaticDataController.isSplashShowed = true;
    }

    void OnClaim()
    {
        // Switched off before the coins are added, so further clicks during the half-second fade
        // don't reach the button and pay again.
        _group.blocksRaycasts = false;
        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, DataBridge.VadodOvorSettings.coin_start_game);
        _group.TweenAlpha(0, 0.5f).SetUpdate(true).OnComplete(() => Close());
        if (AdManager.HasInstance) AdManager.Instance.HideNative();
    }

    static PopupSplashAds Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PopupSplashAds));
        var go = canvas.gameObject;
        var p = go.AddComponent<PopupSplashAds>();
        p._group = go.AddComponent<CanvasGroup>();
        HomeUi.Backdrop(go);
        var card = HomeUi.Card(go, "A gift for you", 860, 760, 120).gameObject;
        var mid = new Vector2(0.5f, 0.5f);
        // The coin and its amount side by side, the pair centred on the card.
        var coin = HomeUi.Coin(card, "Coin", 140);
        // Show overwrites this text with the configured amount.
        p.labelCoin = HomeUi.Text(card, "Amount", "+250", 96, mid, new(0, 40), new(360, 130), TextAnchor.MiddleLeft);
        p.labelCoin.font = Fonts.LatinBold;
        p.labelCoin.color = UiStyle.Gold;
        IconTextGroup.Attach(coin.rectTransform, p.labelCoin, TonrowStyle.SpaceM, TonrowStyle.Margin, new Vector2(0, 40));
        p.buttonClaim = HomeUi.Button(card, "Claim", "CLAIM", mid, new(0, -200), new(480, 150), p.OnClaim, ButtonStyle.Gold);
        p.mainButton = p.buttonClaim;
        return p;
    }
}
