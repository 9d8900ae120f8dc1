using Microsoft.Extensions.Logging;
using PairMint.Platform.Retry;

namespace PairMint.Cloud.Client;

/// <summary>How a <see cref="CloudClient"/> reaches its cloud and where it keeps its files.</summary>
public sealed class CloudClientOptions
{
    /// <summary>The cloud's base address, e.g. http://127.0.0.1:8080/ (required).</summary>
    public required Uri BaseUrl { get; init; }

    /// <summary>
    /// The folder for the kept session ("refresh-token", owner-only), the queue of unsent writes
    /// ("outbox.json") and the installation identifier ("installation-id"). Required.
    /// </summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// The HTTP client to use; the cloud client makes (and disposes) its own when null, which reaches a cloud served
    /// in this process in memory (<see cref="PairMint.Platform.Net.InProcessHosts"/>) and any other over TCP.
    /// </summary>
    public HttpClient? HttpClient { get; init; }

    public ILoggerFactory? LoggerFactory { get; init; }

    /// <summary>The clock of session expiry and refresh.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The first wait before opening a lost live channel again; it doubles on each failure.</summary>
    public TimeSpan ReconnectDelayMin { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest wait between attempts to open the live channel.</summary>
    public TimeSpan ReconnectDelayMax { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The back-off of reopening the live channel and of resending a write the cloud could not take yet.</summary>
    public Backoff Reconnect => new(ReconnectDelayMin, ReconnectDelayMax);

    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the live channel logs its counters (writes waiting, reconnects, server subscriptions);
    /// zero or less never.</summary>
    public TimeSpan CountersInterval { get; init; } = TimeSpan.FromMinutes(5);

    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);
}
