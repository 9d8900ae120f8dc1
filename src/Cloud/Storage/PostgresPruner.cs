/*
 * Deletes expired rows from two tables, once at start and then on each timer tick until the host
 * stops. The injected clock drives both the ticks and the cutoffs. Servers need no coordination,
 * since a row another one has already deleted simply no longer matches.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using PairMint.Platform.Documents;
using PairMint.Cloud.Observability;

namespace PairMint.Cloud.Storage;

/// <summary>Deletes idempotency keys and logged changes past their windows, off the write path: every
/// <see cref="Interval"/>, by each server.</summary>
internal sealed class PostgresPruner(NpgsqlDataSource dataSource, TimeProvider clock, ILogger logger) : BackgroundService
{
    public static TimeSpan Interval { get; } = TimeSpan.FromMinutes(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Ticks that pass during a slow prune merge into one, so prunes in this loop never
        // overlap.
        using var timer = new PeriodicTimer(Interval, clock);
        try
        {
            do
            {
                // A failure is logged here and the next tick tries again; cancellation passes
                // through to the outer catch, which ends the loop quietly.
                try
                {
                    await PruneAsync(stoppingToken).ConfigureAwait(false);
                    CloudMetrics.Pruned();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning(e, "Pruning old idempotency keys and changes failed");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task PruneAsync(CancellationToken cancellationToken)
    {
        var now = clock.GetUtcNow();
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        // Both deletes go in one round trip and, with no explicit transaction, in one implicit
        // transaction: if either fails, neither takes effect.
        await using var prune = new NpgsqlBatch(connection)
        {
            BatchCommands =
            {
                new NpgsqlBatchCommand("DELETE FROM idempotency_keys WHERE applied_at < $1")
                {
                    // The comparison is strict: with a ten-minute window at 12:00:00, a row
                    // stamped 11:50:00 stays and one a microsecond older goes.
                    Parameters = { new() { Value = new Timestamp(now - WriteOptions.IdempotencyWindow).UnixMicroseconds } },
                },
                new NpgsqlBatchCommand("DELETE FROM document_changes WHERE update_time < $1")
                {
                    Parameters = { new() { Value = new Timestamp(now - PostgresDocumentStorage.ChangeLogWindow).UnixMicroseconds } },
                },
            },
        };
        await prune.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
