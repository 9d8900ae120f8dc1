using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Api;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Push;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Platform.Wire;
using static PairMint.Platform.Wire.LiveProtocol;

namespace PairMint.Cloud.Server.Live;

/// <summary>
/// One client's live channel. Its messages are handled strictly one after another, in the order sent, so
/// writes and listens share one ordered path; everything sent back goes through one outgoing queue, so an
/// answer is always ahead of the snapshots it leads to.
/// </summary>
public sealed class LiveSession : IPushSink, IAsyncDisposable
{
    private readonly DocumentService documents;
    private readonly TokenService tokens;
    private readonly PushTopics push;
    private readonly RequestLimiter limiter;
    private readonly string address;
    private readonly ILogger logger;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource overflowed = new();
    private readonly Dictionary<string, Listener> listeners = new(StringComparer.Ordinal);
    private readonly HashSet<string> installations = new(StringComparer.Ordinal);
    private Caller caller;
    private DateTimeOffset sessionExpires = DateTimeOffset.MaxValue;
    private int queued;

    private readonly string? cloudBase;

    public LiveSession(DocumentService documents, TokenService tokens, PushTopics push, RequestLimiter limiter, Caller initial, string address,
        ILogger logger, string? cloudBase = null)
    {
        this.cloudBase = cloudBase;
        this.documents = documents;
        this.tokens = tokens;
        this.push = push;
        this.limiter = limiter;
        caller = initial;
        this.address = address;
        this.logger = logger;
    }

    public const int MaxListeners = 1000;

    /// <summary>Messages to send, in order; the transport drains it and calls <see cref="Sent"/> for each.</summary>
    public ChannelReader<byte[]> Outgoing => outgoing.Reader;

    /// <summary>At most this many messages wait for a slow client; past it the channel is closed (the client
    /// reconnects and listens again, which delivers the current state).</summary>
    public const int MaxQueued = 20_000;

    /// <summary>Cancelled when the client fell too far behind.</summary>
    public CancellationToken Overflowed => overflowed.Token;

    public void Sent() => Interlocked.Decrement(ref queued);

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
            if (caller.UserId != null && type != Types.Auth && tokens.Clock.GetUtcNow() >= sessionExpires)
            {
                // Listeners already running go on; new calls need a fresh session token.
                caller = caller with { UserId = null };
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
        catch (CloudError e)
        {
            SendError(req, listenId, e.Code, e.Message);
        }
        catch (DocumentValidationException e)
        {
            SendError(req, listenId, "invalid-argument", e.Message);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
        {
            logger.LogError(e, "A live message failed on the store");
            SendError(req, listenId, "unavailable", "The store cannot be reached right now; retry later.");
        }
        catch (Exception e)
        {
            logger.LogError(e, "A live message failed");
            SendError(req, listenId, "internal", "The cloud could not handle the message.");
        }
    }

    private static JsonDocument Parse(ReadOnlyMemory<byte> message)
    {
        try
        {
            return JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw CloudError.InvalidArgument($"The message is not valid JSON: {e.Message}");
        }
    }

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
        string userId = signedIn.UserId!;
        if (caller.UserId != null && caller.UserId != userId)
        {
            // Another user on the same channel: what the first one listened to is no longer readable.
            StopAllListeners();
        }
        caller = caller with { UserId = userId, Email = signedIn.Email };
        sessionExpires = expires;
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
        if (listeners.Count >= MaxListeners)
        {
            throw CloudError.ResourceExhausted($"A channel holds at most {MaxListeners} listeners.");
        }
        limiter.Acquire(caller, address, 1);
        AccessRules.CheckRead(caller, path);
        var listener = new Listener(id);
        listeners[id] = listener;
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
        listeners.Clear();
    }

    private async Task WriteAsync(JsonElement root, string? req)
    {
        var (writes, key) = WireFormat.ReadWriteRequest(root);
        DocumentService.CheckBatchSize(writes.Count);
        limiter.Acquire(caller, address, writes.Count);
        // Once read, a write is finished or refused as a whole, also when the channel goes meanwhile.
        var results = await documents.CommitAsync(caller, writes, key, CancellationToken.None).ConfigureAwait(false);
        Ack(req, w => WireFormat.WriteResults(w, results));
    }

    private async Task SubscribeAsync(JsonElement root, bool subscribe, string? req, CancellationToken cancellationToken)
    {
        string topic = PushTopics.CheckName(WireFormat.RequiredString(root, Fields.Topic, "A subscription"), "topic");
        string installation = PushTopics.CheckName(WireFormat.RequiredString(root, Fields.Installation, "A subscription"), "installation id");
        limiter.Acquire(caller, address, 1);
        if (installations.Add(installation))
        {
            // The connection receives every topic its installation is kept subscribed to.
            await push.AttachInstallationAsync(installation, this, cancellationToken).ConfigureAwait(false);
        }
        if (subscribe)
        {
            await push.SubscribeAsync(installation, topic, this, cancellationToken).ConfigureAwait(false);
        }
        else
        {
            await push.UnsubscribeAsync(installation, topic, this, cancellationToken).ConfigureAwait(false);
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

    private void Enqueue(byte[] message)
    {
        if (Interlocked.Increment(ref queued) > MaxQueued)
        {
            if (!overflowed.IsCancellationRequested)
            {
                logger.LogWarning("A live channel fell {Count} messages behind and is closed", MaxQueued);
                overflowed.Cancel();
            }
            return;
        }
        outgoing.Writer.TryWrite(message);
    }

    public ValueTask DisposeAsync()
    {
        StopAllListeners();
        push.DetachAll(this);
        outgoing.Writer.TryComplete();
        return ValueTask.CompletedTask;
    }
}
