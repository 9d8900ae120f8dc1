using PairMint.Engine.Rendering;

namespace PairMint.Engine;

/// <summary>The logical screen every layout is measured in: 540 x 960 portrait, y down.</summary>
public static class Screen
{
    public const float Width = 540;
    public const float Height = 960;

    public static Rect Rect => new(0, 0, Width, Height);
}
