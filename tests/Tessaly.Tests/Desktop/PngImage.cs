/*
 * Decodes a PNG file into packed pixels so that tests can compare screenshots. Read walks the
 * chunks, takes the size and format from IHDR and gathers the IDAT bodies, then inflates them and
 * rebuilds the rows from top to bottom. Unfilter restores each row from the already restored row
 * above it, with Paeth as its predictor for filter 4, so the rows cannot be decoded out of order.
 * Formats it does not handle are refused with InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tessaly.Tests.Desktop;

/// <summary>Reads an 8-bit RGB or RGBA PNG (the kind screenshots are) into pixels, without any graphics library.</summary>
internal sealed class PngImage
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row from the top, each 0xRRGGBBAA.</summary>
    public uint[] Pixels { get; }

    public uint this[int x, int y] => Pixels[y * Width + x];

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (!data.AsSpan(0, 8).SequenceEqual(s_signature))
            throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        // A PNG may cut its one zlib stream into several IDAT chunks at any byte, so they are
        // joined in file order before inflating.
        using var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, and the
        // length counts the body alone; hence the step of 12 + length. An IHDR with its 13-byte
        // body starts at 8, so the next chunk starts at 33.
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                // Colour type 2 is RGB and 6 is RGBA. Palette, greyscale and interlaced images lay
                // out their bytes differently and would be misread below.
                var (depth, colorType, interlace) = (body[8], body[9], body[12]);
                if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                    throw new InvalidDataException($"{path}: only 8-bit, non-interlaced RGB or RGBA is read here (depth {depth}, colour type {colorType}, interlace {interlace}).");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT")
            {
                compressed.Write(body);
            }
            pos += 12 + length;
        }

        var stride = width * channels;
        // Each row is preceded by one filter byte: a 540 x 960 RGB image has a stride of 1620 and
        // inflates to 1621 * 960 bytes. ReadExactly throws if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var inflate = new ZLibStream(compressed, CompressionMode.Decompress))
            inflate.ReadExactly(raw);

        var pixels = new uint[width * height];
        // The row above the first counts as zeros, which a new array already is. The two buffers
        // are swapped after each row, and the copy overwrites the reused one completely.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var i = x * channels;
                var a = channels == 4 ? line[i + 3] : (byte)255;
                pixels[y * width + x] = (uint)(line[i] << 24 | line[i + 1] << 16 | line[i + 2] << 8 | a);
            }
            (previous, line) = (line, previous);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Works in place from left to right, since the left neighbour must already be restored.
    /// Stepping back bpp bytes reaches the same channel of the previous pixel; for the first pixel
    /// that neighbour counts as 0.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] previous, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int left = i >= bpp ? line[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            // Sums wrap at 256, so 250 + 10 gives 4. The average is taken in int, so left + up
            // keeps its carry until it is halved.
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + left),
                2 => (byte)(line[i] + up),
                3 => (byte)(line[i] + (left + up) / 2),
                4 => (byte)(line[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
