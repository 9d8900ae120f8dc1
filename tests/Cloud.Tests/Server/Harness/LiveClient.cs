/*
 * Connects to the live endpoint over a web socket and runs one background loop that reads messages
 * until the channel closes. The loop logs each message, then either completes the request waiting
 * under its "req" or queues the message for NextAsync and TryTake. Requests, sends and reads can
 * therefore overlap, with sends taking turns. Instances come from the two connect methods, which
 * start the loop; DisposeAsync closes the channel and waits for the loop to end.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>A bare live-channel client: sends JSON messages, answers replies by "req", queues everything else.</summary>
public sealed class LiveClient : IAsyncDisposable
{
    /// <summary>A safety net against hanging; tests wait for messages, not for time.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly ClientWebSocket socket = new();
    private readonly Channel<JsonElement> messages = Channel.CreateUnbounded<JsonElement>();
    /// <summary>
    /// Requests still without a reply, by their "req" value; RequestAsync adds an entry and the
    /// receive loop removes it.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonElement>> waiting = new();
    /// <summary>
    /// A web socket allows one send at a time, so concurrent callers queue here.
    /// </summary>
    private readonly SemaphoreSlim sending = new(1, 1);
    private readonly CancellationTokenSource stop = new();
    private Task? receiving;
    private int next;

    /// <summary>Every message in arrival order (replies included), for order checks.</summary>
    public ConcurrentQueue<JsonElement> Log { get; } = new();

    public static async Task<LiveClient> ConnectAsync(Uri baseUrl, string? idToken, string? operatorKey = null)
    {
        var client = new LiveClient();
        if (operatorKey != null)
        {
            client.socket.Options.SetRequestHeader("X-Operator-Key", operatorKey);
        }
        var uri = new UriBuilder(baseUrl) { Scheme = "ws", Path = "/v1/live" }.Uri;
        await client.socket.ConnectAsync(uri, CancellationToken.None);
        // Must run before the auth request below, since the loop is what delivers its reply.
        client.receiving = Task.Run(client.ReceiveAsync);
        if (idToken != null)
        {
            var ack = await client.RequestAsync("auth", $$"""{"idToken":"{{idToken}}"}""");
            Assert.Equal("ack", ack.GetProperty("type").GetString());
        }
        return client;
    }

    /// <summary>Connects anonymously; the caller sends its own auth message.</summary>
    public static async Task<LiveClient> ConnectRawAsync(Uri baseUrl, string? operatorKey = null)
    {
        var client = new LiveClient();
        if (operatorKey != null)
        {
            client.socket.Options.SetRequestHeader("X-Operator-Key", operatorKey);
        }
        await client.socket.ConnectAsync(new UriBuilder(baseUrl) { Scheme = "ws", Path = "/v1/live" }.Uri, CancellationToken.None);
        client.receiving = Task.Run(client.ReceiveAsync);
        return client;
    }

    /// <summary>Sends {"type":type,"req":…, …fields} and answers the reply.</summary>
    public async Task<JsonElement> RequestAsync(string type, string fieldsJson = "{}")
    {
        string req = "R" + Interlocked.Increment(ref next);
        // Lets the waiting test continue on another thread; otherwise its code could run inside
        // the receive loop and hold up later messages.
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, because a quick reply that found no entry would be queued as
        // an ordinary message and this request would time out.
        waiting[req] = answer;
        string inner = fieldsJson.Trim();
        // Strips the outer braces so the fields join the envelope: {"id":"L"} becomes ,"id":"L"
        // and the default {} adds nothing, not even a comma.
        inner = inner.Length > 2 ? "," + inner[1..^1] : "";
        await SendRawAsync($$"""{"type":"{{type}}","req":"{{req}}"{{inner}}}""");
        return await answer.Task.WaitAsync(Patience);
    }

    public async Task SendRawAsync(string json)
    {
        await sending.WaitAsync();
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        finally
        {
            sending.Release();
        }
    }

    public Task<JsonElement> ListenAsync(string id, string path) => RequestAsync("listen", $$"""{"id":"{{id}}","path":"{{path}}"}""");

    /// <summary>The next message that is not a reply to a request.</summary>
    public async Task<JsonElement> NextAsync() => await messages.Reader.ReadAsync().AsTask().WaitAsync(Patience);

    /// <summary>The next snapshot of listener <paramref name="id"/> (other messages in between are dropped).</summary>
    public async Task<JsonElement> NextSnapshotAsync(string id)
    {
        // Each read has its own Patience limit, so a steady stream of other messages can keep this
        // waiting longer than that.
        while (true)
        {
            var message = await NextAsync();
            if (message.GetProperty("type").GetString() == "snapshot" && message.GetProperty("id").GetString() == id)
            {
                return message;
            }
        }
    }

    /// <summary>Waits until the server closes the channel; answers the close status and reason it gave.</summary>
    public async Task<(WebSocketCloseStatus? Status, string? Reason)> ClosedAsync()
    {
        // The receive loop ends on the server's close frame, and by then the socket holds the
        // status and reason. A connection that breaks without a close frame ends it too, leaving
        // the status null.
        await receiving!.WaitAsync(Patience);
        return (socket.CloseStatus, socket.CloseStatusDescription);
    }

    /// <summary>Whether a message is already queued (after a round trip that must have come after it).</summary>
    public bool TryTake(out JsonElement message) => messages.Reader.TryRead(out message);

    private async Task ReceiveAsync()
    {
        var buffer = new byte[1 << 16];
        using var text = new MemoryStream();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // The stream is reused between messages, so the previous text has to be cleared
                // first.
                text.SetLength(0);
                WebSocketReceiveResult result;
                // A long message can arrive in several pieces; they are joined until EndOfMessage,
                // because a single piece need not be valid JSON or even whole characters.
                do
                {
                    result = await socket.ReceiveAsync(buffer, stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        // Completing the queue lets readers take what is left and then fail at
                        // once instead of waiting out Patience.
                        messages.Writer.TryComplete();
                        return;
                    }
                    text.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                var message = JsonDocument.Parse(text.ToArray()).RootElement.Clone();
                // Logged before the reply is handed over, so a test that has its answer also finds
                // it in Log.
                Log.Enqueue(message);
                // Removing the entry means a second message with the same "req" goes to the queue,
                // as does one that no request is waiting for.
                if (message.TryGetProperty("req", out var req) && waiting.TryRemove(req.GetString()!, out var answer))
                {
                    answer.TrySetResult(message);
                }
                else
                {
                    messages.Writer.TryWrite(message);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            messages.Writer.TryComplete();
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Skipped when the server has already closed the channel or the connection broke.
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // Comes after the close handshake because cancelling a pending receive aborts the socket.
        // The loop is then awaited before the socket it reads from is disposed.
        stop.Cancel();
        if (receiving != null)
        {
            await receiving;
        }
        socket.Dispose();
    }
}
