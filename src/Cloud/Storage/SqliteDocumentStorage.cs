/*
 * Keeps versioned JSON documents in a SQLite file, with one queue for everything that writes and a
 * separate connection for each read. CommitAsync wraps its writes in a PendingCommit, puts it on
 * the channel and waits; WriteLoopAsync drains the channel into groups, and ApplyGroup runs a
 * group in one transaction, publishes the changed documents to the hub and only then completes the
 * waiting callers. Idempotency keys are stored in the same transaction as the documents they
 * cover, and MaintenanceLoopAsync sends the removal of expired ones through the same queue.
 * DisposeAsync depends on its order: maintenance ends first, then the queue is closed and drained,
 * then the writer connection goes.
 */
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
public sealed class SqliteDocumentStorage : IDocumentStorage, IStorageReadiness
{
    /// <summary>
    /// Shared by the writer, the readers and the checkpointer. It also identifies the connection
    /// pool that DisposeAsync clears, so all of them must use this same text.
    /// </summary>
    private readonly string connectionString;
    /// <summary>
    /// Once the constructor has started the loops, commands run on this connection only from the
    /// write loop. A SqliteConnection does not support concurrent use, so new write work belongs in
    /// the queue.
    /// </summary>
    private readonly SqliteConnection writer;
    /// <summary>
    /// SingleReader is a promise to the channel that only WriteLoopAsync reads it. Being unbounded,
    /// it refuses an entry only after it has been completed.
    /// </summary>
    private readonly Channel<PendingCommit> pending = Channel.CreateUnbounded<PendingCommit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writeLoop;
    private readonly TimeProvider clock;
    private readonly ILogger logger;
    private readonly ChangeHub hub;
    private readonly WriterStatements statements;
    private readonly Task maintenanceLoop;
    /// <summary>
    /// Ends the maintenance loop only. The write loop ends when the channel is completed, so that
    /// queued commits are not cut off.
    /// </summary>
    private readonly CancellationTokenSource stopping = new();
    private bool disposed;

    /// <summary>The WAL file is kept near this size: checkpointed every second beside the writer, truncated
    /// when it has grown past it.</summary>
    public const long MaxWalBytes = 64L << 20;

    /// <summary>
    /// Brings the file to a usable state before anything runs in the background: journal mode, the
    /// writer's settings, schema, statements, hub, and the two loops last because they use all of
    /// these.
    /// </summary>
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
        // Another connection can hold a lock for a moment, for example the write lock taken by
        // ReadinessProblemAsync, so the writer waits up to 30 seconds instead of failing at once.
        Execute(writer, "PRAGMA busy_timeout=30000;");
        // Checkpoints run beside the writer (see CheckpointLoopAsync), not inside a commit; a WAL file that has
        // been copied back is cut to this size when it starts over.
        Execute(writer, "PRAGMA wal_autocheckpoint=0;");
        // The limit comes to 67,108,864 bytes (64 times 1,048,576).
        Execute(writer, $"PRAGMA journal_size_limit={MaxWalBytes};");
        // When the migrations throw, the caller gets no instance to dispose, so the connection has
        // to be closed here.
        try
        {
            SqliteMigrations.Apply(writer, this.logger);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        statements = new WriterStatements(writer);
        hub = new ChangeHub(ReadAsync, this.logger);
        // StartNew with an async method gives a task of a task. Unwrap makes writeLoop finish when
        // the loop itself does; without it DisposeAsync would go on at the loop's first await and
        // close the connection under it.
        writeLoop = Task.Factory.StartNew(WriteLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        maintenanceLoop = Task.Run(MaintenanceLoopAsync);
        this.logger.LogInformation("SQLite document storage opened at {Path}", databasePath);
    }

    public string DatabasePath => writer.DataSource;

    /// <summary>Opens (creating if needed) the database file and its tables.</summary>
    public static SqliteDocumentStorage Open(string databasePath, TimeProvider? clock = null, ILogger<SqliteDocumentStorage>? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        // The full path is taken first because a bare name such as "data.db" has no folder part of
        // its own; made absolute, it yields the current directory. SQLite creates a missing file
        // but not a missing folder.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return new SqliteDocumentStorage(databasePath, clock, logger);
    }

    /// <summary>
    /// A document that does not exist comes back as StoredDocument.Missing, not as an exception.
    /// </summary>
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
        // This fails only once DisposeAsync has completed the channel, which is how commits after
        // disposal are refused.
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
        // After the channel is completed this still returns true until the queue is empty, so
        // commits accepted before disposal are applied.
        while (await pending.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            group.Clear();
            // Takes what is waiting without delaying for more: 300 queued commits go as groups of
            // 128, 128 and 44, and a lone commit goes at once.
            while (group.Count < MaxGroup && pending.Reader.TryRead(out var commit))
            {
                // The last point at which cancelling has an effect. The commit is dropped before
                // it touches the database and does not count towards the group.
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

    /// <summary>
    /// Each entry of the group ends in one of three ways: applied, refused alone, or failed
    /// together with the whole transaction. Every Done is completed on each path, since a caller
    /// waits on it without a timeout.
    /// </summary>
    private void ApplyGroup(List<PendingCommit> group)
    {
        // Runs parallel to the group: outcome i belongs to commit i.
        var outcomes = new (IReadOnlyList<WriteResult>? Results, Exception? Error, IReadOnlyList<PlannedDocument> Documents)[group.Count];
        try
        {
            // One reading of the clock serves the whole group, so its documents share an update
            // time and its key checks share a cutoff.
            var now = clock.GetUtcNow();
            // Not deferred, so the write lock is taken at the start. A deferred transaction would
            // begin with the reads in Apply and could then fail when it tried to turn its read
            // lock into a write lock.
            using var transaction = writer.BeginTransaction(deferred: false);
            for (int i = 0; i < group.Count; i++)
            {
                statements.Run(transaction, statements.Savepoint);
                try
                {
                    if (group[i].Maintenance is { } work)
                    {
                        work(transaction, now);
                        outcomes[i] = ([], null, []);
                    }
                    else
                    {
                        outcomes[i] = Apply(transaction, statements, group[i], now);
                    }
                    statements.Run(transaction, statements.Release);
                }
                catch (Exception e) when (e is DocumentValidationException or StorageException || group[i].Maintenance != null)
                {
                    // ROLLBACK TO undoes the work but leaves the savepoint open, so the release
                    // after it is needed before the next entry opens one of the same name.
                    statements.Run(transaction, statements.RollbackTo);
                    statements.Run(transaction, statements.Release);
                    outcomes[i] = (null, e, []);
                }
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // By the time this runs, leaving the try block has disposed the uncommitted
            // transaction and rolled it back. Entries that had already succeeded in their
            // savepoints are undone too, so each caller gets the error and nothing is published.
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
            // Refused commits, repeated keys and maintenance steps carry an empty list here and so
            // publish nothing.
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

    /// <summary>
    /// Applies one commit inside the savepoint opened by ApplyGroup: look for its key, load the
    /// current states, let WritePlan work out the new ones, then store them. Throwing a validation
    /// or storage exception is the way to refuse it.
    /// </summary>
    private static (IReadOnlyList<WriteResult>, Exception?, IReadOnlyList<PlannedDocument>) Apply(SqliteTransaction transaction,
        WriterStatements statements, PendingCommit commit, DateTimeOffset now)
    {
        long cutoff = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds;
        if (commit.Key != null)
        {
            var find = statements.Bind(transaction, statements.FindKey, commit.Key, cutoff);
            // A key found within the window means the commit was applied before. The results
            // stored then are returned again, and nothing is written or published.
            if (find.ExecuteScalar() is string stored)
            {
                return (WriteResults.Decode(stored), null, []);
            }
        }
        var current = new Dictionary<DocumentPath, StoredState?>();
        foreach (var path in WritePlan.PathsOf(commit.Writes))
        {
            // Read within the group's transaction, so a commit sees what earlier ones in the same
            // group stored: of two commits to one path, the second is planned on the outcome of
            // the first. A null state means that the path has no row.
            current[path] = Load(statements.Bind(transaction, statements.Load, path.ToString()));
        }
        var plan = WritePlan.Build(commit.Writes, current, new Timestamp(now));
        foreach (var doc in plan.Documents)
        {
            // A document without encoded content is stored as a row with NULL data, not removed.
            // The row keeps the version and time, which Load and ReadAsync hand on.
            statements.Bind(transaction, statements.Upsert, doc.Path.ToString(), doc.Path.Parent!.ToString(), doc.Version,
                doc.Encoded == null ? DBNull.Value : Encoding.UTF8.GetString(doc.Encoded), doc.UpdateTime.UnixMicroseconds).ExecuteNonQuery();
        }
        if (commit.Key != null)
        {
            // Written in the same savepoint as the documents, so the key is remembered exactly
            // when they are stored. REPLACE covers an expired row for the same key that has not
            // been pruned yet, which FindKey passes over.
            statements.Bind(transaction, statements.RememberKey, commit.Key, new Timestamp(now).UnixMicroseconds, WriteResults.Encode(plan.Results))
                .ExecuteNonQuery();
        }
        return (plan.Results, null, plan.Documents);
    }

    /// <summary>The writer's statements, prepared once and reused by every commit.</summary>
    private sealed class WriterStatements
    {
        public WriterStatements(SqliteConnection writer)
        {
            SqliteCommand Make(string sql, int parameters)
            {
                var command = writer.CreateCommand();
                command.CommandText = sql;
                for (int i = 1; i <= parameters; i++)
                {
                    // Named $p1, $p2 and so on in the order added, because Bind fills them by
                    // position: its first value goes to $p1.
                    command.Parameters.Add(new SqliteParameter("$p" + i, null));
                }
                return command;
            }
            Savepoint = Make("SAVEPOINT one_commit", 0);
            Release = Make("RELEASE one_commit", 0);
            RollbackTo = Make("ROLLBACK TO one_commit", 0);
            FindKey = Make("SELECT results FROM idempotency_keys WHERE key = $p1 AND applied_at >= $p2", 2);
            Load = Make("SELECT version, data, update_time FROM documents WHERE path = $p1", 1);
            Upsert = Make("""
                INSERT INTO documents (path, parent, version, data, update_time) VALUES ($p1, $p2, $p3, $p4, $p5)
                ON CONFLICT (path) DO UPDATE SET version = excluded.version, data = excluded.data, update_time = excluded.update_time
                """, 5);
            RememberKey = Make("INSERT OR REPLACE INTO idempotency_keys (key, applied_at, results) VALUES ($p1, $p2, $p3)", 3);
        }

        public SqliteCommand Savepoint { get; }

        public SqliteCommand Release { get; }

        public SqliteCommand RollbackTo { get; }

        public SqliteCommand FindKey { get; }

        public SqliteCommand Load { get; }

        public SqliteCommand Upsert { get; }

        public SqliteCommand RememberKey { get; }

        /// <summary>
        /// Returns the shared command itself, not a copy, so it must be executed before the same
        /// command is bound again. Values have to come in the order of the statement's parameters.
        /// </summary>
        public SqliteCommand Bind(SqliteTransaction transaction, SqliteCommand command, params object[] values)
        {
            command.Transaction = transaction;
            for (int i = 0; i < values.Length; i++)
            {
                command.Parameters[i].Value = values[i];
            }
            return command;
        }

        public void Run(SqliteTransaction transaction, SqliteCommand command) => Bind(transaction, command).ExecuteNonQuery();

        public void Dispose()
        {
            foreach (var command in new[] { Savepoint, Release, RollbackTo, FindKey, Load, Upsert, RememberKey })
            {
                command.Dispose();
            }
        }
    }

    /// <summary>
    /// Beside the writer: a checkpoint every second on a connection of its own (copying the WAL back into the
    /// database file without holding up commits), a TRUNCATE checkpoint when the WAL file has grown past
    /// <see cref="MaxWalBytes"/> anyway (long readers), and every minute the removal of idempotency keys past
    /// their window, a few thousand at a time, as a step of its own in the writer's queue.
    /// </summary>
    private async Task MaintenanceLoopAsync()
    {
        var token = stopping.Token;
        string walPath = writer.DataSource + "-wal";
        // The earliest possible time, so the first tick already queues a prune.
        var lastPrune = DateTimeOffset.MinValue;
        try
        {
            await using var checkpointer = new SqliteConnection(connectionString);
            await checkpointer.OpenAsync(token).ConfigureAwait(false);
            // Keeps SQLite's own wait for a lock to a tenth of a second on this connection; a
            // checkpoint that gets nowhere is simply tried again at a later tick.
            Execute(checkpointer, "PRAGMA busy_timeout=100;");
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                try
                {
                    bool large = File.Exists(walPath) && new FileInfo(walPath).Length > MaxWalBytes;
                    // PASSIVE copies what it can without waiting for readers or the writer.
                    // TRUNCATE waits for them and then cuts the file to zero length, so it is kept
                    // for a WAL that has grown too large.
                    Execute(checkpointer, large ? "PRAGMA wal_checkpoint(TRUNCATE);" : "PRAGMA wal_checkpoint(PASSIVE);");
                }
                catch (SqliteException e)
                {
                    // Caught inside the loop so that one failed checkpoint does not end the later
                    // ones or the pruning below.
                    logger.LogDebug(e, "SQLite checkpoint skipped");
                }
                var now = clock.GetUtcNow();
                if (now - lastPrune >= TimeSpan.FromMinutes(1))
                {
                    lastPrune = now;
                    // Has no writes, no key and a token that cannot be cancelled, so the writer
                    // loop never drops it. Nobody waits on its Done.
                    var prune = new PendingCommit([], null, CancellationToken.None)
                    {
                        Maintenance = (transaction, at) =>
                        {
                            // The limit keeps each delete short, since commits of the same group
                            // wait for it. A backlog of 12,000 expired keys goes in three passes
                            // of 5000, 5000 and 2000, a minute apart.
                            using var delete = Command(transaction,
                                "DELETE FROM idempotency_keys WHERE rowid IN (SELECT rowid FROM idempotency_keys WHERE applied_at < $cutoff LIMIT 5000)",
                                ("$cutoff", new Timestamp(at - WriteOptions.IdempotencyWindow).UnixMicroseconds));
                            delete.ExecuteNonQuery();
                        },
                    };
                    // The channel is still open here, because DisposeAsync waits for this loop
                    // before completing it.
                    pending.Writer.TryWrite(prune);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Logged and not rethrown, so the task ends normally and DisposeAsync can await it
            // without an exception.
            logger.LogError(e, "SQLite maintenance stopped");
        }
    }

    /// <summary>
    /// One entry in the writer's queue: either a caller's commit or, when Maintenance is set, a
    /// housekeeping step whose Writes are ignored.
    /// </summary>
    private sealed class PendingCommit(IReadOnlyList<DocumentWrite> writes, string? key, CancellationToken token)
    {
        public IReadOnlyList<DocumentWrite> Writes { get; } = writes;

        public string? Key { get; } = key;

        public CancellationToken Token { get; } = token;

        /// <summary>Housekeeping run by the writer in the group's transaction instead of a commit.</summary>
        public Action<SqliteTransaction, DateTimeOffset>? Maintenance { get; init; }

        /// <summary>
        /// Continuations run asynchronously so that completing a commit does not run the caller's
        /// code inside the write loop, where it would hold up the next group.
        /// </summary>
        public TaskCompletionSource<IReadOnlyList<WriteResult>> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public Task<IReadOnlyList<StoredDocument>> QueryAsync(DocumentQuery query, CancellationToken cancellationToken = default) =>
        QueryStreamAsync(query, cancellationToken).ReadAllAsync();

    /// <summary>
    /// Being an iterator, it does nothing until it is enumerated, the null check included. The
    /// connection and its read snapshot stay open until the enumeration ends or is disposed, so a
    /// slow consumer also keeps the WAL from being fully reset.
    /// </summary>
    public async IAsyncEnumerable<StoredDocument> QueryStreamAsync(DocumentQuery query,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        using var command = QueryCommand(connection, query, explain: false);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var path = DocumentPath.Parse(reader.GetString(0));
            yield return new StoredDocument(path, true, reader.GetInt64(1), DocumentJson.Deserialize(reader.GetString(2)),
                Timestamp.FromUnixMicroseconds(reader.GetInt64(3)));
        }
    }

    /// <summary>SQLite's plan of the query, one step a line (tests check that indexed queries use their index).</summary>
    internal async Task<string> ExplainAsync(DocumentQuery query)
    {
        await using var connection = await OpenReaderAsync(CancellationToken.None).ConfigureAwait(false);
        using var command = QueryCommand(connection, query, explain: true);
        var plan = new StringBuilder();
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            // Column 3 of EXPLAIN QUERY PLAN is the readable detail; the columns before it are
            // numbers.
            plan.AppendLine(reader.GetString(3));
        }
        return plan.ToString();
    }

    /// <summary>
    /// Builds the one statement behind both querying and explaining, so the explained plan is that
    /// of the real query. The clauses are appended in SQL order: source, filters, cursor, ordering,
    /// limit.
    /// </summary>
    private static SqliteCommand QueryCommand(SqliteConnection connection, DocumentQuery query, bool explain)
    {
        // Null when no index fits, and the query then runs without a hint. INDEXED BY makes SQLite
        // reject a statement that cannot use the named index, so the names and predicates here
        // must agree with the indexes in the schema.
        var index = QueryIndexes.For(query);
        // The index is named: left to itself, SQLite may prefer walking the whole collection in path order to
        // sorting the (small) answer.
        var sql = new StringBuilder(explain ? "EXPLAIN QUERY PLAN " : "")
            .Append("SELECT path, version, data, update_time FROM documents")
            .Append(index == null ? "" : $" INDEXED BY documents_q_{index.Name}")
            .Append(" WHERE parent = $parent AND data IS NOT NULL");
        var command = connection.CreateCommand();
        command.Parameters.AddWithValue("$parent", query.Collection.ToString());
        if (index != null)
        {
            // Written as in the index, so that SQLite sees that the index covers the query.
            sql.Append(" AND ").Append(index.SqlitePredicate);
        }
        if (query.WhereField is { } where)
        {
            string wp = QuerySql.SqliteJsonPath(where.Text);
            string type = $"json_type(data, '{wp}')";
            string value = QuerySql.SqliteValue("data", wp);
            // Each case tests the JSON type beside the value, because different JSON values can
            // extract to the same SQL value: true and the number 1 both give 1, and the string
            // "[1]" gives the same text as the array [1].
            switch (query.WhereValue)
            {
                case null:
                    // json_type gives 'null' for an explicit JSON null but SQL NULL for an absent
                    // field, so documents without the field do not match.
                    sql.Append($" AND {type} = 'null'");
                    break;
                case bool b:
                    // The value as the index holds it (json_extract gives 1 or 0), so that an index of the field narrows the reading.
                    sql.Append($" AND {value} = {(b ? 1 : 0)} AND {type} = '{(b ? "true" : "false")}'");
                    break;
                case long or double:
                    // Both numeric types are accepted because SQLite compares them by value: 1
                    // matches a stored 1.0.
                    sql.Append($" AND {value} = $wv AND {type} IN ('integer', 'real')");
                    command.Parameters.AddWithValue("$wv", query.WhereValue);
                    break;
                case string str:
                    sql.Append($" AND {value} = $wv AND {type} = 'text'");
                    command.Parameters.AddWithValue("$wv", str);
                    break;
                case Timestamp ts:
                    // A timestamp is stored as an object holding its text under a tag. The texts
                    // are compared, so ToString must give the form that was stored.
                    sql.Append($" AND {type} = 'object' AND {QuerySql.SqliteValue("data", wp + ".\"" + DocumentJson.TimestampTag + "\"")} = $wv");
                    command.Parameters.AddWithValue("$wv", ts.ToString());
                    break;
                default:
                    // json() puts the parameter into SQLite's minified form, so spacing does not
                    // matter when the two texts are compared.
                    sql.Append($" AND {type} IN ('array', 'object') AND {value} = json($wv)");
                    command.Parameters.AddWithValue("$wv", DocumentJson.SerializeValue(query.WhereValue));
                    break;
            }
        }
        string dir = query.Descending ? " DESC" : " ASC";
        if (query.OrderField is { } order)
        {
            string op = QuerySql.SqliteJsonPath(order.Text);
            var key = QuerySql.SqliteOrderKey("data", op);
            // Leaves out documents that lack the ordering field. An explicit null has the type
            // 'null' and stays in.
            sql.Append($" AND json_type(data, '{op}') IS NOT NULL");
            if (query.AfterPath is { } after)
            {
                // The cursor value is passed as a JSON document of its own and read at its root,
                // through the same key expressions as the column, so both sides of the comparison
                // are built alike.
                var cursor = QuerySql.SqliteOrderKey("$after", "$");
                // Compares as a tuple, with the path breaking ties. Ascending after value 5 at
                // path c/b, the next rows are those with value 5 and a path beyond c/b, then those
                // with larger values.
                sql.Append($" AND ({string.Join(", ", key)}, path) {(query.Descending ? "<" : ">")} ({string.Join(", ", cursor)}, $afterPath)");
                command.Parameters.AddWithValue("$after", DocumentJson.SerializeValue(query.AfterValue));
                command.Parameters.AddWithValue("$afterPath", after.ToString());
            }
            // The key parts and the path share one direction. The tuple comparison above relies on
            // that: with mixed directions, pages would skip or repeat rows.
            sql.Append(" ORDER BY ").Append(string.Join(", ", key.Select(k => k + dir))).Append(", path").Append(dir);
        }
        else
        {
            if (query.AfterPath is { } after)
            {
                // The path is the sole ordering here, so it is enough as a cursor and AfterValue
                // is not used.
                sql.Append(" AND path > $afterPath");
                command.Parameters.AddWithValue("$afterPath", after.ToString());
            }
            sql.Append(" ORDER BY path");
        }
        if (query.MaxResults is int limit)
        {
            sql.Append(" LIMIT $limit");
            command.Parameters.AddWithValue("$limit", limit);
        }
        command.CommandText = sql.ToString();
        return command;
    }

    /// <summary>
    /// Changes reach the hub from ApplyGroup, so a subscriber hears of commits made through this
    /// instance only.
    /// </summary>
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
        stopping.Cancel();
        // Awaited before the channel is completed and the connection closed, as the loop puts work
        // into the one and has its own connection on the file.
        await maintenanceLoop.ConfigureAwait(false);
        // From here CommitAsync throws; the await that follows lets the commits already queued
        // finish and their callers hear the outcome.
        pending.Writer.TryComplete();
        await writeLoop.ConfigureAwait(false);
        statements.Dispose();
        writer.Dispose();
        // The pool is found by connection string, so an unopened connection is enough to name it.
        // Without this, idle pooled connections would keep the file open after disposal.
        SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }

    /// <summary>
    /// Serves both GetAsync and the hub. It tells three cases apart: no row, a row with NULL data
    /// (missing, but with its version and time) and a present document.
    /// </summary>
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

    /// <summary>
    /// Reads columns by position, so it must match the column order of the Load statement. Null
    /// means no row, while a state with null data means a row whose document is gone.
    /// </summary>
    private static StoredState? Load(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new StoredState(reader.GetInt64(0), reader.IsDBNull(1) ? null : DocumentJson.Deserialize(reader.GetString(1)),
            Timestamp.FromUnixMicroseconds(reader.GetInt64(2)));
    }

    /// <summary>Ready when the file takes a write lock (released at once, nothing written) and its schema is this server's version.</summary>
    public async Task<string?> ReadinessProblemAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenReaderAsync(cancellationToken).ConfigureAwait(false);
        // Not deferred, so that beginning the transaction itself asks for the write lock. Failing
        // to get it surfaces as an exception, while a schema mismatch is returned as text.
        using var transaction = connection.BeginTransaction(deferred: false);
        int found = SqliteMigrations.Version(connection, transaction);
        transaction.Rollback();
        return found == SqliteMigrations.Latest ? null : $"The SQLite schema is at version {found}; this server runs version {SqliteMigrations.Latest}.";
    }

    private async Task<SqliteConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        // Guards reads and the readiness check; commits are refused by the completed channel
        // instead.
        ObjectDisposedException.ThrowIf(disposed, this);
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    /// <summary>
    /// The transaction must still be open, since its Connection is null once it has been committed
    /// or rolled back.
    /// </summary>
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
