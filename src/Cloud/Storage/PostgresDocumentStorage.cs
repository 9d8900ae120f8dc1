using System.Text;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Documents in PostgreSQL, shared by any number of server processes. Each row keeps the exact encoded text
/// (what reads return, field order included); in the indexed collections a generated jsonb copy ("fields")
/// feeds the query indexes (<see cref="PostgresQuerySql"/>). Its parts: the tables and functions
/// (<see cref="PostgresSchema"/>), commits (<see cref="PostgresCommitter"/>) planned on the states last read or
/// written here (<see cref="PostgresStateCache"/>) and appended to a short-lived change log (all but writes marked
/// <see cref="DocumentWrite.Unwatched"/>, which no other server's listener follows), the notifications between
/// servers (<see cref="PostgresChangeFeed"/>), and the pruning of the log and of old idempotency keys
/// (<see cref="PostgresPruner"/>).
/// </summary>
public sealed class PostgresDocumentStorage : IDocumentStorage, IStorageReadiness
{
    public const string Channel = "pairmint_documents";

    /// <summary>Where a server that starts listening says so, for servers that hold back their notifications while
    /// alone on the database (<see cref="ListenerPresence"/>).</summary>
    public const string PresenceChannel = "pairmint_listeners";

    /// <summary>The application name of every server's listening connection, by which servers find each other.</summary>
    internal const string ListenerApplicationName = "pairmint-listener";

    /// <summary>How long committed states stay in the change log for watchers on other servers to read.</summary>
    public static TimeSpan ChangeLogWindow { get; } = TimeSpan.FromMinutes(10);

    /// <summary>How often a server looks for other servers' listeners on its database.</summary>
    public static TimeSpan DefaultPresenceInterval { get; } = TimeSpan.FromSeconds(1);

    public static TimeSpan PruneInterval => PostgresPruner.Interval;

    private readonly NpgsqlDataSource dataSource;
    private readonly ILogger logger;
    private readonly ChangeHub hub;
    private readonly PostgresStateCache cache = new();
    private readonly PostgresCommitter committer;
    private readonly PostgresChangeFeed feed;
    private readonly PostgresPruner pruner;
    private readonly List<IHostedService> started = [];

    private PostgresDocumentStorage(string connectionString, TimeProvider? clock, ILogger? logger, TimeSpan? presenceInterval = null)
    {
        clock ??= TimeProvider.System;
        this.logger = logger ??= NullLogger.Instance;
        // Statements are prepared on first reuse and connections are not reset on return to the pool: nothing
        // here changes session state that a later user of the connection could trip on.
        dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
        {
            MaxAutoPrepare = 64,
            AutoPrepareMinUsages = 2,
            NoResetOnClose = true,
        }.ConnectionString);
        hub = new ChangeHub(ReadAsync, logger, ReadChangesAsync);
        committer = new PostgresCommitter(dataSource, cache, clock, logger, Published);
        feed = new PostgresChangeFeed(dataSource, connectionString, hub, cache, presenceInterval ?? DefaultPresenceInterval, logger);
        pruner = new PostgresPruner(dataSource, clock, logger);
    }

    /// <summary>Connects, brings the schema up to date and starts the background work (listening for changes first).</summary>
    public static Task<PostgresDocumentStorage> OpenAsync(string connectionString, TimeProvider? clock = null,
        ILogger<PostgresDocumentStorage>? logger = null, CancellationToken cancellationToken = default) =>
        OpenAsync(connectionString, clock, logger, null, true, cancellationToken);

    /// <summary>Connects and brings the schema up to date; the background work is left to a host to start and stop
    /// (<see cref="StartBackgroundWorkAsync"/>, <see cref="StopBackgroundWorkAsync"/>).</summary>
    public static Task<PostgresDocumentStorage> OpenForHostAsync(string connectionString, ILogger<PostgresDocumentStorage>? logger = null,
        CancellationToken cancellationToken = default, TimeProvider? clock = null) =>
        OpenAsync(connectionString, clock, logger, null, false, cancellationToken);

    internal static async Task<PostgresDocumentStorage> OpenAsync(string connectionString, TimeProvider? clock,
        ILogger<PostgresDocumentStorage>? logger, TimeSpan? presenceInterval, bool startBackgroundWork = true, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var storage = new PostgresDocumentStorage(connectionString, clock, logger, presenceInterval);
        try
        {
            await PostgresSchema.ApplyAsync(storage.dataSource, storage.logger, cancellationToken).ConfigureAwait(false);
            if (startBackgroundWork)
            {
                await storage.StartBackgroundWorkAsync(cancellationToken).ConfigureAwait(false);
            }
            return storage;
        }
        catch
        {
            await storage.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The background work, in the order it starts: the change listener (whose start returns once it
    /// listens, so that nothing committed elsewhere from then on goes unheard), the notification sender, the look
    /// for other servers' listeners and the pruning.</summary>
    public IReadOnlyList<IHostedService> BackgroundWork => [.. feed.Services, pruner];

    /// <summary>Starts the background work not started yet.</summary>
    public async Task StartBackgroundWorkAsync(CancellationToken cancellationToken)
    {
        foreach (var service in BackgroundWork)
        {
            lock (started)
            {
                if (started.Contains(service))
                {
                    continue;
                }
                started.Add(service);
            }
            await service.StartAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Stops the background work in the opposite order: the notifications of acknowledged commits still
    /// queued are sent before the sender ends (unless <paramref name="cancellationToken"/> gives up first).</summary>
    public async Task StopBackgroundWorkAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            IHostedService service;
            lock (started)
            {
                if (started.Count == 0)
                {
                    return;
                }
                service = started[^1];
                started.RemoveAt(started.Count - 1);
            }
            try
            {
                await service.StopAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    public static PostgresDocumentStorage Open(string connectionString, TimeProvider? clock = null, ILogger<PostgresDocumentStorage>? logger = null) =>
        OpenAsync(connectionString, clock, logger).GetAwaiter().GetResult();

    public Task<StoredDocument> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoragePaths.RequireDocument(path);
        return ReadAsync(path, cancellationToken);
    }

    public Task<StoredDocument> GetRecentAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoragePaths.RequireDocument(path);
        return cache.Recent(path) is { } known ? Task.FromResult(known) : ReadAsync(path, cancellationToken);
    }

    public Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default) =>
        committer.CommitAsync(writes, options, cancellationToken);

    /// <summary>Local watchers hear at once; the notification reaches the other servers (and is skipped here,
    /// its version being delivered already).</summary>
    private void Published(IReadOnlyList<PlannedDocument> documents)
    {
        foreach (var doc in documents)
        {
            if (doc.Unwatched)
            {
                // Written once and read back by path or query: no copy kept, and nothing for the other servers.
                cache.Forget(doc.Path);
            }
            else
            {
                cache.Remember(doc.Path, doc.Version, doc.Encoded == null ? null : Encoding.UTF8.GetString(doc.Encoded), doc.UpdateTime.UnixMicroseconds);
            }
            hub.Publish(doc.ToStored());
            if (!doc.Unwatched)
            {
                feed.Announce(doc.Path, doc.Version);
            }
        }
    }

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default) =>
        QueryStreamAsync(query, cancellationToken).ReadAllAsync();

    public async IAsyncEnumerable<StoredDocument> QueryStreamAsync(DocumentQuery query,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        var (sql, parameters) = PostgresQuerySql.Command(query);
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddRange(parameters.ToArray());
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            yield return new StoredDocument(DocumentPath.Parse(reader.GetString(0)), true, reader.GetInt64(1),
                DocumentJson.Deserialize(reader.GetString(2)), Timestamp.FromUnixMicroseconds(reader.GetInt64(3)));
        }
    }

    /// <summary>The query plan as PostgreSQL would run it (tests check that indexed queries use their index).</summary>
    internal async Task<string> ExplainAsync(DocumentQuery query)
    {
        var (sql, parameters) = PostgresQuerySql.Command(query);
        await using var connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand("EXPLAIN " + sql, connection);
        command.Parameters.AddRange(parameters.ToArray());
        var plan = new StringBuilder();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            plan.AppendLine(reader.GetString(0));
        }
        return plan.ToString();
    }

    public IDocumentSubscription Watch(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent = true) =>
        hub.Subscribe(path, onChange, includeCurrent);

    public async ValueTask DisposeAsync()
    {
        hub.DisposeAll();
        await StopBackgroundWorkAsync(CancellationToken.None).ConfigureAwait(false);
        await dataSource.DisposeAsync().ConfigureAwait(false);
    }

    private async Task<StoredDocument> ReadAsync(DocumentPath path, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand("SELECT version, body, update_time FROM documents WHERE path = $1", connection)
        {
            Parameters = { new() { Value = path.ToString() } },
        };
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return StoredDocument.Missing(path);
        }
        var time = Timestamp.FromUnixMicroseconds(reader.GetInt64(2));
        string? body = reader.IsDBNull(1) ? null : reader.GetString(1);
        cache.Remember(path, reader.GetInt64(0), body, reader.GetInt64(2));
        if (body == null)
        {
            return reader.GetInt64(0) == 0 ? StoredDocument.Missing(path) : StoredDocument.Missing(path, reader.GetInt64(0), time);
        }
        return new StoredDocument(path, true, reader.GetInt64(0), DocumentJson.Deserialize(body), time);
    }

    private async Task<IReadOnlyList<StoredDocument>> ReadChangesAsync(DocumentPath path, long afterVersion, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand(
            "SELECT version, body, update_time FROM document_changes WHERE path = $1 AND version > $2 ORDER BY version LIMIT 1000", connection)
        {
            Parameters = { new() { Value = path.ToString() }, new() { Value = afterVersion } },
        };
        var changes = new List<StoredDocument>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var time = Timestamp.FromUnixMicroseconds(reader.GetInt64(2));
            changes.Add(reader.IsDBNull(1)
                ? StoredDocument.Missing(path, reader.GetInt64(0), time)
                : new StoredDocument(path, true, reader.GetInt64(0), DocumentJson.Deserialize(reader.GetString(1)), time));
        }
        return changes;
    }

    /// <summary>True while no other server listens and this one sends no change notifications.</summary>
    internal bool HoldsBackNotifications => feed.HoldsBackNotifications;

    internal static string Payload(DocumentPath path, long version) => PostgresNotifySender.Payload(path, version);

    internal Task PruneAsync(CancellationToken cancellationToken) => pruner.PruneAsync(cancellationToken);

    /// <summary>
    /// Not ready while the change listener is away (this server's listeners would miss other servers' commits) or the
    /// schema is at another version than this server's. Writability is the database check's of the server.
    /// </summary>
    public async Task<string?> ReadinessProblemAsync(CancellationToken cancellationToken)
    {
        if (!feed.ListenerConnected)
        {
            return "The change listener is not connected to PostgreSQL.";
        }
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        int found = await PostgresSchema.VersionAsync(connection, cancellationToken).ConfigureAwait(false);
        return found == PostgresSchema.Latest ? null : $"The PostgreSQL schema is at version {found}; this server runs version {PostgresSchema.Latest}.";
    }

    /// <summary>Drops the listening connection (tests use this to check that listeners recover).</summary>
    internal Task BreakListenerConnectionAsync() => feed.BreakListenerConnectionAsync();
}
