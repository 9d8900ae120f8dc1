using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Commits of one server to the PostgreSQL documents table. A commit is planned on the states this server last
/// read or wrote (<see cref="PostgresStateCache"/>) and applied in one round trip by the pairmint_commit
/// function, which checks every version it was planned on: a stale plan is tried again on fresh state, and a
/// document that keeps changing is committed under row locks. Each applied commit is handed to
/// <paramref name="published"/> in commit order.
/// </summary>
internal sealed class PostgresCommitter(NpgsqlDataSource dataSource, PostgresStateCache cache, TimeProvider clock, ILogger logger,
    Action<IReadOnlyList<PlannedDocument>> published)
{
    public async Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (writes.Count == 0 || writes.Count > WritePlan.MaxCommitWrites)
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
                    cache.Forget(path);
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
            var current = cache.Remembered(writes, paths);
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
                    cache.RememberStored(paths, answer[1..]);
                    return null;
                }
                return WriteResults.Decode(answer);
            }
            published(plan.Documents);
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
            published(plan.Documents);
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
            cache.Remember(path, reader.GetInt64(1), body, reader.GetInt64(3));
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
}
