/*
 * Turns a PNG file into flat RGBA bytes so that a test can measure its pixels. Read walks the
 * chunks, takes the size and format from IHDR and gathers the IDAT bodies, then inflates them and
 * undoes each row's filter using the row above. Pixels holds 4 bytes per pixel for both accepted
 * formats, and Luma relies on that layout.
 */
using System.IO.Compression;

namespace Varnel.Tonrow.Tests.Platform;

/// <summary>Decodes the 8-bit RGB and RGBA PNG files the window writes, to check what a frame shows.</summary>
public sealed class PngReader
{
    public int Width, Height;
    /// <summary>RGBA, row by row from the top.</summary>
    public byte[] Pixels;

    public static PngReader Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, colorType = 0;
        // One compressed stream may be split over several IDAT chunks, so the bodies are joined
        // before inflating.
        var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // PNG integers are big-endian: bytes 0, 0, 1, 0 make 256.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                w = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                h = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8) throw new InvalidDataException("only 8-bit PNGs");
                colorType = data[body + 9];
                if (data[body + 12] != 0) throw new InvalidDataException("interlaced PNG");
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Skips the body and the 4-byte checksum after it. For the 13-byte IHDR at 8, body is
            // 16 and the next chunk starts at 16 + 13 + 4 = 33.
            pos = body + len + 4;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        // Leaves out the filter byte that opens each row, hence stride + 1 below: at 10 RGB
        // pixels, stride is 30 and row 2 starts at byte 62.
        int stride = w * channels;
        var cur = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left, with 0 beyond the left edge. The left value is read
                // from cur after decoding, so the loop must run from left to right.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, as PNG filters require: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                px[o] = cur[x * channels];
                px[o + 1] = cur[x * channels + 1];
                px[o + 2] = cur[x * channels + 2];
                px[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngReader { Width = w, Height = h, Pixels = px };
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, an order the format fixes. For a = 10, b = 20, c = 10, p
        // is 20 and b is chosen.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Brightness 0..255 of a pixel.</summary>
    public float Luma(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return 0.299f * Pixels[o] + 0.587f * Pixels[o + 1] + 0.114f * Pixels[o + 2];
    }
}
