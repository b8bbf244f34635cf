using System;
using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>
/// The reward carried by the notification that opened the game, in the form kind, "-", value
/// ("coin-300", "song-1"). On the desktop it comes from the command line (--reward).
/// </summary>
public static class NotificationController
{
    static string _rewardData = "";

    static NotificationController() => Engine.RegisterReset(() => { _rewardData = ""; onClaimReward = null; });

    /// <summary>Called when a reward arrives while the game runs.</summary>
    public static Action<string> onClaimReward;

    public static string GetRewardData() => _rewardData;

    public static void SetRewardData(string data) => _rewardData = data ?? "";

    /// <summary>A reward that arrives while the game runs: kept, and the callback told.</summary>
    public static void DeliverReward(string data)
    {
        SetRewardData(data);
        onClaimReward?.Invoke(_rewardData);
    }
}
