using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using PairMint.Platform.Ads;

namespace PairMint.Cloud.Assets;

/// <summary>
/// The sibling apps' icons the cloud serves, so that a cloud without outside hosting can serve the pictures its
/// games collection names. A host that draws them itself (the game, with its art) hands them over in
/// <see cref="Drawn"/>; otherwise each is made here as a plain PNG in the app's colours (its accent as a frame
/// around its own colour).
/// </summary>
public static class GameIcons
{
    public const int Size = 128;

    private static readonly Dictionary<string, byte[]> Made = SiblingApps.All.ToDictionary(
        a => a.Name.ToLowerInvariant(), a => Png(Rgb(a.PrimaryColor), Rgb(a.AccentColor)), StringComparer.Ordinal);

    private static readonly ConcurrentDictionary<string, byte[]?> DrawnMade = new(StringComparer.Ordinal);

    private static Func<string, byte[]?>? drawn;

    /// <summary>Draws the PNG of a sibling app's icon by its name (lower case); null leaves the plain one.</summary>
    public static Func<string, byte[]?>? Drawn
    {
        get => drawn;
        set
        {
            drawn = value;
            DrawnMade.Clear();
        }
    }

    public static byte[]? Find(string name)
    {
        if (!Made.TryGetValue(name, out var plain))
            return null;
        return drawn is { } draw ? DrawnMade.GetOrAdd(name, n => draw(n)) ?? plain : plain;
    }

    private static (byte R, byte G, byte B) Rgb(string hex) =>
        (Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    private static byte[] Png((byte R, byte G, byte B) colour, (byte R, byte G, byte B) frame)
    {
        const int border = Size / 12;
        var raw = new byte[Size * (1 + Size * 3)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (1 + Size * 3);
            for (int x = 0; x < Size; x++)
            {
                bool edge = x < border || y < border || x >= Size - border || y >= Size - border;
                var c = edge ? frame : colour;
                int at = row + 1 + x * 3;
                raw[at] = c.R;
                raw[at + 1] = c.G;
                raw[at + 2] = c.B;
            }
        }
        using var compressed = new MemoryStream();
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
