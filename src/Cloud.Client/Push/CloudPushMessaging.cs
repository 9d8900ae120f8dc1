using System.Text.Json;
using PairMint.Cloud.Client.Live;
using PairMint.Cloud.Client.Threading;
using PairMint.Platform.Push;

namespace PairMint.Cloud.Client.Push;

/// <summary>
/// Push topics over the cloud's live channel. The cloud keeps this installation's subscriptions;
/// the installation identifier (kept in the data folder) is the registration token.
/// Subscribing faults with a <see cref="CloudException"/> while the cloud cannot be reached. The
/// cloud keeps subscriptions per signed-in player: one made before sign-in is kept on this device
/// and placed once a player signs in (its task completes then).
/// </summary>
public sealed class CloudPushMessaging : IPushMessaging
{
    private readonly LiveChannel channel;
    private readonly CallbackDispatcher dispatcher;
    private readonly ContextEvent<string> tokenReceived;
    private readonly ContextEvent<PushMessage> messageReceived;
    private volatile bool connectedOnce;

    internal CloudPushMessaging(LiveChannel channel, CallbackDispatcher dispatcher, string installationId)
    {
        this.channel = channel;
        this.dispatcher = dispatcher;
        InstallationId = installationId;
        tokenReceived = new ContextEvent<string>(dispatcher);
        messageReceived = new ContextEvent<PushMessage>(dispatcher);
        channel.Connected += OnConnected;
        channel.PushReceived += OnPush;
    }

    /// <summary>This installation's identifier, the token that <see cref="TokenReceived"/> hands out.</summary>
    public string InstallationId { get; }

    public Task SubscribeAsync(string topic) => SetAsync(topic, true);

    public Task UnsubscribeAsync(string topic) => SetAsync(topic, false);

    /// <summary>Raised once the live channel is first open; a handler added after that gets the token at once (posted).</summary>
    public event Action<string>? TokenReceived
    {
        add
        {
            tokenReceived.Add(value);
            if (connectedOnce && value is not null)
            {
                dispatcher.Post(SynchronizationContext.Current, () => value(InstallationId));
            }
        }
        remove => tokenReceived.Remove(value);
    }

    public event Action<PushMessage>? MessageReceived
    {
        add => messageReceived.Add(value);
        remove => messageReceived.Remove(value);
    }

    private Task SetAsync(string topic, bool subscribe)
    {
        if (string.IsNullOrWhiteSpace(topic))
        {
            return Task.FromException(new ArgumentException("A topic needs a name.", nameof(topic)));
        }
        try
        {
            return channel.SetTopicAsync(topic, subscribe);
        }
        catch (CloudException e)
        {
            return Task.FromException(e);
        }
    }

    private void OnConnected()
    {
        if (connectedOnce)
        {
            return;
        }
        connectedOnce = true;
        tokenReceived.Raise(InstallationId);
    }

    private void OnPush(JsonElement message)
    {
        static string? Text(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        if (message.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in d.EnumerateObject())
            {
                data[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            }
        }
        messageReceived.Raise(new PushMessage(Text(message, "topic") ?? "", Text(message, "title"), Text(message, "body"), data));
    }
}
