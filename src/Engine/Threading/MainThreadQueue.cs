using System.Collections.Concurrent;

namespace PairMint.Engine.Threading;

/// <summary>
/// Work handed to the main thread from any thread. The engine runs it at the start of each frame;
/// work posted while the queue runs waits for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> items = new();
    private readonly SemaphoreSlim signal = new(0);
    private static readonly SendOrPostCallback RunAction = s => ((Action)s!)();

    public int Pending => items.Count;

    public void Post(Action action) => Post(RunAction, action);

    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        items.Enqueue((callback, state));
        signal.Release();
    }

    /// <summary>Blocks up to <paramref name="timeout"/> until something is posted; true when there is work.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!items.IsEmpty)
            return true;
        signal.Wait(timeout);
        return !items.IsEmpty;
    }

    /// <summary>Runs what was queued when the call began. Failures go to <paramref name="onError"/>.</summary>
    public int RunPending(Action<Exception> onError)
    {
        var count = items.Count;
        var ran = 0;
        while (ran < count && items.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
        // Keep the semaphore from growing without bound: drain the permits of the work just run.
        while (signal.CurrentCount > items.Count && signal.Wait(0))
        {
        }
        return ran;
    }
}
