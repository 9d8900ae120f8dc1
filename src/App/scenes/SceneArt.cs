using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Scenes;

/// <summary>Pictures the scenes share, painted once on first use.</summary>
public static class SceneArt
{
    private static Picture? backdrop;

    /// <summary>The full-screen background: a deep violet gradient with soft lights.</summary>
    public static Picture Backdrop => backdrop ??= PaintBackdrop();

    private static Picture PaintBackdrop()
    {
        var p = Painter.Create(540, 960, 1, "backdrop");
        var all = p.Bounds;
        p.Fill(Shape.Rect(all), Paint.Vertical(all, Color.Hex("#2A1B6B"), Color.Hex("#1A1147"), Color.Hex("#120C33")));
        p.Fill(Shape.Circle(new Vector2(470, 90), 260), Paint.Radial(new Vector2(470, 90), 260, Color.Hex("#7C4DFF66"), Color.Hex("#7C4DFF00")));
        p.Fill(Shape.Circle(new Vector2(40, 620), 300), Paint.Radial(new Vector2(40, 620), 300, Color.Hex("#22E0B033"), Color.Hex("#22E0B000")));
        p.Fill(Shape.Circle(new Vector2(520, 930), 240), Paint.Radial(new Vector2(520, 930), 240, Color.Hex("#FF4FA333"), Color.Hex("#FF4FA300")));
        // A faint pattern of rings gives the flat background some depth.
        for (var i = 0; i < 7; i++)
        {
            var c = new Vector2(60 + i * 80, 140 + (i % 3) * 260);
            p.Stroke(Shape.Circle(c, 18 + i % 3 * 8), 2, Color.White.WithAlpha((byte)10));
        }
        return p.Finish();
    }
}
