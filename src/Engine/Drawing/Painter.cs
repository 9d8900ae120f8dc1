using System.Numerics;
using System.Runtime.CompilerServices;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Drawing;

/// <summary>
/// Draws anti-aliased shapes into a <see cref="Picture"/> on the CPU. Coordinates are in the
/// painter's units; <see cref="Scale"/> pixels make one unit, so a card face designed at
/// 100 x 140 units is painted at 200 x 280 pixels with a scale of 2 and stays sharp on screen.
/// Call <see cref="Finish"/> when done so that hosts upload the new pixels.
/// </summary>
public sealed class Painter
{
    private const int ParallelPixels = 64 * 1024;

    public Painter(Picture target, float scale = 1)
    {
        if (scale <= 0)
            throw new ArgumentOutOfRangeException(nameof(scale), "Scale must be positive.");
        Picture = target;
        Scale = scale;
    }

    /// <summary>A painter on a new transparent picture of <paramref name="width"/> x <paramref name="height"/> units.</summary>
    public static Painter Create(float width, float height, float scale = 1, string? name = null) =>
        new(new Picture(Math.Max(1, (int)MathF.Ceiling(width * scale)), Math.Max(1, (int)MathF.Ceiling(height * scale))) { Name = name }, scale);

    public Picture Picture { get; }

    public float Scale { get; }

    public float Width => Picture.Width / Scale;

    public float Height => Picture.Height / Scale;

    public Rect Bounds => new(0, 0, Width, Height);

    public Painter Clear(Color color)
    {
        var px = Picture.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = color.R;
            px[i + 1] = color.G;
            px[i + 2] = color.B;
            px[i + 3] = color.A;
        }
        return this;
    }

    public Painter Fill(Shape shape, Paint paint, float opacity = 1) =>
        Cover(shape, shape.Bounds.Inflate(1 / Scale), paint, opacity, [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (float d, float _) => Math.Clamp(0.5f - d, 0, 1), 0);

    /// <summary>Outline of <paramref name="width"/> units centred on the shape's edge.</summary>
    public Painter Stroke(Shape shape, float width, Paint paint, float opacity = 1) =>
        Cover(shape, shape.Bounds.Inflate(width / 2 + 1 / Scale), paint, opacity,
            [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (float d, float half) => Math.Clamp(0.5f - (MathF.Abs(d) - half), 0, 1), width * Scale / 2);

    /// <summary>A soft shadow of the shape, moved by <paramref name="offset"/>, fading over <paramref name="blur"/> units.</summary>
    public Painter Shadow(Shape shape, Color color, float blur, Vector2 offset = default)
    {
        var moved = offset == Vector2.Zero ? shape : shape.Offset(offset);
        return Cover(moved, moved.Bounds.Inflate(blur + 1 / Scale), color, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (float d, float soft) =>
        {
            if (soft <= 1)
                return Math.Clamp(0.5f - d, 0, 1);
            var t = Math.Clamp((soft - d) / (2 * soft), 0, 1);
            return t * t * (3 - 2 * t);
        }, blur * Scale);
    }

    /// <summary>A soft light around the shape's edge, on both sides (glows, selection halos).</summary>
    public Painter Glow(Shape shape, Color color, float radius)
    {
        return Cover(shape, shape.Bounds.Inflate(radius + 1 / Scale), color, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] static (float d, float r) =>
        {
            var t = Math.Clamp(1 - MathF.Abs(d) / Math.Max(r, 1), 0, 1);
            return t * t;
        }, radius * Scale);
    }

    public Painter FillRoundedRect(Rect r, float radius, Paint paint) => Fill(Shape.RoundedRect(r, radius), paint);

    public Painter FillCircle(Vector2 center, float radius, Paint paint) => Fill(Shape.Circle(center, radius), paint);

    public Painter FillEllipse(Rect bounds, Paint paint) => Fill(Shape.Ellipse(bounds), paint);

    public Painter FillPolygon(Paint paint, params Vector2[] points) => Fill(Shape.Polygon(points), paint);

    public Painter FillStar(Vector2 center, float outerRadius, float innerRadius, int points, Paint paint, float rotation = 0) =>
        Fill(Shape.Star(center, outerRadius, innerRadius, points, rotation), paint);

    /// <summary>A straight line with round caps.</summary>
    public Painter Line(Vector2 a, Vector2 b, float width, Paint paint) => Fill(Shape.Line(a, b, width), paint);

    /// <summary>Connected lines through <paramref name="points"/> with round joins.</summary>
    public Painter Polyline(float width, Paint paint, params Vector2[] points)
    {
        if (points.Length < 2)
            return this;
        Shape s = Shape.Line(points[0], points[1], width);
        for (var i = 2; i < points.Length; i++)
            s = s.Union(Shape.Line(points[i - 1], points[i], width));
        return Fill(s, paint);
    }

    /// <summary>Draws <paramref name="source"/> stretched into <paramref name="dest"/> with bilinear filtering.</summary>
    public Painter DrawPicture(Picture source, Rect dest, Color? tint = null, float opacity = 1)
    {
        var t = tint ?? Color.White;
        var (x0, y0, x1, y1) = PixelBox(dest);
        var sx = source.Width / (dest.Width * Scale);
        var sy = source.Height / (dest.Height * Scale);
        var src = source.Pixels;
        Rows(y0, y1, (x1 - x0) * (y1 - y0), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
        {
            for (var x = x0; x < x1; x++)
            {
                var u = ((x + 0.5f) - dest.X * Scale) * sx - 0.5f;
                var v = ((y + 0.5f) - dest.Y * Scale) * sy - 0.5f;
                var c = Sample(src, source.Width, source.Height, u, v);
                var a = c.W * t.A / 255f * opacity;
                if (a <= 0)
                    continue;
                Blend(y * Picture.Width + x, c.X * t.R / 255f, c.Y * t.G / 255f, c.Z * t.B / 255f, a);
            }
        });
        return this;
    }

    /// <summary>Marks the pictures as changed (hosts re-upload it) and returns it.</summary>
    public Picture Finish()
    {
        Picture.Touch();
        return Picture;
    }

    private Painter Cover(Shape shape, Rect area, Paint paint, float opacity, Func<float, float, float> coverage, float arg)
    {
        var (x0, y0, x1, y1) = PixelBox(area);
        if (x1 <= x0 || y1 <= y0)
            return this;
        var scale = Scale;
        var inv = 1 / scale;
        var solid = paint.IsSolid ? paint.At(default) : default;
        var isSolid = paint.IsSolid;
        Rows(y0, y1, (x1 - x0) * (y1 - y0), [MethodImpl(MethodImplOptions.AggressiveOptimization)] (int y) =>
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv);
                var cov = coverage(shape.Distance(p) * scale, arg);
                if (cov <= 0)
                    continue;
                var c = isSolid ? solid : paint.At(p);
                var a = c.A / 255f * cov * opacity;
                if (a <= 0)
                    continue;
                Blend(y * Picture.Width + x, c.R / 255f, c.G / 255f, c.B / 255f, a);
            }
        });
        return this;
    }

    private (int X0, int Y0, int X1, int Y1) PixelBox(Rect r) => (
        Math.Clamp((int)MathF.Floor(r.X * Scale), 0, Picture.Width),
        Math.Clamp((int)MathF.Floor(r.Y * Scale), 0, Picture.Height),
        Math.Clamp((int)MathF.Ceiling(r.Right * Scale), 0, Picture.Width),
        Math.Clamp((int)MathF.Ceiling(r.Bottom * Scale), 0, Picture.Height));

    [ThreadStatic] private static bool oneThread;

    /// <summary>
    /// Runs <paramref name="paint"/> with every painter on this thread keeping to this thread (no
    /// rows split across cores): background painting that must leave the other cores to the game.
    /// </summary>
    public static void OnThisThreadOnly(Action paint)
    {
        var was = oneThread;
        oneThread = true;
        try
        {
            paint();
        }
        finally
        {
            oneThread = was;
        }
    }

    private static void Rows(int y0, int y1, int pixels, Action<int> row)
    {
        // Rows are independent, so a large area is split across cores with the same result.
        if (pixels >= ParallelPixels && !oneThread)
            Parallel.For(y0, y1, row);
        else
            for (var y = y0; y < y1; y++)
                row(y);
    }

    /// <summary>Source-over with straight alpha; colours in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Blend(int pixel, float r, float g, float b, float a)
    {
        var px = Picture.Pixels;
        var i = pixel * 4;
        var da = px[i + 3] / 255f;
        var oa = a + da * (1 - a);
        if (oa <= 0)
            return;
        var keep = da * (1 - a);
        px[i] = ToByte((r * a + px[i] / 255f * keep) / oa);
        px[i + 1] = ToByte((g * a + px[i + 1] / 255f * keep) / oa);
        px[i + 2] = ToByte((b * a + px[i + 2] / 255f * keep) / oa);
        px[i + 3] = ToByte(oa);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Bilinear sample (colour 0..1 straight, weighted by alpha so edges do not darken).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 Sample(byte[] src, int w, int h, float u, float v)
    {
        var x0 = (int)MathF.Floor(u);
        var y0 = (int)MathF.Floor(v);
        var fx = u - x0;
        var fy = v - y0;
        var acc = Vector4.Zero;
        var weightA = 0f;
        for (var j = 0; j < 2; j++)
        for (var i = 0; i < 2; i++)
        {
            var sx = Math.Clamp(x0 + i, 0, w - 1);
            var sy = Math.Clamp(y0 + j, 0, h - 1);
            var wgt = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
            var k = (sy * w + sx) * 4;
            var a = src[k + 3] / 255f;
            acc += new Vector4(src[k] / 255f * a, src[k + 1] / 255f * a, src[k + 2] / 255f * a, 0) * wgt;
            weightA += a * wgt;
        }
        return weightA <= 1e-6f ? Vector4.Zero : new Vector4(acc.X / weightA, acc.Y / weightA, acc.Z / weightA, weightA);
    }
}
