/*
 * Answers real socket requests on the loopback address so that HTTP client code can be tested
 * without a network. The constructor starts the listener and the accept loop, which hands a
 * connection to its own Serve task and goes straight back to waiting. Serve reads the request
 * head, records it, asks the route delegate for an answer and writes that answer before closing.
 * Dispose cancels the shared token, stops the listener and closes the connections left open on
 * purpose.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PairMint.Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port 0) answering from a route table. A route answering
/// null holds the connection open without replying, for time-out tests.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Gets the first two words of the request line, for example "GET" and "/a?b=1"; a query string
    /// stays part of the second.
    /// </summary>
    private readonly Func<string, string, Response?> route;
    /// <summary>
    /// Connections a route chose not to answer. Serve tasks add to the list while Dispose walks it,
    /// so both take its lock.
    /// </summary>
    private readonly List<TcpClient> held = new();

    public sealed record Response(int Status, string Reason, byte[] Body, params (string Name, string Value)[] Headers);

    public LocalHttpServer(Func<string, string, Response?> route)
    {
        this.route = route;
        // Must come before BaseUrl is read: port 0 asks the system for a free port, which is known
        // once the listener is bound.
        listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>The raw request heads received, in order.</summary>
    public List<string> Requests { get; } = new();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var head = new StringBuilder();
            // A head can arrive in several reads, so the text gathered so far is searched again
            // after each one. A client that closes early gives n == 0 and is not recorded.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0)
                    return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var text = head.ToString();
            lock (Requests)
                Requests.Add(text);
            var first = text[..text.IndexOf('\r')].Split(' ');
            // Called after the request is recorded, so a route that throws still leaves its
            // request in the list; the catch below then closes the connection.
            var response = route(first[0], first[1]);
            if (response == null)
            {
                lock (held)
                    held.Add(client);
                return;
            }
            var sb = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n");
            foreach (var (name, value) in response.Headers)
                sb.Append(name).Append(": ").Append(value).Append("\r\n");
            sb.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), stop.Token);
            await stream.WriteAsync(response.Body, stop.Token);
            await stream.FlushAsync(stop.Token);
            client.Close();
        }
        catch
        {
            client.Close();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
            foreach (var c in held)
                c.Close();
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // Read while the listener is bound; stopping it afterwards leaves a port number that
        // refuses connections.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
