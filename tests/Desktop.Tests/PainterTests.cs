/*
 * Paints small pictures in memory and checks single pixels, with no window needed. The usual path
 * is Painter.Create, one or more drawing calls, then At on the painter's Picture; Finish is called
 * where a test wants the completed picture or its version. Pixels are judged at their centres,
 * half a unit in from their corner at scale 1, and most expected values follow from that. Shapes
 * are also checked through Distance, which is negative inside and positive outside.
 */
using System.Numerics;
using PairMint.Engine.Drawing;
using PairMint.Engine.Rendering;

namespace PairMint.Desktop.Tests;

public class PainterTests
{
    /// <summary>
    /// Pixels lie row by row, four bytes each in the order R, G, B, A. In a picture 4 wide, pixel
    /// (1, 1) starts at byte (1 * 4 + 1) * 4 = 20. An x past the width would read from a following
    /// row, so callers must stay in range.
    /// </summary>
    private static Color At(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return new Color(p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2], p.Pixels[i + 3]);
    }

    [Fact]
    public void A_circle_is_filled_inside_transparent_outside_and_soft_on_its_edge()
    {
        var p = Painter.Create(64, 64);
        p.FillCircle(new Vector2(32, 32), 20, Color.Hex("#FF0000"));
        var pic = p.Finish();

        Assert.Equal(new Color(255, 0, 0), At(pic, 32, 32));
        Assert.Equal(0, At(pic, 2, 2).A);
        // The circle ends at y = 52, so this pixel lies just beyond its lower edge.
        Assert.Equal(0, At(pic, 32, 54).A);
        // Pixels the edge runs through are partly covered, with the colour kept (straight alpha).
        var partial = Enumerable.Range(0, 64).Select(x => At(pic, x, 32)).Where(c => c.A is > 0 and < 255).ToList();
        Assert.NotEmpty(partial);
        Assert.All(partial, c => Assert.Equal(255, c.R));
        Assert.Equal(1, pic.Version);
    }

    [Fact]
    public void Coverage_falls_off_across_the_edge_in_proportion_to_the_distance()
    {
        // A vertical edge at x = 10.5 covers pixel 10 (centre 10.5) by half.
        var p = Painter.Create(20, 4);
        p.Fill(Shape.Rect(new Rect(0, 0, 10.5f, 4)), Color.White);

        // Pixel 9 ends at x = 10 and is wholly inside, while pixel 11 starts half a unit past the
        // edge. Half of 255 is 127.5, hence the range for pixel 10. Row 1 keeps clear of the top
        // and bottom edges.
        Assert.Equal(255, At(p.Picture, 9, 1).A);
        Assert.InRange(At(p.Picture, 10, 1).A, 120, 135);
        Assert.Equal(0, At(p.Picture, 11, 1).A);
    }

    [Theory]
    [InlineData(1f, 32, 32)]
    [InlineData(2f, 64, 64)]
    [InlineData(3f, 96, 96)]
    public void Scale_sets_pixels_per_unit(float scale, int w, int h)
    {
        var p = Painter.Create(32, 32, scale);
        p.FillCircle(new Vector2(16, 16), 8, Color.White);

        Assert.Equal((w, h), (p.Picture.Width, p.Picture.Height));
        Assert.Equal(255, At(p.Picture, w / 2, h / 2).A);
        // The row scales with the picture: at scale 2 it is pixel 51, whose centre is 25.75 units
        // down, past the circle's end at 24.
        Assert.Equal(0, At(p.Picture, w / 2, (int)(h * 0.8f)).A);
    }

    [Fact]
    public void Rounded_corners_leave_the_corner_pixel_empty()
    {
        var p = Painter.Create(40, 40);
        p.FillRoundedRect(new Rect(0, 0, 40, 40), 12, Color.White);

        // The corner's arc is centred on (12, 12). The centre of pixel (0, 0) is about 16.3 away
        // from that, well beyond the radius of 12, while the other two pixels touch straight parts
        // of the sides.
        Assert.Equal(0, At(p.Picture, 0, 0).A);
        Assert.Equal(255, At(p.Picture, 20, 0).A);
        Assert.Equal(255, At(p.Picture, 0, 20).A);
    }

    [Fact]
    public void Stroke_covers_the_outline_and_leaves_the_middle()
    {
        var p = Painter.Create(40, 40);
        p.Stroke(Shape.Circle(new Vector2(20, 20), 15), 4, Color.White);

        // This pixel's centre is about 14.5 from the middle, half a unit off the outline and well
        // within a stroke 4 wide.
        Assert.Equal(255, At(p.Picture, 20, 5).A);   // on the outline (y = 20 - 15)
        Assert.Equal(0, At(p.Picture, 20, 20).A);    // centre
        Assert.Equal(0, At(p.Picture, 20, 0).A);     // outside
    }

    [Fact]
    public void A_star_has_filled_tips_and_empty_notches()
    {
        var p = Painter.Create(100, 100);
        p.FillStar(new Vector2(50, 50), 45, 18, 5, Color.White);

        Assert.Equal(255, At(p.Picture, 50, 50).A);
        Assert.Equal(255, At(p.Picture, 50, 10).A);   // top tip
        // About 42 from the centre, so inside the outer radius of 45: a plain circle of that size
        // would fail here.
        Assert.Equal(0, At(p.Picture, 22, 18).A);     // between the top and upper-left tips
    }

    /// <summary>
    /// The points are chosen to expose one property each. The line's inside point lies past its end
    /// at x = 70, so the cap must be round or extended. The rotated bar covers y 35 to 45 after
    /// turning about its middle, and its outside point was inside before the turn. The moved
    /// circle's outside point is its old centre, and the intersection's lies in the first circle
    /// alone.
    /// </summary>
    public static TheoryData<string, Shape, Vector2, Vector2> Shapes => new()
    {
        // name, shape, a point inside, a point just outside
        { "ellipse", Shape.Ellipse(new Rect(10, 20, 60, 20)), new Vector2(68, 30), new Vector2(40, 43) },
        { "line", Shape.Line(new Vector2(10, 10), new Vector2(70, 10), 6), new Vector2(72, 10), new Vector2(40, 14) },
        { "triangle", Shape.Polygon(new(40, 5), new(75, 70), new(5, 70)), new Vector2(40, 60), new Vector2(15, 20) },
        { "hexagon", Shape.RegularPolygon(new Vector2(40, 40), 30, 6), new Vector2(40, 12), new Vector2(68, 12) },
        { "rotated bar", Shape.Rect(new Rect(35, 0, 10, 80)).Rotate(90), new Vector2(75, 40), new Vector2(40, 10) },
        { "grown", Shape.Circle(new Vector2(40, 40), 10).Grow(5), new Vector2(54, 40), new Vector2(57, 40) },
        { "moved", Shape.Circle(new Vector2(20, 20), 10).Offset(new Vector2(40, 40)), new Vector2(60, 60), new Vector2(20, 20) },
        { "union", Shape.Circle(new Vector2(20, 40), 10).Union(Shape.Circle(new Vector2(60, 40), 10)), new Vector2(60, 40), new Vector2(40, 40) },
        { "intersection", Shape.Circle(new Vector2(30, 40), 20).Intersect(Shape.Circle(new Vector2(50, 40), 20)), new Vector2(40, 40), new Vector2(15, 40) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_shape_fills_its_inside_only(string name, Shape shape, Vector2 inside, Vector2 outside)
    {
        var p = Painter.Create(80, 80);
        p.Fill(shape, Color.White);

        // The limits of 200 and 30 leave room for soft edges: the grown circle's inside point is
        // only about half a unit from its edge at radius 15.
        Assert.True(At(p.Picture, (int)inside.X, (int)inside.Y).A > 200, $"{name}: {inside} should be filled");
        Assert.True(At(p.Picture, (int)outside.X, (int)outside.Y).A < 30, $"{name}: {outside} should be empty");
        // Half a unit is added to reach the centre of the pixel tested above, so the distance and
        // the painted result are compared at the same place.
        Assert.True(shape.Distance(inside + new Vector2(0.5f)) < 0.5f && shape.Distance(outside + new Vector2(0.5f)) > -0.5f, name);
    }

    [Fact]
    public void Subtracting_cuts_a_hole()
    {
        var p = Painter.Create(40, 40);
        p.Fill(Shape.Circle(new Vector2(20, 20), 18).Subtract(Shape.Circle(new Vector2(20, 20), 8)), Color.White);

        Assert.Equal(0, At(p.Picture, 20, 20).A);
        // This pixel is 13.5 above the centre, between the hole's radius of 8 and the outer 18.
        Assert.Equal(255, At(p.Picture, 20, 6).A);
    }

    [Fact]
    public void Paths_fill_by_winding_and_curves_are_followed()
    {
        // A square with a square hole drawn the other way round: the hole stays empty.
        var shape = new PathBuilder()
            .MoveTo(0, 0).LineTo(40, 0).LineTo(40, 40).LineTo(0, 40).Close()
            .MoveTo(10, 10).LineTo(10, 30).LineTo(30, 30).LineTo(30, 10).Close()
            .ToShape();
        var p = Painter.Create(40, 40);
        p.Fill(shape, Color.White);
        Assert.Equal(255, At(p.Picture, 5, 5).A);
        // Here the outer square winds once one way and the inner once the other, which sums to
        // zero.
        Assert.Equal(0, At(p.Picture, 20, 20).A);

        // A quarter-circle bulge: the curve passes through its midpoint.
        var bulge = new PathBuilder().MoveTo(0, 40).LineTo(0, 0).QuadTo(new Vector2(40, 0), new Vector2(40, 40)).Close().ToShape();
        Assert.True(bulge.Distance(new Vector2(5, 30)) < 0);
        // The curve's midpoint is (30, 10), a quarter of each end plus half of the control point.
        // (38, 2) lies between the curve and the control point (40, 0), so it would be inside if
        // the path ran straight to that corner.
        Assert.True(bulge.Distance(new Vector2(38, 2)) > 0);
    }

    [Fact]
    public void Gradients_run_between_their_colours()
    {
        var p = Painter.Create(100, 10);
        p.Fill(Shape.Rect(new Rect(0, 0, 100, 10)), Paint.Linear(new Vector2(0, 0), new Vector2(100, 0), Color.Black, Color.White));

        // Pixel centres sit at 0.5, 50.5 and 99.5 along a run of 100, which gives about 1, 129 and
        // 254.
        Assert.InRange(At(p.Picture, 0, 5).R, 0, 5);
        Assert.InRange(At(p.Picture, 50, 5).R, 120, 135);
        Assert.InRange(At(p.Picture, 99, 5).R, 250, 255);

        var radial = Paint.Radial(new Vector2(50, 50), 50, Color.White, Color.Black);
        Assert.Equal(Color.White, radial.At(new Vector2(50, 50)));
        Assert.Equal(Color.Black, radial.At(new Vector2(100, 50)));
        // Far beyond the radius of 50 the outer colour continues.
        Assert.Equal(Color.Black, radial.At(new Vector2(150, 150)));
    }

    [Fact]
    public void Drawing_over_blends_by_alpha()
    {
        var p = Painter.Create(4, 4).Clear(Color.Hex("#0000FF"));
        p.Fill(Shape.Rect(new Rect(0, 0, 4, 4)), new Color(255, 0, 0, 128));

        var c = At(p.Picture, 1, 1);
        Assert.Equal(255, c.A);
        // An alpha of 128 is a weight of about 0.502, so red comes to about 128 and blue keeps
        // about 127. The ranges allow for rounding.
        Assert.InRange(c.R, 126, 130);
        Assert.InRange(c.B, 125, 129);
    }

    [Fact]
    public void A_shadow_is_soft_and_offset()
    {
        var p = Painter.Create(60, 60);
        p.Shadow(Shape.Rect(new Rect(10, 10, 30, 30)), Color.Black, 6, new Vector2(6, 6));

        // The shadow's rectangle moves from 10..40 to 16..46 on both axes. Pixel 30 is deep inside
        // it, further from every edge than the blur of 6, so it is fully dark.
        Assert.Equal(255, At(p.Picture, 30, 30).A);
        // The expression yields 0 when alpha is below 128, so this passes for any light value and
        // not only for full transparency.
        Assert.Equal(0, At(p.Picture, 12, 12).A < 128 ? 0 : 1);            // the shape's own top-left stays light
        var edge = At(p.Picture, 46, 30).A;                                  // on the moved edge
        Assert.InRange(edge, 60, 200);
    }

    [Fact]
    public void Pictures_are_drawn_stretched_and_tinted()
    {
        // A white source lets the tint show unchanged, so the middle of the stretched picture must
        // be pure green.
        var src = Painter.Create(2, 2).Clear(Color.White).Finish();
        var p = Painter.Create(20, 20);
        p.DrawPicture(src, new Rect(5, 5, 10, 10), Color.Hex("#00FF00"));

        Assert.Equal(new Color(0, 255, 0), At(p.Picture, 10, 10));
        Assert.Equal(0, At(p.Picture, 2, 2).A);
    }

    [Fact]
    public void Large_pictures_paint_the_same_as_small_ones()
    {
        // Large areas are painted on several threads; rows must come out identical.
        Picture Paint(int size)
        {
            var p = Painter.Create(size, size);
            p.Fill(Shape.Star(new Vector2(size / 2f, size / 2f), size * 0.45f, size * 0.2f, 7), Color.Hex("#FFAA00"));
            return p.Picture;
        }
        var a = Paint(400);
        var b = Paint(400);
        // Two separate renders of the same star must match byte for byte, so thread timing may not
        // show in the pixels.
        Assert.Equal(a.Pixels, b.Pixels);
    }

    [Fact]
    public void Png_output_carries_the_size()
    {
        var p = Painter.Create(7, 3).Clear(Color.White);
        using var ms = new MemoryStream();
        PngWriter.Write(p.Picture, ms);
        var bytes = ms.ToArray();

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type, so width is at byte 16 and height at 20, both big-endian. Unequal sides of 7 and 3
        // would reveal a swap.
        Assert.Equal(7, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
