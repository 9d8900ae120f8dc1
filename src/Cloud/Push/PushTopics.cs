using Microsoft.Extensions.Logging;
using PairMint.Cloud.Api;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Push;

/// <summary>
/// Topic subscriptions per installation and delivery of topic messages to the connected subscribers.
/// Subscriptions are kept per signed-in user in <c>_installations/&lt;user id&gt;/devices/&lt;installation id&gt;</c>, so a
/// caller only ever reads or changes its own; a message is written to <c>_topics/&lt;topic&gt;</c>, and
/// every server watching that document (one that has subscribers connected) hands it on, so a message sent
/// through one server reaches subscribers on all of them.
/// </summary>
public sealed class PushTopics(IDocumentStorage storage, ILogger<PushTopics> logger) : IAsyncDisposable
{
    private static readonly DocumentPath Installations = DocumentPath.Parse("_installations");
    private static readonly DocumentPath Topics = DocumentPath.Parse("_topics");

    private readonly object gate = new();
    private readonly Dictionary<string, TopicState> topics = new(StringComparer.Ordinal);

    private sealed class TopicState
    {
        public readonly HashSet<IPushSink> Sinks = [];
        public IDocumentSubscription? Watch;
    }

    public static string CheckName(string? name, string what)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128 || DocumentPath.CheckSegment(name) != null || name.StartsWith('_'))
        {
            throw CloudError.InvalidArgument($"The {what} must be 1 to 128 letters, digits, '-' or '_' (not starting with '_').");
        }
        return name;
    }

    /// <summary>Keeps the topic for the installation and attaches the connection to it.</summary>
    public async Task SubscribeAsync(string userId, string installation, string topic, IPushSink sink, CancellationToken cancellationToken)
    {
        CheckName(topic, "topic");
        await ChangeStoredAsync(InstallationPath(userId, installation), topic, add: true, cancellationToken).ConfigureAwait(false);
        await Attach(topic, sink).WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task UnsubscribeAsync(string userId, string installation, string topic, IPushSink sink, CancellationToken cancellationToken)
    {
        CheckName(topic, "topic");
        await ChangeStoredAsync(InstallationPath(userId, installation), topic, add: false, cancellationToken).ConfigureAwait(false);
        Detach(topic, sink);
    }

    /// <summary>The topics a user's installation is kept subscribed to.</summary>
    public async Task<IReadOnlyList<string>> TopicsOfAsync(string userId, string installation, CancellationToken cancellationToken)
    {
        var doc = await storage.GetAsync(InstallationPath(userId, installation), cancellationToken).ConfigureAwait(false);
        return doc.Data?.GetValueOrDefault("topics") is List<object?> list ? list.OfType<string>().ToList() : [];
    }

    /// <summary>Attaches a connection to every topic its installation is kept subscribed to.</summary>
    public async Task AttachInstallationAsync(string userId, string installation, IPushSink sink, CancellationToken cancellationToken)
    {
        foreach (string topic in await TopicsOfAsync(userId, installation, cancellationToken).ConfigureAwait(false))
        {
            await Attach(topic, sink).WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Sends a message; answers how many connections of this server were subscribed.</summary>
    public async Task<int> SendAsync(TopicMessage message, CancellationToken cancellationToken)
    {
        CheckName(message.Topic, "topic");
        var data = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["title"] = message.Title,
            ["body"] = message.Body,
            ["data"] = message.Data.ToDictionary(kv => kv.Key, kv => (object?)kv.Value, StringComparer.Ordinal),
            ["id"] = DocumentIds.NewId(),
            ["sentAt"] = FieldValue.ServerTimestamp,
        };
        await storage.SetAsync(Topics.Child(message.Topic), data, null, cancellationToken).ConfigureAwait(false);
        lock (gate)
        {
            return topics.TryGetValue(message.Topic, out var state) ? state.Sinks.Count : 0;
        }
    }

    /// <summary>Detaches a closed connection from all topics.</summary>
    public void DetachAll(IPushSink sink)
    {
        List<string> names;
        lock (gate)
        {
            names = topics.Where(t => t.Value.Sinks.Contains(sink)).Select(t => t.Key).ToList();
        }
        foreach (string name in names)
        {
            Detach(name, sink);
        }
    }

    /// <summary>Attaches the connection to the topic; the task completes once the topic's watch counts from the
    /// stored message, so that a message sent after the subscription is answered reaches the connection.</summary>
    private Task Attach(string topic, IPushSink sink)
    {
        lock (gate)
        {
            if (!topics.TryGetValue(topic, out var state))
            {
                topics[topic] = state = new TopicState();
            }
            state.Sinks.Add(sink);
            state.Watch ??= storage.Watch(Topics.Child(topic), change => Deliver(topic, change), includeCurrent: false);
            return state.Watch.Ready;
        }
    }

    private void Detach(string topic, IPushSink sink)
    {
        IDocumentSubscription? stop = null;
        lock (gate)
        {
            if (topics.TryGetValue(topic, out var state) && state.Sinks.Remove(sink) && state.Sinks.Count == 0)
            {
                stop = state.Watch;
                topics.Remove(topic);
            }
        }
        stop?.Dispose();
    }

    private ValueTask Deliver(string topic, DocumentChange change)
    {
        if (!change.Exists || change.Data == null)
        {
            return ValueTask.CompletedTask;
        }
        var data = change.Data.GetValueOrDefault("data") is Dictionary<string, object?> map
            ? map.Where(kv => kv.Value is string).ToDictionary(kv => kv.Key, kv => (string)kv.Value!, StringComparer.Ordinal)
            : new Dictionary<string, string>();
        var message = new TopicMessage(topic, change.Data.GetValueOrDefault("title") as string, change.Data.GetValueOrDefault("body") as string, data);
        IPushSink[] sinks;
        lock (gate)
        {
            sinks = topics.TryGetValue(topic, out var state) ? [.. state.Sinks] : [];
        }
        foreach (var sink in sinks)
        {
            sink.Push(message);
        }
        logger.LogDebug("Delivered a message of topic {Topic} to {Count} connections", topic, sinks.Length);
        return ValueTask.CompletedTask;
    }

    private static DocumentPath InstallationPath(string userId, string installation) =>
        Installations.Child(userId).Child("devices").Child(CheckName(installation, "installation id"));

    private async Task ChangeStoredAsync(DocumentPath path, string topic, bool add, CancellationToken cancellationToken)
    {
        var doc = await storage.GetAsync(path, cancellationToken).ConfigureAwait(false);
        var list = doc.Data?.GetValueOrDefault("topics") is List<object?> stored ? stored.OfType<string>().ToList() : [];
        bool changed = add ? !list.Contains(topic) : list.Remove(topic);
        if (add && changed)
        {
            list.Add(topic);
        }
        if (changed || !doc.Exists)
        {
            await storage.SetAsync(path, new Dictionary<string, object?>
            {
                ["topics"] = list.Cast<object?>().ToList(),
                ["updated"] = FieldValue.ServerTimestamp,
            }, null, cancellationToken).ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync()
    {
        lock (gate)
        {
            foreach (var state in topics.Values)
            {
                state.Watch?.Dispose();
            }
            topics.Clear();
        }
        return ValueTask.CompletedTask;
    }
}

/// <summary>A connection that receives topic messages.</summary>
public interface IPushSink
{
    void Push(TopicMessage message);
}
