namespace PairMint.Engine;

/// <summary>A point of the parent's rectangle that a fixed-size layout hangs from.</summary>
public enum Anchor : byte
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}
