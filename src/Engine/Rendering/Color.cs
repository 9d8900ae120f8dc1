/*
 * Holds a colour as four bytes and derives new colours from it, leaving the source unchanged.
 * Computed channels lose their fraction when converted back to bytes.
 */
namespace PairMint.Engine.Rendering;

/// <summary>An 8-bit RGBA colour with straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
            throw new FormatException($"Colour '{hex}' is not #RRGGBB or #RRGGBBAA.");
        var v = Convert.ToUInt32(s, 16);
        // Eight digits put red in the top byte: "#11223380" gives R 0x11 and A 0x80. Six digits
        // leave alpha at its default of 255.
        return s.Length == 6
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Scales the present alpha instead of replacing it: 200 at opacity 0.5 gives 100.
    /// </summary>
    public Color WithAlpha(float opacity) => this with { A = (byte)Math.Clamp(A * opacity, 0, 255) };

    /// <summary>Linear blend towards <paramref name="other"/> by <paramref name="t"/> (0..1).</summary>
    public Color Lerp(Color other, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(R + (other.R - R) * t),
            (byte)(G + (other.G - G) * t),
            (byte)(B + (other.B - B) * t),
            (byte)(A + (other.A - A) * t));
    }

    /// <summary>
    /// Treats 255 as one, so a white tint changes nothing; 200 tinted by 128 gives 25600 / 255 =
    /// 100.
    /// </summary>
    public Color Multiply(Color tint) => new(
        (byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));
}
