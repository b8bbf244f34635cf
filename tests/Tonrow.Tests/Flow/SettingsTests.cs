/*
 * Works the settings screen as a player does, by clicks and drags at screen positions, and checks
 * that the controls, the running managers and the saved preferences agree afterwards. OpenSettings
 * builds the world and the screen for each test, and the test disposes the world through its using
 * block. Volume, sound source and language are also read back from PlayerPrefs, because they have
 * to last beyond the session.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Flow.Startup;
using Scn = Varnel.Tonrow.Flow.Navigation.ProjectConstants.Scenes;

namespace Varnel.Tonrow.Tests.Flow;

[Collection("World")]
public class SettingsTests
{
    /// <summary>The settings screen as the player reaches it: sound manager up, texts loaded, frame on.</summary>
    static (FlowWorld w, SettingController screen) OpenSettings()
    {
        var w = new FlowWorld();
        SoundManager.CreateDefault();
        Localization.Load(Resources.LoadBytes("Localization"));
        var sm = w.StartNavigation();
        // Opened after the sound manager and the texts are in place. The steps that follow let the
        // screen settle, since the tests click at the positions of its controls.
        sm.OpenScene(Scn.SettingUI, null, false);
        w.StepSeconds(0.6);
        return (w, (SettingController)w.Package.GetController("SettingUI"));
    }

    [Fact]
    public void The_sound_switch_mutes_and_restores_and_the_sliders_follow()
    {
        var (w, screen) = OpenSettings();
        using (w)
        {
            Assert.True(screen.toggleSound.isOn);
            w.World.Click(Ui.ScreenCenter(screen.toggleSound));
            // The fallback is 1, so reading 0 proves that the mute was saved; a missing key would
            // fail the check.
            Assert.Equal(0f, PlayerPrefs.GetFloat(SoundManager.SOUND_VOLUME_KEY, 1f));
            Assert.Equal(0f, PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f));
            Assert.Equal(0f, screen.sliderSound.value);
            // The sound switch mutes the music too, and the music switch follows it, although it
            // was never clicked.
            Assert.False(screen.toggleMusic.isOn);

            w.World.Click(Ui.ScreenCenter(screen.toggleSound));
            Assert.Equal(1f, screen.sliderMusic.value);
            Assert.True(screen.toggleMusic.isOn);

            // Dragging the music volume to the left end switches the music off.
            var r = screen.sliderMusic.GetComponent<RectTransform>().ScreenRect;
            // The drag ends 20 units beyond the left edge, so the slider is pushed fully to its
            // minimum and not left just above it.
            w.World.Drag(r.Center, new System.Numerics.Vector2(r.X - 20, r.Center.Y));
            Assert.Equal(0f, SoundManager.Instance.GetMusicVolume());
            Assert.False(screen.toggleMusic.isOn);
            // Unlike the sound switch, the music slider affects the music alone.
            Assert.True(screen.toggleSound.isOn);
        }
    }

    [Fact]
    public void Choosing_the_sound_sources_reloads_the_piano_behind_the_loading_shield()
    {
        var (w, screen) = OpenSettings();
        using (w)
        {
            // The piano is loaded first, so that the click starts a reload of something already in
            // use and not the first load.
            MidiPlayer.Instance.Initialize();
            Assert.True(w.StepUntil(() => MidiPlayer.Instance.IsInitialized, 20));
            Assert.False(AudioManager.Instance.bestPerformance);

            w.World.Click(Ui.ScreenCenter(screen.backendOptions[1]));
            Assert.True(AudioManager.Instance.bestPerformance);
            // The fallback 0 is what a missing key would give, so 1 shows that the choice was
            // saved.
            Assert.Equal(1, PlayerPrefs.GetInt(AudioManager.AUDIO_TYPE, 0));
            Assert.True(screen.backendOptions[1].isOn && !screen.backendOptions[0].isOn);

            // The shield goes once all 88 keys are in again, and every show got its hide.
            Assert.True(w.StepUntil(() => !w.Package.loading.IsShown, 20));
            Assert.Equal(0, w.Package.loading.counter);
            Assert.True(MidiPlayer.Instance.IsInitialized);
            // Choosing it again changes nothing and leaves no shield behind.
            w.World.Click(Ui.ScreenCenter(screen.backendOptions[1]));
            Assert.False(w.Package.loading.IsShown);
        }
    }

    [Fact]
    public void A_language_chosen_in_the_popup_rewrites_the_texts_and_is_kept_for_the_next_launch()
    {
        var (w, screen) = OpenSettings();
        using (w)
        {
            Assert.True(w.World.ClickLabel("Change"));
            w.StepSeconds(0.4);
            Assert.True(w.Package.IsPopupOpen("ChooseLanguagePopUp"));
            // Each language is named in its own words.
            Assert.True(w.World.ClickLabel("Français"));
            w.StepSeconds(0.5);

            // The language is kept under its English name while the screen shows its own word for
            // it. That is why the saved value is French, yet no label may read so.
            Assert.Equal("French", Localization.language);
            Assert.Equal("French", PlayerPrefs.GetString(GameInitializer.LANGUAGE_PREF, ""));
            Assert.False(w.Package.IsPopupOpen("ChooseLanguagePopUp"));
            var labels = Ui.LabelsOnScreen();
            Assert.Contains("Réglages", labels);
            Assert.Contains("Français", labels);
            Assert.DoesNotContain("French", labels);
        }
    }

    [Fact]
    public void The_full_screen_switch_drives_the_window_and_follows_F11()
    {
        var (w, screen) = OpenSettings();
        using (w)
        {
            w.World.Click(Ui.ScreenCenter(screen.toggleFullScreen));
            Assert.True(Screen.fullScreen);
            // The window is changed through the backend, not by the switch, so the switch can only
            // be right if it takes up the window's state in the next frame.
            w.World.Backend.SetFullscreen(false);
            w.Step();
            Assert.False(screen.toggleFullScreen.isOn);
        }
    }
}
