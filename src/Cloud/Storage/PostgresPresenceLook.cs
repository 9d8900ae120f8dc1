/*
 * Polls pg_stat_activity in a loop until the host stops and hands each answer to the shared
 * ListenerPresence. A look runs at once on start, then one interval after the previous look ended,
 * whether that one succeeded or failed.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace PairMint.Cloud.Storage;

/// <summary>Looks, every <see cref="PostgresDocumentStorage.DefaultPresenceInterval"/> (or as told), whether another
/// server listens on this database; while none does, commits send no notifications (<see cref="ListenerPresence"/>).</summary>
internal sealed class PostgresPresenceLook(NpgsqlDataSource dataSource, ListenerPresence presence, PostgresChangeListener listener,
    TimeSpan interval, ILogger logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var token = stoppingToken;
        while (!token.IsCancellationRequested)
        {
            // Taken before the query and handed back with its answer, so it marks when the look
            // began, not when it ended.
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
                // Reached also by a cancellation that is not the host's stop, such as a timeout;
                // the loop goes on and looks again after the delay.
                presence.Stop();
                logger.LogDebug(e, "Looking for other servers' listeners failed");
            }
            try
            {
                await Task.Delay(interval, token).ConfigureAwait(false);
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
        // The view covers the whole database cluster, hence the filter on the current database;
        // the pid test leaves out this server's own listener, whose process id is read anew for
        // each look.
        await using var look = new NpgsqlCommand(
            "SELECT EXISTS (SELECT 1 FROM pg_stat_activity WHERE datname = current_database() AND application_name = $1 AND pid <> $2)",
            connection)
        {
            Parameters = { new() { Value = PostgresDocumentStorage.ListenerApplicationName }, new() { Value = listener.ProcessId } },
        };
        // EXISTS yields one non-null boolean row, so the cast holds even when nothing matches.
        return (bool)(await look.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }
}
