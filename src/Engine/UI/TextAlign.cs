/*
 * Horizontal text placement, used by Label; Left is the zero value.
 */
namespace PairMint.Engine.UI;

public enum TextAlign : byte
{
    Left,
    Center,
    Right,
}
