/*
 * Builds the whole picture in memory and returns its bytes. Solid compresses one repeated pixel
 * row, then passes the header, pixel data and end marker in that order to Chunk, which frames each
 * with its length and checksum. The only shared state is a checksum table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tessaly.Engine.Rendering;

namespace Tessaly.Platform;

/// <summary>Writes plain 8-bit RGB PNG files, for pictures made without a graphics card.</summary>
public static class PngWriter
{
    private static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, Color color)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var r = ToByte(color.R);
        var g = ToByte(color.G);
        var b = ToByte(color.B);
        // The extra leading byte stays 0, PNG's "no filter" mark, which every row must start with.
        var row = new byte[1 + width * 3];
        for (var x = 0; x < width; x++)
        {
            row[1 + x * 3] = r;
            row[2 + x * 3] = g;
            row[3 + x * 3] = b;
        }
        using var pixels = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this block must end before pixels is
        // read; leaveOpen keeps that stream usable.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
                zlib.Write(row);
        }

        using var file = new MemoryStream();
        file.Write(s_signature);
        // Bytes 10 to 12 stay 0: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR"u8, header);
        Chunk(file, "IDAT"u8, pixels.ToArray());
        Chunk(file, "IEND"u8, []);
        return file.ToArray();
    }

    private static void Chunk(Stream into, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        into.Write(word);
        into.Write(type);
        into.Write(data);
        // The checksum runs on from type into data and leaves out the length; the final inversion
        // comes once, after both.
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        into.Write(word);
    }

    private static readonly uint[] s_crcTable = BuildCrcTable();

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Clamping keeps the cast within a byte: 1.5 gives 255, and 0.5 gives 127.5, rounded to the
    /// even 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
