/*
 * Gives the three vertical placements in one byte; Top is the default.
 */
namespace PairMint.Engine.UI;

public enum VerticalAlign : byte
{
    Top,
    Middle,
    Bottom,
}
