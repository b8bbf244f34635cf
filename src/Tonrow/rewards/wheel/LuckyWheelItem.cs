using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Wheel;

/// <summary>A slot of the wheel: what it shows (an icon and an amount text) and what it gives.</summary>
public class LuckyWheelItem : MonoBehaviour
{
    /// <summary>The icon of the child "Icon".</summary>
    public Texture2D iconImage;
    /// <summary>The text of the child "TextAmount".</summary>
    public string textCoinAmount = "";

    public virtual void InitItem() { }
    public virtual void ReceiveReward() { }
}
