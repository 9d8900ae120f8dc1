using System.Text.Json;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client.Auth;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// The ordered path to the cloud: writes, listener registrations and requests go out in the order
/// they were issued, each write acknowledged before the next step, so that a registration follows
/// every earlier write. Writes are durable: each is kept in the outbox file (written off the
/// caller's thread) before it is sent, and a write in flight when the connection goes is sent
/// again under its idempotency key. A write's task completes only after the cloud acknowledged it
/// and the outbox no longer holds it.
/// </summary>
internal sealed class WritePipeline
{
    private readonly OutboxWriter outboxWriter;
    private readonly ListenerRegistry registry;
    private readonly CloudAuthClient auth;
    private readonly CloudClientOptions options;
    private readonly ILogger logger;
    private readonly CancellationToken closing;

    private readonly object gate = new();
    private readonly LinkedList<PipelineItem> items = new();
    private TaskCompletionSource itemAdded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource wentOffline = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CloudConnectionState state = CloudConnectionState.Connecting;

    public WritePipeline(Outbox outbox, ListenerRegistry registry, CloudAuthClient auth, CloudClientOptions options, ILogger logger, CancellationToken closing)
    {
        outboxWriter = new OutboxWriter(outbox, logger);
        this.registry = registry;
        this.auth = auth;
        this.options = options;
        this.logger = logger;
        this.closing = closing;
        foreach (var entry in outbox.Pending)
        {
            var replayed = new WriteItem(entry, null);
            replayed.Kept.TrySetResult();
            items.AddLast(replayed);
        }
    }

    /// <summary>Whether the channel is offline or closed now.</summary>
    public bool IsOffline
    {
        get
        {
            lock (gate)
            {
                return state is CloudConnectionState.Offline or CloudConnectionState.Closed;
            }
        }
    }

    /// <summary>Queues a write; the task answers the "results" array once the cloud acknowledges it.</summary>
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
            Append(item);
        }
        // Kept durably before it can be sent, so that an acknowledgement never precedes the record.
        outboxWriter.Keep(item.Entry, error =>
        {
            if (error is null)
            {
                item.Kept.TrySetResult();
                return;
            }
            lock (gate)
            {
                items.Remove(item);
            }
            item.Kept.TrySetException(error);
            caller.TrySetException(new DatabaseException(CloudErrorCodes.Internal, "The write could not be kept on this device: " + error.Message, error));
            item.Done.TrySetResult();
        });
        return caller.Task;
    }

    /// <summary>Queues a listener's registration behind everything issued before it; false once the channel is closed.</summary>
    public bool EnqueueListen(ListenerState listener)
    {
        lock (gate)
        {
            if (state == CloudConnectionState.Closed)
            {
                return false;
            }
            Append(new ListenItem(listener));
            return true;
        }
    }

    /// <summary>Drops a registration that was not sent yet.</summary>
    public void RemoveListen(ListenerState listener)
    {
        lock (gate)
        {
            for (var node = items.First; node is not null; node = node.Next)
            {
                if (node.Value is ListenItem listen && listen.Listener == listener)
                {
                    items.Remove(node);
                    return;
                }
            }
        }
    }

    /// <summary>Queues a request that is not kept across a loss of the connection. Throws "unavailable" at once while offline,
    /// unless <paramref name="whileOffline"/> lets it be dropped quietly.</summary>
    public RequestItem? EnqueueRequest(string type, Action<Utf8JsonWriter> fields, bool whileOffline = false)
    {
        var item = new RequestItem(type, fields);
        lock (gate)
        {
            if (state is CloudConnectionState.Offline or CloudConnectionState.Closed)
            {
                if (whileOffline)
                {
                    return null;
                }
                throw new CloudException(CloudErrorCodes.Unavailable, "The cloud cannot be reached now.");
            }
            Append(item);
        }
        return item;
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
            last = items.OfType<WriteItem>().LastOrDefault();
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

    /// <summary>Completes once the outbox file holds every write issued so far (and forgets every write answered so far).</summary>
    public Task KeptAsync() => outboxWriter.FlushAsync();

    private static DatabaseException Unavailable() =>
        new(CloudErrorCodes.Unavailable, "The cloud cannot be reached now; the earlier writes are still queued.");

    private void Append(PipelineItem item)
    {
        items.AddLast(item);
        itemAdded.TrySetResult();
    }

    /// <summary>Follows the channel's state (told by the connection, before anyone else).</summary>
    public void OnStateChanged(CloudConnectionState next)
    {
        List<RequestItem> dropped = [];
        lock (gate)
        {
            if (state == CloudConnectionState.Closed)
            {
                return;
            }
            state = next;
            if (next is CloudConnectionState.Offline or CloudConnectionState.Closed)
            {
                wentOffline.TrySetResult();
                // Requests are not kept across a loss: they fail now rather than wait.
                for (var node = items.First; node is not null;)
                {
                    var following = node.Next;
                    if (node.Value is RequestItem request)
                    {
                        dropped.Add(request);
                        items.Remove(node);
                    }
                    node = following;
                }
            }
            else if (wentOffline.Task.IsCompleted)
            {
                wentOffline = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
        foreach (var request in dropped)
        {
            if (next == CloudConnectionState.Closed)
            {
                request.Caller.TrySetCanceled();
            }
            else
            {
                request.Caller.TrySetException(new CloudException(CloudErrorCodes.Unavailable, "The cloud cannot be reached now."));
            }
        }
    }

    /// <summary>Works the path on an open connection until it is lost.</summary>
    public async Task WorkAsync(Connection open)
    {
        while (true)
        {
            PipelineItem? item;
            Task added;
            lock (gate)
            {
                item = items.First?.Value;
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
                    if (!write.Kept.Task.IsCompleted)
                    {
                        await write.Kept.Task.ContinueWith(static _ => { }, TaskScheduler.Default).WaitAsync(open.Broken).ConfigureAwait(false);
                    }
                    if (write.Kept.Task.IsCompletedSuccessfully)
                    {
                        await SendWriteAsync(open, write).ConfigureAwait(false);
                    }
                    // Else it could not be kept and was refused (and taken off the path) already.
                    break;
                case ListenItem listen:
                    await registry.AttachAsync(open, listen.Listener).ConfigureAwait(false);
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
        var answer = await open.RequestAsync(LiveProtocol.Types.Write, w => LiveProtocol.WriteWriteFields(w, write.Entry.Key, write.Entry.WritesJson))
            .ConfigureAwait(false);
        if (LiveReplies.TryReadError(answer, out var error))
        {
            if (error.Code is CloudErrorCodes.Unavailable or CloudErrorCodes.ResourceExhausted)
            {
                // Kept at the head of the path and sent again under the same key after a back-off.
                var wait = options.Reconnect.DelayAfter(++write.Retries);
                logger.LogInformation("The cloud could not take a write now ({Code}); trying again in {Wait}", error.Code, wait);
                await Task.Delay(wait, open.Broken).ConfigureAwait(false);
                return;
            }
            if (error.Code == CloudErrorCodes.Unauthenticated && write.AuthRetries++ == 0 && auth.CurrentUser is not null)
            {
                // The token ran out under us: refresh, tell the channel, then send the same write again.
                var token = await auth.GetIdTokenAsync(true, closing).ConfigureAwait(false);
                if (token is not null)
                {
                    await open.RequestAsync(LiveProtocol.Types.Auth, w => LiveProtocol.WriteAuthFields(w, token, auth.Origin)).ConfigureAwait(false);
                    return;
                }
            }
            logger.LogWarning("The cloud refused a write ({Code}): {Message}", error.Code, error.Message);
            Dequeue(write);
            write.Done.TrySetResult();
            outboxWriter.Forget(write.Entry.Key, _ => write.Caller?.TrySetException(new WriteRefusedException(error.Code, error.Message, error.Path)));
        }
        else
        {
            var results = answer.TryGetProperty(LiveProtocol.Fields.Results, out var r) ? r : default;
            registry.NoteWritten(results);
            Dequeue(write);
            write.Done.TrySetResult();
            outboxWriter.Forget(write.Entry.Key, _ => write.Caller?.TrySetResult(results));
        }
    }

    private void Dequeue(PipelineItem item)
    {
        lock (gate)
        {
            items.Remove(item);
        }
    }

    /// <summary>
    /// Lets the callers of everything still queued go (their tasks end cancelled) and waits until
    /// the outbox file is written: unsent writes stay in it for the next run.
    /// </summary>
    public async Task CloseAsync()
    {
        List<PipelineItem> left;
        lock (gate)
        {
            left = [.. items];
        }
        foreach (var item in left)
        {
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
        await outboxWriter.FlushAsync().ConfigureAwait(false);
    }
}
