using Microsoft.Extensions.Logging;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// Writes the outbox file on a worker thread, so that no write of the game waits for the disk on
/// its frame. Changes are applied in the order they were asked for; those that pile up while the
/// file is being written go into the next rewrite together (one flushed rewrite for many writes).
/// Each change's callback runs once the file holds it, in order.
/// </summary>
internal sealed class OutboxWriter(Outbox outbox, ILogger logger)
{
    private readonly object gate = new();
    private List<Change> queued = [];
    private Task running = Task.CompletedTask;
    private bool draining;

    private readonly record struct Change(OutboxEntry? Added, string? Removed, Action<Exception?> Done);

    /// <summary>Adds <paramref name="entry"/> to the file; <paramref name="kept"/> gets null once it is there, or the error.</summary>
    public void Keep(OutboxEntry entry, Action<Exception?> kept) => Queue(new Change(entry, null, kept));

    /// <summary>Removes the entry of <paramref name="key"/>; <paramref name="forgotten"/> runs once the file no longer holds it
    /// (or with the error: the entry then stays in the file and is sent again, under its key, at the next start).</summary>
    public void Forget(string key, Action<Exception?> forgotten) => Queue(new Change(null, key, forgotten));

    /// <summary>Completes once every change asked for so far is in the file.</summary>
    public Task FlushAsync()
    {
        lock (gate)
        {
            return running;
        }
    }

    private void Queue(Change change)
    {
        lock (gate)
        {
            queued.Add(change);
            if (!draining)
            {
                draining = true;
                running = Task.Run(Drain);
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            List<Change> batch;
            lock (gate)
            {
                if (queued.Count == 0)
                {
                    draining = false;
                    return;
                }
                batch = queued;
                queued = [];
            }
            Exception? failure = null;
            try
            {
                outbox.Apply(
                    [.. batch.Where(c => c.Added is not null).Select(c => c.Added!)],
                    [.. batch.Where(c => c.Removed is not null).Select(c => c.Removed!)]);
            }
            catch (Exception e)
            {
                // Disk full, no permission, …: the writes it was to hold are refused, later ones try again.
                logger.LogError("The write queue file could not be written: {Error}", e.Message);
                failure = e;
            }
            foreach (var change in batch)
            {
                try
                {
                    change.Done(failure);
                }
                catch (Exception e)
                {
                    logger.LogError(e, "A write queue callback failed");
                }
            }
        }
    }
}
