using Microsoft.Extensions.Logging;

namespace PairMint.Cloud.Client.Threading;

/// <summary>Fire-and-forget work of the client, kept track of so that closing the client can let it finish.</summary>
internal sealed class BackgroundWork(ILogger logger)
{
    private readonly object gate = new();
    private readonly HashSet<Task> running = [];

    public void Run(Func<Task> work) => Observe(Task.Run(work));

    public void Observe(Task task)
    {
        lock (gate)
        {
            running.Add(task);
        }
        task.ContinueWith(t =>
        {
            lock (gate)
            {
                running.Remove(t);
            }
            if (t.IsFaulted)
            {
                logger.LogDebug(t.Exception, "Background work of the cloud client failed");
            }
        }, TaskScheduler.Default);
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the work that is still running.</summary>
    public async Task DrainAsync(TimeSpan timeout)
    {
        Task[] tasks;
        lock (gate)
        {
            tasks = [.. running];
        }
        try
        {
            await Task.WhenAll(tasks).WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Failures were logged where they happened; a timeout just gives up waiting.
        }
    }
}
