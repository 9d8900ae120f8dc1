using System.Collections;

namespace PairMint.Engine.Routines;

/// <summary>A running step-wise routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal long YieldFrame;
    internal long ResumeFrame;
    internal double Until;
    internal object? Target;

    internal Routine(Controller owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Add(body);
    }

    public Controller Owner { get; }

    public bool IsFinished { get; private set; }

    public bool IsRunning => !IsFinished;

    /// <summary>Set when the routine ended by throwing.</summary>
    public Exception? Failure { get; internal set; }

    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        Target = null;
        foreach (var e in Stack)
            (e as IDisposable)?.Dispose();
        Stack.Clear();
    }
}
