/*
 * Encodes a picture's pixels as a PNG stream: signature, then header, pixel data and end mark,
 * each framed by Chunk with its length and checksum. Pixel rows are compressed into memory first,
 * because a chunk's length is written before its data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Drawing;

/// <summary>Saves a picture as an 8-bit RGBA PNG (for documents, tests and debugging).</summary>
public static class PngWriter
{
    /// <summary>
    /// File.Create replaces an existing file at this path.
    /// </summary>
    public static void Save(Picture picture, string path)
    {
        using var file = File.Create(path);
        Write(picture, file);
    }

    public static void Write(Picture picture, Stream output)
    {
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // The inner block must end before raw is read, since disposing the compressor writes its
        // final bytes.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = picture.Width * 4;
            // Each row is one filter byte plus its pixels, so a 2 x 3 picture feeds 3 * 9 = 27
            // bytes to the compressor.
            for (var y = 0; y < picture.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(picture.Pixels, y * stride, stride);
            }
        }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        output.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length. Crc takes a running value, so the
        // two arrays are chained as if they were one.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        output.Write(len);
    }

    /// <summary>
    /// Remainder for each possible byte, so that Crc handles a byte with one lookup instead of
    /// eight bit steps.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
