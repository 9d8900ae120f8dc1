/*
 * Runs the server as a separate process, collects each credential the run hands out, and searches
 * the finished log for them. The calls build on each other: a local token is exchanged for a
 * grant, the grant is refreshed, and the renewed token opens the live channel before the old
 * refresh token is presented again. The log is read only after the process has been terminated,
 * and one account-creation line is then parsed to check its trace id.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;

namespace PairMint.Cloud.Tests.Server;

/// <summary>A `serve` run with JSON logs at Debug level through sign-in, writes, refreshes, a reused refresh token,
/// the live channel, operator calls and sign-out: its log carries trace ids and none of the run's secrets.</summary>
public sealed class LogSecretsTests
{
    private const string Key = "log-secrets-operator-key-0123456789abcdef";
    private const string Email = "secret.player@example.com";

    [Fact]
    public async Task A_runs_log_has_trace_ids_and_no_token_key_or_address()
    {
        using var folder = new TempFolder();
        // Both the default and the ASP.NET Core log levels are set to Debug, so the framework's
        // detailed request logging is searched along with the server's own. JSON format is needed
        // for the line parsing at the end.
        using var server = await ServerProcess.StartAsync(folder.Path, "sqlite:" + folder.File("cloud.db"), Key, settings:
            ["--log-format", "json", "--Cloud:Auth:LocalIdentity:Enabled=true", "--Logging:LogLevel:Default=Debug", "--Logging:LogLevel:Microsoft.AspNetCore=Debug"]);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var secrets = new List<string> { Key };

        string local = (await PostAsync(http, "v1/auth/local/token", $$"""{"email":"{{Email}}"}""")).GetProperty("idToken").GetString()!;
        var grant = await PostAsync(http, "v1/auth/google", $$"""{"idToken":"{{local}}"}""");
        string idToken = grant.GetProperty("idToken").GetString()!, refresh = grant.GetProperty("refreshToken").GetString()!;
        string userId = grant.GetProperty("userId").GetString()!;
        await PostAsync(http, "v1/write", $$"""{"writes":[{"op":"set","path":"users/{{userId}}","data":{"UserId":"{{userId}}","TotalPoints":0} } ]}""", idToken);
        var renewed = await PostAsync(http, "v1/auth/refresh", $$"""{"refreshToken":"{{refresh}}"}""");
        string idToken2 = renewed.GetProperty("idToken").GetString()!, refresh2 = renewed.GetProperty("refreshToken").GetString()!;
        secrets.AddRange([local, idToken, refresh, idToken2, refresh2]);
        // The third dot-separated part of each token, its signature, is searched for separately,
        // so a log line that holds only that part is caught too.
        secrets.AddRange(new[] { local, idToken, idToken2 }.Select(t => t.Split('.')[2]));
        await using (var live = await LiveClient.ConnectAsync(server.BaseUrl, idToken2))
        {
            await live.RequestAsync("ping");
        }
        // A refresh token presented again ends the sign-in everywhere (and is logged as such); wrong keys are refused.
        await PostAsync(http, "v1/auth/refresh", $$"""{"refreshToken":"{{refresh}}"}""", expect: HttpStatusCode.Unauthorized);
        // The changed key has the same length and differs in one character, so it is refused for
        // its value and not its shape.
        await SendAsync(http, HttpMethod.Get, "v1/docs/settings/x", "X-Operator-Key", Key.Replace('0', '1'));
        // The added x spoils the token but leaves the genuine one intact inside it, so a log that
        // echoes the refused header still matches the search.
        await SendAsync(http, HttpMethod.Get, "v1/docs/users/" + userId, "Authorization", "Bearer " + idToken2 + "x");
        await SendAsync(http, HttpMethod.Get, "metrics", "Authorization", "Bearer " + Key);
        await SendAsync(http, HttpMethod.Get, "v1/docs/users/" + userId, "X-Operator-Key", Key);
        string pem = File.ReadAllText(folder.File("signing-key.pem"));
        // Only the long body lines of the key file are kept. The BEGIN and END lines are dropped,
        // and so is any line under 40 characters.
        secrets.AddRange(pem.Split('\n').Where(l => l.Length >= 40 && !l.StartsWith("-----", StringComparison.Ordinal)));
        await server.TerminateAsync(TimeSpan.FromSeconds(30));

        string log = server.Log;
        var lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // An empty or nearly empty log would pass the searches below without proving anything.
        Assert.True(lines.Length > 10, log);
        // A failure prints the shortened form, which is enough to tell which value leaked without
        // repeating it in the test output.
        Assert.All(secrets, secret => Assert.False(log.Contains(secret, StringComparison.Ordinal), $"A secret is in the log: {Shown(secret)}"));
        Assert.DoesNotContain(Email, log, StringComparison.Ordinal);
        // Lines are parsed only until the first match, and a line before it that is not JSON
        // throws and fails the test.
        var request = lines.Select(l => JsonDocument.Parse(l).RootElement).First(l => l.GetProperty("Message").GetString()!.StartsWith("New account", StringComparison.Ordinal));
        // The trace id sits in one of the line's scopes, which may also hold plain strings, so
        // only objects are inspected. It must be 32 characters long.
        Assert.Contains(request.GetProperty("Scopes").EnumerateArray(), s => s.ValueKind == JsonValueKind.Object && s.TryGetProperty("TraceId", out var t)
            && t.GetString()!.Length == 32);
    }

    /// <summary>
    /// A value of up to 12 characters is shown whole, since six from each end would cover it
    /// anyway. A 41-character one shows only its first and last six.
    /// </summary>
    private static string Shown(string secret) => secret.Length <= 12 ? secret : secret[..6] + "…" + secret[^6..];

    /// <summary>
    /// Any status other than the expected one fails with the path and response text. The returned
    /// element is cloned so that it does not depend on the parsed document.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string json, string? bearer = null, HttpStatusCode expect = HttpStatusCode.OK)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (bearer != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        using var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == expect, $"{path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// The status is ignored, because these calls are made for what they cause to be logged. The
    /// header is added without validation so that a spoiled value is sent exactly as given.
    /// </summary>
    private static async Task SendAsync(HttpClient http, HttpMethod method, string path, string header, string value)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation(header, value);
        using var response = await http.SendAsync(request);
    }
}
