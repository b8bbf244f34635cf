using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Audio;

/// <summary>On a button: its click plays <see cref="sound"/>, or the default click when none is set.</summary>
public sealed class ButtonSound : MonoBehaviour
{
    public AudioClip sound;
    Button _button;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        if (_button == null) return;
        // This component makes the click's sound; the button's own default would double it.
        _button.playClickSound = false;
        _button.onClick.AddListener(OnClick);
    }

    void OnClick()
    {
        var sm = SoundManager.Instance;
        if (sm == null) return;
        if (sound != null) sm.PlaySound(sound, 1f);
        else sm.PlaySoundButtonDefault();
    }

    protected override void OnDestroy()
    {
        _button?.onClick.RemoveListener(OnClick);
    }
}

/// <summary>Marks a button of the sound settings; it has no behaviour of its own.</summary>
public sealed class SoundButton : MonoBehaviour { }
