using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Wheel;

/// <summary>
/// The rules of the wheel menu, apart from its drawing: the first spins of a menu are paid by
/// watching an advert, the later ones with coins; buttons are off and closing is refused while the
/// wheel turns; the slot the wheel stops on gives its prize.
/// </summary>
public class LuckyWheelSession
{
    public readonly LuckyWheelController luckyWheel;
    public readonly List<LuckyWheelItem> luckyWheelItems;

    public bool IsRotating { get; private set; }
    /// <summary>Spins since this menu was made.</summary>
    public int rotateTime { get; private set; }
    public bool ShowFreeSpinButton { get; private set; }
    public bool ShowCoinSpinButton { get; private set; }
    /// <summary>The buttons of the menu take presses only while the wheel is still.</summary>
    public bool ButtonsEnabled => !IsRotating;
    public int LastPrizeIndex { get; private set; } = -1;

    static GameCommonSettings Settings => RemoteSettingsManager.CommonSettings;

    public int SpinCost => Settings.lucky_spin_cost;
    public string CostText => NumberText.N0(SpinCost);

    public LuckyWheelSession(LuckyWheelController wheel, IEnumerable<LuckyWheelItem> slots)
    {
        luckyWheel = wheel ?? throw new ArgumentNullException(nameof(wheel));
        luckyWheelItems = new List<LuckyWheelItem>(slots ?? Array.Empty<LuckyWheelItem>());
        luckyWheel.InitRewards(luckyWheelItems.Count);
        luckyWheel.EventWheelRotateFinish_Post += OnWheelRotateComplete;
    }

    /// <summary>Opening the menu: the wheel takes turns, the right spin button shows, the slots fill.</summary>
    public void Show()
    {
        luckyWheel.SetActive(true);
        CheckButtonSpin();
        foreach (var slot in luckyWheelItems) slot.InitItem();
        EventManager.Instance.TriggerEvent(new OnLuckyWheelShow());
    }

    void CheckButtonSpin()
    {
        ShowFreeSpinButton = rotateTime < Settings.lucky_spin_times_free;
        ShowCoinSpinButton = !ShowFreeSpinButton;
    }

    bool CanSpin => !IsRotating && luckyWheel.IsActive && luckyWheelItems.Count > 0;

    /// <summary>A spin paid by watching an advert; no reward, no spin.</summary>
    public void OnClickButtonFreeSpin()
    {
        if (!CanSpin) return;
        RewardAnalytics.LogEvent("spin_lucky_wheel_free");
        RewardedAds.Show(earned => { if (earned) SpinWheel(); });
    }

    /// <summary>A spin paid with coins; too few coins turn nothing and raise <see cref="OnNotEnoughCoin"/>.</summary>
    public void OnClickButtonCoinSpin()
    {
        // Checked before paying: coins must never go for a wheel that cannot turn.
        if (!CanSpin) return;
        RewardAnalytics.LogEvent("spin_lucky_wheel_with_coin");
        CurrencySystem.WithDraw(CurrencyType.Currency_Coin, SpinCost, ok =>
        {
            if (ok) SpinWheel();
            else EventManager.Instance.TriggerEvent(new OnNotEnoughCoin());
        });
    }

    /// <summary>A spin without payment that starts the count of spins again.</summary>
    public void ForceSpinWheel()
    {
        if (!CanSpin) return;
        rotateTime = 0;
        SpinWheel();
    }

    void SpinWheel()
    {
        if (!CanSpin) return;
        if (luckyWheel.DoRandomRotate() < 0) return;
        IsRotating = true;
        luckyWheel.IsActive = false;
        rotateTime++;
        CheckButtonSpin();
    }

    public void OnWheelRotateComplete(int itemIndex)
    {
        luckyWheel.IsActive = true;
        IsRotating = false;
        LastPrizeIndex = itemIndex;
        if (itemIndex >= 0 && itemIndex < luckyWheelItems.Count) luckyWheelItems[itemIndex].ReceiveReward();
        else HLog.E(LuckyWheelController.TAG, "no slot " + itemIndex);
    }

    /// <summary>The back button closes the menu only while the wheel is still.</summary>
    public bool CanClose => !IsRotating;

    /// <summary>The menu's slot list: twelve slots of coins (small and big), songs and backgrounds.</summary>
    public static readonly (PianoGiftType type, int coinType)[] DefaultSlots =
    {
        (PianoGiftType.Coin, 0), (PianoGiftType.Song, 0), (PianoGiftType.Coin, 0), (PianoGiftType.Background, 0),
        (PianoGiftType.Coin, 1), (PianoGiftType.Song, 0), (PianoGiftType.Coin, 0), (PianoGiftType.Background, 0),
        (PianoGiftType.Coin, 0), (PianoGiftType.Song, 0), (PianoGiftType.Coin, 1), (PianoGiftType.Background, 0),
    };

    /// <summary>Builds the wheel (a turning part, the ring and the slots) under <paramref name="parent"/>.</summary>
    public static LuckyWheelSession Build(SceneObject parent, (PianoGiftType type, int coinType)[] slots = null,
        Texture2D iconCoin = null, Texture2D iconSong = null)
    {
        slots ??= DefaultSlots;
        var root = new SceneObject("LuckyWheel", parent);
        var turning = new SceneObject("Wheel", root);
        var ring = new SceneObject("Ring", root).AddComponent<SpinRingEffect>();
        var wheel = root.AddComponent<LuckyWheelController>();
        wheel.wheelObject = turning;
        wheel.ringEffect = ring;
        var items = new List<LuckyWheelItem>(slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            var go = new SceneObject("Slot" + i, turning);
            var item = go.AddComponent<PianoLuckySpinnerItem>();
            item.giftType = slots[i].type;
            item.coinType = slots[i].coinType;
            item.iconCoin = iconCoin;
            item.iconSong = iconSong;
            items.Add(item);
        }
        var session = new LuckyWheelSession(wheel, items);
        for (int i = 0; i < items.Count; i++) items[i].transform.localRotation = wheel.GetSlotLocalAngle(i);
        return session;
    }
}
