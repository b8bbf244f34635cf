using System;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Rewards.Gifts;

/// <summary>The gift box's button: shown while a present is ready, hidden while the box refills.</summary>
public class ButtonGiftBox : MonoBehaviour
{
    /// <summary>The object shown and hidden with the box (this object when unset).</summary>
    public SceneObject button;
    /// <summary>Also hide this whole object with the button.</summary>
    public bool isActiveSelf;
    public Action onClick;

    public bool IsShown { get; private set; }

    SceneObject Button => button ?? gameObject;

    protected override void Start()
    {
        if (RemoteSettingsManager.CommonSettings.is_disable_for_release)
        {
            gameObject.SetActive(false);
            return;
        }
        SetShown(GiftBox.HasInstance && GiftBox.Instance.isEnable);
        EventManager.Instance.AddListener<OnGiftBoxActive>(OnGiftBoxActive, true);
    }

    protected override void OnDestroy() => EventManager.Instance.RemoveListener<OnGiftBoxActive>(OnGiftBoxActive);

    void OnGiftBoxActive(OnGiftBoxActive e) => SetShown(e.enable);

    void SetShown(bool shown)
    {
        IsShown = shown;
        Button.SetActive(shown);
        if (isActiveSelf && Button != gameObject) gameObject.SetActive(shown);
    }

    public void OnClick()
    {
        if (GiftBox.HasInstance) GiftBox.Instance.OnClick();
        onClick?.Invoke();
    }
}
