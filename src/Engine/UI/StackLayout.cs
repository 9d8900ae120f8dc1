using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// Stacks the object's active children in order, top to bottom (or left to right), each as tall
/// (or wide) as its layout says and as wide (or tall) as the stack; no scrolling, no clipping.
/// </summary>
public sealed class StackLayout : Widget, ILayoutGroup
{
    private float cursor;
    private float total;

    public bool Horizontal { get; set; }
    public float Spacing { get; set; } = 12;
    public float Padding { get; set; }

    /// <summary>Where the block of children sits when it is shorter than the stack.</summary>
    public VerticalAlign Align { get; set; } = VerticalAlign.Top;

    bool ILayoutGroup.Clips => false;

    void ILayoutGroup.BeginLayout(Rect rect, DrawContext ctx)
    {
        // The block's length from the previous layout centres or ends it without a second pass.
        var free = (Horizontal ? rect.Width : rect.Height) - total;
        cursor = Padding + Align switch
        {
            VerticalAlign.Middle => Math.Max(0, free / 2),
            VerticalAlign.Bottom => Math.Max(0, free),
            _ => 0,
        };
        total = 2 * Padding;
    }

    Rect ILayoutGroup.Place(int index, SceneObject child, Rect rect)
    {
        if (index > 0)
        {
            cursor += Spacing;
            total += Spacing;
        }
        Rect r;
        if (Horizontal)
        {
            var l = child.Layout;
            var w = Math.Max(0, (l.AnchorMax.X - l.AnchorMin.X) * rect.Width + l.OffsetMax.X - l.OffsetMin.X);
            r = new Rect(rect.X + cursor, rect.Y + Padding, w, Math.Max(0, rect.Height - 2 * Padding));
            cursor += w;
            total += w;
        }
        else
        {
            var h = child.Layout.HeightIn(rect.Height);
            r = new Rect(rect.X + Padding, rect.Y + cursor, Math.Max(0, rect.Width - 2 * Padding), h);
            cursor += h;
            total += h;
        }
        return r;
    }

    void ILayoutGroup.EndLayout(Rect rect) { }

    protected override void Draw(DrawContext ctx, Rect rect) { }
}
