using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client.Auth;
using PairMint.Cloud.Client.Threading;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// The client's one ordered path to the cloud: a WebSocket to <c>/v1/live</c> that carries, in
/// the order they were issued, the writes (each acknowledged before the next step), the listener
/// registrations and the topic requests. A registration is thus sent only after every earlier
/// write was applied, so its first delivery reflects them. A lost connection is opened again
/// with back-off; the listeners are registered again and deliver the current state, and the
/// write in flight is sent again under its idempotency key.
/// </summary>
internal sealed class LiveChannel : IAsyncDisposable
{
    /// <summary>The topics this installation is subscribed to, sent again on every connection.</summary>
    public const string TopicsFileName = "push-topics";

    private readonly Uri liveUri;
    private readonly CloudAuthClient auth;
    private readonly Outbox outbox;
    private readonly CallbackDispatcher dispatcher;
    private readonly CloudClientOptions options;
    private readonly string installationId;
    private readonly ILogger logger;
    private readonly ContextEvent<CloudConnectionState> stateChanged;

    private readonly object gate = new();
    private readonly LinkedList<PipelineItem> pipeline = new();
    private readonly Dictionary<string, ListenerState> listeners = new(StringComparer.Ordinal);
    private readonly HashSet<string> topics = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource closing = new();
    private readonly string topicsFile;

    private TaskCompletionSource itemAdded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource wentOffline = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CloudConnectionState state = CloudConnectionState.Connecting;
    private Connection? connection;
    private Task? loop;
    private long nextListener;
    private bool reconnectAtOnce;
    private long identityEpoch;
    private bool reachedOnline;

    public LiveChannel(Uri baseUri, CloudAuthClient auth, Outbox outbox, CallbackDispatcher dispatcher, CloudClientOptions options, string installationId, ILoggerFactory loggers)
    {
        var builder = new UriBuilder(new Uri(baseUri, "v1/live"));
        builder.Scheme = builder.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        liveUri = builder.Uri;
        this.auth = auth;
        this.outbox = outbox;
        this.dispatcher = dispatcher;
        this.options = options;
        this.installationId = installationId;
        logger = loggers.CreateLogger<LiveChannel>();
        stateChanged = new ContextEvent<CloudConnectionState>(dispatcher);
        topicsFile = Path.Combine(options.DataFolder, TopicsFileName);
        try
        {
            topics.UnionWith(File.ReadAllLines(topicsFile).Where(l => l.Length > 0));
        }
        catch (FileNotFoundException)
        {
        }
        foreach (var entry in outbox.Pending)
        {
            pipeline.AddLast(new WriteItem(entry, null));
        }
        auth.SessionChanged += OnSessionChanged;
    }

    public CloudConnectionState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    public event Action<CloudConnectionState>? StateChanged
    {
        add => stateChanged.Add(value);
        remove => stateChanged.Remove(value);
    }

    /// <summary>Raised (worker thread) for each "push" message.</summary>
    public event Action<JsonElement>? PushReceived;

    /// <summary>Raised (worker thread) each time the channel is open and registered.</summary>
    public event Action? Connected;

    public void Start()
    {
        lock (gate)
        {
            loop ??= Task.Run(RunAsync);
        }
    }

    /// <summary>Queues a write durably; the task answers the "results" array once the cloud acknowledges it.</summary>
    public Task<JsonElement> EnqueueWrite(string writesJson)
    {
        var caller = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        var item = new WriteItem(new OutboxEntry(DocumentIds.NewId() + DocumentIds.NewId(), writesJson), caller);
        lock (gate)
        {
            if (state == CloudConnectionState.Closed)
            {
                return Task.FromException<JsonElement>(new DatabaseException(CloudErrorCodes.Unavailable, "The cloud client is closed."));
            }
            // Kept durably before it can be sent, so that an acknowledgement never precedes the record.
            outbox.Add(item.Entry);
            Append(item);
        }
        return caller.Task;
    }

    /// <summary>Registers a listener; its registration follows every write queued before.</summary>
    public ListenerState Listen(string path, Action<DocumentSnapshot> callback, SynchronizationContext? context)
    {
        var listener = new ListenerState("L" + Interlocked.Increment(ref nextListener), path, callback, context);
        lock (gate)
        {
            if (state != CloudConnectionState.Closed)
            {
                Append(new ListenItem(listener));
            }
        }
        return listener;
    }

    public void Unlisten(ListenerState listener)
    {
        listener.Stopped = true;
        lock (gate)
        {
            if (listeners.Remove(listener.Id))
            {
                // Behind whatever is queued, so it never overtakes its own registration on the socket.
                var item = new RequestItem("unlisten", w => w.WriteString("id", listener.Id));
                item.Caller.Task.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
                if (state != CloudConnectionState.Closed)
                {
                    Append(item);
                }
            }
            else
            {
                // Not sent yet: the registration simply never goes out.
                RemoveWhere(i => i is ListenItem l && l.Listener == listener);
            }
        }
    }

    /// <summary>Subscribes or unsubscribes this installation; faults at once while the channel is offline.</summary>
    public async Task SetTopicAsync(string topic, bool subscribe)
    {
        var item = new RequestItem(subscribe ? "subscribe" : "unsubscribe", w =>
        {
            w.WriteString("topic", topic);
            w.WriteString("installation", installationId);
        });
        lock (gate)
        {
            if (state is CloudConnectionState.Offline or CloudConnectionState.Closed)
            {
                throw new CloudException(CloudErrorCodes.Unavailable, "The cloud cannot be reached now.");
            }
            Append(item);
        }
        var answer = await item.Caller.Task.ConfigureAwait(false);
        ThrowIfError(answer, e => new CloudException(e.Code, e.Message));
        lock (gate)
        {
            if (subscribe ? topics.Add(topic) : topics.Remove(topic))
            {
                var temporary = topicsFile + ".new";
                File.WriteAllLines(temporary, topics);
                File.Move(temporary, topicsFile, overwrite: true);
            }
        }
    }

    /// <summary>
    /// Waits until every write queued before this call is acknowledged or refused, so that a read
    /// that follows sees them. Faults with "unavailable" while the channel is offline.
    /// </summary>
    public async Task WaitForWritesAsync(CancellationToken cancellationToken)
    {
        WriteItem? last;
        Task offline;
        lock (gate)
        {
            last = pipeline.OfType<WriteItem>().LastOrDefault();
            if (last is null)
            {
                return;
            }
            if (state is CloudConnectionState.Offline or CloudConnectionState.Closed)
            {
                throw Unavailable();
            }
            offline = wentOffline.Task;
        }
        var first = await Task.WhenAny(last.Done.Task, offline).WaitAsync(cancellationToken).ConfigureAwait(false);
        if (first != last.Done.Task)
        {
            throw Unavailable();
        }
    }

    private static DatabaseException Unavailable() =>
        new(CloudErrorCodes.Unavailable, "The cloud cannot be reached now; the earlier writes are still queued.");

    private void Append(PipelineItem item)
    {
        pipeline.AddLast(item);
        itemAdded.TrySetResult();
    }

    private void RemoveWhere(Func<PipelineItem, bool> match)
    {
        for (var node = pipeline.First; node is not null;)
        {
            var next = node.Next;
            if (match(node.Value))
            {
                pipeline.Remove(node);
            }
            node = next;
        }
    }

    private void OnSessionChanged(bool identityChanged)
    {
        Connection? open;
        lock (gate)
        {
            open = connection;
            if (identityChanged)
            {
                reconnectAtOnce = true;
                identityEpoch++;
            }
        }
        if (open is null || open.IsBroken)
        {
            return;
        }
        if (identityChanged)
        {
            // Another identity: open the channel again, so every registration is made anew under it.
            open.Abort();
            return;
        }
        // The same user with a refreshed token: the channel is told the new one.
        var socketToken = auth.PeekIdToken();
        if (socketToken is not null)
        {
            SendInBackground(open, w =>
            {
                w.WriteStartObject();
                w.WriteString("type", "auth");
                w.WriteString("idToken", socketToken);
                w.WriteEndObject();
            });
            logger.LogDebug("Live channel told of the refreshed session");
        }
    }

    private static void SendInBackground(Connection open, Action<Utf8JsonWriter> message)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                await open.SendAsync(message).ConfigureAwait(false);
            }
            catch (ConnectionLostException)
            {
                // The next connection registers whatever is current.
            }
        });
    }

    private void SetState(CloudConnectionState next)
    {
        lock (gate)
        {
            if (state == next || state == CloudConnectionState.Closed)
            {
                return;
            }
            state = next;
            if (next == CloudConnectionState.Offline)
            {
                wentOffline.TrySetResult();
                // Topic requests are not kept across a loss: they fail now rather than wait.
                foreach (var request in pipeline.OfType<RequestItem>().ToList())
                {
                    request.Caller.TrySetException(new CloudException(CloudErrorCodes.Unavailable, "The cloud cannot be reached now."));
                }
                RemoveWhere(i => i is RequestItem);
            }
            else if (wentOffline.Task.IsCompleted)
            {
                wentOffline = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
        logger.LogInformation("Live channel {State}", next);
        stateChanged.Raise(next);
    }

    private async Task RunAsync()
    {
        var delay = options.ReconnectDelayMin;
        while (!closing.IsCancellationRequested)
        {
            SetState(CloudConnectionState.Connecting);
            reachedOnline = false;
            try
            {
                await RunConnectionAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is ConnectionLostException or WebSocketException or CloudException or HttpRequestException or IOException or OperationCanceledException or TimeoutException)
            {
                logger.LogInformation("Live channel lost: {Error}", e.Message);
            }
            catch (Exception e)
            {
                logger.LogError(e, "Live channel failed");
            }
            if (closing.IsCancellationRequested)
            {
                break;
            }
            bool atOnce;
            lock (gate)
            {
                atOnce = reconnectAtOnce;
                reconnectAtOnce = false;
            }
            if (atOnce)
            {
                delay = options.ReconnectDelayMin;
                continue;
            }
            SetState(CloudConnectionState.Offline);
            if (reachedOnline)
            {
                delay = options.ReconnectDelayMin;
            }
            try
            {
                await Task.Delay(delay, closing.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, options.ReconnectDelayMax.Ticks));
        }
    }

    /// <summary>One connection's life: open, authenticate, register again, then work the pipeline until it is lost.</summary>
    private async Task RunConnectionAsync()
    {
        if (auth.HasUnrestoredSession)
        {
            // Writes kept from an earlier run belong to the kept session: restore it before sending anything.
            await auth.RestoreAsync(closing.Token).ConfigureAwait(false);
        }
        long epoch;
        lock (gate)
        {
            epoch = identityEpoch;
            reconnectAtOnce = false;
        }
        var token = await auth.GetIdTokenAsync(false, closing.Token).ConfigureAwait(false);
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = options.KeepAliveInterval;
        socket.Options.KeepAliveTimeout = options.KeepAliveInterval * 2;
        using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        connectTimeout.CancelAfter(options.ConnectTimeout);
        try
        {
            await socket.ConnectAsync(liveUri, connectTimeout.Token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        using var open = new Connection(socket);
        var receiving = Task.Run(() => open.ReceiveAsync(OnMessage));
        try
        {
            if (token is not null)
            {
                var hello = await open.RequestAsync("auth", w => w.WriteString("idToken", token))
                    .WaitAsync(options.ConnectTimeout, closing.Token).ConfigureAwait(false);
                if (TryReadError(hello, out var refused))
                {
                    // An expired or revoked token: refresh, then open again (anonymous when the session is gone).
                    logger.LogWarning("The live channel refused the session ({Code})", refused.Code);
                    await auth.GetIdTokenAsync(true, closing.Token).ConfigureAwait(false);
                    throw new ConnectionLostException("The live channel refused the session.");
                }
            }

            ListenerState[] registered;
            string[] subscribed;
            lock (gate)
            {
                if (epoch != identityEpoch)
                {
                    // Signed in or out while opening: this connection speaks for the old identity.
                    throw new ConnectionLostException("The identity changed while the live channel opened.");
                }
                connection = open;
                registered = [.. listeners.Values];
                subscribed = [.. topics];
            }
            foreach (var listener in registered)
            {
                listener.LastVersion = null;
                await SendListenAsync(open, listener).ConfigureAwait(false);
            }
            foreach (var topic in subscribed)
            {
                await open.RequestAsync("subscribe", w =>
                {
                    w.WriteString("topic", topic);
                    w.WriteString("installation", installationId);
                }).ConfigureAwait(false);
            }
            SetState(CloudConnectionState.Online);
            reachedOnline = true;
            Connected?.Invoke();
            await WorkPipelineAsync(open).ConfigureAwait(false);
        }
        finally
        {
            lock (gate)
            {
                if (connection == open)
                {
                    connection = null;
                }
            }
            open.Abort();
            await receiving.ConfigureAwait(false);
        }
    }

    private Task SendListenAsync(Connection open, ListenerState listener) => open.SendAsync(w =>
    {
        w.WriteStartObject();
        w.WriteString("type", "listen");
        w.WriteString("id", listener.Id);
        w.WriteString("path", listener.Path);
        w.WriteEndObject();
    });

    private async Task WorkPipelineAsync(Connection open)
    {
        while (true)
        {
            PipelineItem? item;
            Task added;
            lock (gate)
            {
                item = pipeline.First?.Value;
                if (item is null && itemAdded.Task.IsCompleted)
                {
                    itemAdded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                }
                added = itemAdded.Task;
            }
            if (item is null)
            {
                await added.WaitAsync(open.Broken).ConfigureAwait(false);
                continue;
            }
            switch (item)
            {
                case WriteItem write:
                    await SendWriteAsync(open, write).ConfigureAwait(false);
                    break;
                case ListenItem listen:
                    if (!listen.Listener.Stopped)
                    {
                        lock (gate)
                        {
                            listeners[listen.Listener.Id] = listen.Listener;
                        }
                        await SendListenAsync(open, listen.Listener).ConfigureAwait(false);
                    }
                    Dequeue(item);
                    break;
                case RequestItem request:
                    var answer = await open.RequestAsync(request.Type, request.Fields).ConfigureAwait(false);
                    Dequeue(item);
                    request.Caller.TrySetResult(answer);
                    break;
            }
        }
    }

    private async Task SendWriteAsync(Connection open, WriteItem write)
    {
        var answer = await open.RequestAsync("write", w =>
        {
            w.WriteString("idempotencyKey", write.Entry.Key);
            w.WritePropertyName("writes");
            w.WriteRawValue(write.Entry.WritesJson, skipInputValidation: true);
        }).ConfigureAwait(false);
        if (TryReadError(answer, out var error))
        {
            if (error.Code is CloudErrorCodes.Unavailable or CloudErrorCodes.ResourceExhausted)
            {
                // Kept at the head of the path and sent again under the same key after a back-off.
                var wait = TimeSpan.FromTicks(Math.Min(options.ReconnectDelayMin.Ticks << Math.Min(write.Retries++, 16), options.ReconnectDelayMax.Ticks));
                logger.LogInformation("The cloud could not take a write now ({Code}); trying again in {Wait}", error.Code, wait);
                await Task.Delay(wait, open.Broken).ConfigureAwait(false);
                return;
            }
            if (error.Code == CloudErrorCodes.Unauthenticated && write.AuthRetries++ == 0 && auth.CurrentUser is not null)
            {
                // The token ran out under us: refresh, tell the channel, then send the same write again.
                var token = await auth.GetIdTokenAsync(true, closing.Token).ConfigureAwait(false);
                if (token is not null)
                {
                    await open.RequestAsync("auth", w => w.WriteString("idToken", token)).ConfigureAwait(false);
                    return;
                }
            }
            logger.LogWarning("The cloud refused a write ({Code}): {Message}", error.Code, error.Message);
            outbox.Remove(write.Entry.Key);
            Dequeue(write);
            write.Caller?.TrySetException(new WriteRefusedException(error.Code, error.Message, error.Path));
        }
        else
        {
            outbox.Remove(write.Entry.Key);
            Dequeue(write);
            write.Caller?.TrySetResult(answer.TryGetProperty("results", out var results) ? results : default);
        }
        write.Done.TrySetResult();
    }

    private void Dequeue(PipelineItem item)
    {
        lock (gate)
        {
            pipeline.Remove(item);
        }
    }

    private void OnMessage(JsonElement message)
    {
        var type = message.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        switch (type)
        {
            case "snapshot":
                OnSnapshot(message);
                break;
            case "error" when message.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String:
                OnListenRefused(id.GetString()!, message);
                break;
            case "push":
                PushReceived?.Invoke(message);
                break;
        }
    }

    private void OnSnapshot(JsonElement message)
    {
        if (!message.TryGetProperty("id", out var idElement) || idElement.ValueKind != JsonValueKind.String)
        {
            return;
        }
        ListenerState? listener;
        lock (gate)
        {
            listeners.TryGetValue(idElement.GetString()!, out listener);
        }
        if (listener is null || listener.Stopped)
        {
            return;
        }
        var exists = message.TryGetProperty("exists", out var e) ? e.ValueKind == JsonValueKind.True : message.TryGetProperty("data", out var d0) && d0.ValueKind == JsonValueKind.Object;
        long? version = message.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;
        if (version is not null && listener.LastVersion == version && listener.LastExists == exists)
        {
            // The same state again on this connection is not a change.
            return;
        }
        listener.LastVersion = version;
        listener.LastExists = exists;
        Dictionary<string, object?>? data = null;
        if (exists)
        {
            try
            {
                data = message.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? DocumentJson.ReadDocument(d) : [];
            }
            catch (DocumentValidationException error)
            {
                logger.LogError("A delivery for {Path} could not be read: {Error}", listener.Path, error.Message);
                return;
            }
        }
        var snapshot = new DocumentSnapshot(listener.Path, data);
        dispatcher.Post(listener.Context, () =>
        {
            if (!listener.Stopped)
            {
                listener.Callback(snapshot);
            }
        });
    }

    private void OnListenRefused(string id, JsonElement message)
    {
        ListenerState? listener;
        lock (gate)
        {
            if (listeners.Remove(id, out listener))
            {
                listener.Stopped = true;
            }
        }
        if (listener is not null)
        {
            TryReadError(message, out var error);
            logger.LogWarning("The cloud refused to listen to {Path} ({Code}): {Message}", listener.Path, error.Code, error.Message);
        }
    }

    internal readonly record struct WireError(string Code, string Message, string? Path);

    private static bool TryReadError(JsonElement message, out WireError error)
    {
        var type = message.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (type != "error" && !(message.TryGetProperty("error", out var inner) && inner.ValueKind == JsonValueKind.Object))
        {
            error = default;
            return false;
        }
        var (code, text) = Http.CloudHttp.ReadError(message);
        string? path = null;
        if (message.TryGetProperty("error", out var body) && body.ValueKind == JsonValueKind.Object
            && body.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String)
        {
            path = p.GetString();
        }
        error = new WireError(code ?? CloudErrorCodes.Internal, text ?? "The cloud refused the request.", path);
        return true;
    }

    private static void ThrowIfError(JsonElement answer, Func<WireError, Exception> toException)
    {
        if (TryReadError(answer, out var error))
        {
            throw toException(error);
        }
    }

    public async ValueTask DisposeAsync()
    {
        auth.SessionChanged -= OnSessionChanged;
        Task? running;
        List<PipelineItem> left;
        lock (gate)
        {
            running = loop;
            left = [.. pipeline];
        }
        closing.Cancel();
        if (connection is { } open)
        {
            await open.CloseAsync().ConfigureAwait(false);
        }
        if (running is not null)
        {
            await running.ConfigureAwait(false);
        }
        SetState(CloudConnectionState.Closed);
        foreach (var item in left)
        {
            // Unsent writes stay in the outbox for the next run; their callers are let go.
            switch (item)
            {
                case WriteItem write:
                    write.Caller?.TrySetCanceled();
                    write.Done.TrySetResult();
                    break;
                case RequestItem request:
                    request.Caller.TrySetCanceled();
                    break;
            }
        }
        closing.Dispose();
    }
}

/// <summary>A write the cloud refused; <see cref="Code"/> is the cloud's error code.</summary>
internal sealed class WriteRefusedException(string code, string message, string? path) : Exception(message)
{
    public string Code { get; } = code;

    public string? Path { get; } = path;
}
