using PairMint.Engine.Rendering;
using Raylib_cs;

namespace PairMint.Engine.Raylib;

/// <summary>
/// GPU copies of pictures, keyed by <see cref="Picture.Id"/> and refreshed when the picture's
/// version changes. Pixels are uploaded with premultiplied alpha so that filtering never
/// bleeds the colour of transparent pixels into edges; mipmaps keep downscaled pictures smooth.
/// They are made the first time a picture is drawn shrunk: a picture only ever drawn at its own
/// size or larger (a full-screen background) is spared the work. The levels are averaged here and
/// uploaded with the picture: the GL driver's own mipmap generation costs a software driver
/// (llvmpipe) some 50 ms the first time, which a shrunk logo on the first screen would put on
/// the way to the first frame.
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
        var shrunk = drawScale < ShrunkBelow && picture.Width > 1 && picture.Height > 1;
        if (!entries.TryGetValue(picture.Id, out var e))
        {
            e = new Entry();
            entries[picture.Id] = e;
        }
        else if (e.Version != picture.Version || (shrunk && !e.Mipmapped))
        {
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
            e.Loaded = false;
        }
        if (!e.Loaded)
        {
            // A picture once drawn shrunk keeps its mipmaps through later versions.
            e.Mipmapped |= shrunk;
            e.Texture = Upload(picture, e.Mipmapped);
            e.Version = picture.Version;
            e.Loaded = true;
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

    private static unsafe Texture2D Upload(Picture picture, bool mipmaps)
    {
        var levels = 1;
        var pm = new byte[mipmaps ? MipmapChainBytes(picture.Width, picture.Height, out levels) : picture.Pixels.Length];
        Premultiply(picture.Pixels, pm);
        if (mipmaps)
            FillMipmaps(pm, picture.Width, picture.Height, levels);
        fixed (byte* p = pm)
        {
            var image = new Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    private static void Premultiply(byte[] src, byte[] pm)
    {
        for (var i = 0; i < src.Length; i += 4)
        {
            var a = src[i + 3];
            pm[i] = (byte)((src[i] * a + 127) / 255);
            pm[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
            pm[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            pm[i + 3] = a;
        }
    }

    /// <summary>
    /// Bytes of an RGBA picture with every mipmap level down to 1 x 1, one after the other, each level
    /// half the one above (rounded down, at least 1), as GL wants a complete chain.
    /// </summary>
    internal static int MipmapChainBytes(int width, int height, out int levels)
    {
        var bytes = 0;
        levels = 0;
        while (true)
        {
            bytes += width * height * 4;
            levels++;
            if (width == 1 && height == 1)
                return bytes;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
    }

    /// <summary>
    /// Fills the levels after the first in <paramref name="chain"/> (premultiplied RGBA, laid out as
    /// <see cref="MipmapChainBytes"/> says): each pixel the mean of the 2 x 2 above it; the last
    /// column or row of an odd size is taken in with its neighbour's.
    /// </summary>
    internal static void FillMipmaps(byte[] chain, int width, int height, int levels)
    {
        var src = 0;
        for (var level = 1; level < levels; level++)
        {
            var (w, h) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
            var dst = src + width * height * 4;
            for (var y = 0; y < h; y++)
            {
                var y0 = Math.Min(2 * y, height - 1);
                var y1 = Math.Min(2 * y + 1, height - 1);
                for (var x = 0; x < w; x++)
                {
                    var x0 = Math.Min(2 * x, width - 1);
                    var x1 = Math.Min(2 * x + 1, width - 1);
                    var a = src + (y0 * width + x0) * 4;
                    var b = src + (y0 * width + x1) * 4;
                    var c = src + (y1 * width + x0) * 4;
                    var d = src + (y1 * width + x1) * 4;
                    var o = dst + (y * w + x) * 4;
                    for (var k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) / 4);
                }
            }
            src = dst;
            (width, height) = (w, h);
        }
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public bool Loaded;
        public int Version;
        public bool Mipmapped;
        public long LastUsed;
    }
}
