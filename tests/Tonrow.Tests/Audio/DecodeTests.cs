/*
 * Checks decoding against an independent reference, the float output of NVorbis, and checks the
 * cache that DecodeFile keeps per file. The first two tests bound the rounding error of 16-bit
 * storage, for files and for clips made from floats. The last follows a set of files through
 * Prefetch, DecodeFile and changes on disk. No game world is needed, as only files and clips are
 * touched.
 */
using NVorbis;
using Varnel.Platform;
using Varnel.Platform.Audio;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>The sample files as the mixer holds them: 16-bit, decoded on worker threads ahead of use.</summary>
public class DecodeTests
{
    static string PianoFile(int key) => Resources.Find("Piano/" + key + ".ogg") ?? throw new InvalidOperationException("assets/Piano is missing");

    static float[] FloatDecode(string path)
    {
        // TotalSamples counts per channel, hence the factor. Reads ask for at most 4096 values,
        // fewer near the end of the buffer, and stop at a read of 0.
        using var r = new VorbisReader(path);
        var d = new float[r.TotalSamples * r.Channels];
        int n = 0, k;
        while ((k = r.ReadSamples(d, n, Math.Min(4096, d.Length - n))) > 0) n += k;
        return d[..n];
    }

    [Theory]
    [InlineData(21)]
    [InlineData(60)]
    [InlineData(108)]
    public void A_piano_key_keeps_every_sample_to_half_a_16_bit_step_and_drops_only_the_tail_that_rounds_to_silence(int key)
    {
        var reference = FloatDecode(PianoFile(key));
        var clip = AudioDecoder.Decode("k", File.ReadAllBytes(PianoFile(key)));
        var got = AudioWorld.Samples(clip);
        Assert.Equal(2L * got.Length, clip.SizeInBytes);
        Assert.InRange(got.Length, reference.Length / 2, reference.Length);
        // Half of 1/32767 is about 0.0000153, the largest error of rounding to the nearest step;
        // 1e-7 allows for float arithmetic.
        const float halfStep = 0.5f / short.MaxValue + 1e-7f;
        for (int i = 0; i < got.Length; i++)
            Assert.True(Math.Abs(got[i] - Math.Clamp(reference[i], -1f, 1f)) <= halfStep, $"sample {i}: {got[i]} for {reference[i]}");
        // The clip must end on an audible value, and everything cut after it must lie within half
        // a step of zero.
        Assert.NotEqual(0f, got[^1]);
        for (int i = got.Length; i < reference.Length; i++)
            Assert.True(Math.Abs(reference[i]) <= halfStep, $"a sound at {i} was cut: {reference[i]}");
    }

    [Fact]
    public void A_clip_made_from_floats_keeps_them_to_half_a_step_of_its_own_peak()
    {
        var wave = Enumerable.Range(0, 4800).Select(i => 0.25f * MathF.Sin(i * 0.05f) * MathF.Exp(-i / 2000f)).ToArray();
        var clip = AudioClip.Create("w", wave, 1, 48000);
        var got = AudioWorld.Samples(clip);
        // The peak is about 0.246, so half a step is about 0.0000038. Steps of 1/32767 of full
        // scale would miss this bound by a factor of four.
        float peak = wave.Max(MathF.Abs), step = peak / short.MaxValue;
        for (int i = 0; i < wave.Length; i++) Assert.True(Math.Abs(got[i] - wave[i]) <= step * 0.5f + 1e-8f, $"sample {i}");
        // The peak itself is the top step: nothing is clipped.
        Assert.Equal(peak, got.Max(MathF.Abs), 6);
    }

    [Fact]
    public void Files_prefetched_on_workers_come_out_as_decoded_one_by_one_and_each_is_decoded_once()
    {
        var dir = Directory.CreateTempSubdirectory("tonrow-decode-").FullName;
        try
        {
            var keys = Enumerable.Range(48, 16).ToArray();
            var files = keys.Select(k => { var p = Path.Combine(dir, k + ".ogg"); File.Copy(PianoFile(k), p); return p; }).ToList();
            // A missing file in the list must not upset the prefetch of the others; it sits last,
            // so the loop over keys leaves it out.
            files.Add(Path.Combine(dir, "missing.ogg"));
            AudioDecoder.Prefetch(files);
            for (int i = 0; i < keys.Length; i++)
            {
                var clip = AudioDecoder.DecodeFile(files[i]);
                Assert.True(AudioDecoder.IsReady(files[i]));
                // Getting the same object again, not just equal samples, shows that the file was
                // not decoded a second time.
                Assert.Same(clip, AudioDecoder.DecodeFile(files[i]));
                Assert.Equal(AudioWorld.Samples(AudioDecoder.Decode("x", File.ReadAllBytes(files[i]))), AudioWorld.Samples(clip));
            }
            Assert.Null(AudioDecoder.DecodeFile(files[^1]));

            // A file that changes is decoded again; an unreadable one gives no clip until it is mended.
            var first = AudioDecoder.DecodeFile(files[0]);
            // 64 zero bytes are no Ogg stream, so the cached clip must give way to null.
            File.WriteAllBytes(files[0], new byte[64]);
            Assert.Null(AudioDecoder.DecodeFile(files[0]));
            File.Copy(PianoFile(72), files[0], true);
            // A copy can carry over the old write time of its source; a minute ahead makes the
            // change plain to a check by time.
            File.SetLastWriteTimeUtc(files[0], DateTime.UtcNow.AddMinutes(1));
            var mended = AudioDecoder.DecodeFile(files[0]);
            Assert.NotNull(mended);
            Assert.NotSame(first, mended);
        }
        finally { Directory.Delete(dir, true); }
    }
}
