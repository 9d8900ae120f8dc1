/*
 * Runs a whole cloud inside the test process and talks to it over real HTTP. StartAsync gives the
 * host a log collector before it starts, so start-up lines are caught too. Requests go through
 * SendAsync, which turns each response into an Answer that outlives it, and signing in turns such
 * an answer into a Session whose IdToken later calls pass as bearer. DisposeAsync stops the host,
 * deletes a folder made here and then checks the collected lines, so a test can fail there after
 * its own assertions have passed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Server;

namespace PairMint.Cloud.Tests.Server.Harness;

/// <summary>
/// A real cloud on 127.0.0.1 (in-memory store unless told otherwise) with an HTTP client. Log lines of level
/// error and above fail the test when it is disposed, unless the test expected them.
/// </summary>
public sealed class TestCloud : IAsyncDisposable
{
    private readonly ErrorLines errors;
    /// <summary>
    /// True only when StartAsync chose the folder itself; a folder the caller passed in stays on
    /// disk after disposal.
    /// </summary>
    private readonly bool ownsFolder;

    private TestCloud(CloudHost host, string folder, bool ownsFolder, ErrorLines errors)
    {
        Host = host;
        Folder = folder;
        this.ownsFolder = ownsFolder;
        this.errors = errors;
        // A request that hangs fails after 30 seconds rather than HttpClient's default of 100.
        Http = new HttpClient { BaseAddress = host.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public CloudHost Host { get; }

    public string Folder { get; }

    public HttpClient Http { get; }

    public Uri BaseUrl => Host.BaseUrl;

    public string OperatorKey => Host.OperatorKey;

    public TokenService Tokens => Host.Services.GetRequiredService<TokenService>();

    public const string SettingsId = PairMint.Platform.Documents.SettingsDocument.DefaultId;

    /// <summary>
    /// A null storage is handed on as it is; the tests that pass it then find a SQLite file in
    /// Folder.
    /// </summary>
    public static async Task<TestCloud> StartAsync(string? storage = "memory", IReadOnlyDictionary<string, string?>? configure = null,
        string? folder = null, bool localIdentity = true, string webClientId = "", TimeProvider? clock = null)
    {
        // Must be worked out before the next line fills in folder, or the generated folder would
        // count as the caller's and never be deleted.
        bool owns = folder == null;
        folder ??= Path.Combine(Path.GetTempPath(), "pairmint-cloud-test-" + Guid.NewGuid().ToString("N"));
        var errors = new ErrorLines();
        var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataFolder = folder,
            Storage = storage,
            LocalIdentity = localIdentity,
            WebClientId = webClientId,
            Configure = Support.TestLimits.With(configure),
            Logging = logging => logging.AddProvider(errors),
            Clock = clock,
        });
        return new TestCloud(host, folder, owns, errors);
    }

    /// <summary>Marks error lines containing <paramref name="text"/> as expected.</summary>
    public void ExpectErrorLines(string text) => errors.Expected.Add(text);

    /// <summary>
    /// A copy taken at the time of the call; lines logged later are not in it.
    /// </summary>
    public IReadOnlyList<string> AllLogLines => errors.All.ToList();

    /// <param name="appId">the app of the family the session is for; none when null</param>
    public async Task<Session> SignInLocalAsync(string? email = null, string? appId = null)
    {
        // A fresh address for each call gives each test its own user, so tests sharing one cloud
        // do not meet in the same documents.
        email ??= $"player-{Guid.NewGuid():N}@example.com";
        // The address is put into the JSON text unescaped, so it must not hold quotes or
        // backslashes.
        var token = await PostJsonAsync("v1/auth/local/token", $$"""{"email":"{{email}}"}""");
        Assert.Equal(HttpStatusCode.OK, token.Status);
        return await SignInAsync(token.Json.GetProperty("idToken").GetString()!, appId);
    }

    /// <summary>
    /// Locally issued tokens take this same route, so both kinds of sign-in run the same server
    /// code.
    /// </summary>
    public async Task<Session> SignInAsync(string idToken, string? appId = null)
    {
        // Without an app the property is left out altogether rather than sent as null.
        var answer = await PostJsonAsync("v1/auth/google", appId is null ? JsonSerializer.Serialize(new { idToken }) : JsonSerializer.Serialize(new { idToken, appId }));
        Assert.True(answer.Status == HttpStatusCode.OK, $"sign-in answered {answer.Status}: {answer.Text}");
        return Session.From(answer.Json);
    }

    public Task<Answer> PostJsonAsync(string path, string json, string? bearer = null, bool asOperator = false, string? app = null,
        IEnumerable<(string Name, string Value)>? headers = null) =>
        SendAsync(HttpMethod.Post, path, json, bearer, asOperator, app, headers);

    public Task<Answer> GetAsync(string path, string? bearer = null, bool asOperator = false) =>
        SendAsync(HttpMethod.Get, path, null, bearer, asOperator);

    /// <param name="app">the app of the family the request says it comes from (its app header), as the game's client sends it</param>
    /// <param name="headers">more request headers, as a partner's signed postback carries them</param>
    public async Task<Answer> SendAsync(HttpMethod method, string path, string? json, string? bearer = null, bool asOperator = false, string? app = null,
        IEnumerable<(string Name, string Value)>? headers = null)
    {
        // Nothing here checks the status or the JSON: tests send malformed bodies on purpose and
        // judge the answer themselves. Bearer and operator key are independent, so one request may
        // carry both.
        using var request = new HttpRequestMessage(method, path);
        if (json != null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            // A body the server refuses by its length is answered before it is read; asking for
            // 100-continue keeps the client from writing into a closed connection.
            request.Headers.ExpectContinue = json.Length > 1024 * 1024;
        }
        if (bearer != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }
        if (asOperator)
        {
            request.Headers.Add("X-Operator-Key", OperatorKey);
        }
        if (app != null)
        {
            request.Headers.Add(Platform.Wire.ClientOrigin.AppHeader, app);
        }
        foreach (var (name, value) in headers ?? [])
        {
            // Add validates names and values, and throws for content headers such as Content-Type,
            // which belong to the request's content.
            request.Headers.Add(name, value);
        }
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        // The body has been read to its end by now, so the Answer stays usable after the response
        // is disposed.
        return new Answer(response.StatusCode, text, response.Headers.Date);
    }

    /// <summary>One write batch; <paramref name="writes"/> is the JSON array of writes.</summary>
    public Task<Answer> WriteAsync(string writes, string? bearer = null, bool asOperator = false, string? key = null, string? app = null) =>
        PostJsonAsync("v1/write", $$"""{"idempotencyKey":"{{key ?? Guid.NewGuid().ToString("N")}}","writes":{{writes}}}""", bearer, asOperator, app);

    /// <summary>
    /// A missing document also answers 200, with "exists" false, so callers can use this to show
    /// that nothing was stored.
    /// </summary>
    public async Task<JsonElement> ReadAsOperatorAsync(string path)
    {
        var answer = await GetAsync("v1/docs/" + path, asOperator: true);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json;
    }

    public Task<LiveClient> ConnectLiveAsync(string? idToken = null) => LiveClient.ConnectAsync(BaseUrl, idToken);

    public async ValueTask DisposeAsync()
    {
        // The order matters: the host has to let go of its files before the folder is deleted, and
        // the log is judged last because shutting down may log errors too and a failed assertion
        // would skip the clean-up.
        Http.Dispose();
        await Host.DisposeAsync();
        if (ownsFolder)
        {
            try
            {
                // A folder that cannot be removed because of an IOException is left behind rather
                // than failing the test.
                Directory.Delete(Folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        var unexpected = errors.Unexpected();
        Assert.True(unexpected.Count == 0, "Unexpected error lines in the cloud's log:\n" + string.Join("\n", unexpected));
    }

    private sealed class ErrorLines : ILoggerProvider
    {
        /// <summary>
        /// Requests log from several threads at once, hence the concurrent collections; the queue
        /// also keeps the lines in the order they arrived.
        /// </summary>
        public readonly ConcurrentQueue<(LogLevel Level, string Text)> Lines = new();
        public readonly ConcurrentBag<string> Expected = [];

        public IEnumerable<string> All => Lines.Select(l => l.Text);

        /// <summary>
        /// Expected texts are compared only when this runs, at disposal, so a test may announce one
        /// before or after the line is logged. One ordinal match anywhere in the line is enough, be
        /// it in the category, the message or the exception.
        /// </summary>
        public List<string> Unexpected() =>
            Lines.Where(l => l.Level >= LogLevel.Error && !Expected.Any(e => l.Text.Contains(e, StringComparison.Ordinal))).Select(l => l.Text).ToList();

        public ILogger CreateLogger(string categoryName) => new Collector(this, categoryName);

        /// <summary>
        /// Keeps the lines: the host is disposed before Unexpected reads them.
        /// </summary>
        public void Dispose()
        {
        }

        private sealed class Collector(ErrorLines owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// A line reads "Error Some.Category: message", followed by the exception with its
            /// stack trace if there is one.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, $"{logLevel} {category}: {formatter(state, exception)} {exception}"));
        }
    }
}

public sealed record Answer(HttpStatusCode Status, string Text, DateTimeOffset? Date)
{
    /// <summary>
    /// Parses the text again at each access, and throws when the body is empty or not JSON. The
    /// clone does not depend on the parsed document.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Text).RootElement.Clone();

    /// <summary>
    /// Null for an empty body or an object without "error"; a plain-text body such as an address
    /// makes it throw instead.
    /// </summary>
    public string? ErrorCode => Text.Length > 0 && Json.TryGetProperty("error", out var e) ? e.GetProperty("code").GetString() : null;

    public override string ToString() => $"{(int)Status} {Text}";
}

public sealed record Session(string UserId, string Email, string IdToken, string RefreshToken)
{
    /// <summary>
    /// A missing field throws here, so a changed sign-in answer shows up at once and not as a null
    /// in a later request.
    /// </summary>
    public static Session From(JsonElement json) => new(json.GetProperty("userId").GetString()!, json.GetProperty("email").GetString()!,
        json.GetProperty("idToken").GetString()!, json.GetProperty("refreshToken").GetString()!);
}
