/*
 * Turns a PNG into a managed array of colours that tests can query once the window is gone. Load
 * is the way in: it decodes the file through raylib, copies the colours and frees the native
 * buffers, so the indexer and the statistics work on that copy alone.
 */
using Raylib_cs;

namespace PairMint.Desktop.Tests;

/// <summary>Reads PNG files back as pixels (CPU only, no window needed).</summary>
internal sealed class Screenshot
{
    private readonly Color[] pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Row by row from the top left: with a width of 540, (200, 1) is element 740.
    /// </summary>
    public Color this[int x, int y] => pixels[y * Width + x];

    public static unsafe Screenshot Load(string file)
    {
        var image = Raylib.LoadImage(file);
        try
        {
            // An unreadable file comes back from raylib as an image of width 0, not as an
            // exception.
            Assert.True(image.Width > 0, $"'{file}' is not a readable picture.");
            var colors = Raylib.LoadImageColors(image);
            var copy = new Color[image.Width * image.Height];
            for (var i = 0; i < copy.Length; i++)
                copy[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int DistinctColors() => pixels.Select(c => (c.R, c.G, c.B)).Distinct().Count();

    /// <summary>Share of the pixels that have the most common colour.</summary>
    public double LargestColorShare() =>
        pixels.GroupBy(c => (c.R, c.G, c.B)).Max(g => g.Count()) / (double)pixels.Length;

    /// <summary>
    /// Ranges from 0 (black) to 255 (white); the rectangle must lie inside the picture and have an
    /// area.
    /// </summary>
    public double Brightness(int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
        {
            var c = this[x, y];
            sum += (c.R + c.G + c.B) / 3.0;
        }
        return sum / (w * h);
    }
}
