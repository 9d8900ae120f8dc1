using PairMint.Cloud.Push;
using PairMint.Cloud.Storage;

namespace PairMint.Cloud.Server.Hosting;

/// <summary>
/// The server's start and stop around the web host. At the start, the store's background work is started
/// (for PostgreSQL: the change listener, listening before the start returns; the notification sender; the look
/// for other servers; the pruning). When told to stop (SIGTERM, Ctrl+C) the server drains
/// (<see cref="Health.ServerDrain"/>: readiness false, then the drain delay), live channels are closed with the word
/// to reconnect elsewhere (<see cref="Live.LiveApi"/>), and the web host lets the requests in flight finish. Once
/// it has stopped, the day totals of the books are written, the notifications of acknowledged commits still queued
/// are sent, and the store is closed; all of it within the host's shutdown timeout (Cloud:Shutdown:TimeoutSeconds).
/// </summary>
internal sealed class CloudLifetime(IServiceProvider services, ILogger<CloudLifetime> logger) : IHostedLifecycleService
{
    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (services.GetRequiredService<IDocumentStorage>() is PostgresDocumentStorage postgres)
        {
            await postgres.StartBackgroundWorkAsync(cancellationToken);
        }
    }

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken)
    {
        logger.LogInformation("Draining: not ready for new work; live channels are told to reconnect elsewhere");
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StoppedAsync(CancellationToken cancellationToken)
    {
        var storage = services.GetRequiredService<IDocumentStorage>();
        try
        {
            await services.GetRequiredService<Books.BooksService>().StopAsync().WaitAsync(cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "The books' day totals could not be written at shutdown");
        }
        catch (OperationCanceledException)
        {
            logger.LogWarning("The books' day totals were not all written within the shutdown timeout");
        }
        if (storage is PostgresDocumentStorage postgres)
        {
            await postgres.StopBackgroundWorkAsync(cancellationToken);
        }
        await services.GetRequiredService<PushTopics>().DisposeAsync();
        await storage.DisposeAsync();
        logger.LogInformation("Stopped");
    }
}

/// <summary>Writes the books' day totals every <see cref="Books.BooksService.DayFlushInterval"/> while the server runs
/// (the last ones at shutdown, <see cref="CloudLifetime"/>).</summary>
internal sealed class BooksDayFlush(Books.BooksService books, ILogger<BooksDayFlush> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Books.BooksService.DayFlushInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await books.FlushDaysAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    logger.LogWarning(e, "Writing the books' day totals failed; they are tried again");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
