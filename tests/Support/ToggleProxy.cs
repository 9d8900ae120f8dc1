using System.Net;
using System.Net.Sockets;

namespace PairMint.Testing;

/// <summary>
/// A TCP relay on 127.0.0.1 between the client and the cloud that the test can cut: while it is
/// down, every open connection is dropped and new ones are closed at once, as when the network
/// or the server goes away; the cloud itself keeps running.
/// </summary>
public sealed class ToggleProxy : IAsyncDisposable
{
    private readonly LoopbackServer server;
    private readonly IPEndPoint upstream;
    private readonly object gate = new();
    private readonly List<TcpClient> open = [];
    private volatile bool down;
    private volatile bool muted;

    public ToggleProxy(Uri upstreamBase)
    {
        upstream = new IPEndPoint(IPAddress.Parse(upstreamBase.Host), upstreamBase.Port);
        server = new LoopbackServer(Accepted);
        BaseUrl = new Uri($"http://127.0.0.1:{server.Port}/");
    }

    public Uri BaseUrl { get; }

    /// <summary>Whether the relay is up: setting it brings it <see cref="Up"/> or takes it <see cref="Down"/>.</summary>
    public bool Enabled
    {
        get => !down;
        set
        {
            if (value)
            {
                Up();
            }
            else
            {
                Down();
            }
        }
    }

    public void Down()
    {
        down = true;
        lock (gate)
        {
            foreach (var client in open)
            {
                Reset(client);
            }
            open.Clear();
        }
    }

    public void Up()
    {
        muted = false;
        down = false;
    }

    /// <summary>From now on the cloud's answers are swallowed (requests still reach it), as when a link dies mid-answer.</summary>
    public void MuteReplies() => muted = true;

    private void Accepted(TcpClient inbound)
    {
        if (down)
        {
            Reset(inbound);
            return;
        }
        _ = Task.Run(() => RelayAsync(inbound));
    }

    /// <summary>Drops a connection with a reset, as a vanished peer does.</summary>
    private static void Reset(TcpClient client)
    {
        try
        {
            if (client.Client is { } socket)
            {
                socket.LingerState = new LingerOption(true, 0);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
        }
        client.Dispose();
    }

    private async Task RelayAsync(TcpClient inbound)
    {
        var outbound = new TcpClient();
        try
        {
            await outbound.ConnectAsync(upstream, server.Stopping);
        }
        catch (Exception)
        {
            inbound.Dispose();
            outbound.Dispose();
            return;
        }
        lock (gate)
        {
            if (down)
            {
                inbound.Dispose();
                outbound.Dispose();
                return;
            }
            open.Add(inbound);
            open.Add(outbound);
        }
        var a = inbound.GetStream();
        var b = outbound.GetStream();
        try
        {
            await Task.WhenAny(a.CopyToAsync(b, server.Stopping), CopyRepliesAsync(b, a));
        }
        catch (Exception)
        {
        }
        finally
        {
            inbound.Dispose();
            outbound.Dispose();
            lock (gate)
            {
                open.Remove(inbound);
                open.Remove(outbound);
            }
        }
    }

    private async Task CopyRepliesAsync(Stream from, Stream to)
    {
        var buffer = new byte[16384];
        int read;
        while ((read = await from.ReadAsync(buffer, server.Stopping)) > 0)
        {
            if (!muted)
            {
                await to.WriteAsync(buffer.AsMemory(0, read), server.Stopping);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        server.Stop();
        Down();
        await server.Accepting;
    }
}
