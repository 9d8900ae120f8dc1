using System.IO.Pipelines;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;
using PairMint.Platform.Net;

namespace PairMint.Cloud.Server.Hosting;

/// <summary>
/// Kestrel's transport for the game's own cloud: its listener is a host name of <see cref="InProcessHosts"/>, and
/// each connection a pair of in-memory pipes, so HTTP/1.1 and the live channel's WebSocket upgrade work as over TCP
/// without a port open on the machine. The endpoints bound with <see cref="InProcessEndPoint"/> are this
/// transport's; any other is left to the next transport.
/// </summary>
internal sealed class InProcessTransport : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public bool CanBind(EndPoint endpoint) => endpoint is InProcessEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult<IConnectionListener>(new Listener((InProcessEndPoint)endpoint));

    private sealed class Listener : IConnectionListener
    {
        private readonly Channel<Connection> pending = Channel.CreateUnbounded<Connection>(new UnboundedChannelOptions { SingleReader = true });
        private readonly IDisposable registration;
        private long count;

        public Listener(InProcessEndPoint endPoint)
        {
            EndPoint = endPoint;
            registration = InProcessHosts.Register(endPoint.Host, ConnectAsync);
        }

        public EndPoint EndPoint { get; }

        private ValueTask<Stream> ConnectAsync(CancellationToken cancellationToken)
        {
            cancellationToken.ThrowIfCancellationRequested();
            // Continuations run on the pool: a caller's synchronisation context (the game's main thread) never carries them.
            var options = new PipeOptions(useSynchronizationContext: false);
            var toServer = new Pipe(options);
            var toClient = new Pipe(options);
            var connection = new Connection($"in-process-{Interlocked.Increment(ref count)}", toServer, toClient);
            if (!pending.Writer.TryWrite(connection))
                throw new HttpRequestException(HttpRequestError.ConnectionError, $"The in-process host {((InProcessEndPoint)EndPoint).Host} has stopped.");
            return ValueTask.FromResult<Stream>(new ClientStream(toClient.Reader, toServer.Writer, connection));
        }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                return await pending.Reader.ReadAsync(cancellationToken);
            }
            catch (ChannelClosedException)
            {
                return null;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            registration.Dispose();
            pending.Writer.TryComplete();
            return ValueTask.CompletedTask;
        }

        public async ValueTask DisposeAsync()
        {
            await UnbindAsync();
            // Connections made but never accepted end here.
            while (pending.Reader.TryRead(out var connection))
                await connection.DisposeAsync();
        }
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>The server's end of one connection; it came from 127.0.0.1, as a connection of this machine.</summary>
    private sealed class Connection : ConnectionContext, IConnectionIdFeature, IConnectionTransportFeature, IConnectionLifetimeFeature
    {
        private static readonly IPEndPoint Loopback = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource closed = new();
        private readonly IDuplexPipe pipes;
        private readonly PipeWriter clientWriter;
        private int ended;

        public Connection(string id, Pipe toServer, Pipe toClient)
        {
            ConnectionId = id;
            pipes = new DuplexPipe(toServer.Reader, toClient.Writer);
            clientWriter = toServer.Writer;
            Transport = pipes;
            LocalEndPoint = Loopback;
            RemoteEndPoint = Loopback;
            Features.Set<IConnectionIdFeature>(this);
            Features.Set<IConnectionTransportFeature>(this);
            Features.Set<IConnectionLifetimeFeature>(this);
            ConnectionClosed = closed.Token;
        }

        public override string ConnectionId { get; set; }

        public override IFeatureCollection Features { get; } = new FeatureCollection();

        public override IDictionary<object, object?> Items { get; set; } = new Dictionary<object, object?>();

        public override IDuplexPipe Transport { get; set; }

        public override CancellationToken ConnectionClosed { get; set; }

        /// <summary>The server drops the connection: what it reads ends with the reason, as a reset socket's would.</summary>
        public override void Abort(ConnectionAbortedException abortReason)
        {
            clientWriter.Complete(abortReason);
            Close();
        }

        /// <summary>The client went away: what the server still reads ends, and the connection counts as closed.</summary>
        internal void Close()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0)
            {
                try
                {
                    closed.Cancel();
                }
                catch (Exception e) when (e is AggregateException or ObjectDisposedException)
                {
                    // A callback of the closed token failed, or the server let go of the connection at the same
                    // moment; the connection is closed all the same.
                }
            }
        }

        public override async ValueTask DisposeAsync()
        {
            await pipes.Input.CompleteAsync();
            await pipes.Output.CompleteAsync();
            Close();
            closed.Dispose();
        }
    }

    /// <summary>The client's end of one connection: reads what the server wrote, writes what the server reads.</summary>
    private sealed class ClientStream(PipeReader input, PipeWriter output, Connection connection) : Stream
    {
        private readonly Stream reading = input.AsStream();
        private readonly Stream writing = output.AsStream();
        private int disposed;

        public override bool CanRead => true;

        public override bool CanWrite => true;

        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => reading.Read(buffer, offset, count);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => reading.ReadAsync(buffer, cancellationToken);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            reading.ReadAsync(buffer, offset, count, cancellationToken);

        public override void Write(byte[] buffer, int offset, int count) => writing.Write(buffer, offset, count);

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => writing.WriteAsync(buffer, cancellationToken);

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            writing.WriteAsync(buffer, offset, count, cancellationToken);

        public override void Flush() => writing.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => writing.FlushAsync(cancellationToken);

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing && Interlocked.Exchange(ref disposed, 1) == 0)
            {
                // The server reads the end of the request stream, and stops writing into a pipe no one reads.
                output.Complete();
                input.Complete();
                connection.Close();
            }
            base.Dispose(disposing);
        }

        public override ValueTask DisposeAsync()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Where the game's own cloud listens: a host name served in this process (see <see cref="InProcessHosts"/>).</summary>
public sealed class InProcessEndPoint(string host) : EndPoint
{
    public string Host { get; } = host;

    public override string ToString() => Host;
}
