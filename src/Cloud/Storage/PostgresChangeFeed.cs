using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// How the servers on one database hear of each other's commits. After a commit, NOTIFY tells the other servers
/// the path and new version only (<see cref="PostgresNotifySender"/>), and not at all while no other server
/// listens (<see cref="ListenerPresence"/>, looked at by <see cref="PostgresPresenceLook"/>); each server keeps
/// one listening connection (<see cref="PostgresChangeListener"/>) that has the watched documents read again.
/// </summary>
internal sealed class PostgresChangeFeed
{
    private readonly NpgsqlDataSource dataSource;
    private readonly ListenerPresence presence;
    private readonly PostgresNotifySender sender;
    private readonly PostgresChangeListener listener;
    private readonly PostgresPresenceLook look;

    public PostgresChangeFeed(NpgsqlDataSource dataSource, string connectionString, ChangeHub hub, PostgresStateCache cache,
        TimeSpan presenceInterval, ILogger logger)
    {
        this.dataSource = dataSource;
        sender = new PostgresNotifySender(dataSource, logger);
        presence = new ListenerPresence(sender.Enqueue);
        listener = new PostgresChangeListener(connectionString, hub, presence, cache, sender, logger);
        look = new PostgresPresenceLook(dataSource, presence, listener, presenceInterval, logger);
    }

    /// <summary>The listener first, whose start <see cref="Listening"/> tells; then the sender and the presence look.
    /// They stop in the opposite order: the look, then the sender (sending what is queued), then the listener.</summary>
    public IReadOnlyList<IHostedService> Services => [listener, sender, look];

    /// <summary>Completes when the listener first listens, or fails with the error of its first connection.</summary>
    public Task Listening => listener.Listening;

    /// <summary>Whether the listener is connected and listening now.</summary>
    public bool ListenerConnected => presence.ListenerIsUp;

    /// <summary>True while no other server listens and this one sends no change notifications.</summary>
    public bool HoldsBackNotifications => presence.Alone;

    /// <summary>Tells the other servers of a committed version (or holds it back while none listens).</summary>
    public void Announce(DocumentPath path, long version)
    {
        if (!presence.TryHoldBack(path, version))
        {
            sender.Enqueue(path, version);
        }
    }

    /// <summary>Drops the listening connection (tests use this to check that listeners recover).</summary>
    public async Task BreakListenerConnectionAsync()
    {
        await using var connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using var kill = new NpgsqlCommand("SELECT pg_terminate_backend($1)", connection)
        {
            Parameters = { new() { Value = listener.ProcessId } },
        };
        await kill.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
