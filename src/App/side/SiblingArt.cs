using System.Collections.Concurrent;
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;
using PairMint.Platform.Ads;

namespace PairMint.App.Side;

/// <summary>
/// The sibling apps' icons, painted in each app's own colours with its motif (Orvane's waves, Pellix's bubbles,
/// Tamsel's leaves), the same icon its house video shows. Painted once per run and app; the PNG form is what
/// the in-process cloud serves as the icon address of the app.
/// </summary>
public static class SiblingArt
{
    public const float Size = 96;

    private static readonly ConcurrentDictionary<string, Lazy<Picture>> Icons = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The icon of a sibling app, or null for a name that is not one.</summary>
    public static Picture? Icon(string? name) =>
        SiblingApps.Find(name) is { } app ? Icons.GetOrAdd(app.Name, _ => new Lazy<Picture>(() => Paint(app))).Value : null;

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[]? Png(string? name)
    {
        if (Icon(name) is not { } picture)
            return null;
        using var png = new MemoryStream();
        PngWriter.Write(picture, png);
        return png.ToArray();
    }

    private static Picture Paint(SiblingApp app)
    {
        var primary = Color.Hex(app.PrimaryColor);
        var accent = Color.Hex(app.AccentColor);
        var p = Painter.Create(Size, Size, 2, app.Name + " icon");
        // The accent frame and the app's colour inside, as the icon of its video.
        p.FillRoundedRect(new Rect(0, 0, Size, Size), 24, accent);
        p.FillRoundedRect(new Rect(7, 7, Size - 14, Size - 14), 18, Engine.Drawing.Paint.Linear(V(7, 7), V(89, 89), primary.Lerp(Color.White, 0.12f), primary.Lerp(Color.Black, 0.25f)));
        switch (app.Motif)
        {
            case "waves":
                Waves(p, accent);
                break;
            case "bubbles":
                Bubbles(p, accent);
                break;
            default:
                Leaves(p, accent);
                break;
        }
        return p.Finish();
    }

    private static void Waves(Painter p, Color accent)
    {
        p.FillCircle(V(64, 32), 11, accent);
        for (var row = 0; row < 3; row++)
        {
            var points = new Vector2[13];
            for (var i = 0; i < points.Length; i++)
            {
                var x = 16 + i * 5.3f;
                points[i] = V(x, 52 + row * 11 + MathF.Sin(i * 0.9f + row) * 3.2f);
            }
            p.Polyline(4.5f, row == 0 ? accent : Color.White.WithAlpha(0.85f - row * 0.2f), points);
        }
    }

    private static void Bubbles(Painter p, Color accent)
    {
        (float X, float Y, float R)[] bubbles = [(38, 56, 16), (62, 40, 12), (62, 66, 9), (30, 30, 7), (76, 58, 5)];
        foreach (var (x, y, r) in bubbles)
        {
            p.FillCircle(V(x, y), r, accent);
            p.FillCircle(V(x - r * 0.35f, y - r * 0.35f), r * 0.28f, Color.White.WithAlpha(0.8f));
        }
    }

    private static void Leaves(Painter p, Color accent)
    {
        p.Line(V(48, 78), V(48, 40), 4, Color.White.WithAlpha(0.9f));
        p.Fill(Leaf(V(48, 54), V(24, 34)), accent);
        p.Fill(Leaf(V(48, 46), V(72, 26)), accent);
        p.Fill(Leaf(V(48, 40), V(48, 16)), accent.Lerp(Color.White, 0.25f));
    }

    /// <summary>A leaf from its stem end to its tip: two arcs meeting at both ends.</summary>
    private static Shape Leaf(Vector2 from, Vector2 to)
    {
        var along = to - from;
        var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * along.Length() * 0.32f;
        var points = new List<Vector2>();
        for (var i = 0; i <= 8; i++)
        {
            var t = i / 8f;
            points.Add(from + along * t + side * MathF.Sin(t * MathF.PI));
        }
        for (var i = 7; i >= 1; i--)
        {
            var t = i / 8f;
            points.Add(from + along * t - side * MathF.Sin(t * MathF.PI));
        }
        return Shape.Polygon([.. points]);
    }

    private static Vector2 V(float x, float y) => new(x, y);
}
