using System.Net.Http.Headers;

namespace PairMint.App.Platform;

/// <summary>The outcome of an HTTP GET: success (a 2xx answer), the body, the headers, or the error text.</summary>
public sealed record WebAnswer(bool Success, int Status, string Body, HttpResponseHeaders? Headers, string? Error)
{
    public string? Header(string name) =>
        Headers is not null && Headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;
}

/// <summary>
/// HTTP GET for the game's own requests: the body collected into memory, no 100-continue
/// handshake, a time-out; connection failures, time-outs and error statuses are failures.
/// </summary>
public static class WebGet
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<WebAnswer> GetAsync(string address, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.ExpectContinue = false;
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new WebAnswer(true, status, body, response.Headers, null)
                : new WebAnswer(false, status, body, response.Headers, $"HTTP/1.1 {status} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            return new WebAnswer(false, 0, "", null, "Request timeout");
        }
        catch (Exception ex) when (ex is HttpRequestException or InvalidOperationException or UriFormatException)
        {
            return new WebAnswer(false, 0, "", null, ex.Message);
        }
    }
}
