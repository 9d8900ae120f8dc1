namespace PairMint.Engine.Events;

/// <summary>
/// A list of listeners without payload. Listeners run in the order they were added. Adding or
/// removing during <see cref="Invoke"/> takes effect from the next invoke (the running one keeps
/// its snapshot). A listener that throws is logged and skipped; the rest still run. Invoking does
/// not allocate.
/// </summary>
public sealed class GameEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last added occurrence of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var current = listeners;
        var i = Array.LastIndexOf(current, listener);
        if (i < 0)
            return;
        var next = new Action[current.Length - 1];
        Array.Copy(current, 0, next, 0, i);
        Array.Copy(current, i + 1, next, i, current.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                // One listener's fault stays its own: the others, and the code that raised the event, go on.
                EventLog.ListenerFailed(e);
            }
        }
    }

    /// <summary>A copy with the same listeners (used when a scene object is copied).</summary>
    public GameEvent Copy() => new() { listeners = listeners };
}

internal static class EventLog
{
    private static readonly Logging.Logger Log = Logging.Logger.Ambient("GameEvent");

    public static void ListenerFailed(Exception e) =>
        Log.Error("A listener failed and was skipped: " + e.GetType().Name + ": " + e.Message);
}
