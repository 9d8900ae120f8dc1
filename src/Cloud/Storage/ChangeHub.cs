using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using PairMint.Platform.Documents;
using PairMint.Platform.Retry;

namespace PairMint.Cloud.Storage;

/// <summary>
/// The subscriptions of one storage instance. Each subscription has its own queue and delivery loop, so a
/// slow listener holds up only itself. A queued item is either a committed state (in-process engines) or
/// just a path and version to re-read (PostgreSQL notifications); either way a state is delivered only
/// when its version is above the last one delivered, which makes delivery once-only and in order.
/// </summary>
internal sealed class ChangeHub
{
    private readonly object gate = new();
    private readonly Dictionary<DocumentPath, List<Subscription>> byPath = new();
    private readonly Func<DocumentPath, CancellationToken, Task<StoredDocument>> read;
    private readonly Func<DocumentPath, long, CancellationToken, Task<IReadOnlyList<StoredDocument>>>? readSince;
    private readonly ILogger logger;

    /// <param name="read">The current state of a document.</param>
    /// <param name="readSince">The states after a version, oldest first, where the engine keeps a change log;
    /// a re-read then delivers each of them instead of only the latest.</param>
    public ChangeHub(Func<DocumentPath, CancellationToken, Task<StoredDocument>> read, ILogger logger,
        Func<DocumentPath, long, CancellationToken, Task<IReadOnlyList<StoredDocument>>>? readSince = null)
    {
        this.read = read;
        this.readSince = readSince;
        this.logger = logger;
    }

    public IReadOnlyList<DocumentPath> WatchedPaths
    {
        get
        {
            lock (gate)
            {
                return byPath.Keys.ToList();
            }
        }
    }

    public IDocumentSubscription Subscribe(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(onChange);
        if (!path.IsDocument)
        {
            throw new DocumentValidationException($"The path \"{path}\" names a collection, not a document.");
        }
        var subscription = new Subscription(this, path, onChange);
        lock (gate)
        {
            if (!byPath.TryGetValue(path, out var list))
            {
                byPath[path] = list = [];
            }
            list.Add(subscription);
        }
        subscription.Start(includeCurrent);
        return subscription;
    }

    /// <summary>Queues a committed state; callers publish in commit order.</summary>
    public void Publish(StoredDocument state)
    {
        lock (gate)
        {
            if (byPath.TryGetValue(state.Path, out var list))
            {
                foreach (var subscription in list)
                {
                    subscription.Enqueue(new Item(state.Version, state));
                }
            }
        }
    }

    /// <summary>Queues a re-read of the path for subscriptions that have not seen <paramref name="version"/>.</summary>
    public void Poke(DocumentPath path, long version)
    {
        lock (gate)
        {
            if (byPath.TryGetValue(path, out var list))
            {
                foreach (var subscription in list)
                {
                    subscription.Enqueue(new Item(version, null));
                }
            }
        }
    }

    /// <summary>Queues a re-read of every watched path (after a lost connection).</summary>
    public void PokeAll()
    {
        lock (gate)
        {
            foreach (var subscription in byPath.Values.SelectMany(l => l))
            {
                subscription.Enqueue(new Item(long.MaxValue, null));
            }
        }
    }

    public void DisposeAll()
    {
        List<Subscription> all;
        lock (gate)
        {
            all = byPath.Values.SelectMany(l => l).ToList();
        }
        foreach (var subscription in all)
        {
            subscription.Dispose();
        }
    }

    private void Remove(Subscription subscription)
    {
        lock (gate)
        {
            if (byPath.TryGetValue(subscription.Path, out var list) && list.Remove(subscription) && list.Count == 0)
            {
                byPath.Remove(subscription.Path);
            }
        }
    }

    private readonly record struct Item(long Version, StoredDocument? State);

    private sealed class Subscription : IDocumentSubscription
    {
        private readonly ChangeHub hub;
        private readonly Func<DocumentChange, ValueTask> onChange;
        private readonly Channel<Item> queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource stopping = new();
        private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private long lastVersion;
        private volatile bool disposed;

        public Subscription(ChangeHub hub, DocumentPath path, Func<DocumentChange, ValueTask> onChange)
        {
            this.hub = hub;
            Path = path;
            this.onChange = onChange;
        }

        public DocumentPath Path { get; }

        public Task Ready => ready.Task;

        public void Start(bool includeCurrent) => _ = Task.Run(() => RunAsync(includeCurrent));

        public void Enqueue(Item item) => queue.Writer.TryWrite(item);

        private async Task RunAsync(bool includeCurrent)
        {
            var token = stopping.Token;
            try
            {
                var current = await ReadAsync(token).ConfigureAwait(false);
                if (includeCurrent)
                {
                    await DeliverAsync(current, isInitial: true).ConfigureAwait(false);
                }
                else
                {
                    // Counted from, not delivered: later changes only, never a replay of older logged states.
                    Volatile.Write(ref lastVersion, current.Version);
                }
                ready.TrySetResult();
                await foreach (var item in queue.Reader.ReadAllAsync(token).ConfigureAwait(false))
                {
                    long last = Volatile.Read(ref lastVersion);
                    if (item.Version <= last)
                    {
                        continue;
                    }
                    // Versions of a document grow by one per commit; a gap means states this subscription has not
                    // seen, which the change log (where there is one) still holds.
                    if (item.State != null && (hub.readSince == null || item.State.Version == last + 1))
                    {
                        await DeliverAsync(item.State, isInitial: false).ConfigureAwait(false);
                        continue;
                    }
                    var logged = hub.readSince == null ? [] : await ReadSinceAsync(token).ConfigureAwait(false);
                    foreach (var state in logged)
                    {
                        await DeliverAsync(state, isInitial: false).ConfigureAwait(false);
                    }
                    if (logged.Count == 0 || logged[^1].Version < item.Version)
                    {
                        // No log, or it no longer reaches back (pruned): the latest state at least.
                        await DeliverAsync(item.State ?? await ReadAsync(token).ConfigureAwait(false), isInitial: false).ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                ready.TrySetCanceled(token);
            }
            catch (Exception e)
            {
                hub.logger.LogError(e, "Change delivery for {Path} stopped", Path);
                ready.TrySetException(e);
            }
        }

        /// <summary>A read for the listeners that failed is tried again (up to ten times in all) after this.</summary>
        private static readonly Backoff ReadRetry = new(TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(1), BackoffGrowth.Linear);

        private async Task<StoredDocument> ReadAsync(CancellationToken token)
        {
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    return await hub.read(Path, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException && attempt < 10)
                {
                    hub.logger.LogWarning(e, "Reading {Path} for its listeners failed (attempt {Attempt})", Path, attempt);
                    await ReadRetry.WaitAsync(attempt, cancellationToken: token).ConfigureAwait(false);
                }
            }
        }

        private async Task<IReadOnlyList<StoredDocument>> ReadSinceAsync(CancellationToken token)
        {
            try
            {
                return await hub.readSince!(Path, Volatile.Read(ref lastVersion), token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                hub.logger.LogWarning(e, "Reading the changes of {Path} failed; delivering its current state", Path);
                return [];
            }
        }

        private async Task DeliverAsync(StoredDocument state, bool isInitial)
        {
            if (disposed || (!isInitial && state.Version <= lastVersion))
            {
                return;
            }
            Volatile.Write(ref lastVersion, state.Version);
            var data = state.Data == null ? null : DocumentValues.CloneMap(state.Data);
            try
            {
                await onChange(new DocumentChange(state.Path, state.Version, state.Exists, data, state.UpdateTime, isInitial)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                hub.logger.LogError(e, "A listener of {Path} failed on version {Version}", Path, state.Version);
            }
        }

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            hub.Remove(this);
            queue.Writer.TryComplete();
            stopping.Cancel();
        }
    }
}
