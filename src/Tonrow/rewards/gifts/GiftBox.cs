using System.Collections;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>
/// The gift box: a present is ready; watching a rewarded advert opens it, and the next one is
/// ready <c>gift_box_interval</c> seconds of real time later.
/// </summary>
public class GiftBox : SingletonDontDestroyMono<GiftBox>
{
    public FreeGiftDefination defination;
    public bool isEnable;

    RoutineHandle _refill;

    static GameCommonSettings Settings => RemoteSettingsManager.CommonSettings;

    /// <summary>Makes the gift box with its present generator when there is none.</summary>
    public static GiftBox Create()
    {
        if (HasInstance) return Instance;
        var go = new SceneObject(nameof(GiftBox));
        go.SetActive(false);
        var box = go.AddComponent<GiftBox>();
        box.defination = go.AddComponent<PianoGiftBoxDefination>();
        go.SetActive(true);
        return box;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsPrimary) return;
        defination ??= GetComponent<FreeGiftDefination>() ?? AddComponent<PianoGiftBoxDefination>();
        defination.CreateRandomGift();
        isEnable = true;
    }

    public void OnClick()
    {
        if (Settings.is_disable_for_release || !isEnable) return;
        RewardedAds.Show(earned =>
        {
            if (!earned || !isEnable) return;
            defination.ClaimGift();
            defination.CreateRandomGift();
            Hide();
        });
    }

    public void Hide()
    {
        SetActiveButtonFreeGift(false);
        if (_refill != null) Routines.Stop(_refill);
        _refill = StartCoroutine(RoutineRefill());
    }

    IEnumerator RoutineRefill()
    {
        yield return new WaitForSecondsRealtime(Settings.gift_box_interval);
        _refill = null;
        SetActiveButtonFreeGift(true);
    }

    public void SetActiveButtonFreeGift(bool enable)
    {
        isEnable = enable;
        EventManager.Instance.TriggerEvent(new OnGiftBoxActive { enable = enable });
    }
}
