using System;
using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>What a gift box gives; the base gives nothing.</summary>
public class FreeGiftDefination : MonoBehaviour
{
    public virtual void CreateRandomGift() { }
    public virtual void ClaimGift() { }
    public virtual void GiveFreeCoin(Action onDone) { }
}
