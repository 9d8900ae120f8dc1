using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PairMint.Testing;

/// <summary>
/// A listener on 127.0.0.1 (a free port) that hands every connection it accepts to <c>accepted</c>, on the accept
/// loop itself, until it is stopped. The stand-in servers and relays of the tests are built on it.
/// </summary>
public sealed class LoopbackServer
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(Action<TcpClient> accepted)
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Accepting = Task.Run(() => AcceptAsync(accepted));
    }

    public int Port { get; }

    /// <summary>Cancelled by <see cref="Stop"/>: the connections' own work ends with it.</summary>
    public CancellationToken Stopping => stop.Token;

    /// <summary>The accept loop, finished once the server is stopped.</summary>
    public Task Accepting { get; }

    public void Stop()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync(Action<TcpClient> accepted)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            accepted(client);
        }
    }

    /// <summary>Reads a request up to the end of its head; null when the peer closes first.</summary>
    public static async Task<string?> ReadHeadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new StringBuilder();
        var buffer = new byte[8192];
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, cancel);
            if (read == 0)
            {
                return null;
            }
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return head.ToString();
    }

    /// <summary>Writes an HTTP/1.1 answer: the status line, the headers in the order given, then the body.</summary>
    public static async Task WriteAnswerAsync(
        Stream stream, int status, string reason, IEnumerable<(string Name, string Value)> headers, byte[] body,
        CancellationToken cancel)
    {
        var text = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (var (name, value) in headers)
        {
            text.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        text.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), cancel);
        await stream.WriteAsync(body, cancel);
        await stream.FlushAsync(cancel);
    }
}
