/*
 * Turns a PNG file into a flat array of RGBA bytes that tests can inspect. Read walks the chunks,
 * joins and inflates the IDAT data, then undoes the filter of each row with the help of the row
 * above, calling Paeth for filter type 4. Only 8-bit images of colour type 2 (RGB) or 6 (RGBA) are
 * accepted; others throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Game.Tests;

/// <summary>Decodes 8-bit RGB/RGBA PNG files (what the program writes) into RGBA pixels, for picture checks.</summary>
internal static class PngReader
{
    public sealed record Image(int Width, int Height, byte[] Rgba);

    public static Image Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // One zlib stream may be split over several IDAT chunks, so they are joined first and
        // inflated only after the loop.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new InvalidDataException("only 8-bit PNGs");
                colorType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 bytes are length, type and checksum, 4 each. A 13-byte IHDR at position 8
            // therefore leads to the next chunk at 33.
            pos += 12 + len;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * bpp;
        // The first row has no row above it; the filters then count it as zeros, which a new array
        // provides.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte followed by stride bytes. For 10 RGB pixels the stride
            // is 30, so row 2 starts at byte 62.
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes, one whole pixel apart. The left one is read
                // from cur after it was restored, so the row must be decoded from left to right.
                // The sums are ints, and the casts below wrap them modulo 256 as the format
                // requires.
                int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                cur[i] = f switch
                {
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => cur[i],
                };
            }
            for (int x = 0; x < width; x++)
            {
                rgba[(y * width + x) * 4] = cur[x * bpp];
                rgba[(y * width + x) * 4 + 1] = cur[x * bpp + 1];
                rgba[(y * width + x) * 4 + 2] = cur[x * bpp + 2];
                rgba[(y * width + x) * 4 + 3] = bpp == 4 ? cur[x * bpp + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Image(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10, b=20, c=12
    /// the estimate is 18 and the distances are 8, 2 and 6, so 20 is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours among the pixels, counting in 4-bit-per-channel buckets.</summary>
    public static int DistinctColors(Image img)
    {
        var seen = new HashSet<int>();
        // Alpha is left out. The top four bits of each channel form a 12-bit key, so (255, 128,
        // 16) becomes 0xF81 and the count cannot pass 4096.
        for (int i = 0; i < img.Rgba.Length; i += 4)
            seen.Add((img.Rgba[i] >> 4) << 8 | (img.Rgba[i + 1] >> 4) << 4 | (img.Rgba[i + 2] >> 4));
        return seen.Count;
    }
}
