/*
 * Converts between interleaved float samples and RIFF WAVE bytes, keeping no state between calls.
 * Writing goes from Write16 to Encode16, which lays down the header with WriteHeader, fills the
 * rest with ToPcm16 and leaves the disk to AtomicFile. Reading goes through Decode, which walks
 * the chunks, remembers what fmt said and passes the first data chunk to DecodeSamples; a fmt
 * chunk must therefore come before the data.
 */
using System.Buffers.Binary;
using System.Text;

namespace Varnel.Platform.Audio;

/// <summary>RIFF WAVE files: 16-bit PCM written, 8/16/24/32-bit PCM and 32-bit float read.</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    /// <summary>The 44-byte header of a 16-bit PCM file holding <paramref name="frames"/> frames.</summary>
    public static void WriteHeader(Span<byte> h, int channels, int sampleRate, long frames)
    {
        long dataBytes = frames * channels * 2;
        // The RIFF size leaves out its own first 8 bytes, so it is the data plus 44 - 8 = 36.
        uint riff = (uint)Math.Min(uint.MaxValue, dataBytes + 36);
        // Capped 36 lower than the RIFF size, so that the two fields still agree when a very long
        // stream saturates them.
        uint data = (uint)Math.Min(uint.MaxValue - 36, dataBytes);
        Encoding.ASCII.GetBytes("RIFF", h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], riff);
        Encoding.ASCII.GetBytes("WAVEfmt ", h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        Encoding.ASCII.GetBytes("data", h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }

    /// <summary>Float samples in -1..1 to little-endian 16-bit; values beyond full scale are held at it.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 sends 1 to 32767 and -1 to -32767; -32768 is reached only by input
            // slightly beyond -1. The comparisons come before the cast, which would not hold large
            // values at the limit.
            float v = samples[i] * 32767f;
            short s = v >= 32767f ? (short)32767 : v <= -32768f ? (short)-32768 : (short)MathF.Round(v);
            BinaryPrimitives.WriteInt16LittleEndian(destination[(i * 2)..], s);
        }
    }

    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        // Integer division drops an incomplete last frame: 5 stereo samples give 2 frames, so 44 +
        // 8 = 52 bytes.
        int frames = interleaved.Length / channels;
        var bytes = new byte[HeaderBytes + frames * channels * 2];
        WriteHeader(bytes, channels, sampleRate, frames);
        ToPcm16(interleaved[..(frames * channels)], bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>Writes a whole 16-bit file through a temporary file and a rename.</summary>
    public static void Write16(string path, ReadOnlySpan<float> interleaved, int channels, int sampleRate) =>
        AtomicFile.WriteAllBytes(path, Encode16(interleaved, channels, sampleRate));

    /// <summary>Decodes a WAVE file into interleaved floats; throws InvalidDataException on anything else.</summary>
    public static (float[] samples, int channels, int sampleRate) Decode(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // A chunk may claim more bytes than the file holds; a cut-off data chunk is decoded as
            // far as it goes.
            long avail = Math.Min(size, b.Length - body);
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new InvalidDataException("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                // 0xFFFE marks the extensible layout, where the actual format code is the first
                // two bytes of the sub-format at offset 24, hence the 26 bytes required.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0) throw new InvalidDataException("data before fmt");
                var d = b.Slice(body, (int)avail);
                return (DecodeSamples(d, format, bits), channels, rate);
            }
            // Chunks are padded to an even length that the size field does not count: a size of 5
            // advances by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("no data chunk");
    }

    static float[] DecodeSamples(ReadOnlySpan<byte> d, int format, int bits)
    {
        int bps = bits / 8;
        if (bps <= 0 || (format != 1 && format != 3)) throw new InvalidDataException($"unsupported WAVE format {format}/{bits}");
        if (format == 3 && bits != 32) throw new InvalidDataException("float WAVE must be 32-bit");
        // Trailing bytes too few for a whole sample are ignored.
        int n = d.Length / bps;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            var p = d[(i * bps)..];
            // Integer widths divide by their negative full scale, so results lie in -1 up to just
            // under 1; float samples pass through unclamped. 8-bit is unsigned around 128 (0 gives
            // -1). For 24-bit, the sbyte cast on the top byte carries the sign: 00 00 80 becomes
            // -8388608, thus -1.
            s[i] = (format, bits) switch
            {
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(p),
                (1, 8) => (p[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                (1, 24) => ((p[0] | (p[1] << 8) | ((sbyte)p[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
                _ => throw new InvalidDataException($"unsupported PCM width {bits}"),
            };
        }
        return s;
    }
}
