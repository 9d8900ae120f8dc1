/*
 * Draws one small PNG per known name when the class is first used and serves the bytes from memory
 * afterwards. Png fills the raw pixel rows, compresses them and wraps them with Chunk, which adds
 * the length and the Crc32 checksum that the PNG format asks for. Find just looks up the finished
 * pictures.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PairMint.Cloud.Assets;

/// <summary>
/// Plain icons of the sibling apps, made here as PNG pictures (a coloured square with a lighter band), so that
/// a cloud without outside hosting can serve the pictures its games collection names.
/// </summary>
public static class GameIcons
{
    public const int Size = 128;

    private static readonly Dictionary<string, (byte R, byte G, byte B)> Colours = new(StringComparer.Ordinal)
    {
        ["orvane"] = (0xE0, 0x6C, 0x2F),
        ["pellix"] = (0x2F, 0x8F, 0xE0),
        ["tamsel"] = (0x3C, 0xB3, 0x71),
    };

    /// <summary>
    /// Must stay below Colours: static fields are initialised in textual order, and Colours would
    /// still be null here otherwise.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Made = Colours.ToDictionary(c => c.Key, c => Png(c.Value), StringComparer.Ordinal);

    /// <summary>
    /// Null for an unknown name; case matters. The array is the shared one, so callers must not
    /// write to it.
    /// </summary>
    public static byte[]? Find(string name) => Made.GetValueOrDefault(name);

    private static byte[] Png((byte R, byte G, byte B) colour)
    {
        // Each row is a filter byte, left at 0 for no filter, plus 3 bytes per pixel: 385 bytes,
        // 49,280 in all.
        var raw = new byte[Size * (1 + Size * 3)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (1 + Size * 3);
            // Integer division gives 51 and 76, so rows 52 to 75 are lighter.
            bool band = y > Size * 2 / 5 && y < Size * 3 / 5;
            for (int x = 0; x < Size; x++)
            {
                int at = row + 1 + x * 3;
                raw[at] = band ? (byte)((colour.R + 255) / 2) : colour.R;
                raw[at + 1] = band ? (byte)((colour.G + 255) / 2) : colour.G;
                raw[at + 2] = band ? (byte)((colour.B + 255) / 2) : colour.B;
            }
        }
        using var compressed = new MemoryStream();
        // Closed before the bytes are taken, because closing writes the last block and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }
}
