/*
 * Draws the icons of the side screens from vector shapes and keeps the finished pictures in static
 * lazy fields. A read of a property triggers its field's factory, which hands a glyph routine to a
 * frame helper: Glyph for a bare white sign, Round for a coloured disc, Sign for a larger glowing
 * disc, or MenuArt.Icon. The helper creates the painter, lays the background, lets the routine
 * draw over it and finishes the picture. Glyph coordinates are therefore tied to the canvas of
 * their helper, 64 or 96 units wide. The game tile stands apart and paints its own square
 * background.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.App.Play;
using PairMint.Engine.Rendering;

namespace PairMint.App.Side;

/// <summary>The side screens' icons (sound, bell, the maker's networks, the gate's and the network notice's signs), painted once per run.</summary>
public static class SideArt
{
    /// <summary>
    /// Lazy runs the factory under a lock on the first read, so concurrent readers get one picture.
    /// An exception thrown while painting is kept too and comes back on later reads, with no second
    /// try.
    /// </summary>
    private static readonly Lazy<Picture> SpeakerOnPicture = new(() => Glyph("sound on", p => Speaker(p, true)));
    private static readonly Lazy<Picture> SpeakerOffPicture = new(() => Glyph("sound off", p => Speaker(p, false)));
    /// <summary>
    /// Speaker draws here on the painter MenuArt.Icon supplies and above on Glyph's, so moving its
    /// coordinates changes both icons.
    /// </summary>
    private static readonly Lazy<Picture> SoundPicture = new(() => MenuArt.Icon("sound", "#4EA8DE", p => Speaker(p, true)));
    private static readonly Lazy<Picture> BellPicture = new(() => MenuArt.Icon("bell", "#FF9F1C", PaintBell));
    private static readonly Lazy<Picture> FacebookPicture = new(() => Round("facebook", "#1877F2", PaintFacebook));
    private static readonly Lazy<Picture> InstagramPicture = new(() => Round("instagram", "#D6307A", PaintInstagram));
    private static readonly Lazy<Picture> TwitterPicture = new(() => Round("twitter", "#14171A", PaintX));
    private static readonly Lazy<Picture> LinkedinPicture = new(() => Round("linkedin", "#0A66C2", PaintLinkedin));
    private static readonly Lazy<Picture> TelegramPicture = new(() => Round("telegram", "#2AABEE", PaintTelegram));
    private static readonly Lazy<Picture> ShieldPicture = new(() => Sign("shield", "#FF5470", PaintShield));
    private static readonly Lazy<Picture> BannedPicture = new(() => Sign("banned", "#FF5470", PaintBanned));
    private static readonly Lazy<Picture> UpdatePicture = new(() => Sign("update", "#2FE0A5", PaintUpdate));
    private static readonly Lazy<Picture> OfflinePicture = new(() => Sign("offline", "#FFC93C", PaintOffline));
    private static readonly Lazy<Picture> GameTilePicture = new(PaintGameTile);
    private static readonly Lazy<Picture> BackPicture = new(() => Glyph("back", p => PaintChevron(p, left: true)));
    private static readonly Lazy<Picture> ChevronPicture = new(() => Glyph("chevron", p => PaintChevron(p, left: false)));

    /// <summary>
    /// The first read paints on the calling thread; later reads return the same shared instance.
    /// </summary>
    public static Picture SpeakerOn => SpeakerOnPicture.Value;
    public static Picture SpeakerOff => SpeakerOffPicture.Value;
    public static Picture Sound => SoundPicture.Value;
    public static Picture Bell => BellPicture.Value;
    public static Picture Facebook => FacebookPicture.Value;
    public static Picture Instagram => InstagramPicture.Value;
    public static Picture Twitter => TwitterPicture.Value;
    public static Picture Linkedin => LinkedinPicture.Value;
    public static Picture Telegram => TelegramPicture.Value;
    public static Picture Shield => ShieldPicture.Value;
    public static Picture Banned => BannedPicture.Value;
    public static Picture Update => UpdatePicture.Value;
    public static Picture Offline => OfflinePicture.Value;

    public static Picture Back => BackPicture.Value;
    public static Picture Chevron => ChevronPicture.Value;

    /// <summary>What a game tile shows until its icon has arrived.</summary>
    public static Picture GameTile => GameTilePicture.Value;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// No background is laid, so the white strokes need a darker surface behind the icon.
    /// </summary>
    private static Picture Glyph(string name, Action<Painter> glyph)
    {
        var p = Painter.Create(64, 64, 2, name);
        glyph(p);
        return p.Finish();
    }

    /// <summary>
    /// Centre 32 and radius 28 leave 4 units around the disc for the shadow, which is shifted 3
    /// down. The shadow goes first so that the disc covers its middle.
    /// </summary>
    private static Picture Round(string name, string color, Action<Painter> glyph)
    {
        var p = Painter.Create(64, 64, 2, name);
        p.Shadow(Shape.Circle(V(32, 32), 28), new Color(0, 0, 0, 80), 4, V(0, 3));
        p.FillCircle(V(32, 32), 28, Paint.Linear(V(8, 4), V(56, 60), Color.Hex(color).Lerp(Color.White, 0.2f), Color.Hex(color)));
        glyph(p);
        return p.Finish();
    }

    /// <summary>
    /// Radius 40 around 48 leaves a margin of 8 units, matching the 8 given to the glow. Routines
    /// drawn here centre on 48, not 32.
    /// </summary>
    private static Picture Sign(string name, string color, Action<Painter> glyph)
    {
        var p = Painter.Create(96, 96, 2, name);
        var c = Color.Hex(color);
        p.Glow(Shape.Circle(V(48, 48), 40), c.WithAlpha(0.35f), 8);
        p.FillCircle(V(48, 48), 40, Paint.Linear(V(12, 8), V(84, 88), c.Lerp(Color.White, 0.3f), c));
        glyph(p);
        return p.Finish();
    }

    private static void Speaker(Painter p, bool on)
    {
        var white = Color.White;
        p.Fill(Shape.RoundedRect(new Rect(14, 25, 10, 14), 2), white);
        // The cone starts at x = 20, inside the box that ends at 24, so no seam shows between
        // them.
        p.FillPolygon(white, V(20, 26), V(33, 15), V(33, 49), V(20, 38));
        if (on)
        {
            // Two bent strokes stand for the sound waves, mirrored about y = 32; the muted form
            // puts a cross in their place.
            p.Line(V(40, 25), V(42, 32), 3.5f, white);
            p.Line(V(42, 32), V(40, 39), 3.5f, white);
            p.Line(V(46, 19), V(50, 32), 3.5f, white);
            p.Line(V(50, 32), V(46, 45), 3.5f, white);
        }
        else
        {
            p.Line(V(39, 25), V(51, 39), 4, white);
            p.Line(V(51, 25), V(39, 39), 4, white);
        }
    }

    private static void PaintChevron(Painter p, bool left)
    {
        // The two directions mirror each other about x = 32: 64 - 24 = 40 and 64 - 38 = 26.
        var (tip, back) = left ? (24f, 38f) : (40f, 26f);
        p.Line(V(back, 18), V(tip, 32), 6, Color.White);
        p.Line(V(tip, 32), V(back, 46), 6, Color.White);
    }

    private static void PaintBell(Painter p)
    {
        // The ellipse gives the dome, the rectangle straightens its sides from y = 31 down, and
        // the wider rounded bar makes the rim.
        var bell = Shape.Ellipse(new Rect(19, 16, 26, 30)).Union(Shape.Rect(new Rect(19, 31, 26, 10)))
            .Union(Shape.RoundedRect(new Rect(14, 39, 36, 6), 3));
        p.Fill(bell, Color.White);
        p.FillCircle(V(32, 48), 4.5f, Color.White);
        p.FillCircle(V(32, 15), 3, Color.White);
    }

    private static void PaintFacebook(Painter p)
    {
        var f = Shape.RoundedRect(new Rect(28, 18, 8, 34), 1)
            .Union(Shape.RoundedRect(new Rect(28, 14, 15, 8), 4))
            .Union(Shape.Rect(new Rect(22, 28, 20, 7)));
        p.Fill(f, Color.White);
    }

    private static void PaintInstagram(Painter p)
    {
        // Subtracting the inner square (22 wide, in 30) leaves a frame 4 units thick through which
        // the disc's gradient shows.
        var frame = Shape.RoundedRect(new Rect(17, 17, 30, 30), 9).Subtract(Shape.RoundedRect(new Rect(21, 21, 22, 22), 6));
        p.Fill(frame, Color.White);
        p.Fill(Shape.Circle(V(32, 32), 7).Subtract(Shape.Circle(V(32, 32), 3.6f)), Color.White);
        p.FillCircle(V(40.5f, 23.5f), 2, Color.White);
    }

    private static void PaintX(Painter p)
    {
        p.Line(V(21, 19), V(43, 45), 5, Color.White);
        p.Line(V(43, 19), V(21, 45), 3, Color.White);
    }

    private static void PaintLinkedin(Painter p)
    {
        p.FillCircle(V(22, 19), 3.6f, Color.White);
        p.Fill(Shape.Rect(new Rect(19, 26, 6.5f, 20)), Color.White);
        // The arch joins a left stem (x 30 to 36) and a right leg (39.5 to 46); below y = 36 the
        // gap between them stays open.
        var n = Shape.Rect(new Rect(30, 26, 6, 20))
            .Union(Shape.RoundedRect(new Rect(30, 26, 16, 10), 5))
            .Union(Shape.Rect(new Rect(39.5f, 30, 6.5f, 16)));
        p.Fill(n, Color.White);
    }

    private static void PaintTelegram(Painter p)
    {
        p.FillPolygon(Color.White, V(15, 31), V(47, 18), V(41, 47), V(31, 39), V(26, 45), V(25, 36));
        // The darker fold reuses corners of the white outline, so it must be drawn after it and
        // move with it. Its colour repeats the one given to Round for this icon; change both
        // together.
        p.FillPolygon(Color.Hex("#2AABEE").Lerp(Color.Black, 0.15f), V(25, 36), V(42, 23), V(31, 39), V(26, 45));
    }

    private static void PaintShield(Painter p)
    {
        var shield = Shape.Polygon(V(48, 20), V(70, 28), V(68, 52), V(48, 76), V(28, 52), V(26, 28));
        p.Fill(shield, Color.White);
        // The exclamation mark takes the sign's own colour, so it reads as cut out of the white
        // shield.
        p.Fill(Shape.RoundedRect(new Rect(45, 32, 6, 24), 3), Color.Hex("#FF5470"));
        p.FillCircle(V(48, 63), 3.5f, Color.Hex("#FF5470"));
    }

    private static void PaintBanned(Painter p)
    {
        p.Fill(Shape.Circle(V(48, 48), 24).Subtract(Shape.Circle(V(48, 48), 17)), Color.White);
        // The slash is as thick as the ring (24 - 17 = 7). Its ends lie about 21.2 from the
        // centre, within the ring's band, so the two join.
        p.Line(V(33, 63), V(63, 33), 7, Color.White);
    }

    private static void PaintUpdate(Painter p)
    {
        var dark = Color.Hex("#04392A");
        p.Fill(Shape.RoundedRect(new Rect(43, 24, 10, 28), 3), dark);
        // The arrowhead starts at y = 48, four units above the shaft's end at 52, to overlap it.
        p.FillPolygon(dark, V(32, 48), V(64, 48), V(48, 64));
        p.Fill(Shape.RoundedRect(new Rect(30, 68, 36, 6), 3), dark);
    }

    private static void PaintOffline(Painter p)
    {
        var dark = Color.Hex("#3A2A00");
        for (var i = 0; i < 3; i++)
        {
            var r = 12 + i * 9;
            // Radii run 12, 21, 30, and each ring is 4.5 thick with gaps of 4.5. The triangle
            // keeps the part within 45 degrees either side of straight up. Its top edge at y = 24
            // is 42 above the centre, so a radius beyond 42 would be cut flat.
            var arc = Shape.Circle(V(48, 66), r).Subtract(Shape.Circle(V(48, 66), r - 4.5f)).Intersect(Shape.Polygon(V(48, 66), V(6, 24), V(90, 24)));
            p.Fill(arc, dark);
        }
        p.FillCircle(V(48, 66), 4.5f, dark);
        // Drawn last so that the slash crosses over the arcs.
        p.Line(V(28, 26), V(70, 70), 5, Color.Hex("#FF5470"));
    }

    private static Picture PaintGameTile()
    {
        var p = Painter.Create(96, 96, 2, "game tile");
        p.FillRoundedRect(new Rect(0, 0, 96, 96), 20, Paint.Linear(V(0, 0), V(96, 96), Color.Hex("#4A3AA8"), Color.Hex("#33276F")));
        // An alpha of 60 out of 255 lets the gradient show through the blank card, which keeps the
        // placeholder faint.
        p.FillRoundedRect(new Rect(30, 28, 36, 44), 7, new Color(255, 255, 255, 60));
        return p.Finish();
    }
}
