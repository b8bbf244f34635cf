using Varnel.Platform;
using Varnel.Tonrow.Data;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>The gift box's presents: coins outright with the chance the settings leave, else a random present.</summary>
public class PianoGiftBoxDefination : FreeGiftDefination
{
    public Texture2D iconCoin;
    public Texture2D iconSong;
    public PianoGiftGenerator giftGenerator;

    PianoGiftGenerator Generator => giftGenerator ??= GetComponent<PianoGiftGenerator>() ?? AddComponent<PianoGiftGenerator>();

    public override void CreateRandomGift()
    {
        int r = GameRandom.Range(0, 100);
        // With the default 80, one draw in five is coins outright.
        if (RemoteSettingsManager.CommonSettings.gift_box_chance_get_item <= r) Generator.CreateGiftCoin();
        else Generator.CreateRandomGift();
    }

    public override void ClaimGift() => Generator.ClaimGift();
}
