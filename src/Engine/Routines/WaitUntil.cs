namespace PairMint.Engine.Routines;

/// <summary>Yield to resume at the first frame on which <see cref="Condition"/> is true (checked from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
