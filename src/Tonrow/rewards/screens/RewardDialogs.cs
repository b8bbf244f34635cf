using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Shop;

namespace Varnel.Tonrow.Rewards.Screens;

/// <summary>
/// The reward screens answering the game's dialog requests (the shop, the free gift, the
/// congratulation), through the openers of <see cref="GameDialogHooks"/>.
/// </summary>
public static class RewardDialogs
{
    public static void Install()
    {
        GameDialogHooks.ShopOpener = MenuShop.Show;
        GameDialogHooks.FreeGiftOpener = PopupFreeGift.Show;
        GameDialogHooks.CongratsOpener = ShowCongrats;
    }

    public static void ShowCongrats(string giftType, string text)
    {
        if (!Enum.TryParse<PianoGiftType>(giftType, out var type)) type = PianoGiftType.Coin;
        // The picture travels with the reward's own request (a background's picture).
        Texture2D icon = null;
        var history = RewardPopups.History;
        if (history.Count > 0)
        {
            var last = history[^1];
            if (last.kind == RewardPopupKind.Congrats && last.text == text) icon = last.icon;
        }
        PopupCongrats.Show(type, text, icon);
    }
}
