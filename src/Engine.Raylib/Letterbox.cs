using System.Numerics;

namespace PairMint.Engine.Raylib;

/// <summary>
/// Fits the logical screen into the window: the largest uniform scale that shows all of it,
/// centred, with bars on the two sides that are left over.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Logical)
{
    public const float LogicalWidth = 540;
    public const float LogicalHeight = 960;

    public static Letterbox Fit(float windowWidth, float windowHeight) =>
        Fit(windowWidth, windowHeight, LogicalWidth, LogicalHeight);

    public static Letterbox Fit(float windowWidth, float windowHeight, float logicalWidth, float logicalHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(1e-3f, Vector2.Zero, new Vector2(logicalWidth, logicalHeight));
        var scale = MathF.Min(windowWidth / logicalWidth, windowHeight / logicalHeight);
        var offset = new Vector2((windowWidth - logicalWidth * scale) / 2, (windowHeight - logicalHeight * scale) / 2);
        return new Letterbox(scale, offset, new Vector2(logicalWidth, logicalHeight));
    }

    public Vector2 ToWindow(Vector2 logical) => Offset + logical * Scale;

    public Vector2 ToLogical(Vector2 window) => (window - Offset) / Scale;

    /// <summary>The window point in logical units, or null when it falls on a bar.</summary>
    public Vector2? ToLogicalInside(Vector2 window)
    {
        var p = ToLogical(window);
        return p.X >= 0 && p.Y >= 0 && p.X < Logical.X && p.Y < Logical.Y ? p : null;
    }

    /// <summary>The smallest scale of the logical screen whose smallest texts (13 to 14 logical pixels) stay readable.</summary>
    public const float MinimumScale = 2f / 3;

    /// <summary>
    /// The smallest window the portrait layout stays readable in: <see cref="MinimumScale"/> of the logical
    /// screen (360 × 640), or the largest window of that shape the monitor's free area holds when it is smaller.
    /// </summary>
    public static (int Width, int Height) MinimumWindow(int availableWidth, int availableHeight)
    {
        var (fitWidth, fitHeight) = InitialWindow(availableWidth, availableHeight);
        var width = (int)MathF.Round(LogicalWidth * MinimumScale);
        var height = (int)MathF.Round(LogicalHeight * MinimumScale);
        return width <= fitWidth && height <= fitHeight ? (width, height) : (fitWidth, fitHeight);
    }

    /// <summary>Largest window of the logical shape that fits in <paramref name="availableHeight"/>, in whole pixels.</summary>
    public static (int Width, int Height) InitialWindow(int availableWidth, int availableHeight)
    {
        var scale = 1f;
        if (availableHeight > 0 && LogicalHeight > availableHeight)
            scale = availableHeight / LogicalHeight;
        if (availableWidth > 0 && LogicalWidth * scale > availableWidth)
            scale = availableWidth / LogicalWidth;
        return ((int)MathF.Round(LogicalWidth * scale), (int)MathF.Round(LogicalHeight * scale));
    }
}
