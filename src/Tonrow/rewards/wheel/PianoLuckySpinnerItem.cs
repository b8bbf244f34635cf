using System;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Wheel;

/// <summary>A wheel slot holding coins (small or big), a locked song or a background.</summary>
public class PianoLuckySpinnerItem : LuckyWheelItem
{
    public PianoGiftType giftType;
    public Texture2D iconSong;
    public Texture2D iconCoin;
    /// <summary>Below 1 the small coin prize, otherwise the big one.</summary>
    public int coinType;
    public string backGroundKey = "";
    public string songKey = "";
    public int CoinValue;
    public ShopBackGroundModel backGround;

    static GameCommonSettings Settings => RemoteSettingsManager.CommonSettings;

    public override void InitItem()
    {
        textCoinAmount = "";
        switch (giftType)
        {
            case PianoGiftType.Coin:
                iconImage = iconCoin;
                CoinValue = coinType < 1 ? Settings.lucky_spin_coin_small : Settings.lucky_spin_coin_big;
                textCoinAmount = "+" + NumberText.N0(CoinValue);
                break;
            case PianoGiftType.Song:
                iconImage = iconSong;
                PickSong();
                break;
            case PianoGiftType.Background:
                PickBackground();
                break;
        }
    }

    void PickSong()
    {
        songKey = GameHelperController.Instance.GetRandomLockedSongId() ?? "";
        textCoinAmount = songKey.Length == 0 ? FallbackText : "";
    }

    // A background the player does not own yet: one already owned would be a prize of nothing.
    void PickBackground()
    {
        var shop = ShopBackgroundController.Instance;
        backGroundKey = shop.GetRandomItemDidNotBought();
        backGround = shop.GetBackground(backGroundKey);
        iconImage = backGround?.sprite;
        textCoinAmount = backGroundKey.Length == 0 ? FallbackText : "";
    }

    /// <summary>With nothing of its kind left to give, the slot pays the small coin prize, and says so.</summary>
    static string FallbackText => "+" + NumberText.N0(Settings.lucky_spin_coin_small);

    /// <summary>The slot's song or background, drawn again when the player came to own it since the slot was filled.</summary>
    void RedrawIfOwned()
    {
        if (giftType == PianoGiftType.Song && (songKey.Length == 0 || GameHelperController.Instance.IsSongUnlocked(songKey))) PickSong();
        else if (giftType == PianoGiftType.Background && (backGroundKey.Length == 0 || ShopBackgroundController.Instance.IsItemBought(backGroundKey))) PickBackground();
    }

    public override void ReceiveReward()
    {
        try
        {
            RedrawIfOwned();
            switch (giftType)
            {
                case PianoGiftType.Coin:
                    GiveCoins(CoinValue);
                    break;
                case PianoGiftType.Song:
                    if (string.IsNullOrEmpty(songKey))
                    {
                        // Every song is already unlocked: the slot pays the small coin prize instead.
                        GiveCoins(Settings.lucky_spin_coin_small);
                        break;
                    }
                    var helper = GameHelperController.Instance;
                    helper.UnlockSongAndSave(songKey);
                    RewardPopups.Congrats(PianoGiftType.Song, "New Song: " + helper.GetSongNameByKey(songKey), iconSong);
                    PickSong();
                    break;
                case PianoGiftType.Background:
                    if (string.IsNullOrEmpty(backGroundKey)) { GiveCoins(Settings.lucky_spin_coin_small); break; }
                    var shop = ShopBackgroundController.Instance;
                    shop.UnlockItem(backGroundKey, true);
                    RewardPopups.Congrats(PianoGiftType.Background, "new background", shop.GetBackground(backGroundKey)?.sprite);
                    PickBackground();
                    break;
            }
        }
        catch (Exception e)
        {
            HLog.E(LuckyWheelController.TAG, "giving the prize of slot " + name + " failed: " + e);
        }
    }

    static void GiveCoins(int value)
    {
        CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, value);
        RewardPopups.Congrats(PianoGiftType.Coin, NumberText.CoinGain(value));
    }
}
