namespace PairMint.Cloud.Server.Live;

/// <summary>Limits of the live channel (configuration section "Cloud:Live"); see docs/operations.md.</summary>
public sealed class LiveOptions
{
    /// <summary>
    /// Bytes that may wait in one channel's outgoing queue for a slow reader. A channel that stays
    /// over it for <see cref="QueueGraceSeconds"/>, or ever holds four times as much, is closed; its
    /// client reconnects and listens again, which delivers the current state.
    /// </summary>
    public long MaxQueuedBytes { get; set; } = 8L * 1024 * 1024;

    public double QueueGraceSeconds { get; set; } = 5;

    /// <summary>Open channels of one signed-in user; a new one past it closes that user's oldest.</summary>
    public int MaxChannelsPerUser { get; set; } = 10;

    /// <summary>Open channels from one address; past it a new one is refused ("resource-exhausted").</summary>
    public int MaxChannelsPerAddress { get; set; } = 256;

    /// <summary>Listeners on one channel (the client shares one among all local listeners of a document).</summary>
    public int MaxListenersPerChannel { get; set; } = 100;

    /// <summary>The hard bound of a channel's queue: it is closed at once past it.</summary>
    public long HardQueuedBytes => MaxQueuedBytes * 4;

    public void Check()
    {
        if (MaxQueuedBytes < 64 * 1024 || QueueGraceSeconds < 0 || MaxChannelsPerUser < 1 || MaxChannelsPerAddress < 1 || MaxListenersPerChannel < 1)
        {
            throw new InvalidOperationException(
                "Cloud:Live needs MaxQueuedBytes of at least 65536, QueueGraceSeconds of 0 or more, and MaxChannelsPerUser, MaxChannelsPerAddress and MaxListenersPerChannel of at least 1.");
        }
    }
}
