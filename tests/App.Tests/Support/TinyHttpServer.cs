/*
 * Serves canned HTTP answers over a raw socket, so nothing is added to the response but
 * Content-Length and Connection. AcceptLoop gives each connection its own Serve task, which reads
 * the request head, counts it, waits on Hold, asks Respond for the answer and closes the
 * connection after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PairMint.App.Tests.Support;

/// <summary>
/// A stand-in for an outside HTTP service (a public time server, say) on 127.0.0.1: every
/// request gets the answer of <see cref="Respond"/>, headers exactly as given (no Date unless
/// the answer has one). <see cref="Hold"/> keeps answers back until released.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public TinyHttpServer()
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; }

    /// <summary>
    /// Gets the request's path. Connections are served in parallel, so it may run on several
    /// threads at once.
    /// </summary>
    public Func<string, Answer> Respond { get; set; } = _ => new Answer(200, [], "");

    /// <summary>While unset, requests wait for their answer.</summary>
    public ManualResetEventSlim Hold { get; } = new(true);

    public int Requests;

    public sealed record Answer(int Status, IReadOnlyList<(string Name, string Value)> Headers, string Body);

    private async Task AcceptLoop()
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
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                // The head may arrive in several reads, so it is collected until the blank line
                // that ends it; a read of 0 means the client closed early.
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var read = await stream.ReadAsync(buffer, stop.Token);
                    if (read == 0)
                        return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                // Counted before the wait, so a test can see that a request has arrived while its
                // answer is still held.
                Interlocked.Increment(ref Requests);
                // The second word of the request line: "/time" in "GET /time HTTP/1.1".
                var path = head.ToString().Split(' ')[1];
                // Respond is called only after this, so an answer changed during the hold still
                // applies.
                await Task.Run(() => Hold.Wait(stop.Token));
                var answer = Respond(path);
                // Encoded first because Content-Length counts bytes, not characters: "é" is one
                // character but two bytes.
                var body = Encoding.UTF8.GetBytes(answer.Body);
                var text = new StringBuilder($"HTTP/1.1 {answer.Status} {(answer.Status < 400 ? "OK" : "Error")}\r\n");
                foreach (var (name, value) in answer.Headers)
                    text.Append(name).Append(": ").Append(value).Append("\r\n");
                text.Append($"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), stop.Token);
                await stream.WriteAsync(body, stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    public void Dispose()
    {
        // Cancelling comes before Hold opens, so a request still held ends without sending an
        // answer.
        stop.Cancel();
        Hold.Set();
        listener.Stop();
    }
}
