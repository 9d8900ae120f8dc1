using System.Text.Json;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client.Threading;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// The document listeners of this client. Local listeners of one document share one server
/// subscription: the first one's registration sends "listen", later ones join it and start from
/// the state it last delivered, unless that state predates a write of this app they must
/// reflect, in which case they wait for the delivery that carries it. The last one to stop sends
/// "unlisten". Deliveries are posted to each listener's context, in the order they arrive.
/// </summary>
internal sealed class ListenerRegistry(CallbackDispatcher dispatcher, ILogger logger)
{
    private readonly object gate = new();
    private readonly Dictionary<string, ServerSubscription> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerSubscription> byId = new(StringComparer.Ordinal);
    private long nextId;

    /// <summary>The server subscriptions held now (one per listened document).</summary>
    public int SubscriptionCount
    {
        get
        {
            lock (gate)
            {
                return byPath.Count;
            }
        }
    }

    /// <summary>
    /// Attaches a listener whose registration came up in the ordered path (every earlier write is
    /// acknowledged): joins the document's subscription, or opens one on <paramref name="open"/>.
    /// </summary>
    public Task AttachAsync(Connection open, ListenerState listener)
    {
        ServerSubscription subscription;
        lock (gate)
        {
            if (listener.Stopped || listener.Subscription is not null)
            {
                // Stopped before it came up, or attached already by an attempt the connection lost.
                return Task.CompletedTask;
            }
            listener.AwaitingFirst = true;
            if (byPath.TryGetValue(listener.Path, out var shared))
            {
                shared.Listeners.Add(listener);
                listener.Subscription = shared;
                listener.FirstVersion = shared.WrittenVersion;
                if (shared.Latest is { } latest && (shared.LatestVersion ?? long.MaxValue) >= listener.FirstVersion)
                {
                    Deliver(listener, latest);
                }
                return Task.CompletedTask;
            }
            subscription = new ServerSubscription("L" + ++nextId, listener.Path);
            subscription.Listeners.Add(listener);
            listener.Subscription = subscription;
            byPath[subscription.Path] = subscription;
            byId[subscription.Id] = subscription;
        }
        return SendListenAsync(open, subscription);
    }

    /// <summary>
    /// Stops a listener. Answers the id of its server subscription when it was the last one on it
    /// (the caller sends "unlisten" behind whatever is queued), else null.
    /// </summary>
    public string? Detach(ListenerState listener, out bool attached)
    {
        listener.Stopped = true;
        lock (gate)
        {
            var subscription = listener.Subscription;
            attached = subscription is not null;
            if (subscription is null || !subscription.Listeners.Remove(listener) || subscription.Listeners.Count > 0)
            {
                return null;
            }
            if (byId.Remove(subscription.Id))
            {
                byPath.Remove(subscription.Path);
                return subscription.Id;
            }
            return null;
        }
    }

    /// <summary>Registers every subscription again on a new connection; each then delivers the current state to all its listeners.</summary>
    public async Task RegisterAgainAsync(Connection open)
    {
        ServerSubscription[] subscriptions;
        lock (gate)
        {
            subscriptions = [.. byId.Values];
            foreach (var subscription in subscriptions)
            {
                subscription.Reset();
                foreach (var listener in subscription.Listeners)
                {
                    listener.AwaitingFirst = true;
                    listener.FirstVersion = 0;
                }
            }
        }
        foreach (var subscription in subscriptions)
        {
            await SendListenAsync(open, subscription).ConfigureAwait(false);
        }
    }

    /// <summary>Notes this app's acknowledged writes: a listener that joins later must see at least these versions.</summary>
    public void NoteWritten(JsonElement results)
    {
        if (results.ValueKind != JsonValueKind.Array)
        {
            return;
        }
        lock (gate)
        {
            foreach (var result in results.EnumerateArray())
            {
                if (LiveProtocol.Text(result, LiveProtocol.Fields.Path) is { } path && byPath.TryGetValue(path, out var subscription)
                    && result.TryGetProperty(LiveProtocol.Fields.Version, out var v) && v.TryGetInt64(out var version))
                {
                    subscription.WrittenVersion = Math.Max(subscription.WrittenVersion, version);
                }
            }
        }
    }

    /// <summary>Handles a "snapshot" message (receiving thread).</summary>
    public void OnSnapshot(JsonElement message)
    {
        if (LiveProtocol.Text(message, LiveProtocol.Fields.Id) is not { } id)
        {
            return;
        }
        string path;
        lock (gate)
        {
            if (!byId.TryGetValue(id, out var known))
            {
                return;
            }
            path = known.Path;
        }
        var exists = message.TryGetProperty(LiveProtocol.Fields.Exists, out var e)
            ? e.ValueKind == JsonValueKind.True
            : message.TryGetProperty(LiveProtocol.Fields.Data, out var d0) && d0.ValueKind == JsonValueKind.Object;
        long? version = message.TryGetProperty(LiveProtocol.Fields.Version, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;
        Dictionary<string, object?>? data = null;
        if (exists)
        {
            try
            {
                data = message.TryGetProperty(LiveProtocol.Fields.Data, out var d) && d.ValueKind == JsonValueKind.Object ? DocumentJson.ReadDocument(d) : [];
            }
            catch (DocumentValidationException error)
            {
                logger.LogError("A delivery for {Path} could not be read: {Error}", path, error.Message);
                return;
            }
        }
        lock (gate)
        {
            if (!byId.TryGetValue(id, out var subscription))
            {
                return;
            }
            if (version is not null && subscription.LatestVersion == version && subscription.Latest?.Exists == exists)
            {
                // The same state again on this connection is not a change.
                return;
            }
            var snapshot = new DocumentSnapshot(subscription.Path, data);
            subscription.Latest = snapshot;
            subscription.LatestVersion = version;
            foreach (var listener in subscription.Listeners)
            {
                if (listener.AwaitingFirst && (version ?? long.MaxValue) < listener.FirstVersion)
                {
                    // Older than a write this listener's registration followed: its first delivery comes later.
                    continue;
                }
                Deliver(listener, snapshot);
            }
        }
    }

    /// <summary>Handles an "error" about a subscription: the cloud refused or ended it, and all its listeners stop.</summary>
    public void OnRefused(string id, JsonElement message)
    {
        ServerSubscription? subscription;
        lock (gate)
        {
            if (byId.Remove(id, out subscription))
            {
                byPath.Remove(subscription.Path);
                foreach (var listener in subscription.Listeners)
                {
                    listener.Stopped = true;
                }
            }
        }
        if (subscription is not null)
        {
            LiveReplies.TryReadError(message, out var error);
            logger.LogWarning("The cloud refused to listen to {Path} ({Code}): {Message}", subscription.Path, error.Code, error.Message);
        }
    }

    private void Deliver(ListenerState listener, DocumentSnapshot snapshot)
    {
        listener.AwaitingFirst = false;
        dispatcher.Post(listener.Context, () =>
        {
            if (!listener.Stopped)
            {
                listener.Callback(snapshot);
            }
        });
    }

    private static Task SendListenAsync(Connection open, ServerSubscription subscription) =>
        open.SendAsync(w => LiveProtocol.WriteMessage(w, LiveProtocol.Types.Listen, f => LiveProtocol.WriteListenFields(f, subscription.Id, subscription.Path)));
}
