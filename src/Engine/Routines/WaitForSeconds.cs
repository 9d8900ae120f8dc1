namespace PairMint.Engine.Routines;

/// <summary>Yield to wait <see cref="Seconds"/> of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
