using System.Diagnostics;
using System.Runtime.InteropServices;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Desktop;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>The real audio path: Raylib's device and stream callback feeding the mixer.</summary>
[Collection("World")]
public class SoundCardTests
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeEnvironment(string name, string value, int overwrite);

    sealed class PeakTap : IAudioTap
    {
        float _peak;
        public float Peak => Volatile.Read(ref _peak);
        public void OnAudio(ReadOnlySpan<float> x, int channels, int rate)
        {
            float p = _peak;
            foreach (var v in x) p = Math.Max(p, Math.Abs(v));
            Volatile.Write(ref _peak, p);
        }
    }

    /// <summary>
    /// ALSA's default device becomes the null device for this test process only (the variable is
    /// set in the process's own environment), so the device opens on any Linux machine with the
    /// ALSA library, a build machine without a sound card included, and a developer's speakers
    /// stay quiet.
    /// </summary>
    static void UseNullSoundCard()
    {
        if (!OperatingSystem.IsLinux()) return;
        string conf = Path.Combine(Path.GetTempPath(), $"tonrow-alsa-null-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        Assert.Equal(0, SetNativeEnvironment("ALSA_CONFIG_PATH", conf, 1));
    }

    [Fact]
    public void The_device_opens_plays_a_note_through_the_stream_callback_and_closes()
    {
        UseNullSoundCard();
        var mixer = new Mixer();
        var tap = new PeakTap();
        mixer.AddTap(tap);
        var clip = AudioDecoder.LoadResource("Piano/60");
        var raw = new float[clip.samples];
        clip.GetData(raw, 0);
        float attack = raw.AsSpan(0, AudioOutput.SAMPLE_RATE / 5).ToArray().Max(Math.Abs) * 0.8f;
        int voice = mixer.AllocateVoice();
        mixer.Play(voice, clip, 0.8f, 0.8f, 0, 0, batch: 1);
        var device = new RaylibAudioDevice();
        var clock = Stopwatch.StartNew();
        Assert.True(device.Open(AudioOutput.SAMPLE_RATE, AudioOutput.CHANNELS, AudioOutput.BUFFER_FRAMES, mixer), "the audio device did not open");
        try
        {
            while (mixer.FramesRendered < AudioOutput.SAMPLE_RATE && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
            double wall = clock.Elapsed.TotalSeconds;
            Assert.True(RaylibAudioDevice.Callbacks > 0);
            Assert.True(mixer.FramesRendered >= AudioOutput.SAMPLE_RATE, $"only {mixer.FramesRendered} frames were pulled");
            // The note went through the callback at its volume.
            Assert.InRange(tap.Peak, attack - 1e-5f, raw.Max(Math.Abs) * 0.8f + 1e-5f);
            Assert.True(mixer.IsActive(voice));
            // Held to real time even on a device without a clock of its own.
            Assert.True(mixer.FramesRendered <= (wall + 0.4) * AudioOutput.SAMPLE_RATE, $"{mixer.FramesRendered} frames in {wall:0.000} s");
        }
        finally
        {
            device.Close();
        }
        Assert.False(device.IsOpen);
        long frames = mixer.FramesRendered;
        Thread.Sleep(50);
        Assert.Equal(frames, mixer.FramesRendered);
    }
}
