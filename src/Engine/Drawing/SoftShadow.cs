using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Drawing;

/// <summary>
/// Soft drop shadows for rounded rectangles, painted once per size and kept: draw the picture
/// into <see cref="Area"/> tinted with the shadow colour. Shadows are blurry by nature, so
/// they are painted at half resolution.
/// </summary>
public static class SoftShadow
{
    private const float Resolution = 0.5f;
    private static readonly Dictionary<(int W, int H, int R, int B), Picture> Cache = new();
    private static readonly Lock Gate = new();

    /// <summary>A white shadow mask for a <paramref name="width"/> x <paramref name="height"/> box.</summary>
    public static Picture For(float width, float height, float radius, float blur)
    {
        (int W, int H, int R, int B) key = ((int)MathF.Round(width), (int)MathF.Round(height), (int)MathF.Round(radius), (int)MathF.Round(blur));
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached))
                return cached;
            var b = Math.Max(1, key.B);
            var p = Painter.Create(key.W + 2 * b, key.H + 2 * b, Resolution, $"shadow-{key.W}x{key.H}");
            p.Shadow(Shape.RoundedRect(new Rect(b, b, key.W, key.H), key.R), Color.White, b * 0.5f);
            var picture = p.Finish();
            if (Cache.Count > 256)
                Cache.Clear();
            Cache[key] = picture;
            return picture;
        }
    }

    /// <summary>Where the shadow picture of <paramref name="box"/> goes, moved down by <paramref name="drop"/>.</summary>
    public static Rect Area(Rect box, float blur, float drop) =>
        new(box.X - MathF.Round(blur), box.Y - MathF.Round(blur) + drop, MathF.Round(box.Width) + 2 * Math.Max(1, MathF.Round(blur)), MathF.Round(box.Height) + 2 * Math.Max(1, MathF.Round(blur)));

    /// <summary>Adds the shadow of <paramref name="box"/> to <paramref name="list"/>.</summary>
    public static void Draw(DrawList list, Rect box, float radius, float blur, float drop, Color color) =>
        list.Picture(For(box.Width, box.Height, radius, blur), Area(box, blur, drop), color);
}
