namespace PairMint.Engine.Routines;

/// <summary>A call scheduled on the game clock; cancel it to make sure it never happens.</summary>
public sealed class TimedCall
{
    internal TimedCall(Controller owner, Action action, double due, double rate, string? name, long createdFrame)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Rate = rate;
        Name = name;
        CreatedFrame = createdFrame;
    }

    public Controller Owner { get; }
    internal Action Action { get; }
    internal double Due { get; set; }
    internal double Rate { get; }
    internal string? Name { get; }
    internal long CreatedFrame { get; }

    public bool IsCancelled { get; private set; }

    /// <summary>True once a one-off call has run (or the call was cancelled).</summary>
    public bool IsDone { get; internal set; }

    public void Cancel()
    {
        IsCancelled = true;
        IsDone = true;
    }
}
