using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Flow.Settings;

/// <summary>
/// The settings card of a MIDI keyboard, shown while one is connected: its name, Any key or Right
/// notes, and for right notes whether only the very key counts.
/// </summary>
public sealed class MidiSettingsCard : MonoBehaviour
{
    public const float HeightAnyKey = 296f, HeightRightNotes = 392f;

    public SceneObject card, exactRow;
    public Label labelDevice;
    public LocalizedLabel hint;
    /// <summary>0 any key, 1 right notes.</summary>
    public readonly Toggle[] modeOptions = new Toggle[2];
    public readonly List<Label> modeLabels = new(2);
    public Toggle toggleExact;

    readonly Action _onDevice;

    public MidiSettingsCard() { _onDevice = Refresh; }

    protected override void Start()
    {
        for (int i = 0; i < modeOptions.Length; i++)
        {
            int option = i;
            modeOptions[i]?.onValueChanged.AddListener(on => Choose(option, on));
        }
        toggleExact?.onValueChanged.AddListener(on => MidiKeyboard.ExactKey = on);
        Refresh();
    }

    protected override void OnEnable()
    {
        MidiKeyboard.DeviceChanged -= _onDevice;
        MidiKeyboard.DeviceChanged += _onDevice;
        Refresh();
    }

    protected override void OnDisable() => MidiKeyboard.DeviceChanged -= _onDevice;

    void Choose(int option, bool on)
    {
        // A chosen option stays chosen: tapping it again changes nothing.
        if (on) MidiKeyboard.Mode = option == 1 ? MidiPlayMode.RightNotes : MidiPlayMode.AnyKey;
        Refresh();
    }

    public void Refresh()
    {
        if (card == null) return;
        bool present = MidiKeyboard.IsConnected;
        card.SetActive(present);
        if (!present) return;
        if (labelDevice != null) labelDevice.text = MidiKeyboard.DeviceName;
        int chosen = MidiKeyboard.Mode == MidiPlayMode.RightNotes ? 1 : 0;
        SettingController.ShowChoice(modeOptions, modeLabels, chosen);
        if (hint != null) hint.key = chosen == 1 ? "setting_midi_right_hint" : "setting_midi_any_hint";
        exactRow?.SetActive(chosen == 1);
        toggleExact?.SetIsOnWithoutNotify(MidiKeyboard.ExactKey);
        var rt = card.GetComponent<RectTransform>();
        if (rt != null) rt.sizeDelta = new System.Numerics.Vector2(rt.sizeDelta.X, chosen == 1 ? HeightRightNotes : HeightAnyKey);
    }
}
