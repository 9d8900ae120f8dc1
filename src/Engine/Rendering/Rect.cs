/*
 * Immutable rectangle arithmetic on position and size; every operation computes a new value and
 * leaves its operands unchanged.
 */
using System.Numerics;

namespace PairMint.Engine.Rendering;

/// <summary>An axis-aligned rectangle in logical units (the screen is 540 x 960, y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Left and top edges count as inside, right and bottom as outside, so adjacent rectangles
    /// never both claim a point on their shared border.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    public Rect Intersect(Rect o)
    {
        var x = Math.Max(X, o.X);
        var y = Math.Max(Y, o.Y);
        var r = Math.Min(Right, o.Right);
        var b = Math.Min(Bottom, o.Bottom);
        // Disjoint or merely touching rectangles give size 0, never negative: X 0..10 against
        // 20..30 has x = 20, r = 10.
        return r <= x || b <= y ? new Rect(x, y, 0, 0) : new Rect(x, y, r - x, b - y);
    }
}
