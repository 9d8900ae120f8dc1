/*
 * Draws the window icon on a 100 by 100 grid, back to front: gradient tile, faint highlight,
 * tilted violet card, then white card with a star. Later fills cover earlier ones, so the order of
 * calls is the stacking order.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App;

/// <summary>The window icon: two playing cards on a mint tile.</summary>
public static class AppIcon
{
    public static Picture Draw(int size = 128)
    {
        // Shapes keep grid coordinates whatever the size; 128 gives a scale of 1.28, which integer
        // division would cut to 1.
        var p = Painter.Create(100, 100, size / 100f, "app-icon");
        var tile = new Rect(2, 2, 96, 96);
        p.Fill(Shape.RoundedRect(tile, 24), Paint.Linear(new Vector2(0, 0), new Vector2(100, 100), Color.Hex("#47F2BD"), Color.Hex("#0E9F7A")));
        p.Fill(Shape.Circle(new Vector2(28, 20), 46), Color.White, 0.12f);

        var back = Shape.RoundedRect(new Rect(24, 22, 36, 52), 7).Rotate(-14);
        p.Shadow(back, new Color(0, 40, 30, 90), 5, new Vector2(0, 3));
        p.Fill(back, Paint.Vertical(new Rect(24, 22, 36, 52), Color.Hex("#8B6CFF"), Color.Hex("#5634E0")));
        p.Stroke(back.Grow(-4), 1.6f, Color.White.WithAlpha((byte)110));

        var front = Shape.RoundedRect(new Rect(42, 28, 36, 52), 7).Rotate(12);
        p.Shadow(front, new Color(0, 40, 30, 110), 5, new Vector2(0, 3));
        p.Fill(front, Color.White);
        p.Fill(Shape.Star(new Vector2(60, 54), 12, 5.2f, 5, 12), Paint.Vertical(new Rect(48, 42, 24, 24), Color.Hex("#FFD75E"), Color.Hex("#FF9F1C")));
        return p.Finish();
    }
}
