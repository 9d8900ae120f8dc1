/*
 * Maps the WebSocket endpoint under /v1 and runs each connection from the upgrade to the closing
 * handshake. Two loops share one socket: the receive loop assembles whole messages and hands them
 * to a LiveSession, while the send loop drains that session's outgoing queue. Both end through one
 * token, cancelled when the request aborts, the session closes itself, or a stopping server's five
 * seconds run out. Teardown order matters: the session is disposed first, then the send loop is
 * awaited, then the leftover queue is uncounted.
 */
using System.Buffers;
using System.Net.WebSockets;
using PairMint.Cloud.Access;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Limits;
using PairMint.Cloud.Push;
using PairMint.Cloud.Server.Http;
using PairMint.Cloud.Server.Observability;

namespace PairMint.Cloud.Server.Live;

/// <summary>The live channel: a WebSocket carrying listens, writes and push subscriptions (see docs/api.md).</summary>
public static class LiveApi
{
    /// <summary>The close reason a live channel gets when its server stops (close status 1001, going away).</summary>
    public const string StoppingReason = "the server is stopping; reconnect";

    /// <summary>
    /// Bounds one whole message, summed over its fragments: exactly 2,097,152 bytes still pass, one
    /// more closes the channel.
    /// </summary>
    public const int MaxMessageBytes = 2 * 1024 * 1024;

    public static IEndpointRouteBuilder MapLiveApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapFeature("/v1");

        group.Map("/live", async (HttpContext context, DocumentService documents, TokenService tokens, SessionRevocations revocations, PushTopics push,
            RequestLimiter limiter, LiveChannels channels, LiveOptions options, Callers callers, ILoggerFactory loggers, IHostApplicationLifetime lifetime) =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                throw Api.CloudError.InvalidArgument("The live channel needs a WebSocket upgrade.");
            }
            var caller = context.Caller();
            string address = Callers.AddressOf(context);
            // Counted before the upgrade, so a refusal is a plain error answer.
            channels.Open(address);
            WebSocket socket;
            try
            {
                socket = await context.WebSockets.AcceptWebSocketAsync();
            }
            catch
            {
                // No session exists yet whose disposal would give the address its slot back, so
                // the count taken by Open is returned here.
                channels.Closed(null, address, null);
                throw;
            }
            using var _ = socket;
            var session = new LiveSession(documents, tokens, revocations, push, limiter, channels, options, caller, address,
                loggers.CreateLogger<LiveSession>(), callers.CloudBaseOf(context));
            using var stopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, session.Closed);
            // A server that stops closes the channel with "going away" (the client reconnects, through the balancer,
            // to another server) and gives the client a few seconds to answer the close.
            using var serverStopping = lifetime.ApplicationStopping.Register(() => stopping.CancelAfter(TimeSpan.FromSeconds(5)));
            ServerMetrics.ChannelOpened();
            // Started without awaiting, so answers and snapshots go out while the receive loop
            // below waits for input.
            var sending = SendLoopAsync(socket, session, lifetime.ApplicationStopping, stopping.Token);
            try
            {
                await ReceiveLoopAsync(socket, session, stopping.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            finally
            {
                // Disposing completes the outgoing queue, which is what lets the send loop finish;
                // awaiting that loop first could hang after a client's close.
                await session.DisposeAsync();
                try
                {
                    await sending;
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                }
                // Only after the send loop has ended, since a later Sent would subtract bytes
                // already dropped from the count.
                session.SendingEnded();
                ServerMetrics.ChannelClosed();
                // In these two states this side has not sent its close yet; after the send loop's
                // "going away" or a too-big close the state differs and no second close is sent.
                if (socket.State == WebSocketState.Open || socket.State == WebSocketState.CloseReceived)
                {
                    // The stopping token may already be cancelled here, so the farewell gets its
                    // own two-second limit.
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
                    }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                    {
                    }
                }
            }
        });
        return app;
    }

    private static async Task ReceiveLoopAsync(WebSocket socket, LiveSession session, CancellationToken cancellationToken)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (!cancellationToken.IsCancellationRequested)
        {
            // Reuses the same memory for the next message, which is sound because HandleAsync has
            // completed before the loop comes round.
            buffer.ResetWrittenCount();
            ValueWebSocketReceiveResult result;
            do
            {
                var memory = buffer.GetMemory(4096);
                result = await socket.ReceiveAsync(memory, cancellationToken);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                buffer.Advance(result.Count);
                if (buffer.WrittenCount > MaxMessageBytes)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too large", cancellationToken);
                    return;
                }
            }
            while (!result.EndOfMessage);
            // Awaited before the next receive, which keeps messages in order and leaves a fast
            // client's further input waiting.
            await session.HandleAsync(buffer.WrittenMemory, cancellationToken);
        }
    }

    /// <summary>Sends the session's messages until the channel ends or the server stops; a stopping server then
    /// closes its side with <see cref="WebSocketCloseStatus.EndpointUnavailable"/> and <see cref="StoppingReason"/>
    /// (a message being sent is sent whole first).</summary>
    private static async Task SendLoopAsync(WebSocket socket, LiveSession session, CancellationToken serverStopping, CancellationToken cancellationToken)
    {
        // Server stop interrupts only the wait for the next message; the send itself takes the
        // other token, because cancelling a send aborts the socket and no close could follow.
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(serverStopping, cancellationToken);
        try
        {
            await foreach (var message in session.Outgoing.ReadAllAsync(reading.Token))
            {
                await socket.SendAsync(message, WebSocketMessageType.Text, true, cancellationToken);
                session.Sent(message.Length);
            }
        }
        catch (OperationCanceledException) when (serverStopping.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, StoppingReason, cancellationToken);
        }
    }
}
