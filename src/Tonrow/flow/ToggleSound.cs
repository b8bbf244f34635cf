using Varnel.Platform;

/// <summary>
/// The sound switch of the settings: on while the stored sound volume is above 0; switching it on
/// brings sound and music back, switching it off mutes both.
/// </summary>
public class ToggleSound : MonoBehaviour
{
    public Toggle toggleSound;

    protected internal override void Start()
    {
        toggleSound ??= GetComponent<Toggle>();
        if (toggleSound == null) return;
        var sound = SoundManager.Instance;
        toggleSound.SetIsOnWithoutNotify(sound != null && sound.GetSoundVolume() > 0);
        toggleSound.onValueChanged.AddListener(OnToggle);
    }

    void OnToggle(bool on)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        if (on) sound.EnableSound();
        else sound.Mute();
    }
}
