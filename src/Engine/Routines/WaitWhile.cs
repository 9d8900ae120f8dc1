namespace PairMint.Engine.Routines;

/// <summary>Yield to resume at the first frame on which <see cref="Condition"/> is false.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}
