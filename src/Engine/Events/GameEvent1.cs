namespace PairMint.Engine.Events;

/// <summary>A list of listeners called with one value; see <see cref="GameEvent"/> for the rules.</summary>
public sealed class GameEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var current = listeners;
        var i = Array.LastIndexOf(current, listener);
        if (i < 0)
            return;
        var next = new Action<T>[current.Length - 1];
        Array.Copy(current, 0, next, 0, i);
        // With three listeners and i = 1, this moves the one at index 2 down to index 1.
        Array.Copy(current, i + 1, next, i, current.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var snapshot = listeners;
        for (var i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                // One listener's fault stays its own: the others, and the code that raised the event, go on.
                EventLog.ListenerFailed(e);
            }
        }
    }

    public GameEvent<T> Copy() => new() { listeners = listeners };
}
