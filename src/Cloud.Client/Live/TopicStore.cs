using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client.Auth;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// The push topics this installation is subscribed to, kept in the data folder ("push-topics")
/// and subscribed again on every signed-in connection. The cloud keeps subscriptions per signed-in
/// player, so one asked for before sign-in is held here and placed once a player signs in; its task
/// completes then.
/// </summary>
internal sealed class TopicStore
{
    /// <summary>The topics this installation is subscribed to, sent again on every connection.</summary>
    public const string FileName = "push-topics";

    private readonly object gate = new();
    private readonly HashSet<string> topics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<TaskCompletionSource>> held = new(StringComparer.Ordinal);
    private readonly string file;
    private readonly string installationId;
    private readonly WritePipeline pipeline;
    private readonly CloudAuthClient auth;
    private readonly ILogger logger;

    public TopicStore(string dataFolder, string installationId, WritePipeline pipeline, CloudAuthClient auth, ILogger logger)
    {
        file = Path.Combine(dataFolder, FileName);
        this.installationId = installationId;
        this.pipeline = pipeline;
        this.auth = auth;
        this.logger = logger;
        try
        {
            topics.UnionWith(File.ReadAllLines(file).Where(l => l.Length > 0));
        }
        catch (FileNotFoundException)
        {
        }
    }

    /// <summary>
    /// Subscribes or unsubscribes this installation; faults at once while the channel is offline.
    /// Before sign-in a subscription is held and its task completes once it is placed.
    /// </summary>
    public async Task SetAsync(string topic, bool subscribe)
    {
        if (auth.CurrentUser is null)
        {
            await HoldAsync(topic, subscribe).ConfigureAwait(false);
            return;
        }
        var item = pipeline.EnqueueRequest(subscribe ? LiveProtocol.Types.Subscribe : LiveProtocol.Types.Unsubscribe,
            w => LiveProtocol.WriteSubscriptionFields(w, topic, installationId))!;
        var answer = await item.Caller.Task.ConfigureAwait(false);
        LiveReplies.ThrowIfError(answer, e => new CloudException(e.Code, e.Message));
        Keep(topic, subscribe);
        Placed(topic, null);
    }

    private Task HoldAsync(string topic, bool subscribe)
    {
        if (pipeline.IsOffline)
        {
            throw new CloudException(CloudErrorCodes.Unavailable, "The cloud cannot be reached now.");
        }
        Keep(topic, subscribe);
        if (!subscribe)
        {
            Placed(topic, new OperationCanceledException("The topic was unsubscribed before it was placed."));
            return Task.CompletedTask;
        }
        var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (!held.TryGetValue(topic, out var waiters))
            {
                held[topic] = waiters = [];
            }
            waiters.Add(waiter);
        }
        logger.LogInformation("The subscription to {Topic} is held until a player signs in", topic);
        return waiter.Task;
    }

    /// <summary>Subscribes every kept topic again on a new signed-in connection.</summary>
    public async Task RegisterAgainAsync(Connection open)
    {
        if (!open.SignedIn)
        {
            return;
        }
        string[] subscribed;
        lock (gate)
        {
            subscribed = [.. topics];
        }
        foreach (var topic in subscribed)
        {
            var answer = await open.RequestAsync(LiveProtocol.Types.Subscribe, w => LiveProtocol.WriteSubscriptionFields(w, topic, installationId))
                .ConfigureAwait(false);
            if (LiveReplies.TryReadError(answer, out var error))
            {
                logger.LogWarning("The cloud refused the subscription to {Topic} ({Code}): {Message}", topic, error.Code, error.Message);
                Placed(topic, new CloudException(error.Code, error.Message));
            }
            else
            {
                Placed(topic, null);
            }
        }
    }

    /// <summary>Lets the tasks of held subscriptions go (cancelled) when the client closes.</summary>
    public void Close()
    {
        List<string> names;
        lock (gate)
        {
            names = [.. held.Keys];
        }
        foreach (var name in names)
        {
            Placed(name, new OperationCanceledException("The cloud client is closed."));
        }
    }

    private void Keep(string topic, bool subscribe)
    {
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

    private void Placed(string topic, Exception? error)
    {
        List<TaskCompletionSource>? waiters;
        lock (gate)
        {
            held.Remove(topic, out waiters);
        }
        foreach (var waiter in waiters ?? [])
        {
            switch (error)
            {
                case null:
                    waiter.TrySetResult();
                    break;
                case OperationCanceledException:
                    waiter.TrySetCanceled();
                    break;
                default:
                    waiter.TrySetException(error);
                    break;
            }
        }
    }
}
