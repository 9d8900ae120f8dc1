/*
 * Answers HTTP requests in tests through a route delegate given the method and target.
 * LoopbackServer accepts each connection and Serve handles one request on it: it records the head,
 * asks the route, then writes the answer and closes. Connections whose route gives null stay in a
 * shared list until Dispose closes them.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using PairMint.Testing;

namespace PairMint.Engine.Tests;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 (port 0) answering from a route table. A route answering
/// null holds the connection open without replying, for time-out tests.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly LoopbackServer server;
    private readonly Func<string, string, Response?> route;
    private readonly List<TcpClient> held = new();

    public sealed record Response(int Status, string Reason, byte[] Body, params (string Name, string Value)[] Headers);

    public LocalHttpServer(Func<string, string, Response?> route)
    {
        this.route = route;
        // The callback runs on the accept loop, so Serve is not awaited; a slow client would
        // otherwise hold up the next.
        server = new LoopbackServer(client => _ = Serve(client));
    }

    public string BaseUrl => $"http://127.0.0.1:{server.Port}";

    /// <summary>The raw request heads received, in order.</summary>
    public List<string> Requests { get; } = new();

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var text = await LoopbackServer.ReadHeadAsync(stream, server.Stopping);
            if (text == null)
                return;
            lock (Requests)
                Requests.Add(text);
            // "GET /a?b=1 HTTP/1.1" gives the route "GET" and "/a?b=1", query included.
            var first = text[..text.IndexOf('\r')].Split(' ');
            var response = route(first[0], first[1]);
            if (response == null)
            {
                // Serve calls can overlap, hence the lock; the client stays unanswered until
                // Dispose.
                lock (held)
                    held.Add(client);
                return;
            }
            (string, string)[] headers =
                [("Content-Length", response.Body.Length.ToString(CultureInfo.InvariantCulture)), ("Connection", "close"), .. response.Headers];
            await LoopbackServer.WriteAnswerAsync(stream, response.Status, response.Reason, headers, response.Body, server.Stopping);
            client.Close();
        }
        catch
        {
            // A throwing route, a malformed request line or a stop mid-read ends here, seen by the
            // client as a closed connection.
            client.Close();
        }
    }

    public void Dispose()
    {
        server.Stop();
        lock (held)
            foreach (var c in held)
                c.Close();
    }

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
