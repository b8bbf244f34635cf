using OggVorbisEncoder;
using Varnel.Platform;
using Varnel.Platform.Audio;

namespace Varnel.Tonrow.SongTool;

/// <summary>Shared steps of the sound renderers: encoding, levels, fades, file places.</summary>
static class RenderAudio
{
    public const int RATE = 48000;
    public const string DEFAULT_SOUNDFONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <summary>The repository root above the working folder (where Tonrow.slnx is), or null.</summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tonrow.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>Encodes mono or stereo samples as OGG Vorbis (variable bit rate, quality -0.1..1).</summary>
    public static byte[] EncodeOgg(float[][] channels, int rate, float quality, int serial)
    {
        using var output = new MemoryStream();
        var info = VorbisInfo.InitVariableBitRate(channels.Length, rate, quality);
        var ogg = new OggStream(serial);
        var comments = new Comments();
        comments.AddTag("ENCODER", "Tonrow.SongTool");
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        Flush(ogg, output, true);

        var state = ProcessingState.Create(info);
        const int CHUNK = 1024;
        int length = channels[0].Length;
        for (int at = 0; at < length; at += CHUNK)
        {
            state.WriteData(channels, Math.Min(CHUNK, length - at), at);
            Pump(state, ogg, output);
        }
        state.WriteEndOfStream();
        Pump(state, ogg, output);
        Flush(ogg, output, true);
        return output.ToArray();
    }

    static void Pump(ProcessingState state, OggStream ogg, Stream output)
    {
        while (!ogg.Finished && state.PacketOut(out OggPacket packet))
        {
            ogg.PacketIn(packet);
            Flush(ogg, output, false);
        }
    }

    static void Flush(OggStream ogg, Stream output, bool force)
    {
        while (ogg.PageOut(out OggPage page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }

    /// <summary>A stable stream serial from a name, so rendering twice gives the same bytes.</summary>
    public static int Serial(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return (float)Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// RMS after the K-weighting of loudness meters (a high shelf and a low cut, 48 kHz
    /// coefficients), so a bass note is not judged loud for energy the ear hardly hears.
    /// </summary>
    public static float WeightedRms(ReadOnlySpan<float> x)
    {
        double b0 = 1.53512485958697, b1 = -2.69169618940638, b2 = 1.19839281085285, a1 = -1.69065929318241, a2 = 0.73248077421585;
        double c0 = 1.0, c1 = -2.0, c2 = 1.0, d1 = -1.99004745483398, d2 = 0.99007225036621;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0, u1 = 0, u2 = 0, z1 = 0, z2 = 0, sum = 0;
        foreach (var v in x)
        {
            double y = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = v; y2 = y1; y1 = y;
            double z = c0 * y + c1 * u1 + c2 * u2 - d1 * z1 - d2 * z2;
            u2 = u1; u1 = y; z2 = z1; z1 = z;
            sum += z * z;
        }
        return x.Length == 0 ? 0 : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>Index of the first sample above <paramref name="threshold"/>, or 0.</summary>
    public static int FirstSound(ReadOnlySpan<float> x, float threshold)
    {
        for (int i = 0; i < x.Length; i++) if (Math.Abs(x[i]) > threshold) return i;
        return 0;
    }

    /// <summary>A raised-cosine fade over the last <paramref name="frames"/>, ending at exact zero.</summary>
    public static void FadeOut(Span<float> x, int frames)
    {
        frames = Math.Min(frames, x.Length);
        int start = x.Length - frames;
        for (int i = 0; i < frames; i++)
        {
            float k = 0.5f * (1f + MathF.Cos(MathF.PI * (i + 1) / frames));
            x[start + i] *= k;
        }
    }

    public static void FadeIn(Span<float> x, int frames)
    {
        frames = Math.Min(frames, x.Length);
        for (int i = 0; i < frames; i++) x[i] *= 0.5f * (1f - MathF.Cos(MathF.PI * i / frames));
    }

    public static void Scale(Span<float> x, float g)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>
    /// Writes an OGG file whole. This encoder's first block is dropped by every decoder (its
    /// granule positions count it as pre-roll), which would eat the attack of each note; so the
    /// loss is measured on a first pass and made up with that much silence in front. The file is
    /// then decoded again and must give the same frames at the same places.
    /// </summary>
    public static long WriteOgg(string path, float[] mono, float quality, TextWriter log)
    {
        int serial = Serial(Path.GetFileName(path));
        var first = AudioDecoder.Decode(Path.GetFileName(path), EncodeOgg(new[] { mono }, RATE, quality, serial));
        if (first == null) throw new InvalidDataException($"{path}: the encoded file does not decode");
        int loss = Math.Max(0, mono.Length - first.samples);
        var padded = new float[mono.Length + loss];
        mono.CopyTo(padded, loss);
        var bytes = EncodeOgg(new[] { padded }, RATE, quality, serial);
        var back = AudioDecoder.Decode(Path.GetFileName(path), bytes);
        if (back == null || back.samples != mono.Length)
            throw new InvalidDataException($"{path}: decodes to {back?.samples ?? 0} frames, not {mono.Length}");
        int lag = BestLag(mono, back);
        if (lag != 0) throw new InvalidDataException($"{path}: decodes {lag} frames off");
        AtomicFile.WriteAllBytes(path, bytes);
        return bytes.Length;
    }

    /// <summary>The shift (within ±256 frames) that best lines the decoded sound up with the original's first loud part.</summary>
    static int BestLag(float[] original, AudioClip decoded)
    {
        var d = new float[decoded.samples];
        decoded.GetData(d, 0);
        int start = FirstSound(original, 0.05f * Peak(original));
        int n = Math.Min(4096, original.Length - start - 256);
        if (n <= 0) return 0;
        int best = 0;
        double bestV = double.MinValue;
        for (int lag = -256; lag <= 256; lag++)
        {
            double s = 0;
            for (int i = 0; i < n; i++)
            {
                int j = start + i + lag;
                if (j >= 0 && j < d.Length) s += original[start + i] * d[j];
            }
            if (s > bestV) { bestV = s; best = lag; }
        }
        return best;
    }

    public static float Db(float v) => v <= 0 ? -120f : 20f * MathF.Log10(v);

    /// <summary>Option value after a flag, or the default.</summary>
    public static string Opt(string[] args, string flag, string def)
    {
        int i = Array.IndexOf(args, flag);
        if (i < 0) return def;
        if (i + 1 >= args.Length) throw new ArgumentException($"{flag} needs a value");
        return args[i + 1];
    }

    public static float OptFloat(string[] args, string flag, float def, float min, float max)
    {
        var s = Opt(args, flag, null);
        if (s == null) return def;
        if (!float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new ArgumentException($"{flag} wants a number from {min} to {max}, not '{s}'");
        return v;
    }
}
