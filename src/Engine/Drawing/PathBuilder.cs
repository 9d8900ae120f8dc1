/*
 * Collects outlines as lists of points and turns them into one PolygonShape. Drawing calls append
 * to the current outline and move the pen; MoveTo, Close and ToShape flush that outline into the
 * finished contours. A drawing call with no open outline starts one at the pen, which is (0,0) at
 * first and, after Close, the last point drawn rather than the outline's start.
 */
using System.Numerics;

namespace PairMint.Engine.Drawing;

/// <summary>
/// Builds a filled outline from straight and curved pieces, e.g. a heart:
/// <c>new PathBuilder().MoveTo(50, 90).CubicTo(...).CubicTo(...).Close().ToShape()</c>.
/// Curves are flattened finely enough for sizes up to a few hundred pixels.
/// </summary>
public sealed class PathBuilder
{
    /// <summary>
    /// Each quadratic or cubic curve becomes this many straight edges, whatever its size, and
    /// Distance walks all of them for each pixel tested.
    /// </summary>
    private const int CurveSegments = 24;
    private readonly List<Vector2[]> contours = new();
    private List<Vector2>? current;
    private Vector2 pen;

    public PathBuilder MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    /// <summary>
    /// Flushing first keeps the previous outline as a contour of its own, so one shape can hold
    /// several.
    /// </summary>
    public PathBuilder MoveTo(Vector2 p)
    {
        Flush();
        current = [p];
        pen = p;
        return this;
    }

    public PathBuilder LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public PathBuilder LineTo(Vector2 p)
    {
        Current().Add(p);
        pen = p;
        return this;
    }

    public PathBuilder QuadTo(Vector2 control, Vector2 end)
    {
        var from = pen;
        var list = Current();
        // Starts at 1 because the pen's point is already in the list; at the last step u is 0, so
        // the curve lands on end. Halfway, the weights are 0.25, 0.5 and 0.25.
        for (var i = 1; i <= CurveSegments; i++)
        {
            var t = (float)i / CurveSegments;
            var u = 1 - t;
            list.Add(u * u * from + 2 * u * t * control + t * t * end);
        }
        pen = end;
        return this;
    }

    public PathBuilder CubicTo(Vector2 c1, Vector2 c2, Vector2 end)
    {
        var from = pen;
        var list = Current();
        for (var i = 1; i <= CurveSegments; i++)
        {
            var t = (float)i / CurveSegments;
            var u = 1 - t;
            list.Add(u * u * u * from + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * end);
        }
        pen = end;
        return this;
    }

    public PathBuilder CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) =>
        CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    /// <summary>Arc of a circle around <paramref name="center"/>; angles in degrees clockwise from the +X axis.</summary>
    public PathBuilder ArcTo(Vector2 center, float radius, float startDegrees, float sweepDegrees)
    {
        var list = Current();
        // At most 7.5 degrees per step: a 90 degree sweep takes 12 steps, and a tiny one still
        // takes 2.
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 7.5f));
        for (var i = 0; i <= steps; i++)
        {
            var a = (startDegrees + sweepDegrees * i / steps) * MathF.PI / 180f;
            var p = center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The arc's first point is dropped when it lies within about 0.001 units of the last
            // point; otherwise it stays and a straight edge joins the two.
            if (i > 0 || list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-6f)
                list.Add(p);
        }
        pen = list[^1];
        return this;
    }

    /// <summary>Ends the current outline (outlines are always filled as closed).</summary>
    public PathBuilder Close()
    {
        Flush();
        return this;
    }

    /// <summary>
    /// Flushes an outline left open. Finished contours stay in the builder, so a later call returns
    /// them again along with newer ones.
    /// </summary>
    public Shape ToShape()
    {
        Flush();
        return new PolygonShape(contours.ToArray());
    }

    private List<Vector2> Current() => current ??= [pen];

    private void Flush()
    {
        // Outlines with fewer than three points enclose no area and are dropped silently.
        if (current is { Count: >= 3 })
            contours.Add(current.ToArray());
        current = null;
    }
}
