using PairMint.Engine.Rendering;
using StbImageSharp;

namespace PairMint.Engine.Net;

/// <summary>Decodes PNG and JPEG (and the other formats stb_image reads) into RGBA pictures.</summary>
public static class PictureDecoder
{
    /// <summary>Largest picture decoded (16 megapixels, 64 MB of RGBA).</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    /// <exception cref="InvalidDataException">The bytes are not a picture.</exception>
    public static Picture Decode(byte[] bytes, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult image;
        try
        {
            // Refuse a header that promises a picture too big to hold before decoding allocates it.
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is { } i && ((long)i.Width * i.Height > MaxPixels || i.Width <= 0 || i.Height <= 0))
                throw new InvalidDataException($"Picture of {i.Width} x {i.Height} is too large.");
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"Not a picture: {ex.Message}", ex);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
            throw new InvalidDataException("Not a picture: empty image.");
        return new Picture(image.Width, image.Height, image.Data) { Name = name };
    }

    /// <summary>Reads and decodes a picture file (assets shipped with the app).</summary>
    public static Picture Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
}
