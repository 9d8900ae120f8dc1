/*
 * Carries the operator's requests to a running server and hands back JSON. The constructor puts
 * the key into the default headers, so it goes out with each request of the instance. GetAsync and
 * PostAsync both end in ReadAsync, which returns the parsed body or throws an AdminException for a
 * refused request. Listings go through PagesAsync, which repeats a page request until the server
 * names no next page or the limit is reached.
 */
using System.CommandLine;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text;
using PairMint.Cloud.Server.Http;
using PairMint.Platform.Documents;
using PairMint.Platform.Economy;

namespace PairMint.Cloud.Server.Admin;

/// <summary>The operator's HTTP calls.</summary>
internal sealed class AdminClient : IDisposable
{
    private readonly HttpClient http;

    public AdminClient(Uri baseUrl, string operatorKey, string? actingOperator = null)
    {
        // Request paths are relative, so the base address must end in a slash or its last segment
        // is lost; AdminCommands adds one. The 30 seconds apply to each request, not to a whole
        // listing.
        http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Add(Callers.OperatorHeader, operatorKey);
        if (!string.IsNullOrWhiteSpace(actingOperator))
        {
            http.DefaultRequestHeaders.Add(AdminOperatorApi.ActingHeader, actingOperator.Trim());
        }
    }

    public async Task<string> SettingsPathAsync(CancellationToken ct)
    {
        // The id is the server's to choose, so it is asked for on each call and costs one extra
        // request.
        var info = await GetAsync("v1/admin/info", ct);
        return "settings/" + info.GetProperty("settingsDocumentId").GetString();
    }

    public Task<JsonElement> GetDocumentAsync(string path, CancellationToken ct) => GetAsync("v1/docs/" + path, ct);

    /// <summary>Every document of <paramref name="collection"/>, or those whose field equals the given text.</summary>
    public Task<JsonElement> QueryAsync(string collection, int? limit, CancellationToken ct, (string Field, string Value)? where = null) =>
        PagesAsync(limit, (pageLimit, after, c) => PostAsync("v1/query", w =>
        {
            w.WriteStartObject();
            w.WriteString("collection", collection);
            // The pattern matches only when a filter was given; a null filter leaves "where" out
            // and the query covers the whole collection.
            if (where is var (field, value))
            {
                w.WriteStartObject("where");
                w.WriteString("field", field);
                w.WriteString("value", value);
                w.WriteEndObject();
            }
            w.WriteNumber("limit", pageLimit);
            if (after != null)
            {
                w.WriteString("after", after);
            }
            w.WriteEndObject();
        }, c), ct);

    /// <summary>The documents of every page of a listing (the cloud answers a page at a time), up to
    /// <paramref name="limit"/> when given, as one JSON array.</summary>
    public async Task<JsonElement> PagesAsync(int? limit, Func<int, string?, CancellationToken, Task<JsonElement>> page, CancellationToken ct)
    {
        const int PageSize = 1000;
        var documents = new List<string>();
        string? after = null;
        do
        {
            // Asks for no more than is still missing: a limit of 2500 gives pages of 1000, 1000
            // and 500. The first request is made whatever the limit is.
            int wanted = limit is { } l ? Math.Min(PageSize, l - documents.Count) : PageSize;
            var answer = await page(wanted, after, ct);
            documents.AddRange(answer.GetProperty("documents").EnumerateArray().Select(d => d.GetRawText()));
            // A "next" that is missing or not text ends the loop.
            after = answer.TryGetProperty("next", out var next) && next.ValueKind == JsonValueKind.String ? next.GetString() : null;
        }
        while (after != null && (limit == null || documents.Count < limit));
        // The clone is needed because the parsed document is disposed on return, and its elements
        // cannot be read after that.
        using var all = JsonDocument.Parse("[" + string.Join(",", documents) + "]");
        return all.RootElement.Clone();
    }

    public async Task<JsonElement> GetAsync(string relative, CancellationToken ct)
    {
        using var response = await http.GetAsync(relative, ct);
        return await ReadAsync(response, ct);
    }

    public async Task<JsonElement> PostAsync(string relative, Action<Utf8JsonWriter> body, CancellationToken ct)
    {
        using var content = new ByteArrayContent(Api.WireFormat.Json(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync(relative, content, ct);
        return await ReadAsync(response, ct);
    }

    private static async Task<JsonElement> ReadAsync(HttpResponseMessage response, CancellationToken ct)
    {
        // The body is read before the status is looked at, because a refusal explains itself in
        // "error.message". A body that is not JSON, such as a proxy's error page, leaves root
        // undefined, and a failed request is then reported by number, for example "status 502".
        string text = await response.Content.ReadAsStringAsync(ct);
        JsonElement root = default;
        try
        {
            root = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
        }
        if (!response.IsSuccessStatusCode)
        {
            string message = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var e) && e.TryGetProperty("message", out var m)
                ? m.GetString() ?? "" : $"status {(int)response.StatusCode}";
            throw new AdminException($"The server refused: {message}");
        }
        return root;
    }

    public void Dispose() => http.Dispose();
}
