using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;
using PairMint.Platform.Documents;
using PairMint.Platform.Retry;
using PairMint.Cloud.Observability;

namespace PairMint.Cloud.Storage;

/// <summary>
/// This server's one listening connection (reconnecting when lost): told of a version of a watched document
/// that it has not delivered, the hub reads the logged states after its last one (or, past the log's window,
/// the current state); after a reconnection every watched document is read again. Its own notifications are
/// known by their sender's process and skipped, their states being delivered here at the commit.
/// </summary>
internal sealed class PostgresChangeListener(string connectionString, ChangeHub hub, ListenerPresence presence, PostgresStateCache cache,
    PostgresNotifySender sender, ILogger logger) : BackgroundService
{
    private readonly string listenConnectionString = new NpgsqlConnectionStringBuilder(connectionString)
    {
        Pooling = false,
        KeepAlive = 15,
        ApplicationName = PostgresDocumentStorage.ListenerApplicationName,
    }.ToString();

    private readonly TaskCompletionSource listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int processId;

    /// <summary>Completes when the listener first listens, or fails with the error of its first connection.</summary>
    public Task Listening => listening.Task;

    /// <summary>The server process of the listening connection (0 before the first).</summary>
    public int ProcessId => Volatile.Read(ref processId);

    private static readonly Backoff Reconnect = new(TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(5));

    /// <summary>Starts listening and returns once the first connection listens (or failed).</summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await base.StartAsync(cancellationToken).ConfigureAwait(false);
        await Listening.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var token = stoppingToken;
        int failures = 0;
        bool reconnecting = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(listenConnectionString);
                await connection.OpenAsync(token).ConfigureAwait(false);
                string self = connection.ProcessID.ToString(System.Globalization.CultureInfo.InvariantCulture);
                connection.Notification += (_, e) =>
                {
                    if (e.Channel == PostgresDocumentStorage.PresenceChannel)
                    {
                        if (e.Payload != self)
                        {
                            presence.Stop();
                        }
                    }
                    else if (e.PID != sender.ProcessId)
                    {
                        OnNotification(e.Payload);
                    }
                };
                // Listening on both channels, then saying so: a server that holds back its notifications while
                // alone stops at once (the process id is this connection's own number).
                await using (var listen = new NpgsqlCommand(
                    $"LISTEN {PostgresDocumentStorage.Channel}; LISTEN {PostgresDocumentStorage.PresenceChannel}; " +
                    $"SELECT pg_notify('{PostgresDocumentStorage.PresenceChannel}', '{self}')", connection))
                {
                    await listen.ExecuteNonQueryAsync(token).ConfigureAwait(false);
                }
                Volatile.Write(ref processId, connection.ProcessID);
                // What was remembered before this connection listened may have changed unheard since.
                cache.ForgetAll();
                presence.ListenerUp();
                listening.TrySetResult();
                if (reconnecting)
                {
                    // Changes made while we were away sent notifications nobody heard: re-read what is watched.
                    logger.LogInformation("Change listener reconnected");
                    hub.PokeAll();
                }
                failures = 0;
                while (!token.IsCancellationRequested)
                {
                    if (!await connection.WaitAsync(TimeSpan.FromSeconds(30), token).ConfigureAwait(false))
                    {
                        await using var ping = new NpgsqlCommand("SELECT 1", connection);
                        await ping.ExecuteScalarAsync(token).ConfigureAwait(false);
                    }
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                presence.ListenerDown();
                if (!listening.Task.IsCompleted && !reconnecting)
                {
                    listening.TrySetException(e);
                    return;
                }
                var delay = Reconnect.DelayAfter(++failures);
                logger.LogWarning(e, "Change listener lost its connection; reconnecting in {Delay}", delay);
                reconnecting = true;
                try
                {
                    await Task.Delay(delay, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
        listening.TrySetCanceled(CancellationToken.None);
    }

    private void OnNotification(string payload)
    {
        CloudMetrics.Received();
        int space = payload.IndexOf(' ');
        if (space <= 0 || !long.TryParse(payload.AsSpan(0, space), System.Globalization.CultureInfo.InvariantCulture, out long version))
        {
            logger.LogWarning("Ignored a malformed change notification");
            return;
        }
        string shown = payload[(space + 1)..];
        if (shown.StartsWith('#'))
        {
            foreach (var watched in hub.WatchedPaths)
            {
                if (PostgresNotifySender.Hash(watched.ToString()) == shown[1..])
                {
                    hub.Poke(watched, version);
                }
            }
            return;
        }
        if (DocumentPath.TryParse(shown, out var path, out _))
        {
            cache.ForgetOlderThan(path, version);
            hub.Poke(path, version);
        }
    }
}
