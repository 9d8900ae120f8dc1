using System.Text.Json;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client.Auth;
using PairMint.Cloud.Client.Threading;
using PairMint.Platform.Database;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// The client's one ordered path to the cloud, a WebSocket to <c>/v1/live</c>, made of four parts
/// with one job each: <see cref="ChannelLink"/> (the connection and its reconnect loop),
/// <see cref="WritePipeline"/> (writes, registrations and requests in the order issued, with the
/// durable outbox), <see cref="ListenerRegistry"/> (local listeners sharing server subscriptions)
/// and <see cref="TopicStore"/> (the installation's push topics). On each connection the
/// listeners and topics are registered again before the path is worked, so the listeners deliver
/// the current state and the write in flight is sent again under its idempotency key.
/// </summary>
internal sealed class LiveChannel : IAsyncDisposable
{
    private readonly CancellationTokenSource closing = new();
    private readonly ChannelLink link;
    private readonly WritePipeline pipeline;
    private readonly ListenerRegistry registry;
    private readonly TopicStore topics;
    private readonly Outbox outbox;
    private readonly ILogger logger;
    private readonly ITimer? counters;

    public LiveChannel(Uri baseUri, CloudAuthClient auth, Outbox outbox, CallbackDispatcher dispatcher, CloudClientOptions options, string installationId, ILoggerFactory loggers)
    {
        var logger = this.logger = loggers.CreateLogger<LiveChannel>();
        this.outbox = outbox;
        registry = new ListenerRegistry(dispatcher, logger);
        pipeline = new WritePipeline(outbox, registry, auth, options, logger, closing.Token);
        topics = new TopicStore(options.DataFolder, installationId, pipeline, auth, logger);
        link = new ChannelLink(baseUri, auth, options, dispatcher, logger, closing.Token,
            pipeline.OnStateChanged, OnMessage, RegisterAgainAsync, pipeline.WorkAsync);
        if (options.CountersInterval > TimeSpan.Zero)
        {
            counters = options.Clock.CreateTimer(_ => LogCounters(), null, options.CountersInterval, options.CountersInterval);
        }
    }

    /// <summary>One line now and then, so that a player's log shows a backlog of writes or a flapping connection
    /// (how often the channel was lost since the start).</summary>
    private void LogCounters()
    {
        try
        {
            logger.LogInformation("Live channel counters ({State}): {Waiting} writes waiting to be sent, lost {Losses} times, {Subscriptions} server subscriptions",
                link.State, outbox.Pending.Count, link.Losses, registry.SubscriptionCount);
        }
        catch (Exception e) when (e is ObjectDisposedException or IOException)
        {
            // A timer tick racing the channel's close has nothing to say.
        }
    }

    public CloudConnectionState State => link.State;

    public event Action<CloudConnectionState>? StateChanged
    {
        add => link.StateChanged += value;
        remove => link.StateChanged -= value;
    }

    /// <summary>Raised (worker thread) for each "push" message.</summary>
    public event Action<JsonElement>? PushReceived;

    /// <summary>Raised (worker thread) each time the channel is open and registered.</summary>
    public event Action? Connected
    {
        add => link.Connected += value;
        remove => link.Connected -= value;
    }

    public void Start() => link.Start();

    /// <summary>Queues a write durably; the task answers the "results" array once the cloud acknowledges it.</summary>
    public Task<JsonElement> EnqueueWrite(string writesJson) => pipeline.EnqueueWrite(writesJson);

    /// <summary>Registers a listener; its registration follows every write queued before.</summary>
    public ListenerState Listen(string path, Action<DocumentSnapshot> callback, SynchronizationContext? context)
    {
        var listener = new ListenerState(path, callback, context);
        pipeline.EnqueueListen(listener);
        return listener;
    }

    public void Unlisten(ListenerState listener)
    {
        var last = registry.Detach(listener, out var attached);
        if (!attached)
        {
            // Not registered yet: the registration simply never goes out.
            pipeline.RemoveListen(listener);
        }
        else if (last is not null)
        {
            // Behind whatever is queued, so it never overtakes its own registration on the socket.
            var item = pipeline.EnqueueRequest(LiveProtocol.Types.Unlisten, w => LiveProtocol.WriteUnlistenFields(w, last), whileOffline: true);
            item?.Caller.Task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        }
    }

    /// <summary>Subscribes or unsubscribes this installation; faults at once while the channel is offline.</summary>
    public Task SetTopicAsync(string topic, bool subscribe) => topics.SetAsync(topic, subscribe);

    /// <summary>
    /// Waits until every write queued before this call is acknowledged or refused, so that a read
    /// that follows sees them. Faults with "unavailable" while the channel is offline.
    /// </summary>
    public Task WaitForWritesAsync(CancellationToken cancellationToken) => pipeline.WaitForWritesAsync(cancellationToken);

    /// <summary>Completes once the outbox file holds every write issued so far.</summary>
    public Task WritesKeptAsync() => pipeline.KeptAsync();

    /// <summary>The server subscriptions held now (local listeners of one document share one).</summary>
    public int ServerSubscriptions => registry.SubscriptionCount;

    private async Task RegisterAgainAsync(Connection open)
    {
        await registry.RegisterAgainAsync(open).ConfigureAwait(false);
        await topics.RegisterAgainAsync(open).ConfigureAwait(false);
    }

    private void OnMessage(JsonElement message)
    {
        switch (LiveProtocol.TypeOf(message))
        {
            case LiveProtocol.Types.Snapshot:
                registry.OnSnapshot(message);
                break;
            case LiveProtocol.Types.Error when LiveProtocol.Text(message, LiveProtocol.Fields.Id) is { } id:
                registry.OnRefused(id, message);
                break;
            case LiveProtocol.Types.Push:
                PushReceived?.Invoke(message);
                break;
        }
    }

    public async ValueTask DisposeAsync()
    {
        counters?.Dispose();
        closing.Cancel();
        await link.CloseAsync().ConfigureAwait(false);
        // Unsent writes stay in the outbox for the next run; their callers are let go.
        await pipeline.CloseAsync().ConfigureAwait(false);
        topics.Close();
        closing.Dispose();
    }
}
