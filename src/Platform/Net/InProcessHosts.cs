using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace PairMint.Platform.Net;

/// <summary>
/// Host names served inside this process (the game's own cloud): a connection to one of them is a pair of
/// in-memory streams handed to its server, never a socket. Every other name is reached over TCP as usual, so an
/// HTTP handler made by <see cref="CreateHandler"/> serves both the in-process cloud and a remote one.
/// </summary>
public static class InProcessHosts
{
    private static readonly ConcurrentDictionary<string, Func<CancellationToken, ValueTask<Stream>>> Hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The name ending every in-process host's name; no DNS answers for it.</summary>
    public const string Suffix = ".in-process";

    /// <summary>A new name that no other server of this process holds.</summary>
    public static string NewName(string label) => $"{label}-{Guid.NewGuid():N}"[..(label.Length + 13)] + Suffix;

    /// <summary>Serves <paramref name="host"/> in this process until the returned handle is disposed.</summary>
    public static IDisposable Register(string host, Func<CancellationToken, ValueTask<Stream>> connect)
    {
        if (!host.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"An in-process host's name ends in \"{Suffix}\".", nameof(host));
        if (!Hosts.TryAdd(host, connect))
            throw new InvalidOperationException($"The host {host} is already served in this process.");
        return new Registration(host, connect);
    }

    /// <summary>Whether <paramref name="host"/> is served in this process.</summary>
    public static bool Serves(string host) => Hosts.ContainsKey(host);

    /// <summary>
    /// Opens a connection to <paramref name="host"/>: in memory when it is served here; otherwise over TCP, as
    /// <see cref="SocketsHttpHandler"/> does without a connect callback. A name with the in-process ending that no
    /// server holds (any more) is refused without a look-up.
    /// </summary>
    public static async ValueTask<Stream> ConnectAsync(DnsEndPoint endPoint, CancellationToken cancellationToken)
    {
        if (Hosts.TryGetValue(endPoint.Host, out var connect))
            return await connect(cancellationToken).ConfigureAwait(false);
        if (endPoint.Host.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase))
            throw new HttpRequestException(HttpRequestError.ConnectionError, $"The in-process host {endPoint.Host} is not served (any more).");
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The connect callback of a <see cref="SocketsHttpHandler"/>: <see cref="ConnectAsync(DnsEndPoint, CancellationToken)"/>.</summary>
    public static ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken) =>
        ConnectAsync(context.DnsEndPoint, cancellationToken);

    /// <summary>An HTTP handler that reaches in-process hosts in memory and every other host over TCP.</summary>
    public static SocketsHttpHandler CreateHandler() => new() { ConnectCallback = ConnectAsync };

    private sealed class Registration(string host, Func<CancellationToken, ValueTask<Stream>> connect) : IDisposable
    {
        public void Dispose() => Hosts.TryRemove(new KeyValuePair<string, Func<CancellationToken, ValueTask<Stream>>>(host, connect));
    }
}
