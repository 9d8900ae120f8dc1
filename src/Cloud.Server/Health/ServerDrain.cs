namespace PairMint.Cloud.Server.Health;

/// <summary>
/// The server's draining state: from the moment the host begins to stop, readiness answers "not ready" so the load
/// balancer sends no new work here, and the host waits <see cref="DrainDelay"/> (Cloud:Shutdown:DrainSeconds) before
/// anything stops, so the balancer's next probe sees it while requests are still served.
/// </summary>
public sealed class ServerDrain(TimeSpan drainDelay) : IHostedLifecycleService
{
    private volatile bool draining;

    public TimeSpan DrainDelay { get; } = drainDelay;

    public bool IsDraining => draining;

    /// <summary>Marks the server as draining (the host does it when it begins to stop).</summary>
    public void Begin() => draining = true;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        Begin();
        if (DrainDelay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(DrainDelay, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The host's shutdown timeout ends the wait.
            }
        }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
