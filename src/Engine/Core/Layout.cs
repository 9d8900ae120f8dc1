using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine;

/// <summary>
/// Where an object sits inside its parent's rectangle, in logical units (y grows downwards).
/// Anchors are fractions of the parent (0..1); offsets are added to the anchored corners:
/// the object's top-left is parent.TopLeft + AnchorMin * parent.Size + OffsetMin, its
/// bottom-right is parent.TopLeft + AnchorMax * parent.Size + OffsetMax.
/// </summary>
public readonly record struct Layout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 OffsetMin, Vector2 OffsetMax)
{
    /// <summary>Fills the parent.</summary>
    public static Layout Fill => new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>Fills the parent less the given insets.</summary>
    public static Layout Inset(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(left, top), new Vector2(-right, -bottom));

    public static Layout Inset(float all) => Inset(all, all, all, all);

    /// <summary>A fixed rectangle measured from the parent's top-left corner.</summary>
    public static Layout At(float x, float y, float width, float height) =>
        new(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + width, y + height));

    /// <summary>A fixed size centred in the parent, moved by (dx, dy).</summary>
    public static Layout Centered(float width, float height, float dx = 0, float dy = 0) =>
        Anchored(Anchor.Center, width, height, dx, dy);

    /// <summary>
    /// A fixed size hung from an anchor point of the parent; (dx, dy) moves it (positive is
    /// right/down). The object's matching point sits on the anchor: a TopRight layout has its
    /// top-right corner on the parent's top-right corner.
    /// </summary>
    public static Layout Anchored(Anchor anchor, float width, float height, float dx = 0, float dy = 0)
    {
        var a = anchor switch
        {
            Anchor.TopLeft => new Vector2(0, 0),
            Anchor.Top => new Vector2(0.5f, 0),
            Anchor.TopRight => new Vector2(1, 0),
            Anchor.Left => new Vector2(0, 0.5f),
            Anchor.Center => new Vector2(0.5f, 0.5f),
            Anchor.Right => new Vector2(1, 0.5f),
            Anchor.BottomLeft => new Vector2(0, 1),
            Anchor.Bottom => new Vector2(0.5f, 1),
            _ => new Vector2(1, 1),
        };
        var min = new Vector2(-a.X * width + dx, -a.Y * height + dy);
        return new Layout(a, a, min, min + new Vector2(width, height));
    }

    /// <summary>A full-width band of <paramref name="height"/> at <paramref name="top"/> from the parent's top.</summary>
    public static Layout TopBand(float height, float top = 0, float sideInset = 0) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(sideInset, top), new Vector2(-sideInset, top + height));

    /// <summary>A full-width band of <paramref name="height"/> ending <paramref name="bottom"/> above the parent's bottom.</summary>
    public static Layout BottomBand(float height, float bottom = 0, float sideInset = 0) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(sideInset, -bottom - height), new Vector2(-sideInset, -bottom));

    /// <summary>A fixed-height row for stacked containers (scroll lists): width follows the parent.</summary>
    public static Layout Row(float height) => TopBand(height);

    /// <summary>The rectangle inside <paramref name="parent"/>.</summary>
    public Rect Resolve(Rect parent)
    {
        var x0 = parent.X + AnchorMin.X * parent.Width + OffsetMin.X;
        var y0 = parent.Y + AnchorMin.Y * parent.Height + OffsetMin.Y;
        var x1 = parent.X + AnchorMax.X * parent.Width + OffsetMax.X;
        var y1 = parent.Y + AnchorMax.Y * parent.Height + OffsetMax.Y;
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Height this layout takes in a parent of the given height.</summary>
    public float HeightIn(float parentHeight) =>
        Math.Max(0, (AnchorMax.Y - AnchorMin.Y) * parentHeight + OffsetMax.Y - OffsetMin.Y);

    public Layout Moved(float dx, float dy) =>
        this with { OffsetMin = OffsetMin + new Vector2(dx, dy), OffsetMax = OffsetMax + new Vector2(dx, dy) };
}
