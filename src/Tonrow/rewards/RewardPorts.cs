using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Tonrow.Ads;
using Varnel.Tonrow.Analytics;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Gifts;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards;

// Where the rewards meet the adverts, analytics and screens. The reward logic only asks and tells
// through these, so that it runs (and is tested) headless; the screens and the advert facade plug in.

/// <summary>
/// Requests a rewarded advert through the advert facade; the callback gets true once the reward is
/// earned (and may never be called for a skipped advert). Tests may replace the provider.
/// </summary>
public static class RewardedAds
{
    /// <summary>Starts an advert and returns true, or returns false when none can be shown.</summary>
    public static Func<Action<bool>, bool> Provider = ThroughAdManager;

    static RewardedAds() => Engine.RegisterReset(() => Provider = ThroughAdManager);

    static bool ThroughAdManager(Action<bool> onCompleted)
    {
        if (AdManager.HasInstance) return AdManager.Instance.ShowRewardAd(onCompleted);
        RewardPopups.Message(AdManager.TEXT_NOT_READY);
        return false;
    }

    public static bool Show(Action<bool> onCompleted)
    {
        try { return Provider(onCompleted); }
        catch (Exception e) { HLog.E("Rewards", "rewarded advert request failed: " + e.Message); return false; }
    }
}

/// <summary>Analytics events of the rewards, handed to the analytics service (with one "value" parameter when there is a detail).</summary>
public static class RewardAnalytics
{
    public const string PARAM = "value";

    public static event Action<string, string> Logged;

    static RewardAnalytics() => Engine.RegisterReset(() => Logged = null);

    public static void LogEvent(string name, string detail = null)
    {
        try
        {
            if (detail == null) AnalyticsService.LogEvent(name);
            else AnalyticsService.LogEvent(name, (PARAM, detail));
        }
        catch (Exception e) { HLog.E("Rewards", "analytics event " + name + " failed: " + e.Message); }
        Logged?.Invoke(name, detail);
    }
}

/// <summary>What a reward asks a screen to show.</summary>
public enum RewardPopupKind { Congrats, ReceiveItem, Message, CoinShop }

public readonly struct RewardPopupRequest
{
    public readonly RewardPopupKind kind;
    public readonly PianoGiftType giftType;
    public readonly string text;
    public readonly Texture2D icon;

    public RewardPopupRequest(RewardPopupKind kind, PianoGiftType giftType, string text, Texture2D icon)
    {
        this.kind = kind; this.giftType = giftType; this.text = text; this.icon = icon;
    }

    public override string ToString() => kind + " " + giftType + " \"" + text + "\"";
}

/// <summary>
/// Popup requests of the rewards (the congratulation, the received item, a message, the coin shop).
/// They go on to the game's dialog hooks; <see cref="Requested"/> and <see cref="History"/> also
/// carry the picture that goes with them (a background's, a song's icon).
/// </summary>
public static class RewardPopups
{
    public static event Action<RewardPopupRequest> Requested;
    public static readonly List<RewardPopupRequest> History = new(8);

    static RewardPopups() => Engine.RegisterReset(() => { Requested = null; History.Clear(); });

    /// <summary>The congratulation popup, with the whole text: the popup fits it to its width.</summary>
    public static void Congrats(PianoGiftType type, string text, Texture2D icon = null)
    {
        var r = new RewardPopupRequest(RewardPopupKind.Congrats, type, text ?? "", icon);
        Raise(r);
        Forward(() => DialogHooks.Current.ShowCongrats(type.ToString(), r.text));
    }

    public static void ReceiveItem(Texture2D icon, string message) =>
        Raise(new RewardPopupRequest(RewardPopupKind.ReceiveItem, PianoGiftType.Coin, message, icon));

    public static void Message(string text)
    {
        Raise(new RewardPopupRequest(RewardPopupKind.Message, PianoGiftType.Coin, text, null));
        Forward(() => DialogHooks.Current.ShowMessage(text));
    }

    /// <summary>The shop on its coin tab, when coins are short.</summary>
    public static void OpenCoinShop()
    {
        Raise(new RewardPopupRequest(RewardPopupKind.CoinShop, PianoGiftType.Coin, "", null));
        Forward(() => DialogHooks.Current.OpenShop(ShopOpenReason.NotEnoughCoin));
    }

    static void Forward(Action a)
    {
        try { a(); }
        catch (Exception e) { HLog.E("Rewards", "dialog request failed: " + e); }
    }

    static void Raise(RewardPopupRequest r)
    {
        if (History.Count == 32) History.RemoveAt(0);
        History.Add(r);
        try { Requested?.Invoke(r); }
        catch (Exception e) { HLog.E("Rewards", "popup " + r.kind + " failed: " + e); }
    }
}
