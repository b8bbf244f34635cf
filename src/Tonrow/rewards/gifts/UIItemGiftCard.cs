using Varnel.Platform;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>A gift card: watching an advert opens it once and it gives its item.</summary>
public class UIItemGiftCard : MonoBehaviour
{
    public Texture2D openedSprite;
    /// <summary>Whether the "watch an advert" label shows.</summary>
    public bool labelAd = true;
    public bool interactable = true;

    public bool IsOpened { get; private set; }

    public void OnClick()
    {
        if (!interactable || IsOpened) return;
        HLog.D(PianoGiftGenerator.TAG, "get_card_free");
        RewardAnalytics.LogEvent("get_card_free");
        RewardedAds.Show(earned =>
        {
            if (!earned || IsOpened) return;
            OnReceiveItem();
            IsOpened = true;
            interactable = false;
            labelAd = false;
        });
    }

    public virtual void OnReceiveItem() { }
}
