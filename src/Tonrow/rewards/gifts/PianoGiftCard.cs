namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>A gift card that draws its present when it is opened.</summary>
public class PianoGiftCard : UIItemGiftCard
{
    public PianoGiftGenerator giftGenerator;

    public override void OnReceiveItem()
    {
        giftGenerator ??= GetComponent<PianoGiftGenerator>() ?? AddComponent<PianoGiftGenerator>();
        giftGenerator.CreateThenClaimGift();
    }
}
