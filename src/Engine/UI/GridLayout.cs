using System.Numerics;
using PairMint.Engine.Rendering;

namespace PairMint.Engine.UI;

/// <summary>Lays the object's active children out in cells, in child order, row by row.</summary>
public sealed class GridLayout : Widget, ILayoutGroup
{
    private int columns;
    private Vector2 origin;

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = new(10, 10);

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    public float Padding { get; set; }

    /// <summary>Centre the block of cells horizontally (else it starts at the left).</summary>
    public bool Centered { get; set; } = true;

    bool ILayoutGroup.Clips => false;

    void ILayoutGroup.BeginLayout(Rect rect, DrawContext ctx)
    {
        columns = Columns > 0 ? Columns
            : Math.Max(1, (int)((rect.Width - 2 * Padding + Spacing.X) / (CellSize.X + Spacing.X)));
        var blockWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        var x = Centered ? rect.X + (rect.Width - blockWidth) / 2 : rect.X + Padding;
        origin = new Vector2(x, rect.Y + Padding);
    }

    Rect ILayoutGroup.Place(int index, SceneObject child, Rect rect)
    {
        var col = index % columns;
        var row = index / columns;
        return new Rect(origin.X + col * (CellSize.X + Spacing.X), origin.Y + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
    }

    void ILayoutGroup.EndLayout(Rect rect) { }

    /// <summary>Height the grid needs for <paramref name="count"/> cells at <paramref name="width"/>.</summary>
    public float HeightFor(int count, float width)
    {
        var cols = Columns > 0 ? Columns : Math.Max(1, (int)((width - 2 * Padding + Spacing.X) / (CellSize.X + Spacing.X)));
        var rows = (count + cols - 1) / cols;
        return rows == 0 ? 2 * Padding : 2 * Padding + rows * CellSize.Y + (rows - 1) * Spacing.Y;
    }

    protected override void Draw(DrawContext ctx, Rect rect) { }
}
