/*
 * Draws the pictures used by the game screen in code and keeps one copy of each. A private paint
 * method builds each picture on its own canvas, and a Lazy field runs that method on the first
 * read of the matching property, then returns the same Picture on later reads. PaintAll forces the
 * work early by reading the properties and asking CardArt for the card back and faces, and
 * WarmUpAsync does the same on a worker thread.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Game;

/// <summary>Backgrounds and ornaments of the game and menu screens, painted once per run.</summary>
public static class GameArt
{
    /// <summary>
    /// A Lazy made from a delegate alone runs it once under a lock, so a screen that asks for a
    /// picture during the warm-up waits for that painting instead of starting a second one. If a
    /// paint method throws, the exception is kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Picture> BackgroundPicture = new(PaintBackground);
    private static readonly Lazy<Picture> SparklePicture = new(PaintSparkle);
    private static readonly Lazy<Picture> TrophyPicture = new(PaintTrophy);
    private static readonly Lazy<Picture> HourglassPicture = new(PaintHourglass);
    private static readonly Lazy<Picture> CoinPicture = new(PaintCoin);
    private static readonly Lazy<Picture> RaysPicture = new(PaintRays);

    public static Picture Background => BackgroundPicture.Value;
    public static Picture Sparkle => SparklePicture.Value;
    public static Picture Trophy => TrophyPicture.Value;
    public static Picture Hourglass => HourglassPicture.Value;
    public static Picture Coin => CoinPicture.Value;
    public static Picture Rays => RaysPicture.Value;

    /// <summary>Paints every picture of the game on a worker thread, so the first game opens at once.</summary>
    public static Task WarmUpAsync() => Task.Run(PaintAll);

    /// <summary>Paints every picture of the game on this thread (those already painted are kept).</summary>
    public static void PaintAll()
    {
        // Reading the property is what triggers the painting; the result can be dropped because
        // the Lazy field holds it.
        _ = Background;
        _ = Sparkle;
        _ = Trophy;
        _ = Hourglass;
        _ = Coin;
        _ = Rays;
        _ = CardArt.Back();
        foreach (var set in CardSet.All)
            for (var i = 0; i < CardSet.FacesPerSet; i++)
                _ = CardArt.Face(set, i);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static Picture PaintBackground()
    {
        var p = Painter.Create(270, 480, 2, "screen background");
        var all = p.Bounds;
        p.Fill(Shape.Rect(all), Paint.Linear(V(0, 0), V(120, 480), Color.Hex("#1B1446"), Color.Hex("#0E1A3C"), Color.Hex("#0B2A3A")));
        // Each glow ends in its own colour at alpha 0, with the gradient radius equal to the
        // circle's, so it fades out before the rim and shows no hard edge.
        p.FillCircle(V(30, 60), 90, Paint.Radial(V(30, 60), 90, new Color(125, 80, 255, 70), new Color(125, 80, 255, 0)));
        p.FillCircle(V(250, 260), 120, Paint.Radial(V(250, 260), 120, new Color(61, 220, 151, 55), new Color(61, 220, 151, 0)));
        p.FillCircle(V(60, 430), 100, Paint.Radial(V(60, 430), 100, new Color(255, 110, 180, 45), new Color(255, 110, 180, 0)));
        // The fixed seed repeats the same draws in each run. Every star takes x, y, radius and
        // alpha in that order, so an extra draw in the loop moves all later stars.
        var rng = new Random(4);
        for (var i = 0; i < 40; i++)
        {
            var at = V((float)rng.NextDouble() * 270, (float)rng.NextDouble() * 480);
            // Radius runs from 0.4 to just under 1.3, and alpha from 60 to 179, which fits the
            // byte cast.
            var r = 0.4f + (float)rng.NextDouble() * 0.9f;
            p.FillCircle(at, r, new Color(255, 255, 255, (byte)(60 + rng.Next(120))));
        }
        return p.Finish();
    }

    private static Picture PaintSparkle()
    {
        var p = Painter.Create(64, 64, 2, "sparkle");
        var c = V(32, 32);
        p.Glow(Shape.Circle(c, 10), new Color(255, 230, 120, 120), 14);
        p.FillStar(c, 30, 7, 4, Paint.Radial(c, 30, Color.Hex("#FFFFFF"), Color.Hex("#FFD54F")));
        p.FillStar(c, 16, 5, 4, new Color(255, 255, 255, 200), 45);
        return p.Finish();
    }

    private static Picture PaintRays()
    {
        var p = Painter.Create(200, 200, 2, "rays");
        var c = V(100, 100);
        for (var i = 0; i < 12; i++)
        {
            // Twelve rays start 30 degrees apart and each is 0.16 radians wide, about 9 degrees,
            // which leaves gaps of about 21.
            var a = i * MathF.PI / 6;
            var b = a + 0.16f;
            p.FillPolygon(Paint.Radial(c, 100, new Color(255, 214, 90, 150), new Color(255, 214, 90, 0)),
                c, c + V(MathF.Cos(a), MathF.Sin(a)) * 100, c + V(MathF.Cos(b), MathF.Sin(b)) * 100);
        }
        return p.Finish();
    }

    private static Picture PaintTrophy()
    {
        var p = Painter.Create(120, 120, 2, "trophy");
        var gold = Paint.Linear(V(30, 10), V(90, 90), Color.Hex("#FFF1A8"), Color.Hex("#F5C04E"), Color.Hex("#C98A12"));
        // The handles are full rings painted before the cup, which then covers their inner halves.
        p.Stroke(Shape.Circle(V(30, 40), 14), 6, Color.Hex("#E0A526"));
        p.Stroke(Shape.Circle(V(90, 40), 14), 6, Color.Hex("#E0A526"));
        // The circle cut at y 34 leaves the lower half as the bowl, from y 34 to 64. The rectangle
        // adds straight walls of the same width, x 30 to 90, and reaches down to y 36 so the two
        // parts overlap without a seam.
        var cup = Shape.Circle(V(60, 34), 30).Intersect(Shape.Rect(new Rect(20, 34, 80, 40))).Union(Shape.Rect(new Rect(30, 14, 60, 22)));
        p.Shadow(cup, new Color(0, 0, 0, 80), 4, V(0, 3));
        p.Fill(cup, gold);
        p.FillRoundedRect(new Rect(53, 62, 14, 20), 3, Color.Hex("#D99A1E"));
        p.FillRoundedRect(new Rect(36, 82, 48, 12), 4, gold);
        p.FillRoundedRect(new Rect(30, 94, 60, 12), 4, Color.Hex("#7A4A12"));
        p.FillStar(V(60, 40), 12, 5, 5, Color.White);
        p.FillEllipse(new Rect(36, 18, 12, 30), new Color(255, 255, 255, 110));
        return p.Finish();
    }

    private static Picture PaintHourglass()
    {
        var p = Painter.Create(120, 120, 2, "hourglass");
        // The points go round the outline, down the right side and up the left, with a neck 4
        // units wide at y 60.
        var glass = Shape.Polygon(V(34, 20), V(86, 20), V(62, 60), V(86, 100), V(34, 100), V(58, 60));
        p.Fill(glass, new Color(190, 220, 255, 90));
        p.Stroke(glass, 3, new Color(220, 235, 255, 220));
        p.FillPolygon(Color.Hex("#F5C04E"), V(40, 96), V(80, 96), V(60, 76));
        p.FillPolygon(Color.Hex("#F5C04E"), V(46, 30), V(74, 30), V(60, 50));
        p.FillRoundedRect(new Rect(26, 10, 68, 12), 5, Color.Hex("#8A5A2B"));
        p.FillRoundedRect(new Rect(26, 98, 68, 12), 5, Color.Hex("#8A5A2B"));
        return p.Finish();
    }

    private static Picture PaintCoin()
    {
        var p = Painter.Create(64, 64, 2, "coin");
        var c = V(32, 32);
        p.Shadow(Shape.Circle(c, 28), new Color(0, 0, 0, 70), 3, V(0, 2));
        p.FillCircle(c, 28, Paint.Linear(V(8, 8), V(56, 56), Color.Hex("#FFE58A"), Color.Hex("#F5B324")));
        p.Stroke(Shape.Circle(c, 21), 2.5f, Color.Hex("#D98E0B"));
        // The circles' centres are about 14 apart, less than their radii together, so the overlap
        // is a lens about 10 wide and 19 long.
        var leaf = Shape.Circle(c + V(-5, 5), 12).Intersect(Shape.Circle(c + V(5, -5), 12));
        p.Fill(leaf, Color.Hex("#1FA872"));
        p.Line(c + V(-7, 7), c + V(7, -7), 1.6f, Color.Hex("#FFE58A"));
        return p.Finish();
    }
}
