/*
 * Draws the menu's pictures in code, each on its own Painter canvas, with coordinates counted from
 * the top left. Every picture sits behind a Lazy, so the first read of its property, or WarmUp,
 * runs the painting and later reads get the same Picture. The play button, ticket and video
 * pictures have their own paint methods, while the other five go through Icon, which paints a
 * coloured tile and calls a glyph method to draw on it. Paint order matters throughout, as later
 * shapes cover earlier ones.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Play;

/// <summary>The main menu's icons and its play button, painted once per run.</summary>
public static class MenuArt
{
    /// <summary>
    /// A Lazy built from a factory alone lets one thread paint while others wait for its result, so
    /// a read during the warm-up does not paint twice. It also keeps an exception: a failed
    /// painting throws again at each later read.
    /// </summary>
    private static readonly Lazy<Picture> PlayPicture = new(PaintPlay);
    private static readonly Lazy<Picture> TicketPicture = new(PaintTicket);
    private static readonly Lazy<Picture> CashPicture = new(() => Icon("cash", "#3DDC97", PaintCash));
    private static readonly Lazy<Picture> GamesPicture = new(() => Icon("games", "#7C6CFF", PaintGames));
    private static readonly Lazy<Picture> SettingsPicture = new(() => Icon("settings", "#4EA8DE", PaintGear));
    private static readonly Lazy<Picture> OfferPicture = new(() => Icon("offers", "#F15BB5", PaintGift));
    private static readonly Lazy<Picture> SurveyPicture = new(() => Icon("surveys", "#FF9F1C", PaintClipboard));
    private static readonly Lazy<Picture> VideoPicture = new(PaintVideo);

    public static Picture Play => PlayPicture.Value;
    public static Picture Ticket => TicketPicture.Value;
    public static Picture Cash => CashPicture.Value;
    public static Picture Games => GamesPicture.Value;
    public static Picture Settings => SettingsPicture.Value;
    public static Picture Offers => OfferPicture.Value;
    public static Picture Surveys => SurveyPicture.Value;
    public static Picture Video => VideoPicture.Value;

    /// <summary>Paints every picture of the menu now (the start-up warm-up calls it on a worker thread).</summary>
    public static void WarmUp()
    {
        // This list is kept by hand; a picture left out of it still works but is painted at its
        // first read, on the reader's thread.
        foreach (var picture in new[] { PlayPicture, TicketPicture, CashPicture, GamesPicture, SettingsPicture, OfferPicture, SurveyPicture, VideoPicture })
            _ = picture.Value;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    private static Picture PaintPlay()
    {
        var p = Painter.Create(220, 220, 2, "play button");
        var c = V(110, 110);
        // The radius of 92 on a half-width of 110 leaves 18 units around the disc for the glow,
        // whose colour is the gradient's middle green, #3DDC97, made translucent.
        p.Glow(Shape.Circle(c, 92), new Color(61, 220, 151, 120), 16);
        p.Shadow(Shape.Circle(c, 92), new Color(0, 0, 0, 90), 8, V(0, 6));
        p.FillCircle(c, 92, Paint.Linear(V(40, 30), V(180, 200), Color.Hex("#7CF5C9"), Color.Hex("#3DDC97"), Color.Hex("#1FA872")));
        p.Stroke(Shape.Circle(c, 86), 4, new Color(255, 255, 255, 120));
        p.FillEllipse(new Rect(52, 34, 110, 52), new Color(255, 255, 255, 70));
        // The corners average to x = (88 + 152 + 88) / 3, about 109, so the triangle looks centred
        // on the disc although its bounding box is centred at 120.
        var triangle = Shape.Polygon(V(88, 66), V(152, 110), V(88, 154));
        p.Shadow(triangle, new Color(0, 60, 40, 90), 4, V(0, 3));
        p.Fill(triangle.Grow(4), Color.White);
        return p.Finish();
    }

    private static Picture PaintTicket()
    {
        var p = Painter.Create(64, 64, 2, "credits");
        // The notches are centred on the middles of the left and right edges, x = 6 and x = 58, so
        // half of each circle bites into the ticket.
        var body = Shape.RoundedRect(new Rect(6, 16, 52, 32), 6).Subtract(Shape.Circle(V(6, 32), 6)).Subtract(Shape.Circle(V(58, 32), 6));
        p.Fill(body, Paint.Linear(V(6, 16), V(58, 48), Color.Hex("#FF7EB3"), Color.Hex("#F15BB5")));
        // Five dots, at y = 20, 26, 32, 38 and 44, make the tear line; the star is centred at x =
        // 23, midway between the left edge and this line.
        for (var y = 20; y < 46; y += 6)
            p.FillCircle(V(40, y), 1.3f, new Color(255, 255, 255, 170));
        p.FillStar(V(23, 32), 9, 4, 5, Color.White);
        return p.Finish();
    }

    private static Picture PaintVideo()
    {
        var p = Painter.Create(96, 96, 2, "video");
        p.FillRoundedRect(new Rect(10, 22, 76, 52), 12, Paint.Linear(V(10, 22), V(86, 74), Color.Hex("#FFB347"), Color.Hex("#FF6F61")));
        p.FillPolygon(Color.White, V(40, 34), V(62, 48), V(40, 62));
        return p.Finish();
    }

    /// <summary>An icon tile as the menu and the settings show them: a rounded square in the colour, lighter at its top left, under the glyph.</summary>
    internal static Picture Icon(string name, string color, Action<Painter> glyph)
    {
        var p = Painter.Create(64, 64, 2, name);
        p.FillRoundedRect(new Rect(4, 4, 56, 56), 16, Paint.Linear(V(4, 4), V(60, 60), Color.Hex(color).Lerp(Color.White, 0.25f), Color.Hex(color)));
        // The glyph must come after the tile to be seen, and it only draws: the painter is
        // finished here, once.
        glyph(p);
        return p.Finish();
    }

    private static void PaintCash(Painter p)
    {
        p.FillRoundedRect(new Rect(14, 22, 36, 22), 4, Color.White);
        p.FillCircle(V(32, 33), 6, Color.Hex("#1FA872"));
        p.FillCircle(V(19, 27), 2, Color.Hex("#1FA872"));
        p.FillCircle(V(45, 39), 2, Color.Hex("#1FA872"));
    }

    private static void PaintGames(Painter p)
    {
        // A corner radius of 11, half the height of 22, makes the ends full half circles.
        var pad = Shape.RoundedRect(new Rect(12, 22, 40, 22), 11);
        p.Fill(pad, Color.White);
        // This bar and the next cross at (24, 33); they repeat the tile's colour from
        // GamesPicture, so change both together.
        p.Fill(Shape.Rect(new Rect(19, 31, 10, 4)), Color.Hex("#7C6CFF"));
        p.Fill(Shape.Rect(new Rect(22, 28, 4, 10)), Color.Hex("#7C6CFF"));
        p.FillCircle(V(41, 30), 2.6f, Color.Hex("#F15BB5"));
        p.FillCircle(V(45, 36), 2.6f, Color.Hex("#3DDC97"));
    }

    private static void PaintGear(Painter p)
    {
        var gear = Shape.Star(V(32, 32), 18, 13, 8).Subtract(Shape.Circle(V(32, 32), 6));
        // The hole is cut from the disc as well as from the star, since a union with a whole disc
        // would fill it again.
        p.Fill(gear.Union(Shape.Circle(V(32, 32), 13).Subtract(Shape.Circle(V(32, 32), 6))), Color.White);
    }

    private static void PaintGift(Painter p)
    {
        p.FillRoundedRect(new Rect(16, 28, 32, 22), 3, Color.White);
        p.FillRoundedRect(new Rect(13, 22, 38, 8), 3, Color.White);
        p.Fill(Shape.Rect(new Rect(30, 22, 4, 28)), Color.Hex("#F15BB5"));
        p.FillCircle(V(26, 19), 5, Color.White);
        p.FillCircle(V(38, 19), 5, Color.White);
    }

    private static void PaintClipboard(Painter p)
    {
        p.FillRoundedRect(new Rect(18, 16, 28, 34), 4, Color.White);
        p.FillRoundedRect(new Rect(25, 12, 14, 8), 3, Color.Hex("#C96F00"));
        // The rows lie at y = 26, 34 and 42; a fourth would fall on the board's bottom edge at 50.
        for (var i = 0; i < 3; i++)
        {
            p.FillCircle(V(24, 26 + i * 8), 2, Color.Hex("#FF9F1C"));
            p.Line(V(29, 26 + i * 8), V(41, 26 + i * 8), 2, Color.Hex("#FFB547"));
        }
    }
}
