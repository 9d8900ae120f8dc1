using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// The push topics this installation is subscribed to, kept in the data folder ("push-topics")
/// and subscribed again on every connection.
/// </summary>
internal sealed class TopicStore
{
    /// <summary>The topics this installation is subscribed to, sent again on every connection.</summary>
    public const string FileName = "push-topics";

    private readonly object gate = new();
    private readonly HashSet<string> topics = new(StringComparer.Ordinal);
    private readonly string file;
    private readonly string installationId;
    private readonly WritePipeline pipeline;

    public TopicStore(string dataFolder, string installationId, WritePipeline pipeline)
    {
        file = Path.Combine(dataFolder, FileName);
        this.installationId = installationId;
        this.pipeline = pipeline;
        try
        {
            topics.UnionWith(File.ReadAllLines(file).Where(l => l.Length > 0));
        }
        catch (FileNotFoundException)
        {
        }
    }

    /// <summary>Subscribes or unsubscribes this installation; faults at once while the channel is offline.</summary>
    public async Task SetAsync(string topic, bool subscribe)
    {
        var item = pipeline.EnqueueRequest(subscribe ? LiveProtocol.Types.Subscribe : LiveProtocol.Types.Unsubscribe,
            w => LiveProtocol.WriteSubscriptionFields(w, topic, installationId))!;
        var answer = await item.Caller.Task.ConfigureAwait(false);
        LiveReplies.ThrowIfError(answer, e => new CloudException(e.Code, e.Message));
        lock (gate)
        {
            if (subscribe ? topics.Add(topic) : topics.Remove(topic))
            {
                var temporary = file + ".new";
                File.WriteAllLines(temporary, topics);
                File.Move(temporary, file, overwrite: true);
            }
        }
    }

    /// <summary>Subscribes every kept topic again on a new connection.</summary>
    public async Task RegisterAgainAsync(Connection open)
    {
        string[] subscribed;
        lock (gate)
        {
            subscribed = [.. topics];
        }
        foreach (var topic in subscribed)
        {
            await open.RequestAsync(LiveProtocol.Types.Subscribe, w => LiveProtocol.WriteSubscriptionFields(w, topic, installationId)).ConfigureAwait(false);
        }
    }
}
