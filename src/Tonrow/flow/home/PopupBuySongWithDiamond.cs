/*
 * Offers one song for coins in a dialog that is built from code. Show opens it through OpenWith
 * and Build, then fills in the song's name and the price and asks for a banner advert at the
 * bottom. A press on the buy button runs OnBuy, which hands songId to the game helper and lets the
 * result decide which dialog is seen next. The cancel button goes straight to Hide, which takes
 * the banner away before closing.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>Buying an advert song for coins when no advert can be shown.</summary>
public class PopupBuySongWithDiamond : HomeDialog<PopupBuySongWithDiamond>
{
    public Button buttonCancel, buttonBuy;
    public Label labelCost, labelSongName;
    public string songId;

    public static void Show(string songId)
    {
        // Build leaves the name and cost labels empty, so they can be written only after OpenWith
        // has returned the dialog.
        var p = OpenWith(Build);
        p.songId = songId;
        p.labelSongName.text = GameHelperController.Instance.GetSongNameByKey(songId) ?? "";
        p.labelCost.text = NumberText.N0(DataBridge.VadodOvorSettings.cost_per_ads_song);
        if (AdManager.HasInstance) AdManager.Instance.ShowBanner(AdManager.ANCHOR_BOTTOM);
    }

    public static new void Hide()
    {
        // IsOpen is tested before Close, so calling Hide while this dialog is not open leaves the
        // banner alone.
        if (IsOpen && AdManager.HasInstance) AdManager.Instance.HideBanner();
        Close();
    }

    void OnBuy()
    {
        var helper = GameHelperController.Instance;
        var song = helper.GetSongByKey(songId);
        // The charge is read from the settings again at the press, from the same field Show
        // printed, and not from the label.
        switch (helper.BuySong(songId, DataBridge.VadodOvorSettings.cost_per_ads_song))
        {
            case GameHelperController.SongPurchase.NotEnoughCoins:
                // Hide is not called on this path, so songId and the banner are left as they were.
                PopupNotEnoughDiamond.Show();
                return;
            case GameHelperController.SongPurchase.Bought:
                Hide();
                // The song may be null when the helper does not find the id; the purchase then
                // ends without congratulations.
                if (song != null) UIItemSong.Congratulate(song);
                return;
            default:
                // Owned meanwhile (or not for sale): nothing to pay, nothing to offer.
                Hide();
                return;
        }
    }

    static PopupBuySongWithDiamond Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PopupBuySongWithDiamond));
        var go = canvas.gameObject;
        var p = go.AddComponent<PopupBuySongWithDiamond>();
        HomeUi.Backdrop(go);
        var card = HomeUi.Card(go, "Unlock song", 880, 760).gameObject;
        var mid = new Vector2(0.5f, 0.5f);
        p.labelSongName = HomeUi.Text(card, "Song", "", 60, mid, new(0, 110), new(800, 100));
        p.labelSongName.font = Fonts.LatinBold;
        p.buttonBuy = HomeUi.Button(card, "Buy", "", mid, new(0, -60), new(520, 140), p.OnBuy, ButtonStyle.Gold);
        p.mainButton = p.buttonBuy;
        var coin = HomeUi.Coin(p.buttonBuy.gameObject, "Coin", 70);
        // The button makes its own label, empty at first; it is fetched here so that Show can
        // write the price into it.
        p.labelCost = p.buttonBuy.GetComponentInChildren<Label>();
        IconTextGroup.Attach(coin.rectTransform, p.labelCost);
        p.buttonCancel = HomeUi.Button(card, "Cancel", "CANCEL", mid, new(0, -240), new(400, 110), Hide, ButtonStyle.Secondary);
        return p;
    }
}
