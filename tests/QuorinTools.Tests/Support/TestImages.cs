/*
 * Builds a PNG of one colour and a tiny grey JPEG in memory for tests that need real image data.
 * Png lays out raw rows, compresses them and wraps them in chunks, using the helpers below for
 * big-endian numbers and checksums. GreyJpeg is a fixed byte sequence and uses none of them.
 */
using System.IO.Compression;
using System.Text;

namespace QuorinTools.Tests.Support;

/// <summary>Small images built byte by byte, so the tests carry no binary files.</summary>
public static class TestImages
{
    /// <summary>An RGBA PNG of the given size, every pixel <paramref name="rgba"/>.</summary>
    public static byte[] Png(int width, int height, uint rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte, 0 for none, so the raw data is height × (1 +
            // 4 × width) bytes: 18 for a 2 × 2 image.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                // Red is the highest byte and alpha the lowest: 0xFF0000FF is opaque red.
                raw.WriteByte((byte)(rgba >> 24));
                raw.WriteByte((byte)(rgba >> 16));
                raw.WriteByte((byte)(rgba >> 8));
                raw.WriteByte((byte)rgba);
            }
        }
        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so this must finish before
        // the compressed bytes are read for IDAT.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        // Eight bits per channel and colour type 6, RGBA. The last three bytes stay 0: standard
        // compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// An 8 × 8 grey baseline JPEG of level 192: one block whose only coefficient is DC = 512 (quantiser 1),
    /// coded with one-symbol Huffman tables.
    /// </summary>
    public static byte[] GreyJpeg() =>
    [
        0xFF, 0xD8,
        0xFF, 0xDB, 0x00, 0x43, 0x00, .. Enumerable.Repeat((byte)1, 64),
        0xFF, 0xC0, 0x00, 0x0B, 0x08, 0x00, 0x08, 0x00, 0x08, 0x01, 0x01, 0x11, 0x00,
        0xFF, 0xC4, 0x00, 0x14, 0x00, 0x01, .. new byte[15], 0x0A,
        0xFF, 0xC4, 0x00, 0x14, 0x10, 0x01, .. new byte[15], 0x00,
        0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00,
        0x40, 0x0F,
        0xFF, 0xD9,
    ];

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. An empty chunk
    /// such as IEND still gets both.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        png.Write(length);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32([.. typeBytes, .. data]));
        png.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        // Bitwise CRC-32 as PNG requires, lowest bit first, starting from all ones and inverted at
        // the end; empty input gives 0.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    private static void WriteBigEndian(byte[] into, int at, uint value)
    {
        // Shifts fix the byte order whatever the machine's own: 13 becomes 00 00 00 0D.
        into[at] = (byte)(value >> 24);
        into[at + 1] = (byte)(value >> 16);
        into[at + 2] = (byte)(value >> 8);
        into[at + 3] = (byte)value;
    }
}
