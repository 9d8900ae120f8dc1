using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using PairMint.Platform.Wire;

namespace PairMint.Cloud.Client.Live;

/// <summary>The connection to the live channel was lost (or replaced); whatever was in flight may be sent again.</summary>
internal sealed class ConnectionLostException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One open WebSocket of the live channel: serialised sends, a receive loop, and requests
/// matched to their answers by "req". Everything in flight fails with
/// <see cref="ConnectionLostException"/> when the socket goes.
/// </summary>
internal sealed class Connection : IDisposable
{
    private const int MaxMessageBytes = 4 * 1024 * 1024;

    private readonly ClientWebSocket socket;
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonElement>> pending = new();
    private readonly CancellationTokenSource broken = new();
    private long nextRequest;

    public Connection(ClientWebSocket socket) => this.socket = socket;

    /// <summary>Whether the cloud accepted a session on it (set once, before it is used).</summary>
    public bool SignedIn { get; set; }

    /// <summary>Cancelled once the connection is lost.</summary>
    public CancellationToken Broken => broken.Token;

    public bool IsBroken => broken.IsCancellationRequested;

    public async Task SendAsync(Action<Utf8JsonWriter> message)
    {
        var bytes = Http.CloudHttp.WriteJson(message);
        await sendLock.WaitAsync(Broken).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, true, Broken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            Abort();
            throw new ConnectionLostException("The live channel was lost while sending.", e);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>Sends a message of <paramref name="type"/> with a fresh "req" and answers the reply (an "ack" or an "error").</summary>
    public async Task<JsonElement> RequestAsync(string type, Action<Utf8JsonWriter>? fields)
    {
        var req = "R" + Interlocked.Increment(ref nextRequest);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        pending[req] = answer;
        try
        {
            await SendAsync(w => LiveProtocol.WriteRequest(w, type, req, fields)).ConfigureAwait(false);
            if (IsBroken)
            {
                throw new ConnectionLostException("The live channel was lost.");
            }
            return await answer.Task.ConfigureAwait(false);
        }
        finally
        {
            pending.TryRemove(req, out _);
        }
    }

    /// <summary>Reads messages until the socket closes; replies to requests complete them, the rest go to <paramref name="onMessage"/>.</summary>
    public async Task ReceiveAsync(Action<JsonElement> onMessage)
    {
        var buffer = new ArrayBufferWriter<byte>(8192);
        try
        {
            while (true)
            {
                buffer.ResetWrittenCount();
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.GetMemory(8192), Broken).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    buffer.Advance(result.Count);
                    if (buffer.WrittenCount > MaxMessageBytes)
                    {
                        return;
                    }
                }
                while (!result.EndOfMessage);
                if (result.MessageType != WebSocketMessageType.Text)
                {
                    continue;
                }
                JsonElement message;
                try
                {
                    using var document = JsonDocument.Parse(buffer.WrittenMemory);
                    message = document.RootElement.Clone();
                }
                catch (JsonException)
                {
                    continue;
                }
                if (message.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                if (LiveProtocol.Text(message, LiveProtocol.Fields.Req) is { } req && pending.TryGetValue(req, out var answer))
                {
                    answer.TrySetResult(message);
                    continue;
                }
                onMessage(message);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            Abort();
        }
    }

    /// <summary>Drops the socket; everything waiting on it fails with <see cref="ConnectionLostException"/>.</summary>
    public void Abort()
    {
        if (broken.IsCancellationRequested)
        {
            return;
        }
        try
        {
            broken.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        socket.Abort();
        foreach (var answer in pending.Values)
        {
            answer.TrySetException(new ConnectionLostException("The live channel was lost."));
        }
    }

    public async Task CloseAsync()
    {
        if (IsBroken)
        {
            return;
        }
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "closing", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The socket is dropped right after anyway.
        }
        Abort();
    }

    public void Dispose()
    {
        Abort();
        socket.Dispose();
    }
}
