using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Audio;

/// <summary>The sound switch of the settings: on while the stored sound volume is above 0; off mutes sound and music.</summary>
public sealed class ToggleSound : MonoBehaviour
{
    public Toggle toggleSound;

    protected override void Start()
    {
        toggleSound ??= GetComponent<Toggle>();
        if (toggleSound == null) return;
        var sm = SoundManager.Instance;
        toggleSound.SetIsOnWithoutNotify(sm != null ? sm.GetSoundVolume() > 0 : PlayerPrefs.GetFloat(SoundManager.SOUND_VOLUME_KEY, 1f) > 0);
        toggleSound.onValueChanged.AddListener(OnToggle);
    }

    void OnToggle(bool on)
    {
        var sm = SoundManager.Instance;
        if (sm == null) return;
        if (on) sm.EnableSound();
        else sm.Mute();
    }

    protected override void OnDestroy()
    {
        toggleSound?.onValueChanged.RemoveListener(OnToggle);
    }
}
