/*
 * Describes shapes as distance functions that can be nested: the factories build basic shapes, and
 * Union, Subtract, Grow, Rotate and the like wrap existing ones without changing them. Painter
 * inflates Bounds to choose the pixels to visit, then calls Distance at their centres and turns
 * the result into coverage. Bounds that are too small therefore clip the drawing, while bounds
 * that are too large only cost time. A call on a wrapper passes down through its inner shapes, so
 * deep nesting makes each pixel dearer.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Drawing;

/// <summary>
/// A 2-D shape described by its signed distance: negative inside, positive outside, in the
/// painter's units. Coverage of a pixel follows from the distance at its centre, which gives
/// anti-aliased edges, outlines of any width and soft shadows from one description.
/// </summary>
public abstract class Shape
{
    /// <summary>Box that holds every point with a negative distance.</summary>
    public abstract Rect Bounds { get; }

    /// <summary>
    /// Painter may call this from several threads at once for the same shape, so an implementation
    /// must not change state. The sign decides inside or outside, and the size matters for strokes,
    /// glows and shadows.
    /// </summary>
    public abstract float Distance(Vector2 p);

    public static Shape RoundedRect(Rect r, float radius) => new RoundedRectShape(r, radius);

    public static Shape Rect(Rect r) => new RoundedRectShape(r, 0);

    public static Shape Circle(Vector2 center, float radius) => new CircleShape(center, radius);

    public static Shape Ellipse(Rect bounds) => new EllipseShape(bounds);

    /// <summary>A straight stroke from <paramref name="a"/> to <paramref name="b"/> with round caps.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width) => new CapsuleShape(a, b, width / 2);

    /// <summary>
    /// The array is kept, not copied: changing its points later would alter Distance but not the
    /// stored bounds.
    /// </summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape([points]);

    /// <summary>A regular polygon with a corner pointing up (plus <paramref name="rotation"/> degrees).</summary>
    public static Shape RegularPolygon(Vector2 center, float radius, int sides, float rotation = 0)
    {
        // Four sides give corners at the top, right, bottom and left. With fewer than three,
        // PolygonShape drops the outline and the shape is empty.
        var pts = new Vector2[sides];
        for (var i = 0; i < sides; i++)
            pts[i] = PointAt(center, radius, rotation + 360f * i / sides);
        return new PolygonShape([pts]);
    }

    /// <summary>A star with <paramref name="points"/> tips, a tip pointing up (plus <paramref name="rotation"/> degrees).</summary>
    public static Shape Star(Vector2 center, float outerRadius, float innerRadius, int points = 5, float rotation = 0)
    {
        // Tips and notches alternate, tips at even indexes: 5 points make 10 corners, 36 degrees
        // apart.
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
            pts[i] = PointAt(center, i % 2 == 0 ? outerRadius : innerRadius, rotation + 180f * i / points);
        return new PolygonShape([pts]);
    }

    /// <summary>Points inside either shape.</summary>
    public Shape Union(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Union);

    /// <summary>Points inside this shape and outside <paramref name="other"/> (a cut-out).</summary>
    public Shape Subtract(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Subtract);

    /// <summary>Points inside both shapes.</summary>
    public Shape Intersect(Shape other) => new CombinedShape(this, other, CombinedShape.Op.Intersect);

    /// <summary>The shape grown outwards by <paramref name="by"/> (shrunk when negative); corners round off.</summary>
    public Shape Grow(float by) => new GrownShape(this, by);

    /// <summary>The shape turned by <paramref name="degrees"/> (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public Shape Rotate(float degrees, Vector2 pivot) => new RotatedShape(this, degrees, pivot);

    /// <summary>The shape turned about the centre of its bounds.</summary>
    public Shape Rotate(float degrees) => new RotatedShape(this, degrees, Bounds.Center);

    /// <summary>The shape moved by <paramref name="offset"/>.</summary>
    public Shape Offset(Vector2 offset) => new OffsetShape(this, offset);

    /// <summary>
    /// Y grows downwards, so up is minus Y and angles run clockwise: 0 degrees gives (c.X, c.Y - r)
    /// and 90 gives (c.X + r, c.Y).
    /// </summary>
    private static Vector2 PointAt(Vector2 c, float r, float degreesFromUp)
    {
        var a = degreesFromUp * MathF.PI / 180f;
        return new Vector2(c.X + r * MathF.Sin(a), c.Y - r * MathF.Cos(a));
    }
}

/// <summary>
/// Works on one quarter only: taking the absolute offset from the centre folds the other three onto
/// it.
/// </summary>
internal sealed class RoundedRectShape(Rect r, float radius) : Shape
{
    private readonly Vector2 center = r.Center;
    private readonly Vector2 half = new(r.Width / 2, r.Height / 2);
    /// <summary>
    /// Limited to half the shorter side, so a 20 x 10 box asked for radius 50 gets 5. A negative
    /// width or height makes Math.Clamp throw.
    /// </summary>
    private readonly float radius = Math.Clamp(radius, 0, Math.Min(r.Width, r.Height) / 2);

    public override Rect Bounds => r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p)
    {
        // q is the offset from the inner box that remains after taking the radius off each side.
        // For a 20 x 10 box with radius 2, a point 13 right of the centre gives q = (5,-3) and a
        // distance of 5 + 0 - 2 = 3; the centre gives q = (-8,-3) and 0 - 3 - 2 = -5.
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }
}

/// <summary>
/// With radius 5, a point 7 from the centre gives 2 and the centre itself gives -5.
/// </summary>
internal sealed class CircleShape(Vector2 center, float radius) : Shape
{
    public override Rect Bounds => new(center.X - radius, center.Y - radius, radius * 2, radius * 2);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p) => Vector2.Distance(p, center) - radius;
}

internal sealed class EllipseShape(Rect bounds) : Shape
{
    private readonly Vector2 center = bounds.Center;
    private readonly Vector2 radii = new(bounds.Width / 2, bounds.Height / 2);

    public override Rect Bounds => bounds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p)
    {
        // First-order distance (the implicit function over its gradient): exact on the edge,
        // which is all that anti-aliasing and thin outlines need.
        var d = p - center;
        // k0 is 1 on the edge, below 1 inside and above 1 outside, so k0 - 1 sets the sign. With
        // radii 10 and 5, the point (20,0) from the centre gives k0 = 2, k1 = 0.2 and a distance
        // of 2 * 1 / 0.2 = 10.
        var k0 = (d / radii).Length();
        var k1 = (d / (radii * radii)).Length();
        // At the centre both lengths are 0, so the depth to the nearest edge is returned instead
        // of 0 / 0.
        return k1 < 1e-9f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1) / k1;
    }
}

/// <summary>
/// Measures the distance to the segment from a to b, less the radius, which is what makes the caps
/// round.
/// </summary>
internal sealed class CapsuleShape(Vector2 a, Vector2 b, float radius) : Shape
{
    public override Rect Bounds
    {
        get
        {
            var min = Vector2.Min(a, b) - new Vector2(radius);
            var max = Vector2.Max(a, b) + new Vector2(radius);
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p)
    {
        var pa = p - a;
        var ba = b - a;
        var len2 = ba.LengthSquared();
        // h is the nearest position along the segment, held to 0..1 so that points past an end
        // measure to that end. From (0,0) to (10,0) with radius 1, the point (13,4) gives 1.3, cut
        // to 1, and a distance of 5 - 1 = 4. When both ends coincide h is 0 and the shape is a
        // circle.
        var h = len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0, 1);
        return (pa - ba * h).Length() - radius;
    }
}

/// <summary>One or more closed outlines filled by the non-zero winding rule.</summary>
internal sealed class PolygonShape : Shape
{
    private readonly Vector2[][] contours;
    /// <summary>
    /// Computed once in the constructor, since finding it means visiting all the points.
    /// </summary>
    private readonly Rect bounds;

    public PolygonShape(Vector2[][] contours)
    {
        // Only the outer array is new; the point arrays are still the caller's.
        this.contours = contours.Where(c => c.Length >= 3).ToArray();
        if (this.contours.Length == 0)
        {
            // With no outline left, Distance keeps its huge starting value and reports each point
            // as far outside.
            bounds = new Rect(0, 0, 0, 0);
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in this.contours)
        foreach (var v in c)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        bounds = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public override Rect Bounds => bounds;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p)
    {
        // One pass over the edges finds both the nearest edge, which gives the size, and the
        // winding number, which gives the sign.
        var best = float.MaxValue;
        var winding = 0;
        foreach (var c in contours)
        {
            // Starting j at the last point makes the first edge the one that closes the outline,
            // so callers need not repeat the first point.
            var j = c.Length - 1;
            for (var i = 0; i < c.Length; j = i, i++)
            {
                var a = c[j];
                var b = c[i];
                var e = b - a;
                var w = p - a;
                var len2 = e.LengthSquared();
                // Repeated points make an edge of no length, which is measured as a single point.
                var h = len2 < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(w, e) / len2, 0, 1);
                // Squared distances are enough for comparing, which leaves a single square root
                // for the end.
                var d2 = (w - e * h).LengthSquared();
                if (d2 < best)
                    best = d2;
                // An edge counts when it crosses p's height with p on the matching side, adding 1
                // in one direction and taking 1 off in the other. Using <= at one end and > at the
                // other makes a corner exactly level with p count once, not twice, where the
                // outline passes through.
                if (a.Y <= p.Y)
                {
                    if (b.Y > p.Y && Cross(e, w) > 0)
                        winding++;
                }
                else if (b.Y <= p.Y && Cross(e, w) < 0)
                {
                    winding--;
                }
            }
        }
        var d = MathF.Sqrt(best);
        // An outline nested in another that runs the same way gives 2 and stays filled; run the
        // opposite way it gives 0 and becomes a hole.
        return winding != 0 ? -d : d;
    }

    /// <summary>
    /// With Y pointing down, the result is positive when b lies clockwise of a on screen: (1,0) and
    /// (0,1) give 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

internal sealed class CombinedShape(Shape a, Shape b, CombinedShape.Op op) : Shape
{
    internal enum Op { Union, Subtract, Intersect }

    /// <summary>
    /// Cutting away can only shrink the first shape, so its own box is enough for Subtract.
    /// </summary>
    public override Rect Bounds => op switch
    {
        Op.Union => Enclose(a.Bounds, b.Bounds),
        Op.Subtract => a.Bounds,
        _ => a.Bounds.Intersect(b.Bounds),
    };

    /// <summary>
    /// The smaller distance wins for a union and the larger for an intersection; negating b swaps
    /// its inside and outside. For a subtraction, a point 3 inside a and 1 inside b gives max(-3,
    /// 1) = 1, so it is outside. The sign is right, but away from the edge the size can fall short
    /// of the true distance, which shows in wide strokes and soft shadows.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p) => op switch
    {
        Op.Union => MathF.Min(a.Distance(p), b.Distance(p)),
        Op.Subtract => MathF.Max(a.Distance(p), -b.Distance(p)),
        _ => MathF.Max(a.Distance(p), b.Distance(p)),
    };

    /// <summary>
    /// A box with no width and no height is ignored, so an empty polygon, whose box sits at (0,0),
    /// does not stretch the result to the origin. A box that is flat in one direction only still
    /// counts.
    /// </summary>
    internal static Rect Enclose(Rect x, Rect y)
    {
        if (x.Width <= 0 && x.Height <= 0)
            return y;
        if (y.Width <= 0 && y.Height <= 0)
            return x;
        var l = Math.Min(x.X, y.X);
        var t = Math.Min(x.Y, y.Y);
        return new Rect(l, t, Math.Max(x.Right, y.Right) - l, Math.Max(x.Bottom, y.Bottom) - t);
    }
}

internal sealed class GrownShape(Shape inner, float by) : Shape
{
    /// <summary>
    /// When shrinking, the inner box is kept: larger than needed, but it still holds the shape.
    /// </summary>
    public override Rect Bounds => inner.Bounds.Inflate(Math.Max(by, 0));

    /// <summary>
    /// Taking by off moves the zero line outwards: a point 3 outside a shape grown by 5 gets -2.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p) => inner.Distance(p) - by;
}

internal sealed class OffsetShape(Shape inner, Vector2 offset) : Shape
{
    public override Rect Bounds
    {
        get
        {
            var b = inner.Bounds;
            return new Rect(b.X + offset.X, b.Y + offset.Y, b.Width, b.Height);
        }
    }

    /// <summary>
    /// Moves the point back instead of moving the shape.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p) => inner.Distance(p - offset);
}

internal sealed class RotatedShape : Shape
{
    private readonly Shape inner;
    private readonly Vector2 pivot;
    /// <summary>
    /// The sine and cosine are computed once here because Distance needs them for each pixel.
    /// </summary>
    private readonly float cos;
    private readonly float sin;

    public RotatedShape(Shape inner, float degrees, Vector2 pivot)
    {
        this.inner = inner;
        this.pivot = pivot;
        var a = degrees * MathF.PI / 180f;
        cos = MathF.Cos(a);
        sin = MathF.Sin(a);
    }

    public override Rect Bounds
    {
        get
        {
            var b = inner.Bounds;
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // Turns the four corners of the inner box and encloses them, so a 10 x 10 box turned
            // 45 degrees becomes about 14.1 wide and high. For a round shape this is roomier than
            // necessary.
            foreach (var c in (ReadOnlySpan<Vector2>)[new(b.X, b.Y), new(b.Right, b.Y), new(b.X, b.Bottom), new(b.Right, b.Bottom)])
            {
                var d = c - pivot;
                var r = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
                min = Vector2.Min(min, r);
                max = Vector2.Max(max, r);
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public override float Distance(Vector2 p)
    {
        var d = p - pivot;
        // Turns the point the opposite way, hence the swapped signs of sin compared with Bounds.
        // At 90 degrees Bounds takes the offset (1,0) to (0,1), and this takes (0,1) back to
        // (1,0). The two must stay inverse, or the box would no longer hold the shape.
        return inner.Distance(pivot + new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos));
    }
}
