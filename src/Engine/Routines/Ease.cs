/*
 * Selects the curve with which Tween.Apply reshapes linear progress from 0 to 1.
 */
namespace PairMint.Engine.Routines;

public enum Ease : byte
{
    Linear,
    InOut,
    Out,
    In,
}
