/*
 * Decodes a PNG file into packed pixels in three passes. The first walks the chunks, taking size
 * and format from IHDR and gathering the IDAT data; the second inflates that data; the third
 * undoes each row's filter, with Paeth as the predictor for type 4, and packs the bytes. Formats
 * outside the supported ones throw InvalidDataException.
 */
using System.IO.Compression;

namespace Sideways.Desktop.Tests.Smoke;

/// <summary>Just enough PNG to read back our own screenshots and icons: 8-bit RGB or RGBA, not interlaced; pixels as ARGB.</summary>
internal static class PngReader
{
    public static (int Width, int Height, uint[] Pixels) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P')
        {
            throw new InvalidDataException($"{path} is not a PNG");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= bytes.Length)
        {
            // PNG stores its numbers with the highest byte first.
            var length = (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = at + 8;
            if (type == "IHDR")
            {
                width = (bytes[data] << 24) | (bytes[data + 1] << 16) | (bytes[data + 2] << 8) | bytes[data + 3];
                height = (bytes[data + 4] << 24) | (bytes[data + 5] << 16) | (bytes[data + 6] << 8) | bytes[data + 7];
                if (bytes[data + 8] != 8 || bytes[data + 12] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                }

                channels = bytes[data + 9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("only RGB or RGBA PNGs") };
            }
            else if (type == "IDAT")
            {
                // An image may be split over several IDAT chunks that form one zlib stream, so
                // they are joined before inflating.
                idat.Write(bytes, data, length);
            }
            else if (type == "IEND")
            {
                break;
            }

            // The 4 skips the chunk's checksum, which is not verified. IHDR starts at 8 with 13
            // bytes of data from 16, so the next chunk is at 33.
            at = data + length + 4;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte in front: an RGB row 2 pixels wide takes 7 bytes.
        var raw = new byte[(stride + 1) * height];
        var read = 0;
        // A single Read may return less than was asked for, so it repeats until the buffer is
        // full.
        while (read < raw.Length)
        {
            var n = z.Read(raw, read, raw.Length - read);
            if (n == 0)
            {
                throw new InvalidDataException("PNG data ends early");
            }

            read += n;
        }

        var pixels = new uint[width * height];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // These are the bytes one whole pixel to the left, above, and above left. The left
                // one must already be decoded, so the row is worked from left to right.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The casts wrap modulo 256, as the filters require: 250 + 10 gives 4.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) / 2)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
            }

            for (var x = 0; x < width; x++)
            {
                var o = x * channels;
                // RGB images have no alpha and come out opaque.
                var alpha = channels == 4 ? cur[o + 3] : 255;
                pixels[(y * width) + x] = (uint)((alpha << 24) | (cur[o] << 16) | (cur[o + 1] << 8) | cur[o + 2]);
            }

            (prev, cur) = (cur, prev);
        }

        return (width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c; ties go to a, then b, and that order is part
        // of the format. With a = 10, b = 20, c = 10 the estimate is 20, so b wins.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
