/*
 * Runs the song tool in-process with its output captured, then decodes the WAV it wrote and checks
 * the tool's own report against the samples.
 */
using Varnel.Platform.Audio;
using Varnel.Tonrow.SongTool;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>The song tool's render-listen: a built-in song played tile by tile through the piano player, to a WAV file.</summary>
[Collection("World")]
public class ListenRenderTests
{
    [Fact]
    public void A_built_in_song_renders_with_sound_at_every_tile_and_no_clipping()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tonrow-listen-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "ode.wav");
            var stdout = new StringWriter();
            int rc = SongToolMain.Run(new[] { "render-listen", "ode-to-joy", wav, "--seconds", "5" }, stdout, new StringWriter());
            // The tool's output is the failure message, so a non-zero code explains itself.
            Assert.True(rc == 0, stdout.ToString());
            Assert.Contains("0 samples at full scale, 0 tiles with no sound", stdout.ToString());
            var (samples, channels, rate) = WavFile.Decode(File.ReadAllBytes(wav));
            Assert.Equal((2, 48000), (channels, rate));
            // Samples are interleaved in pairs: 5 s is 480000 values, and up to 0.1 s more is
            // accepted.
            Assert.InRange(samples.Length / 2.0 / rate, 5.0, 5.1);
            // The lower bound rules out a near-silent file, the upper one a mix close to full
            // scale.
            Assert.InRange(samples.Max(Math.Abs), 0.1f, 0.98f);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
