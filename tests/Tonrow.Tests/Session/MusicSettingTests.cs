/*
 * Mutes all sound with the settings switch, taps the music slider up again, then checks the
 * volume, the music source and the recorded mix in turn, so a failure shows which stage stayed
 * silent.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Tests.Audio;
using Varnel.Tonrow.Tests.Home;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>The menu music as the settings screen leaves it, heard in the mix.</summary>
[Collection("World")]
public sealed class MusicSettingTests
{
    [Fact]
    public void Raising_the_music_volume_after_the_sound_switch_muted_everything_brings_the_music_back()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        w.TapText("Settings");
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<SettingController>() is { toggleSound: not null }, 120));
        var screen = SceneObject.FindObjectOfType<SettingController>();
        w.Step(30);
        w.Tap(screen.toggleSound);
        Assert.Equal(0f, SoundManager.Instance.GetMusicVolume());

        var track = screen.sliderMusic.GetComponent<RectTransform>().ScreenRect;
        // A tap at 60 % of the track should give a volume near 0.6; the check below accepts 0.4 to
        // 0.8.
        w.TapAt(new Vector2(track.X + track.W * 0.6f, track.Center.Y), 2);
        w.Step(60);
        Assert.InRange(SoundManager.Instance.GetMusicVolume(), 0.4f, 0.8f);
        Assert.True(SoundManager.Instance.musicSource.isPlaying, "the music volume is up and no music plays");
        // Measures only the newest half second, so music from before the mute cannot satisfy the
        // check.
        int end = w.Backend.RecordedFrames;
        float peak = AudioWorld.Peak(w.Backend.RecordedAudio.ToArray(), Math.Max(0, end - AudioWorld.RATE / 2), end);
        Assert.True(peak > 0.001f, "the last half second of the mix is silent");
    }
}
