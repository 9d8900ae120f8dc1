namespace PairMint.Cloud.Hosting;

/// <summary>
/// Whether this server is draining: it has been told to stop (SIGTERM, Ctrl+C, the host stopping) and is
/// finishing what it has in hand. From then on it is not ready for new work (a readiness check answers false),
/// its live channels are closed with the word to reconnect elsewhere, requests in flight (and the commits in
/// them) run to their end, and then the background work stops. One per server process.
/// </summary>
public sealed class ServerDraining
{
    private readonly CancellationTokenSource draining = new();

    public bool IsDraining => draining.IsCancellationRequested;

    /// <summary>Cancelled when draining begins.</summary>
    public CancellationToken Token => draining.Token;

    /// <summary>Begins draining (once; later calls change nothing).</summary>
    public void Begin()
    {
        if (!draining.IsCancellationRequested)
        {
            try
            {
                draining.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
