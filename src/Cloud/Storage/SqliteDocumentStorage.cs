using System.Text;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Documents in one SQLite file: WAL journal with synchronous=FULL, so a commit is on disk before it is
/// acknowledged. One process owns the file: commits go through one writer connection (SQLite has a single
/// writer anyway), grouped so that concurrent commits share one fsync, and the change feed is fed in commit
/// order from here. Reads use pooled connections and run alongside writes.
/// </summary>
public sealed class SqliteDocumentStorage : IDocumentStorage
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS documents (
            path TEXT NOT NULL PRIMARY KEY,
            parent TEXT NOT NULL,
            version INTEGER NOT NULL,
            data TEXT NULL,
            update_time INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS documents_by_parent ON documents (parent, path) WHERE data IS NOT NULL;
        CREATE TABLE IF NOT EXISTS idempotency_keys (
            key TEXT NOT NULL PRIMARY KEY,
            applied_at INTEGER NOT NULL,
            results TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS idempotency_keys_by_time ON idempotency_keys (applied_at);
        """;

    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly Channel<PendingCommit> pending = Channel.CreateUnbounded<PendingCommit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writeLoop;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ChangeHub hub;
    private int commitsSincePrune;
    private bool disposed;

    private SqliteDocumentStorage(string databasePath, TimeProvider? clock, ILogger? logger)
    {
        this.clock = clock ?? TimeProvider.System;
        this.logger = logger ?? NullLogger.Instance;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(connectionString);
        writer.Open();
        using (var wal = writer.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            if (!string.Equals(wal.ExecuteScalar() as string, "wal", StringComparison.OrdinalIgnoreCase))
            {
                writer.Dispose();
                throw new InvalidOperationException($"The SQLite database at {databasePath} cannot use a WAL journal (an in-memory or read-only file?).");
            }
        }
        Execute(writer, "PRAGMA synchronous=FULL;");
        Execute(writer, "PRAGMA busy_timeout=30000;");
        Execute(writer, Schema);
        hub = new ChangeHub(ReadAsync, this.logger);
        writeLoop = Task.Factory.StartNew(WriteLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        this.logger.LogInformation("SQLite document storage opened at {Path}", databasePath);
    }

    public string DatabasePath => writer.DataSource;

    /// <summary>Opens (creating if needed) the database file and its tables.</summary>
    public static SqliteDocumentStorage Open(string databasePath, TimeProvider? clock = null, ILogger<SqliteDocumentStorage>? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return new SqliteDocumentStorage(databasePath, clock, logger);
    }

    public Task<StoredDocument> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoragePaths.RequireDocument(path);
        return ReadAsync(path, cancellationToken);
    }

    public async Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (writes.Count == 0)
        {
            throw new DocumentValidationException("A batch needs at least one write.");
        }
        var commit = new PendingCommit(writes, options?.ValidatedKey(), cancellationToken);
        if (!pending.Writer.TryWrite(commit))
        {
            throw new ObjectDisposedException(nameof(SqliteDocumentStorage));
        }
        // Not cancelled while waiting: once the writer has taken the commit, the caller learns how it ended.
        return await commit.Done.Task.ConfigureAwait(false);
    }

    /// <summary>
    /// The one writer. It takes every commit that is waiting and applies them in one transaction, each inside
    /// its own savepoint (a refused commit rolls back alone), so one fsync acknowledges the whole group.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var group = new List<PendingCommit>();
        while (await pending.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            while (group.Count < MaxGroup && pending.Reader.TryRead(out var commit))
            {
                if (commit.Token.IsCancellationRequested)
                {
                    commit.Done.TrySetCanceled(commit.Token);
                    continue;
                }
                group.Add(commit);
            }
            if (group.Count > 0)
            {
                ApplyGroup(group);
            }
        }
    }

    private const int MaxGroup = 128;

    private void ApplyGroup(List<PendingCommit> group)
    {
        var outcomes = new (IReadOnlyList<WriteResult>? Results, Exception? Error, IReadOnlyList<PlannedDocument> Documents)[group.Count];
        try
        {
            var now = clock.GetUtcNow();
            using var transaction = writer.BeginTransaction(deferred: false);
            for (int i = 0; i < group.Count; i++)
            {
                Execute(transaction, "SAVEPOINT one_commit");
                try
                {
                    outcomes[i] = Apply(transaction, group[i], now);
                    Execute(transaction, "RELEASE one_commit");
                }
                catch (Exception e) when (e is DocumentValidationException or StorageException)
                {
                    Execute(transaction, "ROLLBACK TO one_commit");
                    Execute(transaction, "RELEASE one_commit");
                    outcomes[i] = (null, e, []);
                }
            }
            if (++commitsSincePrune >= 1000)
            {
                commitsSincePrune = 0;
                long cutoff = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds;
                using var prune = Command(transaction, "DELETE FROM idempotency_keys WHERE applied_at < $cutoff", ("$cutoff", cutoff));
                prune.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            logger.LogError(e, "A SQLite commit of {Count} writes failed", group.Count);
            foreach (var commit in group)
            {
                commit.Done.TrySetException(e);
            }
            return;
        }
        // The feed sees commits in their order, before any caller hears back.
        foreach (var outcome in outcomes)
        {
            foreach (var doc in outcome.Documents)
            {
                hub.Publish(doc.ToStored());
            }
        }
        for (int i = 0; i < group.Count; i++)
        {
            if (outcomes[i].Error is { } error)
            {
                group[i].Done.TrySetException(error);
            }
            else
            {
                group[i].Done.TrySetResult(outcomes[i].Results!);
            }
        }
    }

    private static (IReadOnlyList<WriteResult>, Exception?, IReadOnlyList<PlannedDocument>) Apply(SqliteTransaction transaction,
        PendingCommit commit, DateTimeOffset now)
    {
        long cutoff = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds;
        if (commit.Key != null)
        {
            using var find = Command(transaction, "SELECT results FROM idempotency_keys WHERE key = $key AND applied_at >= $cutoff",
                ("$key", commit.Key), ("$cutoff", cutoff));
            if (find.ExecuteScalar() is string stored)
            {
                return (WriteResults.Decode(stored), null, []);
            }
        }
        var current = new Dictionary<DocumentPath, StoredState?>();
        foreach (var path in WritePlan.PathsOf(commit.Writes))
        {
            current[path] = Load(transaction, path);
        }
        var plan = WritePlan.Build(commit.Writes, current, new Timestamp(now));
        foreach (var doc in plan.Documents)
        {
            using var upsert = Command(transaction, """
                INSERT INTO documents (path, parent, version, data, update_time) VALUES ($path, $parent, $version, $data, $time)
                ON CONFLICT (path) DO UPDATE SET version = excluded.version, data = excluded.data, update_time = excluded.update_time
                """,
                ("$path", doc.Path.ToString()), ("$parent", doc.Path.Parent!.ToString()), ("$version", doc.Version),
                ("$data", doc.Encoded == null ? DBNull.Value : Encoding.UTF8.GetString(doc.Encoded)),
                ("$time", doc.UpdateTime.UnixMicroseconds));
            upsert.ExecuteNonQuery();
        }
        if (commit.Key != null)
        {
            using var remember = Command(transaction,
                "INSERT OR REPLACE INTO idempotency_keys (key, applied_at, results) VALUES ($key, $at, $results)",
                ("$key", commit.Key), ("$at", new Timestamp(now).UnixMicroseconds), ("$results", WriteResults.Encode(plan.Results)));
            remember.ExecuteNonQuery();
        }
        return (plan.Results, null, plan.Documents);
    }

    private sealed class PendingCommit(IReadOnlyList<DocumentWrite> writes, string? key, CancellationToken token)
    {
        public IReadOnlyList<DocumentWrite> Writes { get; } = writes;

        public string? Key { get; } = key;

        public CancellationToken Token { get; } = token;

        public TaskCompletionSource<IReadOnlyList<WriteResult>> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public async Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        var sql = new StringBuilder("SELECT path, version, data, update_time FROM documents WHERE parent = $parent AND data IS NOT NULL");
        var parameters = new List<(string, object)> { ("$parent", query.Collection.ToString()) };
        if (query.WhereField is { } where)
        {
            parameters.Add(("$wp", JsonPath(where)));
            switch (query.WhereValue)
            {
                case null:
                    sql.Append(" AND json_type(data, $wp) = 'null'");
                    break;
                case bool b:
                    sql.Append(" AND json_type(data, $wp) = $wt");
                    parameters.Add(("$wt", b ? "true" : "false"));
                    break;
                case long or double:
                    sql.Append(" AND json_type(data, $wp) IN ('integer', 'real') AND json_extract(data, $wp) = $wv");
                    parameters.Add(("$wv", query.WhereValue));
                    break;
                case string s:
                    sql.Append(" AND json_type(data, $wp) = 'text' AND json_extract(data, $wp) = $wv");
                    parameters.Add(("$wv", s));
                    break;
                case Timestamp ts:
                    sql.Append(" AND json_type(data, $wp) = 'object' AND json_extract(data, $wpt) = $wv");
                    parameters.Add(("$wpt", JsonPath(where) + ".\"" + DocumentJson.TimestampTag + "\""));
                    parameters.Add(("$wv", ts.ToString()));
                    break;
                default:
                    sql.Append(" AND json_type(data, $wp) IN ('array', 'object') AND json_extract(data, $wp) = json($wv)");
                    parameters.Add(("$wv", DocumentJson.SerializeValue(query.WhereValue)));
                    break;
            }
        }
        if (query.OrderField is { } order)
        {
            string dir = query.Descending ? "DESC" : "ASC";
            parameters.Add(("$op", JsonPath(order)));
            parameters.Add(("$opt", JsonPath(order) + ".\"" + DocumentJson.TimestampTag + "\""));
            sql.Append(" AND json_type(data, $op) IS NOT NULL ORDER BY CASE json_type(data, $op)")
                .Append(" WHEN 'null' THEN 0 WHEN 'true' THEN 1 WHEN 'false' THEN 1 WHEN 'integer' THEN 2 WHEN 'real' THEN 2")
                .Append(" WHEN 'object' THEN (CASE WHEN json_type(data, $opt) = 'text' THEN 3 ELSE 6 END)")
                .Append(" WHEN 'text' THEN 4 WHEN 'array' THEN 5 END ").Append(dir)
                .Append(", json_extract(data, $op) ").Append(dir)
                .Append(", path ").Append(dir);
        }
        else
        {
            sql.Append(" ORDER BY path");
        }
        if (query.MaxResults is int limit)
        {
            sql.Append(" LIMIT $limit");
            parameters.Add(("$limit", limit));
        }
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        using var command = connection.CreateCommand();
        command.CommandText = sql.ToString();
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        var results = new List<StoredDocument>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var path = DocumentPath.Parse(reader.GetString(0));
            results.Add(new StoredDocument(path, true, reader.GetInt64(1), DocumentJson.Deserialize(reader.GetString(2)),
                Timestamp.FromUnixMicroseconds(reader.GetInt64(3))));
        }
        return results;
    }

    public IDocumentSubscription Watch(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent = true) =>
        hub.Subscribe(path, onChange, includeCurrent);

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        hub.DisposeAll();
        pending.Writer.TryComplete();
        await writeLoop.ConfigureAwait(false);
        writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }

    private async Task<StoredDocument> ReadAsync(DocumentPath path, CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT version, data, update_time FROM documents WHERE path = $path";
        command.Parameters.AddWithValue("$path", path.ToString());
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return StoredDocument.Missing(path);
        }
        var time = Timestamp.FromUnixMicroseconds(reader.GetInt64(2));
        if (reader.IsDBNull(1))
        {
            return StoredDocument.Missing(path, reader.GetInt64(0), time);
        }
        return new StoredDocument(path, true, reader.GetInt64(0), DocumentJson.Deserialize(reader.GetString(1)), time);
    }

    private static StoredState? Load(SqliteTransaction transaction, DocumentPath path)
    {
        using var command = Command(transaction, "SELECT version, data, update_time FROM documents WHERE path = $path", ("$path", path.ToString()));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new StoredState(reader.GetInt64(0), reader.IsDBNull(1) ? null : DocumentJson.Deserialize(reader.GetString(1)),
            Timestamp.FromUnixMicroseconds(reader.GetInt64(2)));
    }

    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    /// <summary>The SQLite JSON path of a query field; its segments are letters, digits and '_' only.</summary>
    private static string JsonPath(FieldPath field) => "$" + string.Concat(field.Segments.Select(s => ".\"" + s + "\""));

    private static SqliteCommand Command(SqliteTransaction transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = transaction.Connection!.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    private static void Execute(SqliteTransaction transaction, string sql)
    {
        using var command = Command(transaction, sql);
        command.ExecuteNonQuery();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
