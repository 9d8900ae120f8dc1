/*
 * Maps a point to a colour, in the same units as the shapes. The static factories lead to two
 * private constructors, one for a single colour and one that sorts gradient stops and precomputes
 * the divisors. Painter.Cover asks IsSolid once per shape and calls At per covered pixel only for
 * real gradients, possibly from several threads, which works because the fields are readonly and
 * the arrays are not written after construction.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.Drawing;

/// <summary>What a shape is filled with: one colour, or a linear or radial gradient.</summary>
public sealed class Paint
{
    private enum Kind { Solid, Linear, Radial }

    private readonly Kind kind;
    private readonly Color solid;
    /// <summary>
    /// Start of a linear gradient, or the centre of a radial one.
    /// </summary>
    private readonly Vector2 start;
    private readonly Vector2 axis;
    private readonly float axisLength2;
    private readonly float radius;
    private readonly float[] stopAt = [];
    private readonly Color[] stopColor = [];

    private Paint(Color color)
    {
        kind = Kind.Solid;
        solid = color;
    }

    /// <summary>
    /// Radial paints pass the centre as both start and end, so their axis is zero and goes unused.
    /// </summary>
    private Paint(Kind kind, Vector2 start, Vector2 end, float radius, (float At, Color Color)[] stops)
    {
        if (stops.Length == 0)
            throw new ArgumentException("A gradient needs at least one colour.", nameof(stops));
        this.kind = kind;
        this.start = start;
        axis = end - start;
        // The lower limits here and on the radius keep At from dividing by zero when both ends
        // coincide or the radius is 0.
        axisLength2 = Math.Max(axis.LengthSquared(), 1e-9f);
        this.radius = Math.Max(radius, 1e-6f);
        // OrderBy is stable, so stops at the same position keep the caller's order, which makes a
        // hard colour edge possible.
        var sorted = stops.OrderBy(s => s.At).ToArray();
        stopAt = sorted.Select(s => s.At).ToArray();
        stopColor = sorted.Select(s => s.Color).ToArray();
        solid = stopColor[0];
    }

    public static implicit operator Paint(Color color) => new(color);

    public static Paint Solid(Color color) => new(color);

    /// <summary>Colours spread evenly from <paramref name="from"/> to <paramref name="to"/>; flat beyond both ends.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params Color[] colors) =>
        new(Kind.Linear, from, to, 0, Even(colors));

    public static Paint Linear(Vector2 from, Vector2 to, params (float At, Color Color)[] stops) =>
        new(Kind.Linear, from, to, 0, stops);

    /// <summary>Colours spread evenly from the centre out to <paramref name="radius"/>.</summary>
    public static Paint Radial(Vector2 center, float radius, params Color[] colors) =>
        new(Kind.Radial, center, center, radius, Even(colors));

    public static Paint Radial(Vector2 center, float radius, params (float At, Color Color)[] stops) =>
        new(Kind.Radial, center, center, radius, stops);

    /// <summary>Top-to-bottom gradient across <paramref name="r"/>.</summary>
    public static Paint Vertical(Rect r, params Color[] colors) =>
        Linear(new Vector2(r.X, r.Y), new Vector2(r.X, r.Bottom), colors);

    /// <summary>
    /// The kind is tested first because a solid paint has empty stop arrays.
    /// </summary>
    public bool IsSolid => kind == Kind.Solid || stopColor.Length == 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color At(Vector2 p)
    {
        if (IsSolid)
            return solid;
        // Linear projects p onto the axis: from (0,0) to (10,0), the point (2.5,7) gives 25 / 100
        // = 0.25. Radial uses the distance from the centre as a share of the radius.
        var t = kind == Kind.Linear
            ? Vector2.Dot(p - start, axis) / axisLength2
            : Vector2.Distance(p, start) / radius;
        if (t <= stopAt[0])
            return stopColor[0];
        var last = stopAt.Length - 1;
        if (t >= stopAt[last])
            return stopColor[last];
        // Here t lies strictly between the first and last stop, so the search ends inside the
        // array.
        var i = 1;
        while (stopAt[i] < t)
            i++;
        var span = stopAt[i] - stopAt[i - 1];
        return stopColor[i - 1].Lerp(stopColor[i], span <= 0 ? 1 : (t - stopAt[i - 1]) / span);
    }

    /// <summary>
    /// Three colours land at 0, 0.5 and 1. A single colour gets 0, which avoids 0 / 0, and an empty
    /// list is refused later by the constructor.
    /// </summary>
    private static (float, Color)[] Even(Color[] colors) =>
        colors.Select((c, i) => (colors.Length == 1 ? 0f : (float)i / (colors.Length - 1), c)).ToArray();
}
