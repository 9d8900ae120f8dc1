namespace PairMint.Cloud.Client.Threading;

/// <summary>
/// An event whose handlers each run on the synchronization context that was current when the
/// handler was added, so that game code subscribing on the main thread is called there.
/// </summary>
internal sealed class ContextEvent<T>(CallbackDispatcher dispatcher)
{
    private readonly object gate = new();
    private readonly List<(Action<T> Handler, SynchronizationContext? Context)> handlers = [];

    public void Add(Action<T>? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (gate)
        {
            handlers.Add((handler, SynchronizationContext.Current));
        }
    }

    public void Remove(Action<T>? handler)
    {
        if (handler is null)
        {
            return;
        }
        lock (gate)
        {
            var index = handlers.FindLastIndex(h => h.Handler == handler);
            if (index >= 0)
            {
                handlers.RemoveAt(index);
            }
        }
    }

    public void Raise(T value)
    {
        (Action<T> Handler, SynchronizationContext? Context)[] copy;
        lock (gate)
        {
            copy = [.. handlers];
        }
        foreach (var (handler, context) in copy)
        {
            dispatcher.Post(context, () => handler(value));
        }
    }
}
