using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>
/// A vertical list: the object's active children are stacked top to bottom (each as tall as its
/// layout says, as wide as the list; a child grid with the default layout as tall as its cells
/// need), clipped to the list, scrolled by the wheel or by dragging.
/// </summary>
public sealed class ScrollList : Widget, ILayoutGroup
{
    /// <summary>Width kept clear on the right for the scroll bar (the list's padding counts towards it).</summary>
    public const float BarGutter = 10;

    private const float BarWidth = 3;

    private float cursor;
    private float contentHeight;
    private float rowWidthCut;

    public ScrollList() => TakesClicks = true;

    public float Spacing { get; set; } = 10;
    public float Padding { get; set; }

    /// <summary>Units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    public Color? Background { get; set; }

    /// <summary>How far the content is scrolled up, 0..MaxScroll.</summary>
    public float ScrollOffset { get; set; }

    public float ContentHeight => contentHeight;

    public float MaxScroll => Math.Max(0, contentHeight - SceneObject.ScreenRect.Height);

    public void ScrollBy(float delta) => ScrollOffset = Math.Clamp(ScrollOffset + delta, 0, MaxScroll);

    public void ScrollToTop() => ScrollOffset = 0;

    bool ILayoutGroup.Clips => true;

    void ILayoutGroup.BeginLayout(Rect rect, DrawContext ctx)
    {
        ScrollOffset = Math.Clamp(ScrollOffset, 0, Math.Max(0, contentHeight - rect.Height));
        cursor = Padding;
        // Decided on the last layout: narrower rows are never shorter, so once the bar shows it stays while needed.
        rowWidthCut = contentHeight > rect.Height ? Math.Max(0, BarGutter - Padding) : 0;
    }

    Rect ILayoutGroup.Place(int index, SceneObject child, Rect rect)
    {
        if (index > 0)
            cursor += Spacing;
        var layout = child.Layout;
        var h = layout.HeightIn(rect.Height);
        // A grid that stretches (the default layout) is as tall as its cells need.
        var grid = layout.AnchorMin.Y != layout.AnchorMax.Y || h <= 0 ? child.Get<GridLayout>() : null;
        var width = Math.Max(0, rect.Width - 2 * Padding - rowWidthCut);
        if (grid != null)
            h = grid.HeightFor(ActiveCount(child), width);
        var r = new Rect(rect.X + Padding, rect.Y + cursor - ScrollOffset, width, h);
        cursor += h;
        return r;
    }

    void ILayoutGroup.EndLayout(Rect rect)
    {
        contentHeight = cursor + Padding;
        ScrollOffset = Math.Clamp(ScrollOffset, 0, Math.Max(0, contentHeight - rect.Height));
    }

    protected override void Draw(DrawContext ctx, Rect rect)
    {
        if (Background is { } bg)
            ctx.List.FillRect(rect, ctx.Fade(bg), ctx.Theme.RadiusMedium);
    }

    /// <summary>Draws the scroll bar over the children (called after them).</summary>
    internal void DrawBar(DrawContext ctx, Rect rect)
    {
        if (contentHeight <= rect.Height || rect.Height <= 0)
            return;
        var share = rect.Height / contentHeight;
        var barH = Math.Max(24, rect.Height * share);
        var y = rect.Y + (rect.Height - barH) * (ScrollOffset / Math.Max(1, contentHeight - rect.Height));
        // Centred in the gutter the rows leave free.
        ctx.List.FillRect(new Rect(rect.Right - (BarGutter + BarWidth) / 2, y, BarWidth, barH), ctx.Fade(ctx.Theme.Scrollbar), 1.5f);
    }

    private static int ActiveCount(SceneObject o)
    {
        var n = 0;
        foreach (var c in o.Children.Items)
            if (c.ActiveSelf && !c.IsDestroyed)
                n++;
        return n;
    }
}
