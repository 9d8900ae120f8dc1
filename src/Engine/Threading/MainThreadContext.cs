namespace PairMint.Engine.Threading;

/// <summary>
/// The main thread's SynchronizationContext: continuations of <c>await</c> in game code are posted
/// to the main-thread queue and run at the start of the next frame.
/// </summary>
public sealed class MainThreadContext(MainThreadQueue queue, int mainThreadId) : SynchronizationContext
{
    public MainThreadQueue Queue { get; } = queue;
    public int MainThreadId { get; internal set; } = mainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => Queue.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Queue.Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure != null)
            throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;
}
