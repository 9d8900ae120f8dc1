using PairMint.Platform.Database;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// One "listen" on the cloud, shared by every local listener of its document. It remembers the
/// last state delivered on the current connection, so that a listener that joins later starts
/// from it without asking the cloud again. All of it is guarded by the registry.
/// </summary>
internal sealed class ServerSubscription(string id, string path)
{
    public string Id { get; } = id;

    public string Path { get; } = path;

    public List<ListenerState> Listeners { get; } = [];

    /// <summary>The last state delivered on the current connection; null before its first delivery and after a reconnect.</summary>
    public DocumentSnapshot? Latest;

    public long? LatestVersion;

    /// <summary>The version of this app's latest acknowledged write to the document on the current connection.</summary>
    public long WrittenVersion;

    /// <summary>Forgets what the last connection delivered: the next delivery is the current state, and goes to every listener.</summary>
    public void Reset()
    {
        Latest = null;
        LatestVersion = null;
        WrittenVersion = 0;
    }
}
