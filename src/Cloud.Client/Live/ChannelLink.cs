using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Client.Auth;
using PairMint.Cloud.Client.Threading;
using PairMint.Platform.Net;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>
/// The live channel's link to the cloud: opens the WebSocket, authenticates it with the current
/// session, hands it to the channel's parts (registration, then the ordered path) and opens it
/// again with back-off when it is lost. A new identity opens a new connection at once, so every
/// registration is made anew under it; a refreshed token of the same user is told to the open one.
/// </summary>
internal sealed class ChannelLink
{
    private readonly Uri liveUri;
    private readonly CloudAuthClient auth;
    private readonly CloudClientOptions options;
    private readonly ILogger logger;
    private readonly ContextEvent<CloudConnectionState> stateChanged;
    private readonly CancellationToken closing;
    private readonly Action<CloudConnectionState> followState;
    private readonly Action<JsonElement> onMessage;
    private readonly Func<Connection, Task> registerAsync;
    private readonly Func<Connection, Task> workAsync;

    /// <summary>Sends the WebSocket upgrade: in memory to a cloud served in this process, over TCP to any other.</summary>
    private static readonly HttpMessageInvoker Upgrades = new(InProcessHosts.CreateHandler());

    private readonly object gate = new();
    private CloudConnectionState state = CloudConnectionState.Connecting;
    private int losses;
    private Connection? connection;
    private Task? loop;
    private bool reconnectAtOnce;
    private long identityEpoch;
    private bool reachedOnline;

    /// <summary>
    /// <paramref name="followState"/> is told of each state change before anyone else;
    /// <paramref name="onMessage"/> gets the messages that answer no request (receiving thread);
    /// <paramref name="registerAsync"/> registers again what the channel holds, before it counts as
    /// online; <paramref name="workAsync"/> works the connection once online, until it is lost.
    /// </summary>
    public ChannelLink(Uri baseUri, CloudAuthClient auth, CloudClientOptions options, CallbackDispatcher dispatcher, ILogger logger, CancellationToken closing,
        Action<CloudConnectionState> followState, Action<JsonElement> onMessage, Func<Connection, Task> registerAsync, Func<Connection, Task> workAsync)
    {
        var builder = new UriBuilder(new Uri(baseUri, LiveProtocol.Endpoint));
        builder.Scheme = builder.Scheme == Uri.UriSchemeHttps ? "wss" : "ws";
        liveUri = builder.Uri;
        this.auth = auth;
        this.options = options;
        this.logger = logger;
        this.closing = closing;
        this.followState = followState;
        this.onMessage = onMessage;
        this.registerAsync = registerAsync;
        this.workAsync = workAsync;
        stateChanged = new ContextEvent<CloudConnectionState>(dispatcher);
        auth.SessionChanged += OnSessionChanged;
    }

    public CloudConnectionState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    public event Action<CloudConnectionState>? StateChanged
    {
        add => stateChanged.Add(value);
        remove => stateChanged.Remove(value);
    }

    /// <summary>Raised (worker thread) each time the channel is open and registered.</summary>
    public event Action? Connected;

    public void Start()
    {
        lock (gate)
        {
            loop ??= Task.Run(RunAsync);
        }
    }

    private void OnSessionChanged(bool identityChanged)
    {
        Connection? open;
        lock (gate)
        {
            open = connection;
            if (identityChanged)
            {
                reconnectAtOnce = true;
                identityEpoch++;
            }
        }
        if (open is null || open.IsBroken)
        {
            return;
        }
        if (identityChanged)
        {
            // Another identity: open the channel again, so every registration is made anew under it.
            open.Abort();
            return;
        }
        // The same user with a refreshed token: the channel is told the new one.
        var socketToken = auth.PeekIdToken();
        if (socketToken is not null)
        {
            _ = Task.Run(async () =>
            {
                try
                {
                    await open.SendAsync(w => LiveProtocol.WriteMessage(w, LiveProtocol.Types.Auth, f => LiveProtocol.WriteAuthFields(f, socketToken, auth.Origin)))
                        .ConfigureAwait(false);
                }
                catch (ConnectionLostException)
                {
                    // The next connection authenticates with whatever is current.
                }
            });
            logger.LogDebug("Live channel told of the refreshed session");
        }
    }

    /// <summary>How often an open channel was lost since the start (its closing not counted).</summary>
    public int Losses
    {
        get
        {
            lock (gate)
            {
                return losses;
            }
        }
    }

    private void SetState(CloudConnectionState next)
    {
        lock (gate)
        {
            if (state == next || state == CloudConnectionState.Closed)
            {
                return;
            }
            if (state == CloudConnectionState.Online && next != CloudConnectionState.Closed)
            {
                losses++;
            }
            state = next;
        }
        followState(next);
        logger.LogInformation("Live channel {State}", next);
        stateChanged.Raise(next);
    }

    private async Task RunAsync()
    {
        int failures = 0;
        while (!closing.IsCancellationRequested)
        {
            SetState(CloudConnectionState.Connecting);
            reachedOnline = false;
            try
            {
                await RunConnectionAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (closing.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is ConnectionLostException or WebSocketException or CloudException or HttpRequestException or IOException or OperationCanceledException or TimeoutException)
            {
                logger.LogInformation("Live channel lost: {Error}", e.Message);
            }
            catch (Exception e)
            {
                logger.LogError(e, "Live channel failed");
            }
            if (closing.IsCancellationRequested)
            {
                break;
            }
            bool atOnce;
            lock (gate)
            {
                atOnce = reconnectAtOnce;
                reconnectAtOnce = false;
            }
            if (atOnce)
            {
                failures = 0;
                continue;
            }
            SetState(CloudConnectionState.Offline);
            failures = reachedOnline ? 1 : failures + 1;
            try
            {
                await options.Reconnect.WaitAsync(failures, cancellationToken: closing).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>One connection's life: open, authenticate, register again, then work the path until it is lost.</summary>
    private async Task RunConnectionAsync()
    {
        if (auth.HasUnrestoredSession)
        {
            // Writes kept from an earlier run belong to the kept session: restore it before sending anything.
            await auth.RestoreAsync(closing).ConfigureAwait(false);
        }
        long epoch;
        lock (gate)
        {
            epoch = identityEpoch;
            reconnectAtOnce = false;
        }
        var token = await auth.GetIdTokenAsync(false, closing).ConfigureAwait(false);
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = options.KeepAliveInterval;
        socket.Options.KeepAliveTimeout = options.KeepAliveInterval * 2;
        using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(closing);
        connectTimeout.CancelAfter(options.ConnectTimeout);
        try
        {
            await socket.ConnectAsync(liveUri, Upgrades, connectTimeout.Token).ConfigureAwait(false);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        using var open = new Connection(socket);
        var receiving = Task.Run(() => open.ReceiveAsync(onMessage));
        try
        {
            if (token is not null)
            {
                var hello = await open.RequestAsync(LiveProtocol.Types.Auth, w => LiveProtocol.WriteAuthFields(w, token, auth.Origin))
                    .WaitAsync(options.ConnectTimeout, closing).ConfigureAwait(false);
                if (LiveReplies.TryReadError(hello, out var refused))
                {
                    logger.LogWarning("The live channel refused the session ({Code})", refused.Code);
                    if (refused.Code == CloudErrorCodes.Unauthenticated)
                    {
                        // An expired or revoked token: refresh, then open again (anonymous when the session is gone).
                        await auth.GetIdTokenAsync(true, closing).ConfigureAwait(false);
                    }
                    throw new ConnectionLostException("The live channel refused the session.");
                }
                open.SignedIn = true;
            }
            lock (gate)
            {
                if (epoch != identityEpoch)
                {
                    // Signed in or out while opening: this connection speaks for the old identity.
                    throw new ConnectionLostException("The identity changed while the live channel opened.");
                }
                // Closed while opening: CloseAsync looked for the connection before it was here, and nothing would
                // end the work on it.
                closing.ThrowIfCancellationRequested();
                connection = open;
            }
            await registerAsync(open).ConfigureAwait(false);
            SetState(CloudConnectionState.Online);
            reachedOnline = true;
            Connected?.Invoke();
            await workAsync(open).ConfigureAwait(false);
        }
        finally
        {
            lock (gate)
            {
                if (connection == open)
                {
                    connection = null;
                }
            }
            open.Abort();
            await receiving.ConfigureAwait(false);
        }
    }

    /// <summary>Closes the open connection and ends the loop (the channel's closing token must be cancelled first).</summary>
    public async Task CloseAsync()
    {
        auth.SessionChanged -= OnSessionChanged;
        Task? running;
        Connection? open;
        lock (gate)
        {
            running = loop;
            open = connection;
        }
        if (open is not null)
        {
            await open.CloseAsync().ConfigureAwait(false);
        }
        if (running is not null)
        {
            await running.ConfigureAwait(false);
        }
        SetState(CloudConnectionState.Closed);
    }
}
