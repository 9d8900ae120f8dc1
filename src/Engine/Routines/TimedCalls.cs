/*
 * Keeps one-off and repeating callbacks on the game clock: Add queues a call, and RunFrame invokes
 * the ones that are due. Cancelling only sets flags on the TimedCall, so entries stay listed until
 * the sweep that ends RunFrame.
 */
namespace PairMint.Engine.Routines;

/// <summary>The engine's timed calls, run after the routines on every frame.</summary>
internal sealed class TimedCalls(EngineHost engine)
{
    private const double Epsilon = 1e-6;
    private readonly List<TimedCall> calls = new();

    public int Count => calls.Count;

    public TimedCall Add(Controller owner, Action action, float seconds, float rate, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        var c = new TimedCall(owner, action, engine.Clock.GameTime + Math.Max(0, seconds), rate, name, engine.Clock.FrameCount);
        calls.Add(c);
        return c;
    }

    /// <summary>
    /// A null name matches all of the owner's calls, named or not.
    /// </summary>
    public void CancelAll(Controller owner, string? name)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (name == null || c.Name == name))
                c.Cancel();
    }

    public bool Any(Controller owner, string? name)
    {
        foreach (var c in calls)
            if (!c.IsDone && c.Owner == owner && (name == null || c.Name == name))
                return true;
        return false;
    }

    public void RunFrame()
    {
        var clock = engine.Clock;
        var count = calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.IsDone)
                continue;
            if (c.Owner.IsDestroyed)
            {
                c.Cancel();
                continue;
            }
            // A call never runs in the frame that created it, even with a delay of 0 or less.
            if (clock.GameTime < c.Due - Epsilon || c.CreatedFrame >= clock.FrameCount)
                continue;
            // Updated before the action runs, so that Any no longer counts a one-off call from
            // inside its own callback. Due advances from the previous due time rather than from
            // now, so repeats do not drift: due at 1.0 with rate 0.5 and run at 1.1, the next is
            // due at 1.5.
            if (c.Rate > 0)
                c.Due += c.Rate;
            else
                c.IsDone = true;
            try
            {
                c.Action();
            }
            catch (Exception ex)
            {
                engine.ReportException(ex, $"timed call of {c.Owner.GetType().Name} on '{c.Owner.Name}'");
            }
        }
        calls.RemoveAll(static c => c.IsDone);
    }
}
