using System.Globalization;
using System.Net.Sockets;
using System.Text;
using PairMint.Testing;

namespace PairMint.App.Tests.Support;

/// <summary>
/// A stand-in for an outside HTTP service (a public time server, say) on 127.0.0.1: every
/// request gets the answer of <see cref="Respond"/>, headers exactly as given (no Date unless
/// the answer has one). <see cref="Hold"/> keeps answers back until released.
/// </summary>
public sealed class TinyHttpServer : IDisposable
{
    private readonly LoopbackServer server;

    public TinyHttpServer()
    {
        server = new LoopbackServer(client => _ = Task.Run(() => Serve(client)));
        Url = $"http://127.0.0.1:{server.Port}/";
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

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await LoopbackServer.ReadHeadAsync(stream, server.Stopping);
                if (head is null)
                    return;
                Interlocked.Increment(ref Requests);
                var path = head.Split(' ')[1];
                await Task.Run(() => Hold.Wait(server.Stopping));
                var answer = Respond(path);
                var body = Encoding.UTF8.GetBytes(answer.Body);
                IEnumerable<(string, string)> headers =
                    [.. answer.Headers, ("Content-Length", body.Length.ToString(CultureInfo.InvariantCulture)), ("Connection", "close")];
                await LoopbackServer.WriteAnswerAsync(
                    stream, answer.Status, answer.Status < 400 ? "OK" : "Error", headers, body, server.Stopping);
            }
            catch (Exception)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    public void Dispose()
    {
        server.Stop();
        Hold.Set();
    }
}
