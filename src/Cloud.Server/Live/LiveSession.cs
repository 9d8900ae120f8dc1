using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Push;
using PairMint.Cloud.Server.Documents;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Wire;
using static PairMint.Platform.Wire.LiveProtocol;
using PairMint.Cloud.Server.Observability;

namespace PairMint.Cloud.Server.Live;

/// <summary>
/// One client's live channel. Its messages are handled strictly one after another, in the order sent, so
/// writes and listens share one ordered path; everything sent back goes through one outgoing queue, so an
/// answer is always ahead of the snapshots it leads to. The queue is bounded in bytes: a channel whose
/// reader stays behind is closed (its client reconnects and gets the current state). The channel also
/// closes when its sign-in ends (sign-out, account deletion, anywhere in the cluster) and when its user
/// opens more channels than allowed (the oldest goes).
/// </summary>
public sealed class LiveSession : IPushSink, IAsyncDisposable
{
    /// <summary>Installations one channel may speak for (one game install uses one).</summary>
    public const int MaxInstallations = 8;

    private readonly DocumentService documents;
    private readonly TokenService tokens;
    private readonly SessionRevocations revocations;
    private readonly PushTopics push;
    private readonly RequestLimiter limiter;
    private readonly LiveChannels channels;
    private readonly LiveOptions options;
    private readonly string address;
    private readonly ILogger logger;
    private readonly string? cloudBase;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource closed = new();
    private readonly Dictionary<string, Listener> listeners = new(StringComparer.Ordinal);
    private readonly HashSet<string> installations = new(StringComparer.Ordinal);
    private readonly object queueGate = new();
    private Caller caller;

    /// <summary>The app and device the client named when it signed in on this channel.</summary>
    private (string? App, string? Device) origin;
    private DateTimeOffset sessionExpires = DateTimeOffset.MaxValue;
    private IDocumentSubscription? revocationWatch;
    private string? countedUser;
    private volatile bool revoked;
    private long queuedBytes;
    private long peakQueuedBytes;
    private DateTimeOffset? overSince;
    private ITimer? graceTimer;

    public LiveSession(DocumentService documents, TokenService tokens, SessionRevocations revocations, PushTopics push, RequestLimiter limiter,
        LiveChannels channels, LiveOptions options, Caller initial, string address, ILogger logger, string? cloudBase = null)
    {
        this.documents = documents;
        this.tokens = tokens;
        this.revocations = revocations;
        this.push = push;
        this.limiter = limiter;
        this.channels = channels;
        this.options = options;
        this.address = address;
        this.logger = logger;
        this.cloudBase = cloudBase;
        caller = initial;
        if (initial.UserId is { } userId)
        {
            SignedIn(userId, initial.SessionId);
        }
    }

    /// <summary>Messages to send, in order; the transport drains it and calls <see cref="Sent"/> for each.</summary>
    public ChannelReader<byte[]> Outgoing => outgoing.Reader;

    /// <summary>Cancelled when the channel must close: its reader fell too far behind, its sign-in ended, or its user opened too many.</summary>
    public CancellationToken Closed => closed.Token;

    /// <summary>The most bytes its outgoing queue ever held.</summary>
    public long PeakQueuedBytes => Interlocked.Read(ref peakQueuedBytes);

    /// <summary>Called by the transport once it sends no more: what is still queued is dropped from the count.</summary>
    public void SendingEnded()
    {
        lock (queueGate)
        {
            ServerMetrics.QueuedChanged(-queuedBytes);
            queuedBytes = 0;
        }
    }

    /// <summary>Called by the transport once a message of <paramref name="bytes"/> has been handed to the socket.</summary>
    public void Sent(int bytes)
    {
        lock (queueGate)
        {
            queuedBytes -= bytes;
            ServerMetrics.QueuedChanged(-bytes);
            if (queuedBytes <= options.MaxQueuedBytes)
            {
                overSince = null;
            }
        }
    }

    /// <summary>Closes the channel (the transport ends it).</summary>
    public void Close(string why)
    {
        if (closed.IsCancellationRequested)
        {
            return;
        }
        logger.LogInformation("A live channel of {Caller} is closed: {Why}", caller, why);
        try
        {
            closed.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private sealed class Listener(string id)
    {
        public readonly string Id = id;
        public bool Stopped;
        public IDocumentSubscription? Subscription;
    }

    /// <summary>Handles one message of the client; never throws for bad input (it answers an error).</summary>
    public async Task HandleAsync(ReadOnlyMemory<byte> message, CancellationToken cancellationToken)
    {
        string? req = null;
        string? listenId = null;
        try
        {
            using var json = Parse(message);
            var root = json.RootElement;
            WireFormat.RequireObject(root, "A live message");
            if (root.TryGetProperty(Fields.Req, out var r))
            {
                req = r.ValueKind == JsonValueKind.String ? r.GetString() : throw CloudError.InvalidArgument("\"req\" must be a string.");
            }
            string type = WireFormat.RequiredString(root, Fields.Type, "A live message");
            if (revoked)
            {
                throw CloudError.Unauthenticated("This session has ended (signed out or revoked); sign in again.");
            }
            if (caller.UserId != null && type != Types.Auth && tokens.Clock.GetUtcNow() >= sessionExpires)
            {
                // Listeners already running go on; new calls need a fresh session token.
                caller = caller with { UserId = null, SessionId = null, AppId = null };
                throw CloudError.Unauthenticated("The session token of this channel has expired; send auth again.");
            }
            switch (type)
            {
                case Types.Auth:
                    await AuthAsync(root, req).ConfigureAwait(false);
                    break;
                case Types.Listen:
                    listenId = WireFormat.RequiredString(root, Fields.Id, "A listen");
                    Listen(root, listenId, req);
                    break;
                case Types.Unlisten:
                    Unlisten(WireFormat.RequiredString(root, Fields.Id, "An unlisten"), req);
                    break;
                case Types.Write:
                    await WriteAsync(root, req).ConfigureAwait(false);
                    break;
                case Types.Subscribe or Types.Unsubscribe:
                    await SubscribeAsync(root, type == Types.Subscribe, req, cancellationToken).ConfigureAwait(false);
                    break;
                case Types.Ping:
                    Ack(req, null);
                    break;
                default:
                    throw CloudError.InvalidArgument($"Unknown message type \"{WireFormat.Shorten(type)}\".");
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            var (_, code, text) = ApiErrors.Describe(e);
            if (ApiErrors.IsFault(e))
            {
                logger.LogError(e, "A live message failed");
            }
            SendError(req, listenId, code, text);
        }
    }

    private static JsonDocument Parse(ReadOnlyMemory<byte> message) => JsonText.Parse(message, "The message");

    private async Task AuthAsync(JsonElement root, string? req)
    {
        string token = WireFormat.RequiredString(root, Fields.IdToken, "An auth message");
        Caller signedIn;
        DateTimeOffset expires;
        try
        {
            (signedIn, expires) = await tokens.ValidateSessionCallerAsync(token).ConfigureAwait(false);
        }
        catch (CloudError e) when (e.Status == 401 && !limiter.TryCountFailure(address))
        {
            // Guessing tokens on a channel costs the same budget as over HTTP.
            throw CloudError.ResourceExhausted("Too many refused sign-ins or keys from this address; wait a minute and retry.");
        }
        await revocations.CheckAsync(signedIn, CancellationToken.None).ConfigureAwait(false);
        string userId = signedIn.UserId!;
        origin = (Books.WriteOrigin.Clean(OptionalText(root, Fields.AppId)), Books.WriteOrigin.Clean(OptionalText(root, Fields.DeviceId)));
        var previous = caller.UserId;
        if (previous != null && previous != userId)
        {
            // Another user on the same channel: what the first one listened to is no longer readable,
            // and the first one's installations are no longer spoken for.
            StopAllListeners();
            push.DetachAll(this);
            installations.Clear();
        }
        caller = caller with { UserId = userId, Email = signedIn.Email, SessionId = signedIn.SessionId, AppId = signedIn.AppId };
        sessionExpires = expires;
        SignedIn(userId, signedIn.SessionId);
        Ack(req, w => w.WriteString(Fields.UserId, userId));
    }

    private void Listen(JsonElement root, string id, string? req)
    {
        if (id.Length is 0 or > 128)
        {
            throw CloudError.InvalidArgument("A listener id is 1 to 128 characters.");
        }
        var path = WireFormat.ReadPath(WireFormat.RequiredString(root, Fields.Path, "A listen"));
        if (!path.IsDocument)
        {
            throw CloudError.InvalidArgument($"Listeners watch documents; \"{path}\" names a collection.");
        }
        if (listeners.ContainsKey(id))
        {
            throw CloudError.AlreadyExists($"The listener id \"{WireFormat.Shorten(id)}\" is already in use on this channel.");
        }
        if (listeners.Count >= options.MaxListenersPerChannel)
        {
            throw CloudError.ResourceExhausted($"A channel holds at most {options.MaxListenersPerChannel} listeners.");
        }
        limiter.Acquire(caller, address, 1);
        AccessRules.CheckRead(caller, path);
        var listener = new Listener(id);
        listeners[id] = listener;
        ServerMetrics.ListenersChanged(1);
        // The answer is queued first: the first snapshot always follows it.
        Ack(req, w => w.WriteString(Fields.Id, id));
        listener.Subscription = documents.Listen(caller, path, change =>
        {
            lock (listener)
            {
                if (!listener.Stopped)
                {
                    Enqueue(Snapshot(id, change));
                }
            }
            return ValueTask.CompletedTask;
        });
    }

    private byte[] Snapshot(string id, DocumentChange change) => WireFormat.Json(w =>
        WriteSnapshot(w, id, change.IsInitial, d => WireFormat.WriteDocumentFields(d, change.Path, change.Exists, change.Version, change.Data, cloudBase)));

    private void Unlisten(string id, string? req)
    {
        if (listeners.Remove(id, out var listener))
        {
            ServerMetrics.ListenersChanged(-1);
            Stop(listener);
        }
        Ack(req, w => w.WriteString(Fields.Id, id));
    }

    private static void Stop(Listener listener)
    {
        lock (listener)
        {
            listener.Stopped = true;
        }
        listener.Subscription?.Dispose();
    }

    private void StopAllListeners()
    {
        foreach (var listener in listeners.Values)
        {
            Stop(listener);
        }
        ServerMetrics.ListenersChanged(-listeners.Count);
        listeners.Clear();
    }

    private async Task WriteAsync(JsonElement root, string? req)
    {
        var (writes, key) = JsonBody.Bind<Documents.WriteRequest>(root, "A live message", Documents.WriteRequest.Wording).ToCommit();
        DocumentService.CheckBatchSize(writes.Count);
        limiter.Acquire(caller, address, writes.Count);
        // Once read, a write is finished or refused as a whole, also when the channel goes meanwhile.
        var results = await documents.CommitAsync(caller, writes, key, CancellationToken.None,
            new Books.WriteOrigin(origin.App, caller.SessionId, origin.Device, address)).ConfigureAwait(false);
        Ack(req, w =>
        {
            w.WritePropertyName(Fields.Results);
            JsonSerializer.Serialize(w, WriteAnswer.Of(results).Results, DocumentWireJson.Default.Options);
        });
    }

    private async Task SubscribeAsync(JsonElement root, bool subscribe, string? req, CancellationToken cancellationToken)
    {
        string topic = PushTopics.CheckName(WireFormat.RequiredString(root, Fields.Topic, "A subscription"), "topic");
        string installation = PushTopics.CheckName(WireFormat.RequiredString(root, Fields.Installation, "A subscription"), "installation id");
        // Subscriptions are kept per user: a caller only ever changes its own installations.
        string userId = caller.UserId ?? throw CloudError.Unauthenticated("Sign in to subscribe to push topics.");
        limiter.Acquire(caller, address, 1);
        if (!installations.Contains(installation))
        {
            if (installations.Count >= MaxInstallations)
            {
                throw CloudError.ResourceExhausted($"A channel speaks for at most {MaxInstallations} installations.");
            }
            installations.Add(installation);
            // The connection receives every topic its installation is kept subscribed to.
            await push.AttachInstallationAsync(userId, installation, this, cancellationToken).ConfigureAwait(false);
        }
        if (subscribe)
        {
            await push.SubscribeAsync(userId, installation, topic, this, cancellationToken).ConfigureAwait(false);
        }
        else
        {
            await push.UnsubscribeAsync(userId, installation, topic, this, cancellationToken).ConfigureAwait(false);
        }
        Ack(req, null);
    }

    void IPushSink.Push(TopicMessage message) =>
        Enqueue(WireFormat.Json(w => WritePush(w, message.Topic, message.Title, message.Body, message.Data)));

    private void Ack(string? req, Action<Utf8JsonWriter>? fields)
    {
        if (req != null)
        {
            Enqueue(WireFormat.Json(w => WriteAck(w, req, fields)));
        }
    }

    private void SendError(string? req, string? id, string code, string message) =>
        Enqueue(WireFormat.Json(w => LiveProtocol.WriteError(w, req, id, code, message)));

    private void SignedIn(string userId, string? sessionId)
    {
        var previous = countedUser;
        countedUser = userId;
        revocationWatch?.Dispose();
        revocationWatch = null;
        if (sessionId != null)
        {
            revocationWatch = revocations.Watch(sessionId, () =>
            {
                revoked = true;
                Close("its session has ended");
            });
        }
        if (channels.SignedIn(this, previous, userId) is { } oldest)
        {
            oldest.Close($"its user opened more than {options.MaxChannelsPerUser} live channels");
        }
    }

    private void Enqueue(byte[] message)
    {
        if (closed.IsCancellationRequested)
        {
            return;
        }
        bool overHard;
        lock (queueGate)
        {
            overHard = queuedBytes + message.Length > options.HardQueuedBytes;
            if (!overHard)
            {
                queuedBytes += message.Length;
                ServerMetrics.QueuedChanged(message.Length);
                peakQueuedBytes = Math.Max(peakQueuedBytes, queuedBytes);
                if (queuedBytes > options.MaxQueuedBytes && overSince is null)
                {
                    overSince = tokens.Clock.GetUtcNow();
                    StartGrace();
                }
                outgoing.Writer.TryWrite(message);
            }
        }
        if (overHard)
        {
            logger.LogWarning("A live channel of {Caller} fell {Bytes} bytes behind and is closed", caller, options.HardQueuedBytes);
            Close("its reader fell too far behind");
        }
    }

    /// <summary>Closes the channel unless its queue is back under the bound when the grace ends.</summary>
    private void StartGrace()
    {
        var grace = TimeSpan.FromSeconds(options.QueueGraceSeconds);
        if (grace <= TimeSpan.Zero)
        {
            ThreadPool.QueueUserWorkItem(_ => CheckGrace());
            return;
        }
        graceTimer?.Dispose();
        graceTimer = tokens.Clock.CreateTimer(_ => CheckGrace(), null, grace, Timeout.InfiniteTimeSpan);
    }

    private void CheckGrace()
    {
        bool stayedOver;
        lock (queueGate)
        {
            stayedOver = overSince is { } since && tokens.Clock.GetUtcNow() - since >= TimeSpan.FromSeconds(options.QueueGraceSeconds);
            if (overSince is not null && !stayedOver)
            {
                // Back under and over again since: wait for the rest of the new grace.
                StartGrace();
            }
        }
        if (stayedOver)
        {
            logger.LogWarning("A live channel of {Caller} stayed over {Bytes} queued bytes and is closed", caller, options.MaxQueuedBytes);
            Close("its reader stayed behind");
        }
    }

    public ValueTask DisposeAsync()
    {
        revocationWatch?.Dispose();
        lock (queueGate)
        {
            graceTimer?.Dispose();
        }
        StopAllListeners();
        push.DetachAll(this);
        channels.Closed(this, address, countedUser);
        outgoing.Writer.TryComplete();
        return ValueTask.CompletedTask;
    }

    private static string? OptionalText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
