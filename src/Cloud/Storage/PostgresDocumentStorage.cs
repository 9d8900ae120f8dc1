using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Documents in PostgreSQL, shared by any number of server processes. Each row keeps the exact encoded text
/// (what reads return, field order included) and a generated JSONB column that queries use. Rows are locked
/// in path order for a commit, which also appends each new state to a short-lived change log. After COMMIT,
/// a separate statement sends NOTIFY with the path and the new version only; each instance keeps one
/// listening connection (reconnecting when lost) and, told of a version it has not delivered, reads the
/// logged states after its last one (or, past the log's window, the current state).
/// </summary>
public sealed class PostgresDocumentStorage : IDocumentStorage
{
    public const string Channel = "pairmint_documents";

    /// <summary>NOTIFY payloads are limited to 8000 bytes; longer paths are sent as "#" + their SHA-256.</summary>
    private const int MaxPayloadPathBytes = 7000;

    private const string Schema = """
        SELECT pg_advisory_xact_lock(7419030177);
        CREATE TABLE IF NOT EXISTS documents (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            parent text COLLATE "C" NOT NULL,
            version bigint NOT NULL,
            body text NULL,
            data jsonb GENERATED ALWAYS AS (body::jsonb) STORED,
            update_time bigint NOT NULL
        );
        CREATE INDEX IF NOT EXISTS documents_by_parent ON documents (parent, path) WHERE body IS NOT NULL;
        CREATE TABLE IF NOT EXISTS idempotency_keys (
            key text COLLATE "C" NOT NULL PRIMARY KEY,
            applied_at bigint NOT NULL,
            results text NOT NULL
        );
        CREATE INDEX IF NOT EXISTS idempotency_keys_by_time ON idempotency_keys (applied_at);
        CREATE TABLE IF NOT EXISTS document_changes (
            path text COLLATE "C" NOT NULL,
            version bigint NOT NULL,
            body text NULL,
            update_time bigint NOT NULL,
            PRIMARY KEY (path, version)
        );
        CREATE INDEX IF NOT EXISTS document_changes_by_time ON document_changes (update_time);
        """;

    /// <summary>How long committed states stay in the change log for watchers on other servers to read.</summary>
    public static TimeSpan ChangeLogWindow { get; } = TimeSpan.FromMinutes(10);

    private readonly NpgsqlDataSource dataSource;
    private readonly string listenConnectionString;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ChangeHub hub;
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? listenLoop;
    private int commitsSincePrune;
    private int listenerProcessId;

    private PostgresDocumentStorage(string connectionString, TimeProvider? clock, ILogger? logger)
    {
        this.clock = clock ?? TimeProvider.System;
        this.logger = logger ?? NullLogger.Instance;
        dataSource = NpgsqlDataSource.Create(connectionString);
        listenConnectionString = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Pooling = false,
            KeepAlive = 15,
            ApplicationName = "pairmint-listener",
        }.ToString();
        hub = new ChangeHub(ReadAsync, this.logger, ReadChangesAsync);
    }

    /// <summary>Connects, creates the tables if needed and starts listening for changes.</summary>
    public static async Task<PostgresDocumentStorage> OpenAsync(string connectionString, TimeProvider? clock = null,
        ILogger<PostgresDocumentStorage>? logger = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var storage = new PostgresDocumentStorage(connectionString, clock, logger);
        try
        {
            await using (var connection = await storage.dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false))
            await using (var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false))
            {
                await using var command = new NpgsqlCommand(Schema, connection, transaction);
                await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
            storage.listenLoop = Task.Run(storage.ListenLoopAsync);
            await storage.listening.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            return storage;
        }
        catch
        {
            await storage.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public static PostgresDocumentStorage Open(string connectionString, TimeProvider? clock = null, ILogger<PostgresDocumentStorage>? logger = null) =>
        OpenAsync(connectionString, clock, logger).GetAwaiter().GetResult();

    public Task<StoredDocument> GetAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoragePaths.RequireDocument(path);
        return ReadAsync(path, cancellationToken);
    }

    public async Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(writes);
        string? key = options?.ValidatedKey();
        var paths = WritePlan.PathsOf(writes);
        for (int attempt = 1; ; attempt++)
        {
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            IReadOnlyList<WriteResult> results;
            IReadOnlyList<PlannedDocument> touched;
            try
            {
                (results, touched) = await CommitOnceAsync(connection, writes, paths, key, cancellationToken).ConfigureAwait(false);
            }
            catch (PostgresException e) when (attempt < 5 && e.SqlState is PostgresErrorCodes.UniqueViolation
                or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // A concurrent commit of the same idempotency key, or a lock cycle: run again on fresh state.
                logger.LogDebug(e, "Commit retried after {SqlState}", e.SqlState);
                continue;
            }
            if (touched.Count > 0)
            {
                // Watchers on this server hear at once; the notification reaches the other servers (and is
                // skipped here, its version being delivered already).
                foreach (var doc in touched)
                {
                    hub.Publish(doc.ToStored());
                }
                await NotifyAsync(connection, touched).ConfigureAwait(false);
            }
            return results;
        }
    }

    private async Task<(IReadOnlyList<WriteResult>, IReadOnlyList<PlannedDocument>)> CommitOnceAsync(NpgsqlConnection connection,
        IReadOnlyList<DocumentWrite> writes, IReadOnlyList<DocumentPath> paths, string? key, CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        long cutoff = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds;
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        if (key != null)
        {
            await using var find = new NpgsqlCommand("SELECT results FROM idempotency_keys WHERE key = $1 AND applied_at >= $2", connection, transaction)
            {
                Parameters = { new() { Value = key }, new() { Value = cutoff } },
            };
            if (await find.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is string stored)
            {
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return (WriteResults.Decode(stored), []);
            }
        }
        string[] pathTexts = paths.Select(p => p.ToString()).ToArray();
        // Placeholder rows (version 0, no body: the same as missing) give every path a row to lock.
        await using (var ensure = new NpgsqlCommand("""
            INSERT INTO documents (path, parent, version, body, update_time)
            SELECT p, q, 0, NULL, 0 FROM unnest($1::text[], $2::text[]) AS t(p, q)
            ON CONFLICT (path) DO NOTHING
            """, connection, transaction)
        {
            Parameters = { new() { Value = pathTexts }, new() { Value = paths.Select(p => p.Parent!.ToString()).ToArray() } },
        })
        {
            await ensure.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        var current = new Dictionary<DocumentPath, StoredState?>();
        await using (var load = new NpgsqlCommand(
            "SELECT path, version, body, update_time FROM documents WHERE path = ANY($1) ORDER BY path FOR UPDATE", connection, transaction)
        {
            Parameters = { new() { Value = pathTexts } },
        })
        await using (var reader = await load.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                var path = DocumentPath.Parse(reader.GetString(0));
                current[path] = new StoredState(reader.GetInt64(1), reader.IsDBNull(2) ? null : DocumentJson.Deserialize(reader.GetString(2)),
                    Timestamp.FromUnixMicroseconds(reader.GetInt64(3)));
            }
        }
        var plan = WritePlan.Build(writes, current, new Timestamp(now));
        await using var update = new NpgsqlCommand("""
            UPDATE documents AS d SET version = u.version, body = u.body, update_time = u.t
            FROM unnest($1::text[], $2::bigint[], $3::text[], $4::bigint[]) AS u(path, version, body, t)
            WHERE d.path = u.path
            """, connection, transaction)
        {
            Parameters =
            {
                new() { Value = plan.Documents.Select(d => d.Path.ToString()).ToArray() },
                new() { Value = plan.Documents.Select(d => d.Version).ToArray() },
                new() { Value = plan.Documents.Select(d => d.Encoded == null ? null : Encoding.UTF8.GetString(d.Encoded)).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                new() { Value = plan.Documents.Select(d => d.UpdateTime.UnixMicroseconds).ToArray() },
            },
        };
        await update.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        await using (var log = new NpgsqlCommand("""
            INSERT INTO document_changes (path, version, body, update_time)
            SELECT * FROM unnest($1::text[], $2::bigint[], $3::text[], $4::bigint[])
            """, connection, transaction))
        {
            foreach (NpgsqlParameter parameter in update.Parameters)
            {
                log.Parameters.Add(parameter.Clone());
            }
            await log.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        if (key != null)
        {
            await using var remember = new NpgsqlCommand("""
                INSERT INTO idempotency_keys (key, applied_at, results) VALUES ($1, $2, $3)
                ON CONFLICT (key) DO UPDATE SET applied_at = excluded.applied_at, results = excluded.results
                WHERE idempotency_keys.applied_at < $4
                """, connection, transaction)
            {
                Parameters =
                {
                    new() { Value = key }, new() { Value = new Timestamp(now).UnixMicroseconds },
                    new() { Value = WriteResults.Encode(plan.Results) }, new() { Value = cutoff },
                },
            };
            if (await remember.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 0)
            {
                // Another commit applied this key after we looked: undo ours and return its results.
                throw new PostgresException("idempotency key applied concurrently", "ERROR", "ERROR", PostgresErrorCodes.UniqueViolation);
            }
        }
        if (Interlocked.Increment(ref commitsSincePrune) % 1000 == 0)
        {
            await using var prune = new NpgsqlBatch(connection, transaction)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand("DELETE FROM idempotency_keys WHERE applied_at < $1") { Parameters = { new() { Value = cutoff } } },
                    new NpgsqlBatchCommand("DELETE FROM document_changes WHERE update_time < $1")
                    {
                        Parameters = { new() { Value = new Timestamp(now - ChangeLogWindow).UnixMicroseconds } },
                    },
                },
            };
            await prune.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return (plan.Results, plan.Documents);
    }

    /// <summary>
    /// Sent after COMMIT in a transaction of its own, so the write's row locks are gone before NOTIFY's queue
    /// lock is taken. That transaction holds no data, so it commits without waiting for a WAL flush.
    /// </summary>
    private async Task NotifyAsync(NpgsqlConnection connection, IReadOnlyList<PlannedDocument> touched)
    {
        try
        {
            await using var batch = new NpgsqlBatch(connection)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand("BEGIN"),
                    new NpgsqlBatchCommand("SET LOCAL synchronous_commit TO OFF"),
                    new NpgsqlBatchCommand("SELECT pg_notify($1, payload) FROM unnest($2::text[]) AS t(payload)")
                    {
                        Parameters = { new() { Value = Channel }, new() { Value = touched.Select(d => Payload(d.Path, d.Version)).ToArray() } },
                    },
                    new NpgsqlBatchCommand("COMMIT"),
                },
            };
            await batch.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The write is committed; listeners catch up on the next change of the document or on reconnect.
            logger.LogWarning(e, "NOTIFY after commit failed");
        }
    }

    internal static string Payload(DocumentPath path, long version)
    {
        string text = path.ToString();
        string shown = Encoding.UTF8.GetByteCount(text) <= MaxPayloadPathBytes ? text : "#" + Hash(text);
        return version.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + shown;
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(path)));

    public async Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        var sql = new StringBuilder("SELECT path, version, body, update_time FROM documents WHERE parent = $1 AND body IS NOT NULL");
        var parameters = new List<NpgsqlParameter> { new() { Value = query.Collection.ToString() } };
        if (query.WhereField is { } where)
        {
            parameters.Add(new() { Value = where.Segments.ToArray() });
            if (query.WhereValue == null)
            {
                sql.Append(" AND jsonb_typeof(data #> $2) = 'null'");
            }
            else
            {
                sql.Append(" AND data #> $2 = $3");
                parameters.Add(new() { Value = DocumentJson.SerializeValue(query.WhereValue), NpgsqlDbType = NpgsqlDbType.Jsonb });
            }
        }
        if (query.OrderField is { } order)
        {
            string dir = query.Descending ? " DESC" : " ASC";
            string p = "$" + (parameters.Count + 1);
            parameters.Add(new() { Value = order.Segments.ToArray() });
            string v = $"(data #> {p}::text[])";
            string type = $"jsonb_typeof({v})";
            string isTimestamp = $"jsonb_typeof({v} -> '{DocumentJson.TimestampTag}') = 'string'";
            sql.Append($" AND {v} IS NOT NULL ORDER BY")
                .Append($" CASE {type} WHEN 'null' THEN 0 WHEN 'boolean' THEN 1 WHEN 'number' THEN 2")
                .Append($" WHEN 'object' THEN (CASE WHEN {isTimestamp} THEN 3 ELSE 6 END) WHEN 'string' THEN 4 WHEN 'array' THEN 5 END{dir},")
                .Append($" CASE WHEN {type} = 'boolean' THEN {v}::boolean END{dir},")
                .Append($" CASE WHEN {type} = 'number' THEN {v}::numeric END{dir},")
                .Append($" CASE WHEN {type} = 'string' THEN ({v} #>> '{{}}') COLLATE \"C\" END{dir},")
                .Append($" CASE WHEN {type} = 'object' AND {isTimestamp} THEN ({v} ->> '{DocumentJson.TimestampTag}') COLLATE \"C\" END{dir},")
                .Append($" CASE WHEN {type} IN ('array', 'object') THEN {v}::text COLLATE \"C\" END{dir},")
                .Append($" path{dir}");
        }
        else
        {
            sql.Append(" ORDER BY path");
        }
        if (query.MaxResults is int limit)
        {
            sql.Append($" LIMIT ${parameters.Count + 1}");
            parameters.Add(new() { Value = limit });
        }
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql.ToString(), connection);
        foreach (var parameter in parameters)
        {
            command.Parameters.Add(parameter);
        }
        var results = new List<StoredDocument>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            results.Add(new StoredDocument(DocumentPath.Parse(reader.GetString(0)), true, reader.GetInt64(1),
                DocumentJson.Deserialize(reader.GetString(2)), Timestamp.FromUnixMicroseconds(reader.GetInt64(3))));
        }
        return results;
    }

    public IDocumentSubscription Watch(DocumentPath path, Func<DocumentChange, ValueTask> onChange, bool includeCurrent = true) =>
        hub.Subscribe(path, onChange, includeCurrent);

    public async ValueTask DisposeAsync()
    {
        hub.DisposeAll();
        if (!stopping.IsCancellationRequested)
        {
            stopping.Cancel();
        }
        if (listenLoop != null)
        {
            try
            {
                await listenLoop.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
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
        if (reader.IsDBNull(1))
        {
            return reader.GetInt64(0) == 0 ? StoredDocument.Missing(path) : StoredDocument.Missing(path, reader.GetInt64(0), time);
        }
        return new StoredDocument(path, true, reader.GetInt64(0), DocumentJson.Deserialize(reader.GetString(1)), time);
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

    private async Task ListenLoopAsync()
    {
        var token = stopping.Token;
        var delay = TimeSpan.FromMilliseconds(100);
        bool reconnecting = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listenConnectionString);
                await connection.OpenAsync(token).ConfigureAwait(false);
                connection.Notification += (_, e) => OnNotification(e.Payload);
                await using (var listen = new NpgsqlCommand("LISTEN " + Channel, connection))
                {
                    await listen.ExecuteNonQueryAsync(token).ConfigureAwait(false);
                }
                Volatile.Write(ref listenerProcessId, connection.ProcessID);
                listening.TrySetResult();
                if (reconnecting)
                {
                    // Changes made while we were away sent notifications nobody heard: re-read what is watched.
                    logger.LogInformation("Change listener reconnected");
                    hub.PokeAll();
                }
                delay = TimeSpan.FromMilliseconds(100);
                while (!token.IsCancellationRequested)
                {
                    if (!await connection.WaitAsync(TimeSpan.FromSeconds(30), token).ConfigureAwait(false))
                    {
                        await using var ping = new NpgsqlCommand("SELECT 1", connection);
                        await ping.ExecuteScalarAsync(token).ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                if (!listening.Task.IsCompleted && !reconnecting)
                {
                    listening.TrySetException(e);
                    return;
                }
                logger.LogWarning(e, "Change listener lost its connection; reconnecting in {Delay}", delay);
                reconnecting = true;
                try
                {
                    await Task.Delay(delay, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, TimeSpan.FromSeconds(5).Ticks));
            }
        }
    }

    private void OnNotification(string payload)
    {
        int space = payload.IndexOf(' ');
        if (space <= 0 || !long.TryParse(payload.AsSpan(0, space), System.Globalization.CultureInfo.InvariantCulture, out long version))
        {
            logger.LogWarning("Ignored a malformed change notification");
            return;
        }
        string shown = payload[(space + 1)..];
        if (shown.StartsWith('#'))
        {
            foreach (var watched in hub.WatchedPaths)
            {
                if (Hash(watched.ToString()) == shown[1..])
                {
                    hub.Poke(watched, version);
                }
            }
            return;
        }
        if (DocumentPath.TryParse(shown, out var path, out _))
        {
            hub.Poke(path, version);
        }
    }

    /// <summary>Drops the listening connection (tests use this to check that listeners recover).</summary>
    internal async Task BreakListenerConnectionAsync()
    {
        await using var connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using var kill = new NpgsqlCommand(
            "SELECT pg_terminate_backend($1)", connection)
        {
            Parameters = { new() { Value = Volatile.Read(ref listenerProcessId) } },
        };
        await kill.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
