namespace PairMint.Engine.Routines;

/// <summary>Yield to wait <see cref="Seconds"/> of real time (runs on whatever the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
