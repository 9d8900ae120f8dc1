namespace PairMint.Engine;

// Which engine the running code belongs to: the one whose frame runs on this thread, the one made
// in this flow of work, or the process's only one.
public sealed partial class EngineHost
{
    [ThreadStatic] private static EngineHost? current;

    // The engine of the code that made it, across awaits: a box set in the caller's flow and filled
    // when the engine is made, so that code after an await (a test, a worker started from the game)
    // still finds its own engine when two engines run in one process.
    private static readonly AsyncLocal<EngineBox?> Flow = new();
    private static readonly List<EngineHost> Alive = new();

    /// <summary>
    /// The engine the running code belongs to: the one whose frame or scene load runs on this
    /// thread; else the one made in this flow of work (see <see cref="BeginFlow"/>); else the only
    /// engine of the process, when there is just one.
    /// </summary>
    public static EngineHost? Current
    {
        get
        {
            if (OfThisFlow is { } own)
                return own;
            lock (Alive)
                return Alive.Count == 1 ? Alive[0] : null;
        }
    }

    /// <summary>
    /// As <see cref="Current"/>, without the process's only engine: what a write of an engine's
    /// state goes to, so that code whose own engine has ended never writes into another's.
    /// </summary>
    public static EngineHost? OfThisFlow => current ?? (Flow.Value?.Engine is { disposed: false } own ? own : null);

    /// <summary>
    /// Starts a flow of work whose latest engine is the one <see cref="Current"/> answers for it,
    /// also after awaits and in work started from it, wherever in the flow the engine is made.
    /// Call it outside the async methods that make engines (an engine made directly by a
    /// constructor call in the caller's own flow needs none).
    /// </summary>
    /// <param name="keepRunningEngine">keep the engine this flow already made while it runs (one a test class made as it was constructed, say)</param>
    public static void BeginFlow(bool keepRunningEngine = false)
    {
        if (!keepRunningEngine || Flow.Value is not { Engine.disposed: false })
            Flow.Value = new EngineBox();
    }

    private sealed class EngineBox
    {
        public EngineHost? Engine;
    }
}
