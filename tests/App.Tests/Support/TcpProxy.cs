/*
 * Relays bytes between local clients and a target so that tests can cut the connection. The
 * constructor starts AcceptLoop, which hands each client to its own Forward task; Forward lists
 * both sockets in the shared open list, which is guarded by its own lock, and switching Enabled
 * off disposes them.
 */
using System.Net;
using System.Net.Sockets;

namespace PairMint.App.Tests.Support;

/// <summary>
/// Forwards 127.0.0.1 connections to a target while <see cref="Enabled"/>; otherwise refuses them,
/// and switching it off drops the open ones, as a lost network would.
/// </summary>
public sealed class TcpProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = [];
    private volatile bool enabled = true;

    public TcpProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public Uri Url { get; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            // The flag changes first, so a client that reconnects after its drop is already
            // refused.
            enabled = value;
            if (!value)
            {
                lock (open)
                {
                    foreach (var c in open)
                        c.Dispose();
                    open.Clear();
                }
            }
        }
    }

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
            // The listener keeps running while off, so a refused client is accepted and closed at
            // once, and Url stays valid for switching on again.
            if (!enabled)
            {
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => Forward(client));
        }
    }

    private async Task Forward(TcpClient client)
    {
        var upstream = new TcpClient();
        // Listed before connecting, so a switch-off during the connect drops the pair as well.
        lock (open)
        {
            open.Add(client);
            open.Add(upstream);
        }
        try
        {
            await upstream.ConnectAsync(target.Host, target.Port, stop.Token);
            var a = client.GetStream().CopyToAsync(upstream.GetStream(), stop.Token);
            var b = upstream.GetStream().CopyToAsync(client.GetStream(), stop.Token);
            // When one direction ends, the finally block closes both sockets, which ends the other
            // copy too.
            await Task.WhenAny(a, b);
        }
        catch (Exception)
        {
            // Either side went away.
        }
        finally
        {
            client.Dispose();
            upstream.Dispose();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        Enabled = false;
        listener.Stop();
    }
}
