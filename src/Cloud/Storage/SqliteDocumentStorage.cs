using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Documents in one SQLite file: WAL journal with synchronous=FULL, so a commit is on disk before it is
/// acknowledged. One process owns the file: commits go through one writer connection in turn (SQLite
/// has a single writer anyway) and the change feed is fed in commit order from here. Reads use pooled
/// connections and run alongside writes.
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
    private readonly SemaphoreSlim writeLock = new(1, 1);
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
        Execute(writer, "PRAGMA journal_mode=WAL;");
        Execute(writer, "PRAGMA synchronous=FULL;");
        Execute(writer, "PRAGMA busy_timeout=30000;");
        Execute(writer, Schema);
        hub = new ChangeHub(ReadAsync, this.logger);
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
        InMemoryDocumentStorage.RequireDocument(path);
        return ReadAsync(path, cancellationToken);
    }

    public async Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(writes);
        string? key = options?.ValidatedKey();
        await writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var now = clock.GetUtcNow();
            long cutoff = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds;
            using var transaction = writer.BeginTransaction(deferred: false);
            if (key != null)
            {
                using var find = Command(transaction, "SELECT results FROM idempotency_keys WHERE key = $key AND applied_at >= $cutoff",
                    ("$key", key), ("$cutoff", cutoff));
                if (find.ExecuteScalar() is string stored)
                {
                    return WriteResults.Decode(stored);
                }
            }
            var current = new Dictionary<DocumentPath, StoredState?>();
            foreach (var path in WritePlan.PathsOf(writes))
            {
                current[path] = Load(transaction, path);
            }
            var plan = WritePlan.Build(writes, current, new Timestamp(now));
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
            if (key != null)
            {
                using var remember = Command(transaction,
                    "INSERT OR REPLACE INTO idempotency_keys (key, applied_at, results) VALUES ($key, $at, $results)",
                    ("$key", key), ("$at", new Timestamp(now).UnixMicroseconds), ("$results", WriteResults.Encode(plan.Results)));
                remember.ExecuteNonQuery();
            }
            if (++commitsSincePrune >= 1000)
            {
                commitsSincePrune = 0;
                using var prune = Command(transaction, "DELETE FROM idempotency_keys WHERE applied_at < $cutoff", ("$cutoff", cutoff));
                prune.ExecuteNonQuery();
            }
            transaction.Commit();
            // Still under the write lock: the feed sees commits in their order.
            foreach (var doc in plan.Documents)
            {
                hub.Publish(doc.ToStored());
            }
            return plan.Results;
        }
        finally
        {
            writeLock.Release();
        }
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
        hub.DisposeAll();
        await writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        }
        finally
        {
            writeLock.Release();
        }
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

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
