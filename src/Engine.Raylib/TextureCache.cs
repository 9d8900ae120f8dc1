using PairMint.Engine.Rendering;
using Raylib_cs;

namespace PairMint.Engine.Raylib;

/// <summary>
/// GPU copies of pictures, keyed by <see cref="Picture.Id"/> and refreshed when the picture's
/// version changes. Pixels are uploaded with premultiplied alpha so that filtering never
/// bleeds the colour of transparent pixels into edges; mipmaps keep downscaled pictures smooth.
/// They are made the first time a picture is drawn shrunk: a picture only ever drawn at its own
/// size or larger (a full-screen background) is spared the work, which on a software GL driver
/// takes longer than the upload itself.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Textures not drawn for this long are released (in time, not frames: a paced window draws seldom).</summary>
    private static readonly long KeepUnusedTicks = 10 * System.Diagnostics.Stopwatch.Frequency;
    private readonly Dictionary<int, Entry> entries = new();
    private long now = System.Diagnostics.Stopwatch.GetTimestamp();
    private long lastTrim = System.Diagnostics.Stopwatch.GetTimestamp();

    public int Count => entries.Count;

    /// <summary>Bytes the textures hold on the GPU side (RGBA8, a third more with mipmaps).</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            foreach (var e in entries.Values)
            {
                long b = (long)e.Texture.Width * e.Texture.Height * 4;
                total += e.Mipmapped ? b * 4 / 3 : b;
            }
            return total;
        }
    }

    /// <summary>Below this many screen pixels per picture pixel a picture is drawn from its mipmaps.</summary>
    private const float ShrunkBelow = 0.8f;

    /// <param name="drawScale">framebuffer pixels per picture pixel of this drawing</param>
    public Texture2D Get(Picture picture, float drawScale = 1)
    {
        if (entries.TryGetValue(picture.Id, out var e))
        {
            if (e.Version != picture.Version)
            {
                Raylib_cs.Raylib.UnloadTexture(e.Texture);
                e.Texture = Upload(picture);
                e.Version = picture.Version;
                e.Mipmapped = false;
            }
        }
        else
        {
            e = new Entry { Texture = Upload(picture), Version = picture.Version };
            entries[picture.Id] = e;
        }
        if (!e.Mipmapped && drawScale < ShrunkBelow && picture.Width > 1 && picture.Height > 1)
        {
            Raylib_cs.Raylib.GenTextureMipmaps(ref e.Texture);
            Raylib_cs.Raylib.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
            e.Mipmapped = true;
        }
        e.LastUsed = now;
        return e.Texture;
    }

    /// <summary>Whether the picture's texture has its mipmaps (tests).</summary>
    internal bool HasMipmaps(Picture picture) => entries.TryGetValue(picture.Id, out var e) && e.Mipmapped;

    public void EndFrame()
    {
        now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now - lastTrim < System.Diagnostics.Stopwatch.Frequency)
            return;
        lastTrim = now;
        var released = false;
        foreach (var (id, e) in entries.ToArray())
        {
            if (e.LastUsed < now - KeepUnusedTicks)
            {
                Raylib_cs.Raylib.UnloadTexture(e.Texture);
                entries.Remove(id);
                released = true;
            }
        }
        if (released)
            NativeHeap.Trim();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        entries.Clear();
    }

    private static unsafe Texture2D Upload(Picture picture)
    {
        var src = picture.Pixels;
        var pm = new byte[src.Length];
        for (var i = 0; i < src.Length; i += 4)
        {
            var a = src[i + 3];
            pm[i] = (byte)((src[i] * a + 127) / 255);
            pm[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            pm[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            pm[i + 3] = a;
        }
        fixed (byte* p = pm)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Mipmapped;
        public long LastUsed;
    }
}
