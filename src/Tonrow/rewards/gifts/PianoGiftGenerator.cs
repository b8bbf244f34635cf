using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Rewards.Shop;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>
/// Draws and hands out presents: coins, a locked song, or a background not yet owned. Once every
/// song (or every background) is owned that kind is no longer drawn, so with everything owned every
/// present is coins.
/// </summary>
public class PianoGiftGenerator : MonoBehaviour
{
    public const string TAG = "Gift";

    public PianoGiftType giftType;
    public int coinValue;
    public string backGroundKey = "";
    public string songKey = "";
    public bool isAllSongUnlocked;
    public bool isAllBackGroundUnlocked;

    /// <summary>A drawn present waits to be handed out; a second claim gives nothing.</summary>
    public bool HasGift { get; private set; }

    public PianoGiftType GiftType => giftType;
    public int CoinValue => coinValue;
    public string SongKey => songKey;
    public string BackGroundKey => backGroundKey;

    static GameCommonSettings Settings => RemoteSettingsManager.CommonSettings;

    // The kinds still worth drawing; reused so a draw does not allocate.
    readonly List<PianoGiftType> _kinds = new(3);

    /// <summary>
    /// Coins, a song or a background with equal chance. A kind with nothing left to give is drawn
    /// again among the others, which is the same as drawing the rest with equal chance.
    /// </summary>
    public void CreateRandomGift()
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            _kinds.Clear();
            if (!isAllSongUnlocked) _kinds.Add(PianoGiftType.Song);
            if (!isAllBackGroundUnlocked) _kinds.Add(PianoGiftType.Background);
            _kinds.Add(PianoGiftType.Coin);
            var kind = _kinds[GameRandom.Range(0, _kinds.Count)];
            if (kind == PianoGiftType.Coin) { CreateGiftCoin(); return; }
            if (kind == PianoGiftType.Song ? TryGiftSong() : TryGiftBackground()) return;
        }
        CreateGiftCoin();
    }

    /// <summary>A locked song, or another draw when every song is owned.</summary>
    public void CreateGiftSong()
    {
        if (!TryGiftSong()) CreateRandomGift();
    }

    /// <summary>A background not yet owned, or another draw when every one is owned.</summary>
    public void CreateGiftBackground()
    {
        if (!TryGiftBackground()) CreateRandomGift();
    }

    bool TryGiftSong()
    {
        if (isAllSongUnlocked) return false;
        var key = GameHelperController.Instance.GetRandomLockedSongId();
        if (string.IsNullOrEmpty(key)) { isAllSongUnlocked = true; return false; }
        songKey = key;
        giftType = PianoGiftType.Song;
        HasGift = true;
        HLog.D(TAG, "Create Gift Song: " + key);
        return true;
    }

    bool TryGiftBackground()
    {
        if (isAllBackGroundUnlocked) return false;
        var key = ShopBackgroundController.Instance.GetRandomItemDidNotBought();
        if (string.IsNullOrEmpty(key)) { isAllBackGroundUnlocked = true; return false; }
        backGroundKey = key;
        giftType = PianoGiftType.Background;
        HasGift = true;
        HLog.D(TAG, "Create Gift Background: " + key);
        return true;
    }

    public void CreateGiftCoin() => CreateGiftCoin(Settings.GetFreeCoin());

    public void CreateGiftCoin(int value)
    {
        giftType = PianoGiftType.Coin;
        coinValue = value;
        HasGift = true;
        HLog.D(TAG, "Create Gift Coin: " + value);
    }

    /// <summary>Hands out the drawn present and announces it; false when there was none or it failed.</summary>
    public bool ClaimGift()
    {
        if (!HasGift) { HLog.W(TAG, "no present to hand out"); return false; }
        try
        {
            RedrawIfOwned();
            HasGift = false;
            switch (giftType)
            {
                case PianoGiftType.Coin:
                    // An amount from outside (a notification) must not wrap the balance round.
                    int room = int.MaxValue - System.Math.Max(0, CurrencySystem.GetCurrency(CurrencyType.Currency_Coin));
                    if (coinValue > room) { HLog.W(TAG, "present of " + coinValue + " coins cut to " + room); coinValue = room; }
                    if (coinValue < 0) { HLog.W(TAG, "negative present of " + coinValue + " coins refused"); coinValue = 0; }
                    CurrencySystem.AddCurrency(CurrencyType.Currency_Coin, coinValue);
                    RewardPopups.Congrats(PianoGiftType.Coin, NumberText.CoinGain(coinValue));
                    break;
                case PianoGiftType.Song:
                    var songs = GameHelperController.Instance;
                    songs.UnlockSongAndSave(songKey);
                    RewardPopups.Congrats(PianoGiftType.Song, "New Song: " + songs.GetSongNameByKey(songKey));
                    break;
                case PianoGiftType.Background:
                    var shop = ShopBackgroundController.Instance;
                    shop.UnlockItem(backGroundKey, true);
                    RewardPopups.Congrats(PianoGiftType.Background, "new background", shop.GetBackground(backGroundKey)?.sprite);
                    break;
            }
            return true;
        }
        catch (Exception e)
        {
            HLog.E(TAG, "handing out the present failed: " + e);
            return false;
        }
    }

    /// <summary>
    /// A present drawn earlier (a gift box fills at start-up) may have come to the player another way
    /// since: a song bought, a background won. It is drawn again, ending in coins when nothing is left.
    /// </summary>
    void RedrawIfOwned()
    {
        if (giftType == PianoGiftType.Song && GameHelperController.Instance.IsSongUnlocked(songKey))
        {
            HLog.D(TAG, "song " + songKey + " is owned since it was drawn; drawing again");
            CreateGiftSong();
        }
        else if (giftType == PianoGiftType.Background && ShopBackgroundController.Instance.IsItemBought(backGroundKey))
        {
            HLog.D(TAG, "background " + backGroundKey + " is owned since it was drawn; drawing again");
            CreateGiftBackground();
        }
    }

    public bool CreateThenClaimGift()
    {
        CreateRandomGift();
        return ClaimGift();
    }

    /// <summary>How a popup presents the drawn present: its description and, for a background, its picture.</summary>
    public (string description, Texture2D icon) Describe() => giftType switch
    {
        PianoGiftType.Song => ("New Song: " + GameHelperController.Instance.GetSongNameByKey(songKey), null),
        PianoGiftType.Background => ("new background", ShopBackgroundController.Instance.GetBackground(backGroundKey)?.sprite),
        _ => ("x" + NumberText.N0(coinValue), null),
    };
}
