namespace PairMint.Engine.Routines;

/// <summary>Yield to resume after <see cref="Frames"/> frames (1 is the same as yielding null).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = Math.Max(1, frames);
}
