using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Desktop;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>--record-audio: the mix of a run written to a WAV file.</summary>
[Collection("World")]
public class RecordingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_recording_holds_the_mix_as_played_with_or_without_a_sound_card(bool device)
    {
        using var w = new AudioWorld(device: device);
        var piano = w.LoadPiano();
        string path = Path.Combine(w.DataDir, "takes", "run.wav");
        var recording = AudioRecording.Begin(new GameOptions { RecordAudio = path });
        Assert.NotNull(recording);
        int from = w.Now;
        w.Step(3);
        piano.PlayPianoNotes(new List<NoteData> { AudioWorld.Note(0f, 60), AudioWorld.Note(0.25f, 67) }, 1f, true, 0f);
        w.StepSeconds(1);
        Assert.False(File.Exists(path)); // only whole files appear under the real name
        Engine.Shutdown();
        recording.Dispose();

        var (samples, channels, rate) = WavFile.Decode(File.ReadAllBytes(path));
        Assert.Equal(2, channels);
        Assert.Equal(AudioOutput.SAMPLE_RATE, rate);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path), "*.tmp*"));
        float peak = samples.Max(Math.Abs);
        Assert.InRange(peak, 0.05f, 0.99f);
        if (device)
        {
            // The same frames the device played, to 16-bit precision.
            var played = w.Output().AsSpan(2 * from).ToArray();
            Assert.Equal(played.Length, samples.Length);
            for (int i = 0; i < played.Length; i++) Assert.True(Math.Abs(played[i] - samples[i]) <= 1.01f / 32767f);
        }
        else
        {
            // No device: the mixer ran by the frame clock, one buffer at a time, as long as the run.
            double seconds = samples.Length / 2.0 / rate;
            Assert.InRange(seconds, 1.0, 1.1);
        }
    }

    [Fact]
    public void No_flag_no_recording_and_an_unwritable_place_is_an_error_not_a_crash()
    {
        using var w = new AudioWorld();
        Assert.Null(AudioRecording.Begin(new GameOptions()));
        var blocker = Path.Combine(w.DataDir, "file");
        File.WriteAllText(blocker, "x");
        Assert.Null(AudioRecording.Begin(new GameOptions { RecordAudio = Path.Combine(blocker, "run.wav") }));
        Assert.Equal(1, w.Count(LogLevel.Error, "cannot record"));
    }
}
