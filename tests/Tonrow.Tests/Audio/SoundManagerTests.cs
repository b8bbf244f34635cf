/*
 * Drives SoundManager, its toggle and the button sounds as a player would, then judges them by the
 * rendered mix. Most checks note the current frame, trigger a sound, step the world and compare
 * from that frame on, either exactly with AssertMixIs or by peak where music plays. Exact checks
 * need everything else quiet, so they stop or mute the music first and step twice to let that
 * reach the mixer. Interface sounds are expected at their own volume, the piano at the output
 * volume of 0.8.
 */
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>Interface sounds, music and their volumes, heard in the mix.</summary>
[Collection("World")]
public class SoundManagerTests
{
    static float[] Samples(string resource)
    {
        var c = AudioDecoder.LoadResource(resource);
        var d = new float[c.samples];
        c.GetData(d, 0);
        return d;
    }

    /// <summary>
    /// Past the end of the clip the expected value is 0, so a count of frames beyond its length
    /// also checks for silence after it. Both channels must match.
    /// </summary>
    static void AssertMixIs(float[] mix, int from, float[] clip, float gain, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            float want = i < clip.Length ? clip[i] * gain : 0f;
            Assert.Equal(want, mix[2 * (from + i)], 6);
            Assert.Equal(want, mix[2 * (from + i) + 1], 6);
        }
    }

    static Toggle SoundToggle()
    {
        var canvas = Ui.CreateCanvas("Settings");
        var toggle = Ui.Toggle(canvas.gameObject, "SoundToggle", "Sound");
        // The component gets its toggle before any step runs, and takes over the current mute
        // state in the steps that follow.
        toggle.gameObject.AddComponent<ToggleSound>().toggleSound = toggle;
        return toggle;
    }

    [Fact]
    public void The_sound_toggle_silences_interface_sounds_and_music_at_once_and_after_scene_changes_but_not_the_piano()
    {
        using var w = new AudioWorld();
        var piano = w.LoadPiano();
        var sm = SoundManager.CreateDefault();
        SceneSystem.Register("AudioTestScene", _ => new SceneObject("Something"));
        var toggle = SoundToggle();
        w.StepSeconds(0.4);
        Assert.True(toggle.isOn);
        Assert.True(AudioWorld.Peak(w.Output(), w.Now - AudioWorld.RATE / 5, w.Now) > 0.01f, "the menu music plays");

        sm.PlaySound(Piano_Sound_Data.key, Piano_Sound_Data.sfx_clap); // applause that lasts 3 s
        // The applause is only 0.2 s in when the toggle is clicked, so muting has to silence a
        // sound already playing, not just later ones.
        w.StepSeconds(0.2);
        toggle.Click();
        Assert.False(toggle.isOn);
        Assert.True(sm.IsMute());
        // The default of 1 makes the check fail if the volume was never stored.
        Assert.Equal(0f, PlayerPrefs.GetFloat(SoundManager.MUSIC_VOLUME_KEY, 1f));
        w.Step(2);
        int quiet = w.Now;

        // Puts an entry in by hand so that the scene loads below have something to clear.
        sm.separateSoundGroup["x"] = sm.soundSource;
        for (int i = 0; i < 3; i++) { SceneSystem.Load("AudioTestScene"); w.Step(); }
        Assert.Empty(sm.separateSoundGroup);
        int tap = w.Now;
        piano.PlayPianoNote(60, -1);
        sm.PlaySound(Piano_Sound_Data.key, Piano_Sound_Data.sfx_coin);
        sm.PlayMusicDefault();
        // Four sounds are asked for on the same frame: piano, coin, music and the default click.
        // Only the piano may be heard.
        Ui.Button(Ui.CreateCanvas("Menu").gameObject, "Play", "Play").Click();
        w.StepSeconds(0.4);
        var mix = w.Output();
        // Covers the frames from the mute to the tap, scene loads included.
        Assert.Equal(-1, AudioWorld.FirstSound(mix[..(2 * tap)], quiet));
        // An exact match with key 60 alone; any trace of the other three would break it.
        AssertMixIs(mix, tap, Samples("Piano/60"), 0.8f, AudioWorld.RATE / 3);

        // Switched on again (on a settings screen made anew): the music is back.
        var again = SoundToggle();
        w.Step(2);
        // The new toggle was never clicked, so its off state must come from the manager or the
        // stored volume.
        Assert.False(again.isOn);
        again.Click();
        w.StepSeconds(0.5);
        Assert.True(AudioWorld.Peak(w.Output(), w.Now - AudioWorld.RATE / 5, w.Now) > 0.01f);
        Assert.Equal(1f, sm.volumeSound);
    }

    [Fact]
    public void Interface_sounds_play_at_the_sound_volume_times_their_scale_and_volumes_are_kept_in_range()
    {
        using var w = new AudioWorld();
        var sm = SoundManager.CreateDefault();
        sm.StopMusic();
        sm.SetSoundVolume(0.5f);
        Assert.Equal(0.5f, sm.volumeSound);
        w.Step(2);
        int tap = w.Now;
        var coin = sm.soundGameDict[Piano_Sound_Data.key].GetSound(Piano_Sound_Data.sfx_coin);
        // Sound volume 0.5 times scale 0.5 gives the gain of 0.25 checked below.
        sm.PlaySound(coin, 0.5f);
        w.StepSeconds(1);
        AssertMixIs(w.Output(), tap, Samples("Sounds/sfx_coin"), 0.25f, AudioWorld.RATE * 9 / 10);

        // Volumes are held to 0 to 1: 1.7 becomes 1 and -2 becomes 0.
        sm.SetSoundVolume(1.7f);
        sm.SetMusicVolume(-2f);
        Assert.Equal(1f, sm.GetSoundVolume());
        Assert.Equal(0f, sm.GetMusicVolume());
        Assert.Equal(0f, sm.volumeMusic);
        sm.PlayMusicDefault(); // at music volume 0: nothing
        // Unknown groups, unknown names and null must pass without an exception or a sound; each
        // of the two messages may appear just once for all these calls.
        sm.PlaySound("no such group", "sfx_coin");
        sm.PlaySound(Piano_Sound_Data.key, "no such sound");
        sm.PlaySound(null);
        sm.PlayMusic(null);
        w.Step(2);
        int quiet = w.Now;
        w.StepSeconds(0.3);
        Assert.Equal(-1, AudioWorld.FirstSound(w.Output(), quiet));
        Assert.Equal(1, w.Count(LogLevel.Error, "Sound clip is null!"));
        Assert.Equal(1, w.Count(LogLevel.Error, "Audio clip is null!"));
    }

    [Fact]
    public void A_button_with_a_sound_plays_that_sound_once_and_other_buttons_the_default_click()
    {
        using var w = new AudioWorld();
        var sm = SoundManager.CreateDefault();
        sm.StopMusic();
        var canvas = Ui.CreateCanvas("Menu");
        var star = Ui.Button(canvas.gameObject, "Star", "Star");
        star.gameObject.AddComponent<ButtonSound>().sound = AudioDecoder.LoadResource(SoundManager.STAR_RESOURCE);
        var plain = Ui.Button(canvas.gameObject, "Plain", "Plain");
        w.Step(2);

        int tap = w.Now;
        star.Click();
        w.StepSeconds(1.5);
        // A default click played on top of the star sound would break this exact match at gain 1.
        AssertMixIs(w.Output(), tap, Samples(SoundManager.STAR_RESOURCE), 1f, AudioWorld.RATE * 14 / 10);

        tap = w.Now;
        plain.Click();
        w.StepSeconds(0.3);
        // The star sound must be over by this tap, or its tail would add to the click.
        AssertMixIs(w.Output(), tap, Samples(SoundManager.BUTTON_DEFAULT_RESOURCE), 1f, AudioWorld.RATE / 4);
    }

    [Fact]
    public void Paused_or_stopped_music_resumes()
    {
        using var w = new AudioWorld();
        var sm = SoundManager.CreateDefault();
        w.StepSeconds(0.2);
        sm.PauseMusic();
        w.Step(2);
        int paused = w.Now;
        w.StepSeconds(0.2);
        Assert.Equal(-1, AudioWorld.FirstSound(w.Output(), paused));
        sm.ResumeMusic();
        w.StepSeconds(0.3);
        // The span starts at the pause, but its first 0.2 s were just found silent, so the peak
        // can only come from after the resume.
        Assert.True(AudioWorld.Peak(w.Output(), paused, w.Now) > 0.01f);
        // The game screen stops the music; the end of the run brings it back.
        sm.StopMusic();
        w.Step(2);
        int stopped = w.Now;
        w.StepSeconds(0.2);
        Assert.Equal(-1, AudioWorld.FirstSound(w.Output(), stopped));
        // ResumeMusic has to work after StopMusic as well as after PauseMusic, without a new call
        // to PlayMusicDefault.
        sm.ResumeMusic();
        w.StepSeconds(0.3);
        Assert.True(AudioWorld.Peak(w.Output(), stopped, w.Now) > 0.01f);
        Assert.True(sm.musicSource.isPlaying);
    }
}
