using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Game;

/// <summary>
/// Paints the cards of the matching game: one back and, per card set, twelve faces that differ in
/// both shape and colour so a pair is told apart at a glance. Pictures are painted once per run
/// and kept.
/// </summary>
public static class CardArt
{
    /// <summary>A card's size in screen units.</summary>
    public const float Width = 100;
    public const float Height = 112;

    /// <summary>Pixels per unit of the painted pictures, so cards stay sharp on large windows.</summary>
    public const float PaintScale = 2;

    private static readonly Dictionary<string, Picture> Cache = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static Picture Back() => Cached("back", PaintBack);

    public static Picture Face(CardSet set, int face) => Cached($"{set.Name}/{face}", () => PaintFace(set, face));

    private static Picture Cached(string key, Func<Picture> paint)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var p))
                return p;
        }
        var made = paint();
        lock (Gate)
            return Cache.TryAdd(key, made) ? made : Cache[key];
    }

    private static Rect CardRect => new(2, 2, Width - 4, Height - 4);

    private static Picture PaintBack()
    {
        var p = Painter.Create(Width, Height, PaintScale, "card back");
        var card = CardRect;
        p.Shadow(Shape.RoundedRect(card, 12), new Color(0, 0, 0, 60), 2, new Vector2(0, 1.5f));
        p.FillRoundedRect(card, 12, Paint.Linear(new Vector2(0, 0), new Vector2(Width, Height),
            Color.Hex("#3A2A8C"), Color.Hex("#5B3FD1"), Color.Hex("#2F7BDB")));
        var inner = card.Inflate(-6);
        var lattice = Shape.RoundedRect(inner, 8);
        for (var i = -6; i <= 10; i++)
        {
            var x = inner.X + i * 14;
            p.Fill(Shape.Line(new Vector2(x, inner.Y), new Vector2(x + inner.Height, inner.Bottom), 1.4f).Intersect(lattice), new Color(255, 255, 255, 34));
            p.Fill(Shape.Line(new Vector2(x + inner.Height, inner.Y), new Vector2(x, inner.Bottom), 1.4f).Intersect(lattice), new Color(255, 255, 255, 34));
        }
        p.Stroke(lattice, 1.6f, new Color(255, 255, 255, 110));
        var c = card.Center;
        p.Glow(Shape.Circle(c, 20), new Color(120, 255, 214, 90), 10);
        p.FillCircle(c, 21, Paint.Radial(c - new Vector2(6, 6), 30, Color.Hex("#7CF5C9"), Color.Hex("#19B58A")));
        p.Stroke(Shape.Circle(c, 21), 2, new Color(255, 255, 255, 200));
        // A mint leaf: two arcs meeting in points, with its vein.
        var leaf = Shape.Circle(c + new Vector2(-6, 6), 14).Intersect(Shape.Circle(c + new Vector2(6, -6), 14));
        p.Fill(leaf, Color.White);
        p.Line(c + new Vector2(-8, 8), c + new Vector2(8, -8), 1.6f, Color.Hex("#19B58A"));
        return p.Finish();
    }

    private static Picture PaintFace(CardSet set, int face)
    {
        var p = Painter.Create(Width, Height, PaintScale, $"{set.Name} {set.FaceNames[face]}");
        var card = CardRect;
        p.Shadow(Shape.RoundedRect(card, 12), new Color(0, 0, 0, 60), 2, new Vector2(0, 1.5f));
        p.FillRoundedRect(card, 12, Paint.Vertical(card, Color.Hex("#FFFFFF"), Color.Hex("#EEF1FA")));
        p.Stroke(Shape.RoundedRect(card.Inflate(-1.5f), 11), 2.5f, set.Frame);
        var c = card.Center;
        p.FillCircle(c, 38, Paint.Radial(c, 38, set.Halo, set.Halo.WithAlpha((byte)0)));
        set.Paint(p, face, c);
        return p.Finish();
    }

    internal static Vector2 V(float x, float y) => new(x, y);
}
