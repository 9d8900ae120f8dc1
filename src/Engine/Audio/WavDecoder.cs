/*
 * Turns the bytes of a RIFF/WAVE sound into a mono SoundClip. Decode checks the 12-byte header,
 * then walks the chunks, remembering the format fields until it meets the data chunk, whose bytes
 * Samples converts and mixes. The format chunk must therefore come before the data; other chunks
 * are skipped, and the first data chunk ends the walk.
 */
using System.Buffers.Binary;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Audio;

/// <summary>Reads RIFF/WAVE sounds (PCM 8/16/24/32-bit and 32-bit float, any channel count, mixed to mono).</summary>
public static class WavDecoder
{
    /// <exception cref="InvalidDataException">The bytes are not a WAVE sound this reader understands.</exception>
    public static SoundClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAVE file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // A size that reads as negative, such as 0xFFFFFFFF, becomes the number of bytes left,
            // so an unfinished header still decodes.
            if (size < 0 || body + size > data.Length)
                size = data.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real format code is in the first two
                // bytes of the GUID at offset 24.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || (format != 1 && format != 3))
                    throw new InvalidDataException($"'{name}': unsupported WAVE format {format}.");
                return new SoundClip(name, Samples(data.Slice(body, size), format, channels, bits, name), rate);
            }
            // Chunks are padded to an even length that their size leaves out: a 5-byte body at 20
            // puts the next chunk at 26.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"'{name}' has no sound data.");
    }

    public static SoundClip Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    private static float[] Samples(ReadOnlySpan<byte> raw, int format, int channels, int bits, string name)
    {
        var bytesPer = bits / 8;
        if (bytesPer is < 1 or > 4 || (format == 3 && bits != 32))
            throw new InvalidDataException($"'{name}': unsupported sample size {bits}.");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        var frames = raw.Length / (bytesPer * channels);
        var result = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var s = raw.Slice((f * channels + c) * bytesPer, bytesPer);
                // Eight-bit samples are unsigned around 128, the wider ones signed. For 24 bits,
                // shifting left then right by 8 extends the sign: FF FF FF becomes -1, not
                // 16777215.
                sum += format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : bytesPer switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    3 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
            }
            // Averaging keeps the mix in range for integer samples; float samples may exceed 1,
            // hence the clamp.
            result[f] = Math.Clamp(sum / channels, -1f, 1f);
        }
        return result;
    }
}
