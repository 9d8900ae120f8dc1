/*
 * Turns one cloud call into an HTTP exchange and gives back parsed JSON or a CloudException.
 * SendAsync fetches a token if asked, lets SendOnceAsync make the exchange, repeats it after a 401
 * and passes statuses of 400 and up to ToException, which takes code and message from ReadError.
 * Connection failures become exceptions inside SendOnceAsync, so they skip both the 401 retry and
 * the error body reading. Tokens has to be set before a request can carry a token or the origin
 * headers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace PairMint.Cloud.Client.Http;

/// <summary>
/// Sends JSON requests to the cloud and turns its error bodies
/// (<c>{"error":{"code":...,"message":...}}</c>) into <see cref="CloudException"/>. A request
/// that never got an answer faults with code "unavailable". Tokens never reach the log.
/// </summary>
internal sealed class CloudHttp(HttpClient http, Uri baseUri, ILogger logger)
{
    public Uri BaseUri { get; } = baseUri;

    /// <summary>Set once the session layer exists; requests that need a session ask it for the ID token.</summary>
    public ITokenSource? Tokens { get; set; }

    /// <summary>
    /// Sends one request. With <paramref name="authorize"/> the session's ID token goes along as a
    /// bearer token, and a 401 answer is retried once with a freshly refreshed token.
    /// Answers the parsed body (null for an empty one).
    /// </summary>
    public async Task<JsonDocument?> SendAsync(HttpMethod method, string relativePath, Action<Utf8JsonWriter>? body, bool authorize, CancellationToken cancellationToken)
    {
        // Null when signed out too; the request then goes without a bearer header, and a 401 is
        // final.
        var token = authorize && Tokens is not null ? await Tokens.GetIdTokenAsync(false, cancellationToken).ConfigureAwait(false) : null;
        var (status, document) = await SendOnceAsync(method, relativePath, body, token, cancellationToken).ConfigureAwait(false);
        // The body callback runs again for the second attempt, so it must write the same content
        // each time. A second 401 falls through to the error branch.
        if (status == HttpStatusCode.Unauthorized && token is not null && Tokens is not null)
        {
            // The variable is overwritten below, and a JsonDocument holds pooled memory until
            // disposed.
            document?.Dispose();
            token = await Tokens.GetIdTokenAsync(true, cancellationToken).ConfigureAwait(false);
            (status, document) = await SendOnceAsync(method, relativePath, body, token, cancellationToken).ConfigureAwait(false);
        }
        // Below 400 the document passes to the caller, who must dispose it.
        if ((int)status >= 400)
        {
            // The exception is built, with its strings copied out, before the document is
            // disposed.
            using (document)
            {
                throw ToException(status, document);
            }
        }
        return document;
    }

    private async Task<(HttpStatusCode, JsonDocument?)> SendOnceAsync(HttpMethod method, string relativePath, Action<Utf8JsonWriter>? body, string? token, CancellationToken cancellationToken)
    {
        // Built anew per attempt, because HttpClient refuses to send the same message twice. A
        // relative path with a leading slash would replace the base's own path.
        using var request = new HttpRequestMessage(method, new Uri(BaseUri, relativePath));
        // Goes along even without authorize, once Tokens is set.
        if (Tokens?.Origin is { } origin)
        {
            if (origin.AppId is not null)
            {
                request.Headers.TryAddWithoutValidation(Platform.Wire.ClientOrigin.AppHeader, origin.AppId);
            }
            if (origin.DeviceId is not null)
            {
                request.Headers.TryAddWithoutValidation(Platform.Wire.ClientOrigin.DeviceHeader, origin.DeviceId);
            }
        }
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (body is not null)
        {
            request.Content = new ByteArrayContent(WriteJson(body)) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" } } };
        }
        try
        {
            using var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            JsonDocument? document = null;
            // An empty or non-JSON body leaves the document null, so an error answer is then
            // described by its status alone.
            if (bytes.Length > 0 && IsJson(response))
            {
                try
                {
                    document = JsonDocument.Parse(bytes);
                }
                catch (JsonException e)
                {
                    logger.LogWarning("The cloud answered {Method} {Path} with unreadable JSON: {Error}", method, relativePath, e.Message);
                    // Thrown whatever the status, so a 401 with broken JSON is not retried.
                    throw new CloudException(CloudErrorCodes.Internal, "The cloud sent an unreadable answer.", (int)response.StatusCode, e);
                }
            }
            return (response.StatusCode, document);
        }
        catch (Exception e) when (IsConnectionFailure(e, cancellationToken))
        {
            logger.LogInformation("The cloud could not be reached for {Method} {Path}: {Error}", method, relativePath, e.Message);
            throw Unreachable(e);
        }
    }

    public static byte[] WriteJson(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it; the buffer would be incomplete if read inside this
        // block.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            body(writer);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// A missing content type counts as JSON, and "application/problem+json" matches too.
    /// </summary>
    private static bool IsJson(HttpResponseMessage response) =>
        response.Content.Headers.ContentType?.MediaType is not { } type || type.Contains("json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// A cancellation the caller did not ask for is HttpClient's timeout and counts as unreachable;
    /// the caller's own passes through unchanged.
    /// </summary>
    private static bool IsConnectionFailure(Exception e, CancellationToken cancellationToken) =>
        e is HttpRequestException or IOException || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested);

    private static CloudException Unreachable(Exception e) => new(CloudErrorCodes.Unavailable, "The cloud could not be reached.", null, e);

    /// <summary>The exception for an error answer; reads the cloud's error body when there is one.</summary>
    public static CloudException ToException(HttpStatusCode status, JsonDocument? document)
    {
        var (code, message) = ReadError(document?.RootElement);
        // Code and message fall back separately: a 404 with {"error":"gone"} keeps "gone" and
        // takes its code from the status.
        return new CloudException(code ?? CloudErrorCodes.FromStatus(status), message ?? $"The cloud refused the request ({(int)status}).", (int)status);
    }

    /// <summary>Reads <c>{"error":{"code","message"}}</c> (or a bare <c>{"code","message"}</c>).</summary>
    public static (string? Code, string? Message) ReadError(JsonElement? root)
    {
        if (root is not { ValueKind: JsonValueKind.Object } element)
        {
            return (null, null);
        }
        if (element.TryGetProperty("error", out var error))
        {
            if (error.ValueKind == JsonValueKind.String)
            {
                return (null, error.GetString());
            }
            // From here the inner value is read, so {"error":null,"code":"x"} yields two nulls.
            element = error;
        }
        if (element.ValueKind != JsonValueKind.Object)
        {
            return (null, null);
        }
        var code = element.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        var message = element.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
        return (code, message);
    }

    /// <summary>
    /// Escapes each segment but keeps the slashes: "a b/c" becomes "a%20b/c".
    /// </summary>
    public static string EscapePath(string path) =>
        string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    public static string Utf8(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);
}
