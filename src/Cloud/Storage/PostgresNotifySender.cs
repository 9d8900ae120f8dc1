using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using PairMint.Platform.Documents;
using PairMint.Platform.Retry;
using PairMint.Cloud.Observability;

namespace PairMint.Cloud.Storage;

/// <summary>
/// Sends the notifications of acknowledged commits, as many as are waiting in one NOTIFY transaction (the
/// commits do not wait for it). It runs after the commits' own transactions, so their row locks are gone
/// before NOTIFY's queue lock is taken; it holds no data, so it commits without waiting for a WAL flush.
/// A failed send is tried again: every acknowledged version is announced to the other servers, and the ones
/// queued when the server stops are sent before the sender ends.
/// </summary>
internal sealed class PostgresNotifySender(NpgsqlDataSource dataSource, ILogger logger) : BackgroundService
{
    /// <summary>NOTIFY payloads are limited to 8000 bytes; longer paths are sent as "#" + their SHA-256.</summary>
    private const int MaxPayloadPathBytes = 7000;

    /// <summary>A batch that could not be sent is tried again (up to twenty times in all) after this.</summary>
    private static readonly Backoff SendRetry = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromSeconds(1), BackoffGrowth.Linear);

    private readonly System.Threading.Channels.Channel<(DocumentPath Path, long Version)> outgoing =
        System.Threading.Channels.Channel.CreateUnbounded<(DocumentPath Path, long Version)>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });

    private int processId;

    /// <summary>The server process of the sending connection, by which this server's listener knows its own notifications.</summary>
    public int ProcessId => Volatile.Read(ref processId);

    /// <summary>Queues the notification of a committed version.</summary>
    public void Enqueue(DocumentPath path, long version) => outgoing.Writer.TryWrite((path, version));

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // Nothing more is queued; what is queued is still sent.
        outgoing.Writer.TryComplete();
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var batch = new List<(DocumentPath Path, long Version)>();
        // One connection kept for sending, so that this server's listener knows its own notifications by their
        // sender and skips them (their states were delivered here at the commit).
        NpgsqlConnection? connection = null;
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                await SendAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            await ReplaceAsync().ConfigureAwait(false);
        }

        async Task SendAsync()
        {
            batch.Clear();
            while (batch.Count < 1000 && outgoing.Reader.TryRead(out var doc))
            {
                batch.Add(doc);
            }
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    if (connection == null)
                    {
                        connection = await dataSource.OpenConnectionAsync(CancellationToken.None).ConfigureAwait(false);
                        Volatile.Write(ref processId, connection.ProcessID);
                    }
                    await using var notify = new NpgsqlCommand("SELECT pairmint_notify($1)", connection)
                    {
                        Parameters = { new() { Value = batch.Select(d => Payload(d.Path, d.Version)).ToArray() } },
                    };
                    await notify.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
                    CloudMetrics.Sent(batch.Count);
                    break;
                }
                catch (Exception e) when (attempt < 20 && !(stoppingToken.IsCancellationRequested && attempt > 2))
                {
                    logger.LogWarning(e, "Sending {Count} change notifications failed (attempt {Attempt})", batch.Count, attempt);
                    await ReplaceAsync().ConfigureAwait(false);
                    await SendRetry.WaitAsync(attempt).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    // Listeners elsewhere catch up on the document's next change or when they reconnect.
                    logger.LogError(e, "Dropped {Count} change notifications", batch.Count);
                    await ReplaceAsync().ConfigureAwait(false);
                    break;
                }
            }
        }

        async Task ReplaceAsync()
        {
            if (connection != null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
                connection = null;
            }
        }
    }

    /// <summary>A notification's text: the version, a space, and the path (or "#" and the path's hash when long).</summary>
    public static string Payload(DocumentPath path, long version)
    {
        string text = path.ToString();
        string shown = Encoding.UTF8.GetByteCount(text) <= MaxPayloadPathBytes ? text : "#" + Hash(text);
        return version.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + shown;
    }

    public static string Hash(string path) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(path)));
}
