namespace PairMint.Platform.Push;

/// <summary>Push messaging by topic, delivered over the cloud's live channel.</summary>
public interface IPushMessaging
{
    /// <summary>Completes once the subscription is kept by the cloud; faults on error.</summary>
    Task SubscribeAsync(string topic);

    Task UnsubscribeAsync(string topic);

    /// <summary>Raised (main thread) with this installation's registration token.</summary>
    event Action<string>? TokenReceived;

    /// <summary>Raised (main thread) for each arriving message of a subscribed topic.</summary>
    event Action<PushMessage>? MessageReceived;
}

public sealed record PushMessage(string Topic, string? Title, string? Body, IReadOnlyDictionary<string, string> Data);
