/*
 * Fetches one http or https address with a shared client and turns whatever happens into an
 * outcome, a status, headers and a body. SendAsync starts a worker task that runs Fetch, which
 * leaves the public results alone and returns them packed in a Fetched record. Apply then copies
 * that record into the properties, through the main thread's queue if the caller had a
 * MainThreadContext and otherwise on the worker. Set headers, timeout and size limit before
 * sending, because the worker reads them while it runs. An instance serves one request: sending
 * again returns the same task.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Net;
using PairMint.Engine.Rendering;
using PairMint.Engine.Routines;
using PairMint.Engine.Threading;

namespace PairMint.Engine.Net;

/// <summary>
/// One HTTP GET. Yield <see cref="Send"/> in a routine, or await <see cref="SendAsync"/>. The
/// results are published on the main thread (at the start of a frame) when the request was sent
/// from it. The body is collected into memory; the 100-continue handshake is off.
/// </summary>
public sealed class HttpRequest : CustomWait, IDisposable
{
    /// <summary>
    /// Guards connector and client as a pair, so the remembered callback is the one the current
    /// client was built with. Fetch reads client without the lock, hence volatile.
    /// </summary>
    private static readonly Lock ClientGate = new();
    private static Func<DnsEndPoint, CancellationToken, ValueTask<Stream>>? connector;
    private static volatile HttpClient client = MakeClient(null);

    /// <summary>
    /// Opens the connections of the requests sent from now on with <paramref name="connect"/> (a server in this
    /// process reached in memory, say); null opens them over TCP. Setting the same one again changes nothing.
    /// </summary>
    public static void ConnectWith(Func<DnsEndPoint, CancellationToken, ValueTask<Stream>>? connect)
    {
        lock (ClientGate)
        {
            // Delegates compare by target and method, so passing the same method again keeps the
            // client and its pooled connections.
            if (Equals(connector, connect))
                return;
            connector = connect;
            // Requests under way finish on the client they started on.
            client = MakeClient(connect);
        }
    }

    private static HttpClient MakeClient(Func<DnsEndPoint, CancellationToken, ValueTask<Stream>>? connect)
    {
        // The client's own timeout is infinite because each request brings its deadline through
        // the token in Fetch. Bodies arrive already decompressed, so MaxBodyBytes limits the
        // unpacked size.
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.All,
        };
        if (connect is not null)
            handler.ConnectCallback = (context, token) => connect(context.DnsEndPoint, token);
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource abort = new();
    private Task<HttpRequest>? sending;
    /// <summary>
    /// Written last in Apply and volatile, so a thread that reads true also sees the results stored
    /// before it.
    /// </summary>
    private volatile bool isDone;
    private byte[] bytes = [];
    private string? text;

    public HttpRequest(string url, bool picture = false)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        WantsPicture = picture;
    }

    public static HttpRequest Get(string url) => new(url);

    /// <summary>A GET whose body is decoded into <see cref="Picture"/>.</summary>
    public static HttpRequest GetPicture(string url) => new(url, picture: true);

    public string Url { get; }
    public bool WantsPicture { get; }

    /// <summary>Seconds before the request gives up with a connection error; 0 for no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Largest body accepted; a longer one ends the request with a data-processing error.</summary>
    public long MaxBodyBytes { get; set; } = 64L * 1024 * 1024;

    public bool IsDone => isDone;
    public HttpOutcome Result { get; private set; } = HttpOutcome.InProgress;
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, null on success.</summary>
    public string? Error { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    public byte[] Bytes => bytes;

    /// <summary>
    /// Decoded on first use and kept; the bytes are read as UTF-8 whatever charset the response
    /// headers name.
    /// </summary>
    public string Text => text ??= System.Text.Encoding.UTF8.GetString(bytes);

    public Picture? Picture { get; private set; }

    public override bool KeepWaiting => !isDone;

    /// <summary>
    /// Names ignore case, and setting one again replaces its value.
    /// </summary>
    public void SetRequestHeader(string name, string value) => requestHeaders[name] = value;

    /// <summary>A response header by name, case-insensitively; null when absent.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Starts the request and returns this request, to be yielded by a routine.</summary>
    public HttpRequest Send()
    {
        _ = SendAsync();
        return this;
    }

    /// <summary>Starts the request (once) and completes when its results are published.</summary>
    public Task<HttpRequest> SendAsync()
    {
        // Also holds after completion: a finished request hands back its completed task and does
        // not go to the network again.
        if (sending != null)
            return sending;
        // Both are captured here, on the calling thread, because the worker task does not run
        // under the caller's context.
        var context = SynchronizationContext.Current as MainThreadContext;
        var engine = EngineHost.Current;
        // Continuations run asynchronously, so code awaiting the task does not run inside Publish
        // and hold up the queue that called it.
        var done = new TaskCompletionSource<HttpRequest>(TaskCreationOptions.RunContinuationsAsynchronously);
        sending = done.Task;
        // Paired with ExternalDone in the finally below, which runs once the results are posted or
        // applied, even if that step throws.
        engine?.BeginExternal();
        _ = Task.Run(async () =>
        {
            try
            {
                Fetched outcome;
                try
                {
                    outcome = await Fetch().ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    // Whatever went wrong, the request ends: a waiting routine must never hang.
                    outcome = new Fetched(HttpOutcome.ConnectionError, 0, ex.Message, new(StringComparer.OrdinalIgnoreCase), [], null);
                }
                void Publish()
                {
                    // Results go in before the task completes, so whoever awaited it finds them
                    // filled.
                    Apply(outcome);
                    done.TrySetResult(this);
                }
                if (context != null)
                    context.Queue.Post(Publish);
                else
                    Publish();
            }
            finally
            {
                engine?.ExternalDone();
            }
        });
        return sending;
    }

    /// <summary>
    /// Ends the fetch through the linked token; the request still completes, normally as a
    /// ConnectionError with the text "Request aborted".
    /// </summary>
    public void Abort() => abort.Cancel();

    public void Dispose()
    {
        // Cancelling comes first because a disposed source can no longer be cancelled, and a fetch
        // under way has to be told to stop.
        abort.Cancel();
        abort.Dispose();
    }

    private void Apply(Fetched f)
    {
        Result = f.Outcome;
        ResponseCode = f.Status;
        Error = f.Error;
        responseHeaders = f.Headers;
        bytes = f.Body;
        // Drops text decoded from the earlier bytes, so the next read of Text decodes the new
        // body.
        text = null;
        Picture = f.Picture;
        isDone = true;
    }

    private sealed record Fetched(HttpOutcome Outcome, long Status, string? Error, Dictionary<string, string> Headers, byte[] Body, Picture? Picture);

    private async Task<Fetched> Fetch()
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // One token carries both abort and deadline, and it covers the wait for headers as well as
        // reading the body.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        if (TimeoutSeconds > 0)
            cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return new Fetched(HttpOutcome.ConnectionError, 0, "Invalid URL: only absolute http and https addresses are fetched.", headers, [], null);
            using var req = new HttpRequestMessage(HttpMethod.Get, uri);
            req.Headers.ExpectContinue = false;
            foreach (var (k, v) in requestHeaders)
                req.Headers.TryAddWithoutValidation(k, v);
            // Returns once the headers are in, which lets ReadBody stop an oversized body before
            // it is all in memory.
            using var resp = await client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            Collect(resp.Headers, headers);
            Collect(resp.Content.Headers, headers);
            var status = (long)resp.StatusCode;
            var body = await ReadBody(resp.Content, cts.Token).ConfigureAwait(false);
            // Size is judged before status: a 404 with too long a body ends as
            // DataProcessingError, still with code 404. A 404 within the limit is a ProtocolError
            // and keeps its body.
            if (body == null)
                return new Fetched(HttpOutcome.DataProcessingError, status, $"Response body is larger than {MaxBodyBytes} bytes.", headers, [], null);
            if (status >= 400)
                return new Fetched(HttpOutcome.ProtocolError, status, $"HTTP/{resp.Version} {status} {resp.ReasonPhrase}".TrimEnd(), headers, body, null);
            Picture? picture = null;
            if (WantsPicture)
            {
                try
                {
                    // Decoding happens here on the worker; on bad data the raw body is still
                    // returned.
                    picture = PictureDecoder.Decode(body, Url);
                }
                catch (InvalidDataException ex)
                {
                    return new Fetched(HttpOutcome.DataProcessingError, status, ex.Message, headers, body, null);
                }
            }
            return new Fetched(HttpOutcome.Success, status, null, headers, body, picture);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // Tested before the general cancellation case, so an abort is reported as such even if
            // the deadline has passed too.
            return new Fetched(HttpOutcome.ConnectionError, 0, "Request aborted", headers, [], null);
        }
        catch (OperationCanceledException)
        {
            return new Fetched(HttpOutcome.ConnectionError, 0, "Request timeout", headers, [], null);
        }
        catch (HttpRequestException ex)
        {
            // A socket error is split into name lookup and connection failures, so a refused
            // connection reads "Cannot connect to destination host". Without one, HttpRequestError
            // can still reveal a lookup failure; other cases keep the exception's message.
            var message = ex.InnerException is SocketException se
                ? se.SocketErrorCode is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData
                    ? "Cannot resolve destination host"
                    : "Cannot connect to destination host"
                : ex.HttpRequestError == HttpRequestError.NameResolutionError
                    ? "Cannot resolve destination host"
                    : ex.Message;
            return new Fetched(HttpOutcome.ConnectionError, 0, message, headers, [], null);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            return new Fetched(HttpOutcome.ConnectionError, 0, ex.Message, headers, [], null);
        }
    }

    private async Task<byte[]?> ReadBody(HttpContent content, CancellationToken token)
    {
        // Rejects by announced length without reading; null means too large, while an empty body
        // gives an empty array.
        if (content.Headers.ContentLength is { } announced && announced > MaxBodyBytes)
            return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Counts real bytes, since the length may not be announced. With a limit of 100 and 90
            // stored, a read of 10 is accepted and a read of 20 returns null.
            if (ms.Length + n > MaxBodyBytes)
                return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static void Collect(HttpHeaders from, Dictionary<string, string> into)
    {
        // Repeated values become one string, so "a" and "b" are stored as "a, b".
        foreach (var h in from)
            into[h.Key] = string.Join(", ", h.Value);
    }
}
