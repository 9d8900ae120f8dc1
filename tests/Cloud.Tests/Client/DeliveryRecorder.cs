using System.Threading.Channels;
using PairMint.Platform.Database;

namespace PairMint.Cloud.Tests.Client;

/// <summary>Collects a listener's deliveries with the thread each ran on.</summary>
public sealed class DeliveryRecorder
{
    private readonly Channel<(DocumentSnapshot Snapshot, int Thread)> deliveries = Channel.CreateUnbounded<(DocumentSnapshot, int)>();

    public void Deliver(DocumentSnapshot snapshot) => deliveries.Writer.TryWrite((snapshot, Environment.CurrentManagedThreadId));

    public async Task<(DocumentSnapshot Snapshot, int Thread)> NextAsync()
    {
        using var timeout = new CancellationTokenSource(CloudClientTestBase.Timeout);
        try
        {
            return await deliveries.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"No delivery within {CloudClientTestBase.Timeout.TotalSeconds} s.");
        }
    }

    /// <summary>True when a delivery is waiting already (used after a later, ordered event proved it would have arrived).</summary>
    public bool TryTake(out DocumentSnapshot? snapshot)
    {
        if (deliveries.Reader.TryRead(out var item))
        {
            snapshot = item.Snapshot;
            return true;
        }
        snapshot = null;
        return false;
    }
}
