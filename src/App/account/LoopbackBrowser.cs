/*
 * Starts listening on a loopback port in the constructor, so RedirectUri is known before any
 * sign-in request is built from it. InvokeAsync passes the start URL to the supplied delegate,
 * then accepts connections one at a time and gives each to AnswerAsync. A null from there keeps
 * the loop waiting; a query is joined to RedirectUri and returned as the response. The listener
 * runs until Dispose, so the object must outlive the InvokeAsync call.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Duende.IdentityModel.OidcClient.Browser;

namespace PairMint.App.Account;

/// <summary>
/// Runs the authorisation step in the system browser and takes its redirect on a 127.0.0.1
/// listener bound to a free port. Only a request that carries the authorisation answer ends it.
/// </summary>
public sealed class LoopbackBrowser : IBrowser, IDisposable
{
    private const int MaxRequestHeadBytes = 16 * 1024;

    private readonly Func<string, bool> openInBrowser;
    private readonly TcpListener listener;

    public LoopbackBrowser(Func<string, bool> openInBrowser)
    {
        this.openInBrowser = openInBrowser;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        RedirectUri = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
    }

    /// <summary>The loopback address the authorisation server redirects to.</summary>
    public string RedirectUri { get; }

    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        bool opened;
        try
        {
            opened = openInBrowser(options.StartUrl);
        }
        catch (Exception ex)
        {
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = ex.Message };
        }
        if (!opened)
            return new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "The system browser could not be opened." };

        // Either the caller's token or the timeout cancels this linked source; the catch below
        // asks the caller's own token which one it was. A zero, negative or infinite timeout sets
        // no limit.
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (options.Timeout > TimeSpan.Zero && options.Timeout != Timeout.InfiniteTimeSpan)
            wait.CancelAfter(options.Timeout);
        try
        {
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync(wait.Token);
                var query = await AnswerAsync(client, wait.Token);
                if (query is not null)
                    return new BrowserResult { ResultType = BrowserResultType.Success, Response = RedirectUri + query };
            }
        }
        catch (OperationCanceledException)
        {
            return cancellationToken.IsCancellationRequested
                ? new BrowserResult { ResultType = BrowserResultType.UserCancel }
                : new BrowserResult { ResultType = BrowserResultType.Timeout };
        }
    }

    /// <summary>Reads one request; answers it and returns its query when it is the redirect.</summary>
    private static async Task<string?> AnswerAsync(TcpClient client, CancellationToken cancellationToken)
    {
        var stream = client.GetStream();
        var head = new StringBuilder();
        var buffer = new byte[2048];
        // TCP may deliver the request in pieces, so reading goes on until the blank line that ends
        // the headers.
        while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, cancellationToken);
            // ASCII decoding yields one character per byte, so head.Length counts bytes. A
            // connection that closes early or exceeds 16384 bytes gets no reply, and the caller
            // waits for the next.
            if (read == 0 || head.Length + read > MaxRequestHeadBytes)
                return null;
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        var requestLine = head.ToString()[..head.ToString().IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
        // "GET /?code=abc HTTP/1.1" splits into three parts and gives "/?code=abc"; another method
        // or shape gives "", which ends as a 404.
        var target = requestLine.Length == 3 && requestLine[0] == "GET" ? requestLine[1] : "";
        var queryAt = target.IndexOf('?');
        // Browsers also ask for things like "/favicon.ico", which must not end the wait. An
        // "error=" answer does end it, so a refusal reaches the caller.
        var isAnswer = target.StartsWith("/?", StringComparison.Ordinal)
                       && (target.Contains("code=", StringComparison.Ordinal) || target.Contains("error=", StringComparison.Ordinal));
        var page = isAnswer
            ? "<!doctype html><html><head><meta charset=\"utf-8\"><title>PairMint</title></head>" +
              "<body style=\"font-family:sans-serif;text-align:center;margin-top:15%\"><h1>You are signed in</h1>" +
              "<p>You can close this tab and return to PairMint.</p></body></html>"
            : "Not found";
        var body = Encoding.UTF8.GetBytes(page);
        var response = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {(isAnswer ? "200 OK" : "404 Not Found")}\r\nContent-Type: text/html; charset=utf-8\r\n" +
            $"Content-Length: {body.Length}\r\nConnection: close\r\nCache-Control: no-store\r\n\r\n");
        await stream.WriteAsync(response, cancellationToken);
        await stream.WriteAsync(body, cancellationToken);
        await stream.FlushAsync(cancellationToken);
        // An answer starts with "/?", so queryAt is 1 here and the slice keeps the "?" that
        // RedirectUri, ending in "/", needs.
        return isAnswer ? target[queryAt..] : null;
    }

    public void Dispose() => listener.Stop();
}
