using System;
using System.Collections.Generic;
using Varnel.Platform;
using Varnel.Utils;

// Where the rewards meet the adverts, analytics and screens. The reward logic only asks and tells
// through these, so that it runs (and is tested) headless; the screens and the advert facade plug in.

/// <summary>Requests a rewarded advert; the callback gets true once the reward is earned.</summary>
public static class RewardedAds
{
    /// <summary>Starts an advert and returns true, or returns false when none can be shown.</summary>
    public static Func<Action<bool>, bool> Provider = NoAdverts;

    static RewardedAds() => Engine.RegisterReset(() => Provider = NoAdverts);

    static bool NoAdverts(Action<bool> onCompleted)
    {
        RewardPopups.Message("Ads is not ready!");
        return false;
    }

    public static bool Show(Action<bool> onCompleted)
    {
        try { return Provider(onCompleted); }
        catch (Exception e) { HLog.E("Rewards", "rewarded advert request failed: " + e.Message); return false; }
    }
}

/// <summary>Analytics events of the rewards, written to the log until the analytics service takes them.</summary>
public static class RewardAnalytics
{
    public static event Action<string, string> Logged;

    static RewardAnalytics() => Engine.RegisterReset(() => Logged = null);

    public static void LogEvent(string name, string detail = null)
    {
        HLog.D("Analytics", detail == null ? name : name + " " + detail);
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
/// The screens listen to <see cref="Requested"/>; the last requests are kept for tests and tools.
/// </summary>
public static class RewardPopups
{
    public const int CONGRATS_MAX_CHARS = 25;

    public static event Action<RewardPopupRequest> Requested;
    public static readonly List<RewardPopupRequest> History = new(8);

    static RewardPopups() => Engine.RegisterReset(() => { Requested = null; History.Clear(); });

    /// <summary>The congratulation popup: the text is clamped to 25 characters.</summary>
    public static void Congrats(PianoGiftType type, string text, Texture2D icon = null) =>
        Raise(new RewardPopupRequest(RewardPopupKind.Congrats, type, ClampText(text, CONGRATS_MAX_CHARS), icon));

    public static void ReceiveItem(Texture2D icon, string message) =>
        Raise(new RewardPopupRequest(RewardPopupKind.ReceiveItem, PianoGiftType.Coin, message, icon));

    public static void Message(string text) => Raise(new RewardPopupRequest(RewardPopupKind.Message, PianoGiftType.Coin, text, null));

    public static void OpenCoinShop() => Raise(new RewardPopupRequest(RewardPopupKind.CoinShop, PianoGiftType.Coin, "", null));

    /// <summary>A text of <paramref name="max"/> characters or more becomes its first max−3 and "...".</summary>
    public static string ClampText(string text, int max)
    {
        if (string.IsNullOrEmpty(text) || text.Length < max) return text ?? "";
        return text.Substring(0, max - 3) + "...";
    }

    static void Raise(RewardPopupRequest r)
    {
        if (History.Count == 32) History.RemoveAt(0);
        History.Add(r);
        try { Requested?.Invoke(r); }
        catch (Exception e) { HLog.E("Rewards", "popup " + r.kind + " failed: " + e); }
    }
}
