namespace PairMint.Engine.Routines;

/// <summary>A wait of your own: the routine resumes once <see cref="KeepWaiting"/> turns false (checked every frame).</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}
