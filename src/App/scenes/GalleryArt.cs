/*
 * Paints the gallery's cards, coin and gear with the engine's painter. Nothing is cached: each
 * call paints a new Picture, so a caller should keep the result and share it. Cards collects the
 * back and four faces, and CardFace supplies the common card body around whatever symbol it is
 * given.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Scenes;

/// <summary>Sample card faces and icons for the gallery, painted in code as the game's will be.</summary>
internal static class GalleryArt
{
    private const float Scale = 2; // painted at twice the logical size, so they stay sharp when scaled up

    public static Picture CardBack()
    {
        var p = Painter.Create(72, 100, Scale, "card-back");
        var r = new Rect(2, 2, 68, 96);
        p.Shadow(Shape.RoundedRect(r, 10), new Color(0, 0, 0, 90), 3, new Vector2(0, 1.5f));
        p.Fill(Shape.RoundedRect(r, 10), Paint.Linear(new Vector2(0, 0), new Vector2(72, 100), Color.Hex("#8B6CFF"), Color.Hex("#4B2BD1")));
        p.Stroke(Shape.RoundedRect(r.Inflate(-5), 6), 1.5f, Color.White.WithAlpha((byte)90));
        // Six four-sided marks at x 24 and 48 and y 28, 50 and 72, spread evenly around the card's
        // centre (36, 50).
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 2; x++)
            p.Fill(Shape.RegularPolygon(new Vector2(24 + x * 24, 28 + y * 22), 7, 4), Color.White.WithAlpha((byte)40));
        p.FillCircle(new Vector2(36, 50), 13, Color.White.WithAlpha((byte)50));
        p.FillStar(new Vector2(36, 50), 8, 3.5f, 5, Color.White);
        return p.Finish();
    }

    /// <summary>
    /// The symbol must already be in card coordinates, 72 by 100 with the centre at (36, 50); it is
    /// neither moved nor scaled here.
    /// </summary>
    public static Picture CardFace(Shape symbol, Color top, Color bottom, string name)
    {
        var p = Painter.Create(72, 100, Scale, name);
        var r = new Rect(2, 2, 68, 96);
        p.Shadow(Shape.RoundedRect(r, 10), new Color(0, 0, 0, 90), 3, new Vector2(0, 1.5f));
        p.Fill(Shape.RoundedRect(r, 10), Paint.Vertical(r, Color.White, Color.Hex("#EEF0FF")));
        // The halo fades to nothing at radius 24, the same as the circle it fills, so no edge
        // shows.
        p.Fill(Shape.Circle(new Vector2(36, 50), 24), Paint.Radial(new Vector2(36, 50), 24, top.WithAlpha((byte)60), top.WithAlpha((byte)0)));
        // The gradient spans the symbol's own bounds, so a small symbol still runs from the full
        // top colour to the full bottom one.
        var bounds = symbol.Bounds;
        p.Shadow(symbol, bottom.WithAlpha((byte)90), 2, new Vector2(0, 1.5f));
        p.Fill(symbol, Paint.Vertical(bounds, top, bottom));
        return p.Finish();
    }

    /// <summary>
    /// The order counts: GalleryScene picks the pictures by index, 0 to 4, with the back first.
    /// </summary>
    public static Picture[] Cards() =>
    [
        CardBack(),
        CardFace(Shape.Star(new Vector2(36, 50), 20, 9, 5), Color.Hex("#FFD75E"), Color.Hex("#FF9F1C"), "card-star"),
        CardFace(Heart(new Vector2(36, 51), 38), Color.Hex("#FF6B8B"), Color.Hex("#E6224F"), "card-heart"),
        CardFace(Shape.Polygon(new(36, 28), new(54, 50), new(36, 72), new(18, 50)), Color.Hex("#5FD8FF"), Color.Hex("#1E88E5"), "card-diamond"),
        CardFace(Shape.Circle(new Vector2(36, 50), 17).Subtract(Shape.Circle(new Vector2(36, 50), 8)), Color.Hex("#57F2B8"), Color.Hex("#12A57C"), "card-ring"),
    ];

    /// <summary>A heart <paramref name="size"/> wide, centred on <paramref name="c"/>.</summary>
    public static Shape Heart(Vector2 c, float size)
    {
        // The outline below is drawn in a box of 100 by 100 whose middle, (50, 50), lands on the
        // centre. With size 38 the scale is 0.38, so the tip at (50, 90) ends up 15.2 below the
        // centre.
        var s = size / 100;
        Vector2 P(float x, float y) => c + new Vector2((x - 50) * s, (y - 50) * s);
        // Starts at the bottom tip, climbs the left side to the notch at (50, 26) and comes back
        // down the right. The right half mirrors the left (x becomes 100 - x), so change both
        // together.
        return new PathBuilder()
            .MoveTo(P(50, 90))
            .CubicTo(P(20, 70), P(2, 52), P(5, 33))
            .CubicTo(P(8, 14), P(35, 6), P(50, 26))
            .CubicTo(P(65, 6), P(92, 14), P(95, 33))
            .CubicTo(P(98, 52), P(80, 70), P(50, 90))
            .Close()
            .ToShape();
    }

    public static Picture Coin()
    {
        var p = Painter.Create(32, 32, Scale, "coin");
        var c = new Vector2(16, 16);
        p.FillCircle(c, 14, Paint.Vertical(new Rect(2, 2, 28, 28), Color.Hex("#FFE27A"), Color.Hex("#F5A524")));
        p.Stroke(Shape.Circle(c, 10.5f), 1.6f, Color.Hex("#C97A0A"), 0.6f);
        p.FillStar(c, 6.5f, 3, 5, Color.Hex("#FFF6CF"));
        return p.Finish();
    }

    public static Picture GearIcon()
    {
        var p = Painter.Create(32, 32, Scale, "gear");
        var c = new Vector2(16, 16);
        Shape gear = Shape.Circle(c, 9);
        // Each tooth is the same upright bar turned about the centre in steps of 45 degrees. The
        // bar spans y 3 to 10 and the disc's top is at y 7, so it overlaps by 3 and sticks out by
        // 4.
        for (var i = 0; i < 8; i++)
            gear = gear.Union(Shape.RoundedRect(new Rect(14, 3, 4, 7), 1.5f).Rotate(i * 45, c));
        p.Fill(gear.Subtract(Shape.Circle(c, 4)), Color.White);
        return p.Finish();
    }
}
