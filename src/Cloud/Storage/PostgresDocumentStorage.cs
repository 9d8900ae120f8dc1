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
/// (what reads return, field order included); in the indexed collections a generated jsonb copy ("fields")
/// feeds the query indexes. A commit is planned on the states this server last read or wrote and applied in
/// one round trip by the pairmint_commit function, which checks every version it was planned on (a stale plan
/// is tried again on fresh state; a document that keeps changing is committed under row locks) and appends the
/// new states to a short-lived change log (all but writes marked <see cref="DocumentWrite.Unwatched"/>, which
/// no other server's listener follows). After the commit, NOTIFY tells the other servers the path and new
/// version only, sent beside the replies for as many commits as are waiting (and not at all while no other
/// server listens, <see cref="ListenerPresence"/>); each instance keeps one
/// listening connection (reconnecting when lost) and, told of a version it has not delivered, reads the
/// logged states after its last one (or, past the log's window, the current state).
/// </summary>
public sealed class PostgresDocumentStorage : IDocumentStorage
{
    public const string Channel = "pairmint_documents";

    /// <summary>Where a server that starts listening says so, for servers that hold back their notifications while
    /// alone on the database (<see cref="ListenerPresence"/>).</summary>
    public const string PresenceChannel = "pairmint_listeners";

    /// <summary>The application name of every server's listening connection, by which servers find each other.</summary>
    internal const string ListenerApplicationName = "pairmint-listener";

    /// <summary>NOTIFY payloads are limited to 8000 bytes; longer paths are sent as "#" + their SHA-256.</summary>
    private const int MaxPayloadPathBytes = 7000;

    private static readonly string Schema = """
        SELECT pg_advisory_xact_lock(7419030177);
        CREATE TABLE IF NOT EXISTS documents (
            path text COLLATE "C" NOT NULL PRIMARY KEY,
            parent text COLLATE "C" NOT NULL,
            version bigint NOT NULL,
            body text NULL,
            update_time bigint NOT NULL
        );
        ALTER TABLE documents DROP COLUMN IF EXISTS data;
        ALTER TABLE documents SET (fillfactor = 80);
        DROP INDEX IF EXISTS documents_by_parent;
        CREATE INDEX IF NOT EXISTS documents_by_parent_path ON documents (parent, path);
        CREATE TABLE IF NOT EXISTS pairmint_schema (name text PRIMARY KEY, definition text NOT NULL);
        CREATE TABLE IF NOT EXISTS idempotency_keys (
            key text COLLATE "C" NOT NULL PRIMARY KEY,
            applied_at bigint NOT NULL,
            results text NOT NULL
        );
        DROP INDEX IF EXISTS idempotency_keys_by_time;
        CREATE INDEX IF NOT EXISTS idempotency_keys_by_time_range ON idempotency_keys USING brin (applied_at);
        CREATE UNLOGGED TABLE IF NOT EXISTS document_changes (
            path text COLLATE "C" NOT NULL,
            version bigint NOT NULL,
            body text NULL,
            update_time bigint NOT NULL,
            PRIMARY KEY (path, version)
        );
        ALTER TABLE document_changes SET UNLOGGED;
        DROP INDEX IF EXISTS document_changes_by_time;
        CREATE INDEX IF NOT EXISTS document_changes_by_time_range ON document_changes USING brin (update_time);
        CREATE OR REPLACE FUNCTION pairmint_commit(p_paths text[], p_parents text[], p_versions bigint[], p_bodies text[], p_time bigint,
            p_key text, p_results text, p_cutoff bigint, p_logged boolean[]) RETURNS text LANGUAGE plpgsql AS $fn$
        DECLARE
            n bigint;
            stored text;
            applied bigint;
            expired boolean := false;
            stored_version bigint;
            present boolean[] := '{}';
        BEGIN
            IF p_key IS NOT NULL THEN
                SELECT k.results, k.applied_at INTO stored, applied FROM idempotency_keys AS k WHERE k.key = p_key;
                IF FOUND THEN
                    IF applied >= p_cutoff THEN
                        RETURN stored;
                    END IF;
                    expired := true;
                END IF;
            END IF;
            -- Planned on a stale state: answer the stored ones (marked "!") for a new plan, writing nothing.
            -- One primary-key lookup per path, not a join: the plan cached for the session must stay right as the
            -- table grows (a join planned while the table was small scans it whole on every later commit).
            FOR i IN 1 .. cardinality(p_paths) LOOP
                SELECT d.version INTO stored_version FROM documents AS d WHERE d.path = p_paths[i];
                present[i] := FOUND;
                IF COALESCE(stored_version, 0) <> p_versions[i] - 1 THEN
                    RETURN '!' || COALESCE((SELECT json_agg(json_build_array(d.path, d.version, d.body, d.update_time))
                        FROM documents AS d WHERE d.path = ANY(p_paths))::text, '[]');
                END IF;
            END LOOP;
            -- A plain update of the stored row (heap-only, no lock record) or a plain insert of a new one (no
            -- speculative insertion to confirm): a row changed meanwhile fails the update's version check, one
            -- created meanwhile fails the insert with a unique violation, and both are tried again on fresh state.
            FOR i IN 1 .. cardinality(p_paths) LOOP
                IF present[i] THEN
                    UPDATE documents SET version = p_versions[i], body = p_bodies[i], update_time = p_time
                        WHERE path = p_paths[i] AND version = p_versions[i] - 1;
                    IF NOT FOUND THEN
                        RAISE EXCEPTION 'a document changed since it was read' USING ERRCODE = 'serialization_failure';
                    END IF;
                ELSE
                    INSERT INTO documents (path, parent, version, body, update_time)
                        VALUES (p_paths[i], p_parents[i], p_versions[i], p_bodies[i], p_time);
                END IF;
            END LOOP;
            -- Documents that no other server's listener follows (p_logged false) stay out of the change log.
            INSERT INTO document_changes (path, version, body, update_time)
                SELECT t.path, t.version, t.body, p_time FROM unnest(p_paths, p_versions, p_bodies, p_logged) AS t(path, version, body, logged)
                WHERE t.logged IS NOT FALSE;
            IF p_key IS NOT NULL THEN
                -- A key past its window and not yet pruned is taken over; a key applied concurrently fails either
                -- statement (a unique violation, or no expired row left to take over).
                IF expired THEN
                    UPDATE idempotency_keys SET applied_at = p_time, results = p_results WHERE key = p_key AND applied_at < p_cutoff;
                    GET DIAGNOSTICS n = ROW_COUNT;
                    IF n = 0 THEN
                        RAISE EXCEPTION 'the idempotency key was applied concurrently' USING ERRCODE = 'unique_violation';
                    END IF;
                ELSE
                    INSERT INTO idempotency_keys (key, applied_at, results) VALUES (p_key, p_time, p_results);
                END IF;
            END IF;
            RETURN NULL;
        END
        $fn$;
        -- The form that servers of the previous release call: every document logged.
        CREATE OR REPLACE FUNCTION pairmint_commit(p_paths text[], p_parents text[], p_versions bigint[], p_bodies text[], p_time bigint,
            p_key text, p_results text, p_cutoff bigint) RETURNS text LANGUAGE sql AS $fn$
            SELECT pairmint_commit(p_paths, p_parents, p_versions, p_bodies, p_time, p_key, p_results, p_cutoff, NULL::boolean[])
        $fn$;
        DROP FUNCTION IF EXISTS pairmint_notify(text[], text[], bigint[]);
        CREATE OR REPLACE FUNCTION pairmint_notify(p_payloads text[]) RETURNS void LANGUAGE plpgsql AS $fn$
        BEGIN
            PERFORM set_config('synchronous_commit', 'off', true);
            PERFORM pg_notify('pairmint_documents', t.payload) FROM unnest(p_payloads) AS t(payload);
        END
        $fn$;
        """ + QueryIndexes.PostgresSchema;

    /// <summary>Gives the documents table the generated column that the query indexes read, (re)made when the
    /// set of indexed collections has changed, and the indexes.</summary>
    private static async Task EnsureQueryIndexesAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellationToken)
    {
        await using var read = new NpgsqlCommand("SELECT definition FROM pairmint_schema WHERE name = 'query_fields'", connection, transaction);
        if (await read.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string != QueryIndexes.PostgresFieldsExpression)
        {
            var sql = new StringBuilder();
            sql.Append("DROP INDEX IF EXISTS ").Append(string.Join(", ", QueryIndexes.All.Select(i => "documents_q_" + i.Name))).Append(';');
            sql.Append("ALTER TABLE documents DROP COLUMN IF EXISTS fields;");
            sql.Append("ALTER TABLE documents ADD COLUMN fields jsonb GENERATED ALWAYS AS (").Append(QueryIndexes.PostgresFieldsExpression).Append(") STORED;");
            await using var change = new NpgsqlCommand(sql.ToString(), connection, transaction);
            await change.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            await using var remember = new NpgsqlCommand(
                "INSERT INTO pairmint_schema (name, definition) VALUES ('query_fields', $1) ON CONFLICT (name) DO UPDATE SET definition = excluded.definition",
                connection, transaction)
            {
                Parameters = { new() { Value = QueryIndexes.PostgresFieldsExpression } },
            };
            await remember.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await using var indexes = new NpgsqlCommand(QueryIndexes.PostgresIndexes, connection, transaction);
        await indexes.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>How long committed states stay in the change log for watchers on other servers to read.</summary>
    public static TimeSpan ChangeLogWindow { get; } = TimeSpan.FromMinutes(10);

    private readonly NpgsqlDataSource dataSource;
    private readonly string listenConnectionString;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ChangeHub hub;
    private readonly CancellationTokenSource stopping = new();
    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly RecentStates<DocumentPath, Known> cache =
        new(RememberedPerGeneration, (stored, incoming) => stored.Version > incoming.Version ? stored : incoming);
    private readonly System.Threading.Channels.Channel<(DocumentPath Path, long Version)> outgoing =
        System.Threading.Channels.Channel.CreateUnbounded<(DocumentPath Path, long Version)>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });
    private readonly ListenerPresence presence;
    private readonly TimeSpan presenceInterval;
    private Task? notifyLoop;
    private Task? listenLoop;
    private Task? pruneLoop;
    private Task? presenceLoop;
    private int listenerProcessId;
    private int notifierProcessId;

    /// <summary>How often a server looks for other servers' listeners on its database.</summary>
    public static TimeSpan DefaultPresenceInterval { get; } = TimeSpan.FromSeconds(1);

    private PostgresDocumentStorage(string connectionString, TimeProvider? clock, ILogger? logger, TimeSpan? presenceInterval = null)
    {
        this.presenceInterval = presenceInterval ?? DefaultPresenceInterval;
        presence = new ListenerPresence((path, version) => outgoing.Writer.TryWrite((path, version)));
        this.clock = clock ?? TimeProvider.System;
        this.logger = logger ?? NullLogger.Instance;
        // Statements are prepared on first reuse and connections are not reset on return to the pool: nothing
        // here changes session state that a later user of the connection could trip on.
        dataSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connectionString)
        {
            MaxAutoPrepare = 64,
            AutoPrepareMinUsages = 2,
            NoResetOnClose = true,
        }.ConnectionString);
        listenConnectionString = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Pooling = false,
            KeepAlive = 15,
            ApplicationName = ListenerApplicationName,
        }.ToString();
        hub = new ChangeHub(ReadAsync, this.logger, ReadChangesAsync);
    }

    /// <summary>Connects, creates the tables if needed and starts listening for changes.</summary>
    public static Task<PostgresDocumentStorage> OpenAsync(string connectionString, TimeProvider? clock = null,
        ILogger<PostgresDocumentStorage>? logger = null, CancellationToken cancellationToken = default) =>
        OpenAsync(connectionString, clock, logger, null, cancellationToken);

    internal static async Task<PostgresDocumentStorage> OpenAsync(string connectionString, TimeProvider? clock,
        ILogger<PostgresDocumentStorage>? logger, TimeSpan? presenceInterval, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var storage = new PostgresDocumentStorage(connectionString, clock, logger, presenceInterval);
        try
        {
            await using (var connection = await storage.dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false))
            await using (var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false))
            {
                await using (var command = new NpgsqlCommand(Schema, connection, transaction))
                {
                    await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }
                await EnsureQueryIndexesAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
            storage.listenLoop = Task.Run(storage.ListenLoopAsync);
            await storage.listening.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            storage.pruneLoop = Task.Run(storage.PruneLoopAsync);
            storage.notifyLoop = Task.Run(storage.NotifyLoopAsync);
            storage.presenceLoop = Task.Run(storage.PresenceLoopAsync);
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

    public Task<StoredDocument> GetRecentAsync(DocumentPath path, CancellationToken cancellationToken = default)
    {
        StoragePaths.RequireDocument(path);
        if (cache.TryGetValue(path, out var known))
        {
            var stored = known.Version == 0 || known.Body == null
                ? StoredDocument.Missing(path, known.Version, known.Version == 0 ? null : Timestamp.FromUnixMicroseconds(known.Time))
                : new StoredDocument(path, true, known.Version, DocumentJson.Deserialize(known.Body), Timestamp.FromUnixMicroseconds(known.Time));
            return Task.FromResult(stored);
        }
        return ReadAsync(path, cancellationToken);
    }

    public async Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (writes.Count == 0 || writes.Count > WritePlan.MaxWrites)
        {
            // Refused by the plan, whatever the store holds.
            WritePlan.Build(writes, new Dictionary<DocumentPath, StoredState?>(), new Timestamp(clock.GetUtcNow()));
        }
        string? key = options?.ValidatedKey();
        var paths = WritePlan.PathsOf(writes);
        // Commits of this server that share a document go one after the other, so that they do not make each
        // other's plans stale (a day total that every write adds to, say).
        var stripes = paths.Select(p => (int)((uint)StringComparer.Ordinal.GetHashCode(p.ToString()) % (uint)commitStripes.Length)).Distinct().Order().ToList();
        int held = 0;
        try
        {
            for (; held < stripes.Count; held++)
            {
                await commitStripes[stripes[held]].WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            return await CommitAttemptsAsync(writes, paths, key, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            for (int i = 0; i < held; i++)
            {
                commitStripes[stripes[i]].Release();
            }
        }
    }

    private readonly SemaphoreSlim[] commitStripes = Enumerable.Range(0, 256).Select(_ => new SemaphoreSlim(1, 1)).ToArray();

    private async Task<IReadOnlyList<WriteResult>> CommitAttemptsAsync(IReadOnlyList<DocumentWrite> writes, IReadOnlyList<DocumentPath> paths,
        string? key, CancellationToken cancellationToken)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                if (attempt <= OptimisticAttempts
                    && await CommitOptimisticAsync(writes, paths, key, cancellationToken).ConfigureAwait(false) is { } results)
                {
                    return results;
                }
                if (attempt > OptimisticAttempts)
                {
                    return await CommitLockedAsync(writes, paths, key, cancellationToken).ConfigureAwait(false);
                }
            }
            catch (PostgresException e) when (attempt < OptimisticAttempts + 5 && e.SqlState is PostgresErrorCodes.UniqueViolation
                or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // A document changed after it was read, a concurrent commit of the same idempotency key, or a lock
                // cycle: run again on fresh state.
                logger.LogDebug(e, "Commit retried after {SqlState}", e.SqlState);
                foreach (var path in paths)
                {
                    Forget(path);
                }
            }
        }
    }

    /// <summary>Tries the commit with state read beforehand (remembered from the last read or write of this
    /// server, or read now): one round trip that applies it only if every document is still at the version read.</summary>
    /// <returns>The results, or null when the plan was stale (the stored states are remembered now, for the next attempt).</returns>
    private async Task<IReadOnlyList<WriteResult>?> CommitOptimisticAsync(IReadOnlyList<DocumentWrite> writes, IReadOnlyList<DocumentPath> paths,
        string? key, CancellationToken cancellationToken)
    {
        var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var current = Remembered(writes, paths);
            bool fromCache = current != null;
            current ??= await LoadAsync(connection, null, paths, forUpdate: false, cancellationToken).ConfigureAwait(false);
            var now = clock.GetUtcNow();
            WritePlan plan;
            try
            {
                try
                {
                    plan = WritePlan.Build(writes, current, new Timestamp(now));
                }
                catch (StorageException) when (fromCache)
                {
                    // Possibly refused on a stale copy (or a guess): decide on the stored state.
                    current = await LoadAsync(connection, null, paths, forUpdate: false, cancellationToken).ConfigureAwait(false);
                    plan = WritePlan.Build(writes, current, new Timestamp(now));
                }
            }
            catch (Exception e) when (e is StorageException or DocumentValidationException && key != null)
            {
                // A repeated batch that no longer applies (its document has changed since) still answers its first results.
                if (await FindAppliedAsync(connection, null, key, now, cancellationToken).ConfigureAwait(false) is { } applied)
                {
                    return applied;
                }
                throw;
            }
            await using var commit = new NpgsqlBatch(connection) { BatchCommands = { CommitCommand(plan, key, now) } };
            if (await commit.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is string answer)
            {
                if (answer.StartsWith('!'))
                {
                    RememberStored(paths, answer[1..]);
                    return null;
                }
                return WriteResults.Decode(answer);
            }
            Published(plan.Documents);
            return plan.Results;
        }
        finally
        {
            await connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>The commit under row locks, for documents that keep changing under optimistic attempts.</summary>
    private async Task<IReadOnlyList<WriteResult>> CommitLockedAsync(IReadOnlyList<DocumentWrite> writes, IReadOnlyList<DocumentPath> paths,
        string? key, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        var now = clock.GetUtcNow();
        IReadOnlyList<WriteResult> results;
        WritePlan? plan = null;
        await using (var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false))
        {
            var current = await LoadAsync(connection, transaction, paths, forUpdate: true, cancellationToken).ConfigureAwait(false);
            try
            {
                plan = WritePlan.Build(writes, current, new Timestamp(now));
            }
            catch (Exception e) when (e is StorageException or DocumentValidationException && key != null)
            {
                if (await FindAppliedAsync(connection, transaction, key, now, cancellationToken).ConfigureAwait(false) is { } applied)
                {
                    return applied;
                }
                throw;
            }
            await using var commit = new NpgsqlBatch(connection, transaction) { BatchCommands = { CommitCommand(plan, key, now) } };
            string? replay = await commit.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            results = replay == null ? plan.Results : WriteResults.Decode(replay);
            if (replay != null)
            {
                plan = null;
            }
        }
        if (plan != null)
        {
            Published(plan.Documents);
        }
        return results;
    }

    private const int OptimisticAttempts = 3;

    /// <summary>One call of the commit function: applies the planned states if every document is still at the
    /// version they were planned on (else fails with a serialization failure), logs them for other servers and
    /// keeps the key's results; with a key already applied it changes nothing and answers the stored results.</summary>
    private static NpgsqlBatchCommand CommitCommand(WritePlan plan, string? key, DateTimeOffset now)
    {
        // Sorted by path, so that concurrent commits lock rows in one order.
        var docs = plan.Documents.OrderBy(d => d.Path.ToString(), StringComparer.Ordinal).ToList();
        return new NpgsqlBatchCommand("SELECT pairmint_commit($1, $2, $3, $4, $5, $6, $7, $8, $9)")
        {
            Parameters =
            {
                new() { Value = docs.Select(d => d.Path.ToString()).ToArray() },
                new() { Value = docs.Select(d => d.Path.Parent!.ToString()).ToArray() },
                new() { Value = docs.Select(d => d.Version).ToArray() },
                new() { Value = docs.Select(d => d.Encoded == null ? null : Encoding.UTF8.GetString(d.Encoded)).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                new() { Value = new Timestamp(now).UnixMicroseconds },
                new() { Value = (object?)key ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text },
                new() { Value = key == null ? DBNull.Value : WriteResults.Encode(plan.Results), NpgsqlDbType = NpgsqlDbType.Text },
                new() { Value = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds },
                new() { Value = docs.Select(d => !d.Unwatched).ToArray() },
            },
        };
    }

    /// <summary>
    /// Sends the notifications of acknowledged commits, as many as are waiting in one NOTIFY transaction (the
    /// commits do not wait for it). It runs after the commits' own transactions, so their row locks are gone
    /// before NOTIFY's queue lock is taken; it holds no data, so it commits without waiting for a WAL flush.
    /// A failed send is tried again: every acknowledged version is announced to the other servers.
    /// </summary>
    private async Task NotifyLoopAsync()
    {
        var batch = new List<(DocumentPath Path, long Version)>();
        // One connection kept for sending, so that this server's listener knows its own notifications by their
        // sender and skips them (their states were delivered here at the commit).
        NpgsqlConnection? connection = null;
        try
        {
            while (await outgoing.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                await SendAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            await ReplaceAsync().ConfigureAwait(false);
        }

        async Task SendAsync()
        {
            batch.Clear();
            while (batch.Count < 1000 && outgoing.Reader.TryRead(out var doc))
            {
                batch.Add(doc);
            }
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    if (connection == null)
                    {
                        connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
                        Volatile.Write(ref notifierProcessId, connection.ProcessID);
                    }
                    await using var notify = new NpgsqlCommand("SELECT pairmint_notify($1)", connection)
                    {
                        Parameters = { new() { Value = batch.Select(d => Payload(d.Path, d.Version)).ToArray() } },
                    };
                    await notify.ExecuteNonQueryAsync().ConfigureAwait(false);
                    break;
                }
                catch (Exception e) when (attempt < 20 && !(stopping.IsCancellationRequested && attempt > 2))
                {
                    logger.LogWarning(e, "Sending {Count} change notifications failed (attempt {Attempt})", batch.Count, attempt);
                    await ReplaceAsync().ConfigureAwait(false);
                    await Task.Delay(TimeSpan.FromMilliseconds(50 * attempt)).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // Listeners elsewhere catch up on the document's next change or when they reconnect.
                    logger.LogError(e, "Dropped {Count} change notifications", batch.Count);
                    await ReplaceAsync().ConfigureAwait(false);
                    break;
                }
            }
        }

        async Task ReplaceAsync()
        {
            if (connection != null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
                connection = null;
            }
        }
    }

    /// <summary>Local watchers hear at once; the notification reaches the other servers (and is skipped here,
    /// its version being delivered already).</summary>
    private void Published(IReadOnlyList<PlannedDocument> documents)
    {
        foreach (var doc in documents)
        {
            if (doc.Unwatched)
            {
                // Written once and read back by path or query: no copy kept, and nothing for the other servers.
                Forget(doc.Path);
            }
            else
            {
                Remember(doc.Path, doc.Version, doc.Encoded == null ? null : Encoding.UTF8.GetString(doc.Encoded), doc.UpdateTime.UnixMicroseconds);
            }
            hub.Publish(doc.ToStored());
            if (!doc.Unwatched && !presence.TryHoldBack(doc.Path, doc.Version))
            {
                outgoing.Writer.TryWrite((doc.Path, doc.Version));
            }
        }
    }

    private async Task<Dictionary<DocumentPath, StoredState?>> LoadAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction,
        IReadOnlyList<DocumentPath> paths, bool forUpdate, CancellationToken cancellationToken)
    {
        string[] pathTexts = paths.Select(p => p.ToString()).ToArray();
        if (forUpdate)
        {
            // Placeholder rows (version 0, no body: the same as missing) give every path a row to lock.
            await using var ensure = new NpgsqlCommand("""
                INSERT INTO documents (path, parent, version, body, update_time)
                SELECT p, q, 0, NULL, 0 FROM unnest($1::text[], $2::text[]) AS t(p, q)
                ON CONFLICT (path) DO NOTHING
                """, connection, transaction)
            {
                Parameters = { new() { Value = pathTexts }, new() { Value = paths.Select(p => p.Parent!.ToString()).ToArray() } },
            };
            await ensure.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        var current = new Dictionary<DocumentPath, StoredState?>();
        await using var load = new NpgsqlCommand(
            "SELECT path, version, body, update_time FROM documents WHERE path = ANY($1)" + (forUpdate ? " ORDER BY path FOR UPDATE" : ""),
            connection, transaction)
        {
            Parameters = { new() { Value = pathTexts } },
        };
        await using var reader = await load.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var path = DocumentPath.Parse(reader.GetString(0));
            string? body = reader.IsDBNull(2) ? null : reader.GetString(2);
            current[path] = new StoredState(reader.GetInt64(1), body == null ? null : DocumentJson.Deserialize(body),
                Timestamp.FromUnixMicroseconds(reader.GetInt64(3)));
            Remember(path, reader.GetInt64(1), body, reader.GetInt64(3));
        }
        return current;
    }

    private static async Task<IReadOnlyList<WriteResult>?> FindAppliedAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string key,
        DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var find = new NpgsqlCommand("SELECT results FROM idempotency_keys WHERE key = $1 AND applied_at >= $2", connection, transaction)
        {
            Parameters = { new() { Value = key }, new() { Value = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds } },
        };
        return await find.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is string stored ? WriteResults.Decode(stored) : null;
    }

    /// <summary>Remembers the stored states a stale commit answered (<c>[[path, version, body, time], ...]</c>);
    /// paths without a row are missing.</summary>
    private void RememberStored(IReadOnlyList<DocumentPath> paths, string rows)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (var json = System.Text.Json.JsonDocument.Parse(rows))
        {
            foreach (var row in json.RootElement.EnumerateArray())
            {
                string path = row[0].GetString()!;
                seen.Add(path);
                Remember(DocumentPath.Parse(path), row[1].GetInt64(), row[2].ValueKind == System.Text.Json.JsonValueKind.Null ? null : row[2].GetString(),
                    row[3].GetInt64());
            }
        }
        foreach (var path in paths.Where(p => !seen.Contains(p.ToString())))
        {
            Remember(path, 0, null, 0);
        }
    }

    /// <summary>The remembered states of every path, or null when one that the batch first updates is not
    /// remembered. Another path not remembered is taken as missing (a new document, as an add makes): when it
    /// is not, the commit answers its stored state and the next attempt is planned on it.</summary>
    private Dictionary<DocumentPath, StoredState?>? Remembered(IReadOnlyList<DocumentWrite> writes, IReadOnlyList<DocumentPath> paths)
    {
        var current = new Dictionary<DocumentPath, StoredState?>(paths.Count);
        foreach (var path in paths)
        {
            if (!cache.TryGetValue(path, out var known))
            {
                if (writes.First(w => w.Path == path).Kind == DocumentWriteKind.Update)
                {
                    return null;
                }
                current[path] = null;
                continue;
            }
            current[path] = known.Version == 0 ? null
                : new StoredState(known.Version, known.Body == null ? null : DocumentJson.Deserialize(known.Body), Timestamp.FromUnixMicroseconds(known.Time));
        }
        return current;
    }

    /// <summary>Keeps the last state this server read or wrote of small documents, to plan the next commit on
    /// without a read. A stale copy costs one retry: the commit checks every version it was planned on.</summary>
    private void Remember(DocumentPath path, long version, string? body, long time)
    {
        if (body != null && body.Length > MaxRememberedBody)
        {
            Forget(path);
            return;
        }
        cache.Set(path, new Known(version, body, time));
    }

    private void Forget(DocumentPath path) => cache.Remove(path);

    /// <summary>The states kept are the ones used within the last two generations of this many new ones.</summary>
    private const int RememberedPerGeneration = 8192;

    private const int MaxRememberedBody = 8192;

    private readonly record struct Known(long Version, string? Body, long Time);

    /// <summary>Deletes idempotency keys and logged changes past their windows, off the write path: every
    /// minute, by each server.</summary>
    private async Task PruneLoopAsync()
    {
        var token = stopping.Token;
        using var timer = new PeriodicTimer(PruneInterval, clock);
        try
        {
            do
            {
                try
                {
                    await PruneAsync(token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning(e, "Pruning old idempotency keys and changes failed");
                }
            }
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
    }

    public static TimeSpan PruneInterval { get; } = TimeSpan.FromMinutes(1);

    internal async Task PruneAsync(CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var prune = new NpgsqlBatch(connection)
        {
            BatchCommands =
            {
                new NpgsqlBatchCommand("DELETE FROM idempotency_keys WHERE applied_at < $1")
                {
                    Parameters = { new() { Value = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds } },
                },
                new NpgsqlBatchCommand("DELETE FROM document_changes WHERE update_time < $1")
                {
                    Parameters = { new() { Value = new Timestamp(now - ChangeLogWindow).UnixMicroseconds } },
                },
            },
        };
        await prune.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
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
        var results = new List<StoredDocument>();
        await foreach (var doc in QueryStreamAsync(query, cancellationToken).ConfigureAwait(false))
        {
            results.Add(doc);
        }
        return results;
    }

    public async IAsyncEnumerable<StoredDocument> QueryStreamAsync(DocumentQuery query,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        var (sql, parameters) = QueryCommand(query);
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
        var (sql, parameters) = QueryCommand(query);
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

    private static (string Sql, List<NpgsqlParameter> Parameters) QueryCommand(DocumentQuery query)
    {
        var sql = new StringBuilder("SELECT path, version, body, update_time FROM documents WHERE parent = $1 AND body IS NOT NULL");
        var parameters = new List<NpgsqlParameter> { new() { Value = query.Collection.ToString() } };
        string Next(object value, NpgsqlDbType? type = null)
        {
            var parameter = new NpgsqlParameter { Value = value };
            if (type != null)
            {
                parameter.NpgsqlDbType = type.Value;
            }
            parameters.Add(parameter);
            return "$" + parameters.Count;
        }
        string source = "body::jsonb";
        if (QueryIndexes.For(query) is { } index)
        {
            // Written as in the index, so that the planner can prove the index covers the query.
            sql.Append(" AND ").Append(index.PostgresPredicate);
            source = "fields";
        }
        if (query.WhereField is { } where)
        {
            sql.Append($" AND ({QuerySql.PostgresField(source, where.Text)}) = {Next(DocumentJson.SerializeValue(query.WhereValue), NpgsqlDbType.Jsonb)}");
        }
        string dir = query.Descending ? " DESC" : " ASC";
        if (query.OrderField is { } order)
        {
            var key = QuerySql.PostgresOrderKey(QuerySql.PostgresField(source, order.Text));
            sql.Append($" AND {key[0]} IS NOT NULL");
            if (query.AfterPath is { } after)
            {
                var cursor = QuerySql.PostgresOrderKey(Next(DocumentJson.SerializeValue(query.AfterValue), NpgsqlDbType.Jsonb) + "::jsonb");
                sql.Append($" AND ({string.Join(", ", key)}, path) {(query.Descending ? "<" : ">")} ({string.Join(", ", cursor)}, {Next(after.ToString())})");
            }
            sql.Append(" ORDER BY ").Append(string.Join(", ", key.Select(k => k + dir))).Append(", path").Append(dir);
        }
        else
        {
            if (query.AfterPath is { } after)
            {
                sql.Append($" AND path > {Next(after.ToString())}");
            }
            sql.Append(" ORDER BY path");
        }
        if (query.MaxResults is int limit)
        {
            sql.Append(" LIMIT ").Append(Next(limit));
        }
        return (sql.ToString(), parameters);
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
        outgoing.Writer.TryComplete();
        foreach (var loop in new[] { presenceLoop, notifyLoop, listenLoop, pruneLoop })
        {
            if (loop == null)
            {
                continue;
            }
            try
            {
                await loop.ConfigureAwait(false);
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
        string? body = reader.IsDBNull(1) ? null : reader.GetString(1);
        Remember(path, reader.GetInt64(0), body, reader.GetInt64(2));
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
                string self = connection.ProcessID.ToString(System.Globalization.CultureInfo.InvariantCulture);
                connection.Notification += (_, e) =>
                {
                    if (e.Channel == PresenceChannel)
                    {
                        if (e.Payload != self)
                        {
                            presence.Stop();
                        }
                    }
                    else if (e.PID != Volatile.Read(ref notifierProcessId))
                    {
                        OnNotification(e.Payload);
                    }
                };
                // Listening on both channels, then saying so: a server that holds back its notifications while
                // alone stops at once (the process id is this connection's own number).
                await using (var listen = new NpgsqlCommand(
                    $"LISTEN {Channel}; LISTEN {PresenceChannel}; SELECT pg_notify('{PresenceChannel}', '{self}')", connection))
                {
                    await listen.ExecuteNonQueryAsync(token).ConfigureAwait(false);
                }
                Volatile.Write(ref listenerProcessId, connection.ProcessID);
                presence.ListenerUp();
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
                presence.ListenerDown();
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

    /// <summary>Looks, every <see cref="DefaultPresenceInterval"/>, whether another server listens on this
    /// database; while none does, commits send no notifications.</summary>
    private async Task PresenceLoopAsync()
    {
        var token = stopping.Token;
        while (!token.IsCancellationRequested)
        {
            var look = presence.BeginLook();
            try
            {
                presence.Looked(look, await OtherListenersAsync(token).ConfigureAwait(false));
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                presence.Stop();
                logger.LogDebug(e, "Looking for other servers' listeners failed");
            }
            try
            {
                await Task.Delay(presenceInterval, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<bool> OtherListenersAsync(CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var look = new NpgsqlCommand(
            "SELECT EXISTS (SELECT 1 FROM pg_stat_activity WHERE datname = current_database() AND application_name = $1 AND pid <> $2)",
            connection)
        {
            Parameters = { new() { Value = ListenerApplicationName }, new() { Value = Volatile.Read(ref listenerProcessId) } },
        };
        return (bool)(await look.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    /// <summary>True while no other server listens and this one sends no change notifications.</summary>
    internal bool HoldsBackNotifications => presence.Alone;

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
            if (cache.TryGetValue(path, out var known) && known.Version < version)
            {
                Forget(path);
            }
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
