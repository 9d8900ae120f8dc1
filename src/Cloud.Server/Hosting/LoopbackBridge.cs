using System.Net;
using System.Net.Sockets;
using PairMint.Platform.Net;

namespace PairMint.Cloud.Server.Hosting;

/// <summary>
/// A port on 127.0.0.1 in front of a cloud served in memory, for what runs outside this process (the system browser
/// opening one of the cloud's pages): each TCP connection is carried byte for byte to a new in-memory connection.
/// </summary>
internal sealed class LoopbackBridge : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly DnsEndPoint target;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task accepting;

    public LoopbackBridge(string inProcessHost)
    {
        target = new DnsEndPoint(inProcessHost, 80);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = AcceptAsync();
    }

    public int Port { get; }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = CarryAsync(socket);
        }
    }

    private async Task CarryAsync(Socket socket)
    {
        await using var outside = new NetworkStream(socket, ownsSocket: true);
        try
        {
            await using var inside = await InProcessHosts.ConnectAsync(target, stopping.Token);
            // Either side closing ends the connection on both.
            await Task.WhenAny(outside.CopyToAsync(inside, stopping.Token), inside.CopyToAsync(outside, stopping.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or HttpRequestException or ObjectDisposedException)
        {
            // The browser or the cloud went away; there is nothing to tell.
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        listener.Stop();
        await accepting;
        stopping.Dispose();
    }
}
