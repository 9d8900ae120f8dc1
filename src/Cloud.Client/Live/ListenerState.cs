using PairMint.Platform.Database;

namespace PairMint.Cloud.Client.Live;

/// <summary>One local listener of a document: where its deliveries go and whether it still runs.</summary>
internal sealed class ListenerState(string path, Action<DocumentSnapshot> callback, SynchronizationContext? context)
{
    public string Path { get; } = path;

    public Action<DocumentSnapshot> Callback { get; } = callback;

    public SynchronizationContext? Context { get; } = context;

    /// <summary>Set by Stop; checked again right before each delivery runs.</summary>
    public volatile bool Stopped;

    /// <summary>The server subscription it shares once its registration came up; null before (guarded by the registry).</summary>
    public ServerSubscription? Subscription;

    /// <summary>Whether its first delivery is still to come (guarded by the registry).</summary>
    public bool AwaitingFirst;

    /// <summary>The least document version its first delivery must carry: that of its app's latest acknowledged write to the document.</summary>
    public long FirstVersion;
}
