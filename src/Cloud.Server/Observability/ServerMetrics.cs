/*
 * Keeps running totals of open live channels, their listeners and their queued bytes as counters
 * moved by signed steps. The totals stay right only if callers take back later exactly what they
 * added. The review backlog's gauges hang on the same meter, and MetricsApi exports it by name.
 */
using System.Diagnostics.Metrics;

namespace PairMint.Cloud.Server.Observability;

/// <summary>The live channel's instruments, on the meter "PairMint.Cloud.Server" (see <see cref="Cloud.Observability.CloudMetrics"/>).</summary>
public static class ServerMetrics
{
    public const string MeterName = "PairMint.Cloud.Server";

    /// <summary>
    /// Must stay above the counters: static fields are initialized in textual order, and each
    /// counter is created from this meter.
    /// </summary>
    internal static readonly Meter Meter = new(MeterName);

    private static readonly UpDownCounter<long> Channels = Meter.CreateUpDownCounter<long>("pairmint.live.channels", "{channel}",
        "Live channels open on this server.");

    private static readonly UpDownCounter<long> Listeners = Meter.CreateUpDownCounter<long>("pairmint.live.listeners", "{listener}",
        "Document listeners of the live channels open on this server.");

    private static readonly UpDownCounter<long> Queued = Meter.CreateUpDownCounter<long>("pairmint.live.queued", "By",
        "Bytes queued for the live channels' clients and not yet handed to their sockets.");

    public static void ChannelOpened() => Channels.Add(1);

    public static void ChannelClosed() => Channels.Add(-1);

    /// <summary>
    /// Takes the signed change, not the new total: going from 5 listeners to 3 is -2.
    /// </summary>
    public static void ListenersChanged(int by)
    {
        if (by != 0)
        {
            Listeners.Add(by);
        }
    }

    public static void QueuedChanged(long by)
    {
        if (by != 0)
        {
            Queued.Add(by);
        }
    }
}
