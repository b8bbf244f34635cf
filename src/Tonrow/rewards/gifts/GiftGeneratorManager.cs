using System;
using System.Globalization;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>Hands out the reward a notification carried, with the one present generator kept across scenes.</summary>
public class GiftGeneratorManager : SingletonDontDestroyMonoAuto<GiftGeneratorManager>
{
    public PianoGiftGenerator generator;

    protected override void Awake()
    {
        base.Awake();
        if (!IsPrimary) return;
        generator ??= GetComponent<PianoGiftGenerator>() ?? AddComponent<PianoGiftGenerator>();
    }

    /// <summary>
    /// Hands out the pending notification reward: "coin-N" pays N coins, "song-…" a random locked
    /// song. True when something was handed out (the start-up bonus is then skipped). The pending
    /// reward is cleared whatever it held.
    /// </summary>
    public static bool HandleRewardData() => Instance.Handle();

    bool Handle()
    {
        string data = NotificationController.GetRewardData();
        NotificationController.SetRewardData("");
        if (string.IsNullOrEmpty(data)) return false;
        try
        {
            var parts = data.Trim().Split('-');
            switch (parts[0])
            {
                case "coin":
                    if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int coins))
                        throw new FormatException("'" + data + "' is not coin-N with N a whole number of coins");
                    generator.CreateGiftCoin(coins);
                    return generator.ClaimGift();
                case "song":
                    generator.CreateGiftSong();
                    return generator.ClaimGift();
                default:
                    HLog.W(PianoGiftGenerator.TAG, "unknown notification reward '" + data + "'");
                    return false;
            }
        }
        catch (Exception e)
        {
            HLog.E(PianoGiftGenerator.TAG, "Error when handle notification reward: " + e.Message);
            return false;
        }
    }
}
