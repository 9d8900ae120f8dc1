using PairMint.Platform.Database;

namespace PairMint.Cloud.Client.Live;

/// <summary>One document listener: where its deliveries go and whether it still runs.</summary>
internal sealed class ListenerState(string id, string path, Action<DocumentSnapshot> callback, SynchronizationContext? context)
{
    public string Id { get; } = id;

    public string Path { get; } = path;

    public Action<DocumentSnapshot> Callback { get; } = callback;

    public SynchronizationContext? Context { get; } = context;

    /// <summary>Set by Stop; checked again right before each delivery runs.</summary>
    public volatile bool Stopped;

    /// <summary>The version last delivered on the current connection (null after a reconnect).</summary>
    public long? LastVersion;

    public bool LastExists;
}
