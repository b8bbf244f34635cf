using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Settings;

/// <summary>
/// The settings screen: sound and music switches and volumes, the piano's sound back-end, the
/// language, full screen, and the keys. The back key asks whether to quit.
/// </summary>
public class SettingController : SSController
{
    public Toggle toggleSound, toggleMusic, toggleFullScreen;
    public Slider sliderSound, sliderMusic;
    /// <summary>The two back-end choices: 0 the sample pool, 1 sound sources.</summary>
    public Toggle[] backendOptions = new Toggle[2];
    public readonly List<Label> backendLabels = new(2);
    public Label labelLanguage;
    public Button buttonLanguage;

    float _musicBeforeOff = 1f;
    bool _listening;
    bool _fullScreenShown;
    readonly Action<string> _onLanguage;

    public SettingController() { _onLanguage = _ => RefreshLanguage(); }

    protected override void Start()
    {
        if (toggleMusic != null) toggleMusic.onValueChanged.AddListener(OnMusicToggle);
        if (sliderSound != null) sliderSound.onValueChanged.AddListener(v => SoundManager.Instance?.SetSoundVolume(v));
        if (sliderMusic != null) sliderMusic.onValueChanged.AddListener(OnMusicVolume);
        if (toggleFullScreen != null) toggleFullScreen.onValueChanged.AddListener(on => { Screen.fullScreen = on; _fullScreenShown = on; });
        for (int i = 0; i < backendOptions.Length; i++)
        {
            int option = i;
            if (backendOptions[i] != null) backendOptions[i].onValueChanged.AddListener(on => OnBackendChosen(option, on));
        }
        if (buttonLanguage != null) buttonLanguage.onClick.AddListener(OpenLanguages);
        Refresh();
    }

    protected override void OnEnable()
    {
        EventManager.Instance.AddListener<OnVolumeChange>(OnVolumeChange);
        Localization.LanguageChanged += _onLanguage;
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        EventManager.Instance.RemoveListener<OnVolumeChange>(OnVolumeChange);
        Localization.LanguageChanged -= _onLanguage;
        _listening = false;
    }

    public override void OnActive() => Refresh();

    public override void OnKeyBack()
    {
        // Escape while the controls card waits for a key is the card's.
        var keys = GetComponent<KeysSettingsCard>();
        if (keys != null && keys.TookBackKey) return;
        SceneManager.Instance.OpenExitConfirmation();
    }

    protected override void Update()
    {
        // F11 switches full screen behind the screen's back; the switch follows it.
        bool fs = Screen.fullScreen;
        if (fs != _fullScreenShown && toggleFullScreen != null)
        {
            _fullScreenShown = fs;
            toggleFullScreen.SetIsOnWithoutNotify(fs);
        }
    }

    public void Refresh()
    {
        RefreshVolumes();
        RefreshBackend();
        RefreshLanguage();
        _fullScreenShown = Screen.fullScreen;
        toggleFullScreen?.SetIsOnWithoutNotify(_fullScreenShown);
    }

    void OnVolumeChange(OnVolumeChange e) => RefreshVolumes();

    void RefreshVolumes()
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        float sv = sound.GetSoundVolume(), mv = sound.GetMusicVolume();
        toggleSound?.SetIsOnWithoutNotify(sv > 0);
        toggleMusic?.SetIsOnWithoutNotify(mv > 0);
        sliderSound?.SetValueWithoutNotify(sv);
        sliderMusic?.SetValueWithoutNotify(mv);
        if (mv > 0) _musicBeforeOff = mv;
    }

    // A music volume above nothing means music: after the sound switch stopped it, raising the
    // slider starts it again, as the music switch does.
    void OnMusicVolume(float v)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        sound.SetMusicVolume(v);
        if (v > 0) sound.ResumeMusic();
    }

    void OnMusicToggle(bool on)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        if (on)
        {
            sound.SetMusicVolume(_musicBeforeOff > 0 ? _musicBeforeOff : 1f);
            sound.PlayMusicDefault();
        }
        else
        {
            float mv = sound.GetMusicVolume();
            if (mv > 0) _musicBeforeOff = mv;
            sound.SetMusicVolume(0);
        }
    }

    void RefreshBackend()
    {
        ShowChoice(backendOptions, backendLabels, AudioManager.Instance.bestPerformance ? 1 : 0);
    }

    /// <summary>A row of options of a settings card shows one chosen: its switch on, dark text on its gold, white on the others.</summary>
    internal static void ShowChoice(Toggle[] options, List<Label> labels, int chosen)
    {
        for (int i = 0; i < options.Length; i++) options[i]?.SetIsOnWithoutNotify(i == chosen);
        for (int i = 0; i < labels.Count; i++)
            if (labels[i] != null) labels[i].color = i == chosen ? UiStyle.TextOnGold : UiStyle.Text;
    }

    void OnBackendChosen(int option, bool on)
    {
        if (!on) { RefreshBackend(); return; }
        bool best = option == 1;
        ShowChoice(backendOptions, backendLabels, option);
        var sm = SceneManager.Instance;
        // The piano's 88 keys reload; the shield keeps taps off the screen meanwhile.
        sm.SetLoadingVisible(true);
        AudioManager.Instance.SetAudioType(best, () =>
        {
            sm.SetLoadingVisible(false);
            HLog.D("Settings", "piano sound through " + (best ? "sound sources" : "the sample pool"));
        });
    }

    void RefreshLanguage()
    {
        // A language is named in its own words: "Français", "Español".
        if (labelLanguage != null) { labelLanguage.text = Localization.NativeName(Localization.language); labelLanguage.fromTable = true; }
    }

    void OpenLanguages() => SceneManager.Instance.OpenPopup(ProjectConstants.Scenes.ChooseLanguagePopUp, null);
}
