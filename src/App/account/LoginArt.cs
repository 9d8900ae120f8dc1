/*
 * Paints the title background and the logo with vector shapes and keeps each as a lazily made
 * picture. The first call of Background or Logo runs its paint method, and later calls get the
 * same Picture, so callers share it. The background takes its size from Screen at that first call
 * and isn't repainted afterwards.
 */
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Account;

/// <summary>The login scene's pictures, drawn in code: the title background and the logo.</summary>
public static class LoginArt
{
    // Painted once, by whichever thread asks first (the start-up warm-up, usually); the others wait for it.
    private static readonly Lazy<Picture> BackgroundPicture = new(PaintBackground);
    private static readonly Lazy<Picture> LogoPicture = new(PaintLogo);

    public static Picture Background() => BackgroundPicture.Value;

    public static Picture Logo() => LogoPicture.Value;

    private static Picture PaintBackground()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var p = Painter.Create(w, h, 1, "login-background");
        p.Fill(Shape.Rect(p.Bounds), Paint.Linear(new Vector2(0, 0), new Vector2(w * 0.3f, h),
            Color.Hex("#0B1330"), Color.Hex("#17194A"), Color.Hex("#0C2A3A")));
        // The end colour repeats the same RGB with alpha 00, so the glow fades out at the circle's
        // edge without a visible rim or a shift in hue.
        p.Fill(Shape.Circle(new Vector2(w * 0.5f, h * 0.27f), 300),
            Paint.Radial(new Vector2(w * 0.5f, h * 0.27f), 300, Color.Hex("#3DDC9733"), Color.Hex("#3DDC9700")));
        p.Fill(Shape.Circle(new Vector2(w * 0.85f, h * 0.82f), 260),
            Paint.Radial(new Vector2(w * 0.85f, h * 0.82f), 260, Color.Hex("#7A5CFF2E"), Color.Hex("#7A5CFF00")));
        // Faint cards drifting behind the title.
        (float X, float Y, float Angle, string Colour)[] cards =
        [
            (60, 120, -18, "#FFFFFF10"), (470, 90, 14, "#FFFFFF0D"), (40, 560, 10, "#FFFFFF0B"),
            (490, 520, -12, "#FFFFFF0E"), (90, 860, 22, "#FFFFFF0A"), (440, 900, -8, "#FFFFFF0C"),
        ];
        foreach (var (x, y, angle, colour) in cards)
        {
            // Half the card's size is taken off so that x and y name its centre: the card at (60,
            // 120) spans 26 to 94 across and 74 to 166 down before it is turned.
            var card = Shape.RoundedRect(new Rect(x - 34, y - 46, 68, 92), 10).Rotate(angle);
            p.Fill(card, Color.Hex(colour));
            p.Stroke(card, 2, Color.Hex("#FFFFFF14"));
        }
        for (var i = 0; i < 26; i++)
        {
            // The remainders scatter the dots without a random source, so each run paints the same
            // sky. Dot 6 gives 582 % 523 + 8 = 67. Whatever the screen size, x stays within 8 to
            // 530 and y within 10 to 950.
            var x = (i * 97 % 523) + 8;
            var y = (i * 211 % 941) + 10;
            p.Fill(Shape.Circle(new Vector2(x, y), 1 + i % 3 * 0.6f), Color.Hex("#FFFFFF30"));
        }
        return p.Finish();
    }

    private static Picture PaintLogo()
    {
        var p = Painter.Create(260, 200, 2, "login-logo");
        // The back card must be painted before the front one, which overlaps it. Each card's
        // gradient runs between its unturned corners, here (48, 34) and (144, 166), so moving a
        // card means moving those points and its emblem too.
        var back = Shape.RoundedRect(new Rect(48, 34, 96, 132), 16).Rotate(-14);
        var front = Shape.RoundedRect(new Rect(116, 30, 96, 132), 16).Rotate(12);
        p.Shadow(back, Color.Hex("#00000070"), 14, new Vector2(0, 8));
        p.Fill(back, Paint.Linear(new Vector2(48, 34), new Vector2(144, 166), Color.Hex("#F8D06A"), Color.Hex("#E9A23B")));
        p.Stroke(back, 3, Color.Hex("#FFF3C8"));
        p.FillStar(new Vector2(96, 100), 26, 11, 5, Color.Hex("#FFF6D8"), -14);
        p.Shadow(front, Color.Hex("#00000080"), 16, new Vector2(0, 10));
        p.Fill(front, Paint.Linear(new Vector2(116, 30), new Vector2(212, 162), Color.Hex("#5FF0B0"), Color.Hex("#1FB57A")));
        p.Stroke(front, 3, Color.Hex("#D9FFEE"));
        // A mint leaf on the front card.
        var centre = new Vector2(164, 96);
        var leaf = Shape.Ellipse(new Rect(centre.X - 18, centre.Y - 34, 36, 68)).Rotate(30, centre);
        p.Fill(leaf, Color.Hex("#F2FFF8"));
        // The vein runs through the leaf's centre; 15 across for 26 up is a slope of about 30
        // degrees from upright, matching the leaf's turn.
        p.Line(centre + new Vector2(-15, 26), centre + new Vector2(15, -26), 3.2f, Color.Hex("#1FB57A"));
        p.Glow(Shape.Circle(new Vector2(214, 36), 6), Color.Hex("#FFFFFFAA"), 10);
        p.FillStar(new Vector2(214, 36), 9, 3, 4, Color.White);
        return p.Finish();
    }
}
