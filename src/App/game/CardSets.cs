/*
 * Builds the four card sets that CardSet.All holds, each as a list of face names plus a delegate
 * that switches on the face index and draws with plain shapes. Position n in a name list belongs
 * to case n, and the default branch draws the last name, index 11, so the two must be reordered
 * together. Coordinates are offsets from the card centre in card units, with y growing downwards;
 * the centre is (50, 56) on a 100 by 112 card. Later calls paint over earlier ones, so the order
 * of calls within a case decides what overlaps what. Small helpers shared by the sets come first,
 * and helpers used by one set are local functions inside its delegate.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.App.Game;

/// <summary>The four card sets: fruits, animals, gems and symbols, twelve faces each.</summary>
internal static class CardSets
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static Color H(string hex) => Color.Hex(hex);

    /// <summary>
    /// Puts the light colour up and to the left of the centre to give a rounded look. For r = 20
    /// the gradient starts at (-7, -8) and has radius 30; the far edge of the circle is about 30.6
    /// away, so the dark colour arrives right at the lower right rim.
    /// </summary>
    private static Paint Shade(Vector2 c, float r, string light, string dark) =>
        Paint.Radial(c - V(r * 0.35f, r * 0.4f), r * 1.5f, H(light), H(dark));

    /// <summary>
    /// The ellipse is centred on the given point, 2r wide and 1.2r high, so r = 5 gives 10 by 6. It
    /// is part transparent and tints what is already there, so call it after the body is filled.
    /// </summary>
    private static void Shine(Painter p, Vector2 at, float r) =>
        p.FillEllipse(new Rect(at.X - r, at.Y - r * 0.6f, r * 2, r * 1.2f), new Color(255, 255, 255, 150));

    /// <summary>
    /// The two points must differ, because normalising a zero vector gives NaN and the outline
    /// would be lost. The leaf is as broad as the width argument: each control point lies that far
    /// off the axis, and a quadratic curve reaches only half way to its control point, so 6 gives 3
    /// on each side.
    /// </summary>
    private static void Leaf(Painter p, Vector2 from, Vector2 to, float width, string color)
    {
        var mid = (from + to) / 2;
        var dir = Vector2.Normalize(to - from);
        // The direction turned by a quarter and scaled, which gives the sideways offset for both
        // edges.
        var n = new Vector2(-dir.Y, dir.X) * width;
        // Goes out along one edge and returns along the other, so the path is closed and pointed
        // at both ends.
        var shape = new PathBuilder().MoveTo(from).QuadTo(mid + n, to).QuadTo(mid - n, from).Close().ToShape();
        p.Fill(shape, H(color));
        // The vein stops at four fifths of the length to stay clear of the tip.
        p.Line(from, Vector2.Lerp(from, to, 0.8f), 1.2f, new Color(0, 0, 0, 50));
    }

    /// <summary>
    /// Three discs from back to front: white, iris, highlight. The iris is 0.6r and sits 0.15r low,
    /// so it reaches 0.75r at most and a white rim always remains. For r = 5 that is an iris of 3,
    /// lowered by 0.75, with a highlight of 1.1 to its upper left.
    /// </summary>
    private static void Eye(Painter p, Vector2 at, float r, string iris = "#222222")
    {
        p.FillCircle(at, r, Color.White);
        p.FillCircle(at + V(0, r * 0.15f), r * 0.6f, H(iris));
        p.FillCircle(at + V(-r * 0.2f, -r * 0.15f), r * 0.22f, Color.White);
    }

    private static void Dot(Painter p, Vector2 at, float r, string color) => p.FillCircle(at, r, H(color));

    /// <summary>
    /// The delegate is static and works from its arguments alone. Keep it free of shared state:
    /// CardArt paints outside its lock, so two threads can run it for the same face at once.
    /// </summary>
    public static CardSet Fruits() => new("Fruits", H("#FF7A59"), new Color(255, 196, 120, 90),
        ["apple", "orange", "banana", "cherries", "grapes", "watermelon", "strawberry", "lemon", "pear", "pineapple", "kiwi", "peach"],
        static (p, face, c) =>
        {
            switch (face)
            {
                case 0: // apple
                    // The circles are joined before filling so that one gradient runs over the
                    // whole apple; two separate fills would show a seam. At 9 either side with
                    // radius 20, the body is 58 wide.
                    p.Fill(Shape.Circle(c + V(-9, 4), 20).Union(Shape.Circle(c + V(9, 4), 20)), Shade(c, 26, "#FF6B6B", "#C81D25"));
                    p.Line(c + V(0, -14), c + V(3, -28), 3, H("#6B3E1E"));
                    Leaf(p, c + V(3, -22), c + V(20, -30), 6, "#3DBE4F");
                    Shine(p, c + V(-12, -4), 5);
                    break;
                case 1: // orange
                    p.FillCircle(c + V(0, 3), 25, Shade(c, 25, "#FFB347", "#F07800"));
                    // Eight pores on a ring of radius 14. Steps of 0.8 radians end at 5.6, and a
                    // full turn is about 6.28, so the closing gap is 0.68 and the ring looks
                    // nearly even.
                    for (var i = 0; i < 8; i++)
                        Dot(p, c + V(MathF.Cos(i * 0.8f) * 14, 3 + MathF.Sin(i * 0.8f) * 14), 1.2f, "#D96A00");
                    Leaf(p, c + V(0, -21), c + V(16, -30), 5, "#2FA84F");
                    Shine(p, c + V(-10, -7), 5);
                    break;
                case 2: // banana
                    // A disc minus a slightly smaller, shifted disc leaves a crescent, about 19
                    // thick at the lower right (17.2 between centres, plus 46, minus 44). The
                    // rectangle then trims the horns. Locals declared in a case are in scope for
                    // the whole switch, so another case in this delegate can't reuse the name.
                    var banana = Shape.Circle(c + V(-10, -22), 46).Subtract(Shape.Circle(c + V(-20, -36), 44)).Intersect(Shape.Rect(new Rect(c.X - 32, c.Y - 22, 66, 50)));
                    p.Fill(banana, Paint.Linear(c + V(-20, 0), c + V(20, 20), H("#FFE66D"), H("#F4C20D"), H("#C9A000")));
                    p.Stroke(banana, 1.6f, H("#8A6A00"));
                    p.Line(c + V(-10, 18), c + V(10, 18), 1.2f, new Color(140, 100, 0, 120));
                    p.Line(c + V(30, -8), c + V(34, -18), 5, H("#5A3A10"));
                    p.FillCircle(c + V(-30, -2), 3, H("#5A3A10"));
                    break;
                case 3: // cherries
                    // Both stalks are one bent line. It is drawn before the cherries, whose discs
                    // cover its two lower ends.
                    p.Polyline(2.5f, H("#3E7D2A"), c + V(-12, 10), c + V(2, -24), c + V(14, 8));
                    Leaf(p, c + V(2, -24), c + V(20, -28), 6, "#47B23B");
                    // Each cherry is shaded around its own centre, so each gets its own highlight
                    // instead of half of a shared one.
                    p.FillCircle(c + V(-12, 14), 12, Shade(c + V(-12, 14), 12, "#FF4D6D", "#A4001D"));
                    p.FillCircle(c + V(14, 12), 12, Shade(c + V(14, 12), 12, "#FF4D6D", "#A4001D"));
                    Shine(p, c + V(-16, 10), 3);
                    Shine(p, c + V(10, 8), 3);
                    break;
                case 4: // grapes
                    // Rows of three, two, three, two and one. Neighbours in a row are 12 apart and
                    // 15 across, so they overlap by 3, and the array order decides which lies on
                    // top: (0, 10) comes after both of its neighbours and covers their edges.
                    Vector2[] g = [V(-12, -10), V(0, -10), V(12, -10), V(-6, 0), V(6, 0), V(-12, 10), V(12, 10), V(0, 10), V(-6, 20), V(6, 20), V(0, 29)];
                    foreach (var o in g)
                        p.FillCircle(c + o, 7.5f, Shade(c + o, 7.5f, "#B06CFF", "#5B1FA8"));
                    Leaf(p, c + V(0, -18), c + V(18, -30), 6, "#3DBE4F");
                    p.Line(c + V(0, -16), c + V(-2, -28), 2.5f, H("#6B3E1E"));
                    break;
                case 5: // watermelon slice
                    // Cutting the disc with a rectangle that starts at the disc's own centre
                    // height keeps just its lower half. The same cut is repeated with radii 36, 31
                    // and 28, which leaves a green rind of 5 and a pale band of 3 around the
                    // flesh. All three cuts must start at the same height to keep the top edge
                    // flat.
                    var rind = Shape.Circle(c + V(0, -12), 36).Intersect(Shape.Rect(new Rect(c.X - 40, c.Y - 12, 80, 40)));
                    p.Fill(rind, H("#2E9E4F"));
                    p.Fill(Shape.Circle(c + V(0, -12), 31).Intersect(Shape.Rect(new Rect(c.X - 40, c.Y - 12, 80, 40))), H("#E8FFD8"));
                    // The gradient is 28 high, the same as the flesh's radius, so it spans the
                    // slice from cut edge to bottom.
                    p.Fill(Shape.Circle(c + V(0, -12), 28).Intersect(Shape.Rect(new Rect(c.X - 40, c.Y - 12, 80, 40))), Paint.Vertical(new Rect(c.X, c.Y - 12, 1, 28), H("#FF5A6E"), H("#E0233B")));
                    foreach (var o in new[] { V(-14, -4), V(0, 2), V(14, -4), V(-7, 8), V(7, 8) })
                        p.FillEllipse(new Rect(c.X + o.X - 1.8f, c.Y + o.Y - 3, 3.6f, 6), H("#2A1A1A"));
                    break;
                case 6: // strawberry
                    // Runs from the bottom tip up the left side to the top and back down the right
                    // with mirrored control points; change both sides together to keep the berry
                    // symmetrical. The curve stays well inside its handles, reaching about 22 to
                    // each side although they lie at 28 and 30.
                    var berry = new PathBuilder().MoveTo(c + V(0, 30)).CubicTo(c + V(-30, 8), c + V(-28, -18), c + V(0, -16))
                        .CubicTo(c + V(28, -18), c + V(30, 8), c + V(0, 30)).Close().ToShape();
                    p.Fill(berry, Shade(c, 28, "#FF5E7E", "#D7002D"));
                    foreach (var o in new[] { V(-10, -6), V(0, -4), V(10, -6), V(-14, 4), V(-4, 6), V(6, 6), V(14, 4), V(-7, 15), V(4, 16), V(0, 24) })
                        p.FillEllipse(new Rect(c.X + o.X - 1.2f, c.Y + o.Y - 2, 2.4f, 4), H("#FFE28A"));
                    // Drawn last so that the green star covers the top, where the two curves meet.
                    p.FillStar(c + V(0, -17), 13, 5, 5, H("#2FA84F"), 180);
                    break;
                case 7: // lemon
                    // The small discs are centred on the exact ends of the ellipse, (-27, 1) and
                    // (27, 1), so half of each sticks out as a tip and the lemon is 62 wide
                    // overall.
                    var lemon = Shape.Ellipse(new Rect(c.X - 27, c.Y - 18, 54, 38)).Union(Shape.Circle(c + V(-27, 1), 4)).Union(Shape.Circle(c + V(27, 1), 4));
                    p.Fill(lemon, Shade(c, 26, "#FFF27A", "#E8C400"));
                    Shine(p, c + V(-10, -8), 6);
                    Leaf(p, c + V(10, -16), c + V(24, -28), 5, "#3DBE4F");
                    break;
                case 8: // pear
                    // The polygon bridges the two discs. Its upper corners are the ends of the
                    // small disc's diameter, and its lower corners are 19.4 from the big disc's
                    // centre, inside the radius of 20, so the outline has no gaps.
                    var pear = Shape.Circle(c + V(0, 12), 20).Union(Shape.Circle(c + V(0, -10), 12)).Union(Shape.Polygon(c + V(-12, -10), c + V(12, -10), c + V(19, 8), c + V(-19, 8)));
                    p.Fill(pear, Shade(c, 26, "#D4F06B", "#7FB800"));
                    p.Line(c + V(0, -20), c + V(-3, -31), 3, H("#6B3E1E"));
                    Leaf(p, c + V(-2, -26), c + V(14, -32), 5, "#2FA84F");
                    Shine(p, c + V(-8, 6), 5);
                    break;
                case 9: // pineapple
                    var body = Shape.Ellipse(new Rect(c.X - 19, c.Y - 12, 38, 46));
                    p.Fill(body, Shade(c + V(0, 10), 24, "#FFC94D", "#D98A00"));
                    // Seven lines in each direction form the lattice, each leaning 40 units
                    // sideways. For i = -3 the first runs from x = -50 to -10 and the second from
                    // -10 to -50. They overshoot the fruit on purpose of coverage, and the
                    // intersection with the body trims them.
                    for (var i = -3; i <= 3; i++)
                    {
                        p.Fill(Shape.Line(c + V(i * 10 - 20, -10), c + V(i * 10 + 20, 34), 1.4f).Intersect(body), H("#A86400"));
                        p.Fill(Shape.Line(c + V(i * 10 + 20, -10), c + V(i * 10 - 20, 34), 1.4f).Intersect(body), H("#A86400"));
                    }
                    // The leaves start at y = -10, just below the body's top at -12, and are drawn
                    // after it, so they appear to grow out of the fruit.
                    Leaf(p, c + V(0, -10), c + V(0, -34), 6, "#2FA84F");
                    Leaf(p, c + V(-2, -10), c + V(-16, -30), 5, "#3DBE4F");
                    Leaf(p, c + V(2, -10), c + V(16, -30), 5, "#3DBE4F");
                    break;
                case 10: // kiwi
                    // Nested discs painted from large to small: skin with a rim of 4, flesh, then
                    // the pale core.
                    p.FillCircle(c, 27, H("#8A5A2B"));
                    p.FillCircle(c, 23, Paint.Radial(c, 23, H("#D8F27A"), H("#6CC24A")));
                    p.FillCircle(c, 7, H("#F4FBD9"));
                    for (var i = 0; i < 12; i++)
                    {
                        // Twelve steps of 30 degrees make a full turn. Radius 12 keeps the seeds
                        // between the core at 7 and the flesh's edge at 23.
                        var a = i * MathF.PI / 6;
                        p.FillEllipse(new Rect(c.X + MathF.Cos(a) * 12 - 1.5f, c.Y + MathF.Sin(a) * 12 - 1.5f, 3, 3), H("#1E1E1E"));
                    }
                    break;
                default: // peach
                    // Joined before filling, as for the apple, so the see-through crease drawn
                    // next is the one line dividing the halves.
                    p.Fill(Shape.Circle(c + V(-7, 4), 21).Union(Shape.Circle(c + V(7, 4), 21)), Shade(c, 26, "#FFC3A0", "#FF7F6E"));
                    p.Line(c + V(0, -14), c + V(2, 22), 1.6f, new Color(200, 70, 60, 90));
                    Leaf(p, c + V(2, -16), c + V(-16, -28), 6, "#3DBE4F");
                    Shine(p, c + V(-12, -2), 5);
                    break;
            }
        });

    public static CardSet Animals() => new("Animals", H("#4EA8DE"), new Color(140, 200, 255, 90),
        ["cat", "dog", "pig", "frog", "panda", "fox", "bear", "owl", "chick", "mouse", "penguin", "rabbit"],
        static (p, face, c) =>
        {
            // Draws the head 4 below the card centre to leave room for ears. Call it after parts
            // that belong behind the head and before the features on it.
            void Face(string fill, string shade, float r = 24) => p.FillCircle(c + V(0, 4), r, Shade(c + V(0, 4), r, fill, shade));
            // Takes the centre, while the rectangle needs its top left corner; r = 3 gives a nose
            // 6 wide and 4.2 high.
            void Nose(Vector2 at, string color, float r = 3) => p.FillEllipse(new Rect(at.X - r, at.Y - r * 0.7f, r * 2, r * 1.4f), H(color));
            switch (face)
            {
                case 0: // cat
                    // The ears go first so the head covers their inner corners. The outer corner
                    // is 24.2 from the head's centre, right at its rim of 24, so ear and head meet
                    // without a gap.
                    p.FillPolygon(H("#8E8E9E"), c + V(-22, -6), c + V(-18, -30), c + V(-4, -16));
                    p.FillPolygon(H("#8E8E9E"), c + V(22, -6), c + V(18, -30), c + V(4, -16));
                    Face("#B8B8C8", "#7A7A8C");
                    Eye(p, c + V(-9, 0), 5, "#3DBE4F");
                    Eye(p, c + V(9, 0), 5, "#3DBE4F");
                    Nose(c + V(0, 10), "#FF8FAB");
                    // The sign mirrors the x offsets, giving two whiskers per side that run from 8
                    // to 26 and so past the edge of the head.
                    foreach (var s in new[] { -1f, 1f })
                    {
                        p.Line(c + V(s * 8, 12), c + V(s * 26, 8), 1, H("#444444"));
                        p.Line(c + V(s * 8, 14), c + V(s * 26, 16), 1, H("#444444"));
                    }
                    break;
                case 1: // dog
                    // Here the head comes before the ears, the reverse of the cat, so that they
                    // hang over its sides: they span 18 to 32 from the middle and the head ends at
                    // 24.
                    Face("#E0B07A", "#A8743E");
                    p.FillEllipse(new Rect(c.X - 32, c.Y - 14, 14, 30), H("#7A4A20"));
                    p.FillEllipse(new Rect(c.X + 18, c.Y - 14, 14, 30), H("#7A4A20"));
                    p.FillEllipse(new Rect(c.X - 11, c.Y + 4, 22, 16), H("#F6E0C0"));
                    Eye(p, c + V(-9, -3), 4.5f);
                    Eye(p, c + V(9, -3), 4.5f);
                    Nose(c + V(0, 8), "#2A1A10", 4.5f);
                    // Reaches y = 22 while the muzzle ends at 20, so the tip of the tongue shows
                    // below it.
                    p.FillEllipse(new Rect(c.X - 3, c.Y + 14, 6, 8), H("#FF6B8A"));
                    break;
                case 2: // pig
                    p.FillPolygon(H("#F28FB0"), c + V(-20, -10), c + V(-20, -28), c + V(-6, -18));
                    p.FillPolygon(H("#F28FB0"), c + V(20, -10), c + V(20, -28), c + V(6, -18));
                    Face("#FFC0D6", "#EE7FA5");
                    p.FillEllipse(new Rect(c.X - 11, c.Y + 4, 22, 14), H("#FF8FB5"));
                    Dot(p, c + V(-4, 11), 2.2f, "#B0406A");
                    Dot(p, c + V(4, 11), 2.2f, "#B0406A");
                    Eye(p, c + V(-10, -4), 4);
                    Eye(p, c + V(10, -4), 4);
                    break;
                case 3: // frog
                    // The bumps lie behind the head, but the eyes are drawn after it at the same
                    // centres, so the head hides the lower part of a bump and never the eye.
                    // Radius 10 against 6.5 leaves a green rim of 3.5.
                    p.FillCircle(c + V(-13, -16), 10, H("#4CC35A"));
                    p.FillCircle(c + V(13, -16), 10, H("#4CC35A"));
                    p.FillEllipse(new Rect(c.X - 28, c.Y - 12, 56, 40), Shade(c + V(0, 8), 26, "#7BE07F", "#2E9E3F"));
                    Eye(p, c + V(-13, -16), 6.5f);
                    Eye(p, c + V(13, -16), 6.5f);
                    // Two equal discs shifted by 3 leave a crescent 3 thick at the bottom that
                    // thins to nothing at the sides; the rectangle keeps the lower part as a
                    // smile.
                    p.Fill(Shape.Circle(c + V(0, 2), 16).Subtract(Shape.Circle(c + V(0, -1), 16)).Intersect(Shape.Rect(new Rect(c.X - 16, c.Y + 4, 32, 20))), H("#1F6E2A"));
                    Dot(p, c + V(-14, 8), 3, "#FF9BB0");
                    Dot(p, c + V(14, 8), 3, "#FF9BB0");
                    break;
                case 4: // panda
                    p.FillCircle(c + V(-19, -16), 9, H("#1E1E24"));
                    p.FillCircle(c + V(19, -16), 9, H("#1E1E24"));
                    Face("#FFFFFF", "#D6D6DE");
                    // Dark patches with a single white dot replace the Eye helper, so the patch
                    // itself acts as the eye.
                    p.FillEllipse(new Rect(c.X - 17, c.Y - 6, 12, 15), H("#1E1E24"));
                    p.FillEllipse(new Rect(c.X + 5, c.Y - 6, 12, 15), H("#1E1E24"));
                    Dot(p, c + V(-11, 0), 2.5f, "#FFFFFF");
                    Dot(p, c + V(11, 0), 2.5f, "#FFFFFF");
                    Nose(c + V(0, 12), "#1E1E24", 3.5f);
                    break;
                case 5: // fox
                    p.FillPolygon(H("#E8641B"), c + V(-24, -4), c + V(-20, -32), c + V(-4, -14));
                    p.FillPolygon(H("#E8641B"), c + V(24, -4), c + V(20, -32), c + V(4, -14));
                    // The head is a triangle, so the Face helper isn't used. It is painted after
                    // the ears to cover their bases, and the nose is placed at y = 24, close to
                    // its lower point at 28.
                    p.FillPolygon(Shade(c, 28, "#FF9A4D", "#D2520E"), c + V(-28, -10), c + V(28, -10), c + V(0, 28));
                    p.FillPolygon(H("#FFF4E6"), c + V(-28, -10), c + V(-4, 6), c + V(0, 28), c + V(4, 6), c + V(28, -10), c + V(0, 12));
                    Eye(p, c + V(-10, -3), 4);
                    Eye(p, c + V(10, -3), 4);
                    Nose(c + V(0, 24), "#1E1E24", 3.5f);
                    break;
                case 6: // bear
                    // Each ear centre is 28.3 from the head's centre. With radii 9 and 24 they
                    // overlap by 4.7, which the head hides when it is painted afterwards.
                    p.FillCircle(c + V(-19, -17), 9, H("#7A4A26"));
                    p.FillCircle(c + V(19, -17), 9, H("#7A4A26"));
                    p.FillCircle(c + V(-19, -17), 4.5f, H("#D9A273"));
                    p.FillCircle(c + V(19, -17), 4.5f, H("#D9A273"));
                    Face("#A8703F", "#6A3F1E");
                    p.FillEllipse(new Rect(c.X - 11, c.Y + 2, 22, 17), H("#E3B98C"));
                    Eye(p, c + V(-9, -4), 4);
                    Eye(p, c + V(9, -4), 4);
                    Nose(c + V(0, 7), "#2A1A10", 4);
                    break;
                case 7: // owl
                    p.FillPolygon(H("#7B5B3A"), c + V(-22, -16), c + V(-18, -32), c + V(-6, -20));
                    p.FillPolygon(H("#7B5B3A"), c + V(22, -16), c + V(18, -32), c + V(6, -20));
                    p.FillEllipse(new Rect(c.X - 25, c.Y - 22, 50, 52), Shade(c, 28, "#B08A5E", "#6B4A28"));
                    // The pale discs have radius 10 and centres 10 from the middle, so they just
                    // touch; the eyes of radius 6 leave a ring of 4.
                    p.FillCircle(c + V(-10, -6), 10, H("#FFF2D6"));
                    p.FillCircle(c + V(10, -6), 10, H("#FFF2D6"));
                    Eye(p, c + V(-10, -6), 6, "#F5A623");
                    Eye(p, c + V(10, -6), 6, "#F5A623");
                    p.FillPolygon(H("#F5A623"), c + V(-4, 4), c + V(4, 4), c + V(0, 12));
                    break;
                case 8: // chick
                    p.FillCircle(c + V(0, 4), 25, Shade(c + V(0, 4), 25, "#FFE866", "#F2B705"));
                    // The base of the tuft is at y = -20 and the body's top at -21, so the two
                    // join.
                    p.FillPolygon(H("#F2B705"), c + V(-4, -20), c + V(0, -30), c + V(4, -20));
                    Eye(p, c + V(-9, -2), 4);
                    Eye(p, c + V(9, -2), 4);
                    p.FillPolygon(H("#FF7B1C"), c + V(-6, 6), c + V(6, 6), c + V(0, 14));
                    Dot(p, c + V(-16, 8), 3.5f, "#FFA8A8");
                    Dot(p, c + V(16, 8), 3.5f, "#FFA8A8");
                    break;
                case 9: // mouse
                    p.FillCircle(c + V(-20, -14), 13, H("#9AA0AE"));
                    p.FillCircle(c + V(20, -14), 13, H("#9AA0AE"));
                    p.FillCircle(c + V(-20, -14), 8, H("#FFB8CC"));
                    p.FillCircle(c + V(20, -14), 8, H("#FFB8CC"));
                    // A head of 21 instead of the usual 24 leaves more of the large ears visible.
                    Face("#C4C9D4", "#8A91A0", 21);
                    Eye(p, c + V(-8, 0), 3.5f);
                    Eye(p, c + V(8, 0), 3.5f);
                    Nose(c + V(0, 12), "#FF6B8A", 3);
                    break;
                case 10: // penguin
                    p.FillEllipse(new Rect(c.X - 24, c.Y - 26, 48, 56), Shade(c, 28, "#3A4A64", "#141B2A"));
                    // The three white parts are merged into one shape: the discs form the face
                    // around the eyes and the ellipse continues it as the belly.
                    p.Fill(Shape.Circle(c + V(-8, 2), 14).Union(Shape.Circle(c + V(8, 2), 14)).Union(Shape.Ellipse(new Rect(c.X - 16, c.Y, 32, 28))), H("#FFFFFF"));
                    Eye(p, c + V(-8, -2), 4);
                    Eye(p, c + V(8, -2), 4);
                    p.FillPolygon(H("#FF9F1C"), c + V(-6, 6), c + V(6, 6), c + V(0, 14));
                    break;
                default: // rabbit
                    // Outer and inner ear share the centre (11, -21) on each side, leaving a rim
                    // of 3 at the sides. The head, painted next, starts at y = -18 and covers
                    // their lower ends.
                    p.FillEllipse(new Rect(c.X - 17, c.Y - 38, 12, 34), H("#E8E8F0"));
                    p.FillEllipse(new Rect(c.X + 5, c.Y - 38, 12, 34), H("#E8E8F0"));
                    p.FillEllipse(new Rect(c.X - 14, c.Y - 34, 6, 26), H("#FFB8CC"));
                    p.FillEllipse(new Rect(c.X + 8, c.Y - 34, 6, 26), H("#FFB8CC"));
                    Face("#FFFFFF", "#C8C8D6", 22);
                    Eye(p, c + V(-8, 4), 3.5f, "#C2185B");
                    Eye(p, c + V(8, 4), 3.5f, "#C2185B");
                    Nose(c + V(0, 13), "#FF6B8A", 3);
                    p.FillRoundedRect(new Rect(c.X - 4, c.Y + 17, 8, 6), 1.5f, H("#FFFFFF"));
                    // The teeth are white on a pale head, so this outline is what makes them stand
                    // out.
                    p.Stroke(Shape.RoundedRect(new Rect(c.X - 4, c.Y + 17, 8, 6), 1.5f), 0.8f, H("#C8C8D6"));
                    break;
            }
        });

    public static CardSet Gems() => new("Gems", H("#9B5DE5"), new Color(190, 160, 255, 90),
        ["ruby", "emerald", "sapphire", "amethyst", "topaz", "diamond", "pearl", "aquamarine", "garnet", "opal", "onyx", "rose quartz"],
        static (p, face, c) =>
        {
            // Shared look of the cut stones: glow, body, a brighter inner table, then the
            // outlines, which come last so no fill covers them. The table has to lie inside the
            // outer shape. Both gradients are placed around the card centre, not around the
            // shapes, so stones of different outline are lit from the same upper left.
            void Facets(Shape outer, Shape table, string light, string mid, string dark)
            {
                p.Glow(outer, H(mid).WithAlpha((byte)110), 6);
                p.Fill(outer, Paint.Linear(c + V(-24, -24), c + V(24, 24), H(light), H(mid), H(dark)));
                // Starts half way from the light colour to white; ruby's #FF6B81 becomes about
                // (255, 181, 192).
                p.Fill(table, Paint.Linear(c + V(-12, -12), c + V(12, 12), H(light).Lerp(Color.White, 0.5f), H(light)));
                p.Stroke(table, 1.2f, new Color(255, 255, 255, 160));
                p.Stroke(outer, 1.5f, H(dark));
            }
            switch (face)
            {
                case 0: // ruby: hexagon
                    Facets(Shape.RegularPolygon(c, 28, 6, 30), Shape.RegularPolygon(c, 14, 6, 30), "#FF6B81", "#E0113A", "#7A0019");
                    break;
                case 1: // emerald: octagonal step cut
                    // A 44 by 56 rectangle with 8 cut off both ways at each corner, listed
                    // clockwise from the top left.
                    Facets(Shape.Polygon(c + V(-14, -28), c + V(14, -28), c + V(22, -20), c + V(22, 20), c + V(14, 28), c + V(-14, 28), c + V(-22, 20), c + V(-22, -20)),
                        Shape.Rect(new Rect(c.X - 11, c.Y - 17, 22, 34)), "#6BFFA8", "#0FB864", "#055C31");
                    break;
                case 2: // sapphire: round brilliant
                    Facets(Shape.Circle(c, 27), Shape.RegularPolygon(c, 14, 8, 22.5f), "#7AB8FF", "#1463E0", "#07296B");
                    break;
                case 3: // amethyst: tall rhombus
                    // The table is about 0.45 of the outer rhombus in both directions, which keeps
                    // its edges nearly parallel to the outline.
                    Facets(Shape.Polygon(c + V(0, -32), c + V(22, 0), c + V(0, 32), c + V(-22, 0)), Shape.Polygon(c + V(0, -14), c + V(10, 0), c + V(0, 14), c + V(-10, 0)), "#D9A6FF", "#9B2FE0", "#4A0F7A");
                    break;
                case 4: // topaz: triangle (trillion)
                    // Both triangles use the same lowered centre; moving just one would make the
                    // border uneven.
                    Facets(Shape.RegularPolygon(c + V(0, 4), 31, 3), Shape.RegularPolygon(c + V(0, 4), 14, 3), "#FFE08A", "#F5A300", "#8A5200");
                    break;
                case 5: // diamond: brilliant side view
                    // The upper and lower parts share the edge at y = -8 but are filled separately
                    // because their gradients differ. The glow and final outline use their union,
                    // so no outline is drawn along the shared edge.
                    var crown = Shape.Polygon(c + V(-28, -8), c + V(-16, -22), c + V(16, -22), c + V(28, -8));
                    var pavilion = Shape.Polygon(c + V(-28, -8), c + V(28, -8), c + V(0, 28));
                    p.Glow(crown.Union(pavilion), new Color(160, 240, 255, 140), 7);
                    p.Fill(pavilion, Paint.Linear(c + V(-20, -8), c + V(20, 28), H("#E6FBFF"), H("#7FDBFF"), H("#2A9FD6")));
                    p.Fill(crown, Paint.Linear(c + V(-20, -22), c + V(20, -8), H("#FFFFFF"), H("#B8F0FF")));
                    p.Polyline(1.1f, new Color(40, 140, 190, 200), c + V(-16, -22), c + V(-8, -8), c + V(0, -22), c + V(8, -8), c + V(16, -22));
                    p.Polyline(1.1f, new Color(40, 140, 190, 200), c + V(-8, -8), c + V(0, 28), c + V(8, -8));
                    p.Stroke(crown.Union(pavilion), 1.4f, H("#2A9FD6"));
                    break;
                case 6: // pearl
                    p.Glow(Shape.Circle(c, 24), new Color(255, 240, 250, 160), 6);
                    // The gradient starts at the upper left and its radius of 34 falls just short
                    // of the far rim, 36 away, so the darkest colour is reached at the lower
                    // right.
                    p.FillCircle(c, 24, Paint.Radial(c + V(-8, -9), 34, H("#FFFFFF"), H("#F3E6F0"), H("#C9B6C8")));
                    Shine(p, c + V(-8, -10), 6);
                    break;
                case 7: // aquamarine: cushion
                    Facets(Shape.RoundedRect(new Rect(c.X - 25, c.Y - 25, 50, 50), 12), Shape.RoundedRect(new Rect(c.X - 12, c.Y - 12, 24, 24), 5), "#9CFFF2", "#1FCFC1", "#0A6E66");
                    break;
                case 8: // garnet: heart cut
                    // The lobes overlap in the middle, and the polygon's top edge crosses both of
                    // them, so the union is one closed heart. The table repeats the construction
                    // at a smaller size.
                    var heart = Shape.Circle(c + V(-11, -8), 14).Union(Shape.Circle(c + V(11, -8), 14)).Union(Shape.Polygon(c + V(-24, -1), c + V(24, -1), c + V(0, 28)));
                    Facets(heart, Shape.Circle(c + V(-6, -8), 5).Union(Shape.Circle(c + V(6, -8), 5)).Union(Shape.Polygon(c + V(-10, -5), c + V(10, -5), c + V(0, 8))), "#FF7A8A", "#A3122A", "#4F0612");
                    break;
                case 9: // opal: oval with colour play
                    var oval = Shape.Ellipse(new Rect(c.X - 22, c.Y - 29, 44, 58));
                    p.Glow(oval, new Color(255, 200, 255, 120), 6);
                    p.Fill(oval, Paint.Linear(c + V(-22, -29), c + V(22, 29), H("#2B5FD9"), H("#00C2A8"), H("#8E44E8"), H("#FF5FA8")));
                    // These patches are part transparent, so the gradient shows through and mixes
                    // with them. The outline follows so that it stays crisp.
                    p.FillCircle(c + V(6, 8), 8, new Color(255, 230, 90, 150));
                    p.FillCircle(c + V(-8, -6), 7, new Color(90, 255, 160, 140));
                    p.Stroke(oval, 1.4f, H("#B48AC9"));
                    Shine(p, c + V(-8, -16), 5);
                    break;
                case 10: // onyx: pentagon
                    Facets(Shape.RegularPolygon(c + V(0, 2), 29, 5), Shape.RegularPolygon(c + V(0, 2), 13, 5), "#6A6F7D", "#2B2E38", "#0B0C10");
                    break;
                default: // rose quartz: teardrop
                    // The triangle's base corners are 19.7 from the disc's centre, just inside its
                    // radius of 20, so the sides run into the round part without a step.
                    var drop = Shape.Circle(c + V(0, 9), 20).Union(Shape.Polygon(c + V(-17, -1), c + V(17, -1), c + V(0, -32)));
                    Facets(drop, Shape.Circle(c + V(0, 8), 8), "#FFD6E5", "#FF8FB8", "#B84477");
                    break;
            }
        });

    public static CardSet Symbols() => new("Symbols", H("#F15BB5"), new Color(255, 170, 220, 90),
        ["heart", "star", "moon", "sun", "bolt", "spade", "club", "diamond", "note", "crown", "drop", "flower"],
        static (p, face, c) =>
        {
            // Draws the shadow first, 2 units lower, so that the fill hides all but its edge. Pass
            // a complete union: separate calls for the parts would put shadows and outlines inside
            // the symbol.
            void Filled(Shape s, string light, string dark)
            {
                p.Shadow(s, new Color(0, 0, 0, 50), 3, V(0, 2));
                p.Fill(s, Paint.Linear(c + V(-20, -26), c + V(20, 26), H(light), H(dark)));
                // The outline is the dark colour moved a quarter of the way to black; the heart's
                // #D10047 becomes about (157, 0, 53).
                p.Stroke(s, 1.4f, H(dark).Lerp(Color.Black, 0.25f));
            }
            switch (face)
            {
                case 0: // heart
                    Filled(Shape.Circle(c + V(-12, -8), 15).Union(Shape.Circle(c + V(12, -8), 15)).Union(Shape.Polygon(c + V(-26, -1), c + V(26, -1), c + V(0, 30))), "#FF5C8A", "#D10047");
                    Shine(p, c + V(-14, -12), 4);
                    break;
                case 1: // star
                    Filled(Shape.Star(c + V(0, 2), 31, 13, 5), "#FFE45C", "#F5A300");
                    break;
                case 2: // moon
                    // The removed disc reaches beyond the rim at the upper right, so the crescent
                    // opens there and is about 19 thick at the lower left.
                    Filled(Shape.Circle(c, 27).Subtract(Shape.Circle(c + V(13, -8), 23)), "#B8C6FF", "#5361D6");
                    Dot(p, c + V(16, 14), 2.5f, "#FFE45C");
                    Dot(p, c + V(22, -18), 1.8f, "#FFE45C");
                    break;
                case 3: // sun
                    Filled(Shape.Star(c, 32, 21, 12), "#FFB347", "#FF6F00");
                    // Radius 17 lies inside the rays' inner radius of 21, leaving a ring of 4
                    // between disc and rays.
                    p.FillCircle(c, 17, Paint.Radial(c, 17, H("#FFF3A8"), H("#FFC300")));
                    break;
                case 4: // lightning bolt
                    // The corners run down the left side and back up the right; changing their
                    // order would make the edges cross.
                    Filled(Shape.Polygon(c + V(6, -32), c + V(-18, 4), c + V(-2, 4), c + V(-8, 32), c + V(18, -6), c + V(2, -6)), "#FFF06B", "#F5B700");
                    break;
                case 5: // spade
                    // The stem's apex at y = 8 is buried in the body, so only its flared foot
                    // shows below the lobes.
                    var spade = Shape.Circle(c + V(-12, 6), 13).Union(Shape.Circle(c + V(12, 6), 13)).Union(Shape.Polygon(c + V(-24, 2), c + V(24, 2), c + V(0, -30)))
                        .Union(Shape.Polygon(c + V(0, 8), c + V(-10, 30), c + V(10, 30)));
                    Filled(spade, "#5A5F73", "#15171F");
                    break;
                case 6: // club
                    // The lower lobes leave a gap of 2 at y = 6, where the stem is 4 wide and ties
                    // them together.
                    var club = Shape.Circle(c + V(0, -14), 12).Union(Shape.Circle(c + V(-13, 6), 12)).Union(Shape.Circle(c + V(13, 6), 12))
                        .Union(Shape.Polygon(c + V(0, 0), c + V(-10, 30), c + V(10, 30)));
                    Filled(club, "#4CD964", "#178A30");
                    break;
                case 7: // diamond suit
                    Filled(Shape.Polygon(c + V(0, -32), c + V(22, 0), c + V(0, 32), c + V(-22, 0)), "#FF8A5C", "#E8380D");
                    break;
                case 8: // music note
                    // The right head, stem and the beam's right end are all 6 higher than their
                    // left counterparts, which gives the beam its slope. Move them together, or
                    // the stems will no longer meet the heads and the beam.
                    var note = Shape.Ellipse(new Rect(c.X - 22, c.Y + 12, 20, 15)).Union(Shape.Ellipse(new Rect(c.X + 6, c.Y + 6, 20, 15)))
                        .Union(Shape.Rect(new Rect(c.X - 6, c.Y - 24, 4, 44))).Union(Shape.Rect(new Rect(c.X + 22, c.Y - 30, 4, 44)))
                        .Union(Shape.Polygon(c + V(-6, -24), c + V(26, -30), c + V(26, -20), c + V(-6, -14)));
                    Filled(note, "#5CE1FF", "#0077C8");
                    break;
                case 9: // crown
                    var crown = Shape.Polygon(c + V(-28, 18), c + V(-28, -14), c + V(-14, 2), c + V(0, -22), c + V(14, 2), c + V(28, -14), c + V(28, 18));
                    Filled(crown, "#FFE27A", "#E0A100");
                    // The jewels are centred 2 above the three tall points, so they cover the
                    // tips.
                    Dot(p, c + V(-28, -16), 4, "#FF4D6D");
                    Dot(p, c + V(0, -24), 4, "#4DB8FF");
                    Dot(p, c + V(28, -16), 4, "#4CD964");
                    // The band spans y = 14 to 22 and the crown ends at 18, so it hides the
                    // crown's bottom outline.
                    p.FillRoundedRect(new Rect(c.X - 28, c.Y + 14, 56, 8), 2, H("#C78A00"));
                    break;
                case 10: // drop
                    Filled(Shape.Circle(c + V(0, 10), 20).Union(Shape.Polygon(c + V(-17, 0), c + V(17, 0), c + V(0, -32))), "#7FD8FF", "#1A73E8");
                    Shine(p, c + V(-7, 6), 4);
                    break;
                default: // flower
                    // Six petals at 60 degree steps, 16 from the centre. Neighbours are also 16
                    // apart with radius 11, so they overlap by 6 and each later petal lies over
                    // the one before. They reach in to 5 from the middle, where the centre disc of
                    // radius 10 covers their inner ends.
                    for (var i = 0; i < 6; i++)
                    {
                        var a = i * MathF.PI / 3;
                        var at = c + V(MathF.Cos(a) * 16, MathF.Sin(a) * 16);
                        p.FillCircle(at, 11, Paint.Radial(at, 12, H("#E3B3FF"), H("#A347E0")));
                    }
                    p.FillCircle(c, 10, Paint.Radial(c, 10, H("#FFF3A8"), H("#FFB300")));
                    break;
            }
        });
}
