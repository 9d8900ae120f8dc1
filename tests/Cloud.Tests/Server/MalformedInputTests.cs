/*
 * Sends malformed bodies, cursors, live messages and console forms to one shared cloud and checks
 * that each is refused without a trace. The bodies come from crossing endpoint templates with
 * byte-level malformations, which Fill and Named splice in. Each test notes the number of log
 * lines first, and nearly all note the store's state too, then compare after the answer. That
 * works because xUnit runs the tests of a class one at a time, so no other test here writes in
 * between.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Tests.Partners;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

/// <summary>A cloud on SQLite (so the test can see that nothing was stored) with a signed-in player.</summary>
public sealed class MalformedInputFixture : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit completes before the first test of the class runs, so
    /// tests never see the null.
    /// </summary>
    public TestCloud Cloud { get; private set; } = null!;

    public Session Player { get; private set; } = null!;

    public string Database { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // A fresh GUID in the name keeps simultaneous runs from sharing a database file.
        string folder = Path.Combine(Path.GetTempPath(), "pairmint-malformed-" + Guid.NewGuid().ToString("N"));
        Database = Path.Combine(folder, "fuzz.db");
        // SQLite creates a missing database file but not a missing folder, so the folder has to
        // exist before the cloud starts.
        Directory.CreateDirectory(folder);
        // These settings configure the partner side of the cloud. The constants taken from
        // PartnerCloudFixture further down have to match them, or the otherwise valid templates
        // would be refused for their keys.
        Cloud = await TestCloud.StartAsync("sqlite:" + Database, PartnerCloudFixture.Settings());
        Player = await Cloud.SignInLocalAsync("fuzz@example.com");
    }

    public async Task DisposeAsync()
    {
        // The cloud is stopped before its folder is deleted, since a database file still held open
        // cannot be removed on every platform.
        await Cloud.DisposeAsync();
        Directory.Delete(Path.GetDirectoryName(Database)!, recursive: true);
    }

    /// <summary>What the store holds, as one comparable line: documents, their versions and the remembered batches.</summary>
    public string StoreState()
    {
        // A separate read-only connection looks at the file itself, so it sees what was committed
        // and cannot change it. With pooling off, disposing it really closes the file, which the
        // later folder delete relies on.
        using var connection = new SqliteConnection($"Data Source={Database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // The version total catches an overwrite, which leaves the document count unchanged. Three
        // documents at versions 1, 2 and 4 with two remembered keys read "3 7.0 2". On an empty
        // table total gives 0.0, where sum would give NULL and turn the whole line into NULL.
        command.CommandText = "SELECT (SELECT count(*) FROM documents) || ' ' || (SELECT total(version) FROM documents) || ' ' || (SELECT count(*) FROM idempotency_keys)";
        return (string)command.ExecuteScalar()!;
    }
}

/// <summary>
/// Every kind of malformed body sent to every endpoint that reads one, over real HTTP: each is refused with the
/// specific client error, nothing is stored, and no failure is logged.
/// </summary>
public sealed class MalformedInputTests(MalformedInputFixture fixture) : IClassFixture<MalformedInputFixture>
{
    private const string Sdk = PartnerCloudFixture.SdkKey;
    private const string Api = PartnerCloudFixture.ApiKey;
    private const string App = PartnerCloudFixture.App;

    /// <summary>Each endpoint with a body it would accept, "$S" standing for one of its string values.</summary>
    public static readonly (string Path, string Template)[] Endpoints =
    [
        ("v1/write", """{"idempotencyKey":"fuzz-key","writes":[{"op":"set","path":"games/fuzz","data":{"name":$S}}]}"""),
        ("v1/write", """{"writes":[{"op":"set","path":$S,"data":{"name":"x"}}]}"""),
        ("v1/query", """{"collection":"games","where":{"field":"name","value":$S}}"""),
        ("v1/query", """{"collection":"games","orderBy":{"field":$S}}"""),
        ("v1/auth/local/token", """{"email":$S}"""),
        ("v1/auth/google", """{"idToken":$S}"""),
        ("v1/auth/refresh", """{"refreshToken":$S}"""),
        ("v1/auth/signout", """{"refreshToken":$S}"""),
        ("v1/offerwall/connect", $$"""{"sdkKey":"{{Sdk}}","appId":$S}"""),
        ("v1/offerwall/placements/request", $$"""{"sdkKey":"{{Sdk}}","appId":"{{App}}","placement":$S}"""),
        ("v1/offerwall/offers/start", $$"""{"sdkKey":"{{Sdk}}","appId":"{{App}}","offerId":$S}"""),
        ("v1/offerwall/currency/balance", $$"""{"sdkKey":"{{Sdk}}","appId":$S}"""),
        ("v1/offerwall/currency/spend", $$"""{"sdkKey":"{{Sdk}}","appId":"{{App}}","amount":1,"key":$S}"""),
        ("v1/offerwall/currency/award", $$"""{"sdkKey":"{{Sdk}}","appId":$S,"amount":1}"""),
        ("v1/offerwall/postbacks/" + PartnerCloudFixture.Partner,
            $$"""{"type":"credit","transactionId":$S,"userId":"u1","appId":"{{App}}","amount":5,"offerId":"o"}"""),
        ("v1/surveys/init", """{"apiKey":$S}"""),
        ("v1/surveys/next", $$"""{"apiKey":"{{Api}}","country":$S}"""),
        ("v1/surveys/submit", $$"""{"apiKey":"{{Api}}","session":$S,"answers":[0]}"""),
        ("v1/ads/init", """{"sdkKey":$S,"userId":"u1"}"""),
        ("v1/ads/rewarded/load", """{"sdkKey":"k","adUnitId":$S,"userId":"u1"}"""),
        ("v1/ads/rewarded/events", """{"sdkKey":"k","token":$S,"kind":"reward"}"""),
        ("v1/push/news", """{"title":$S,"data":{"a":"b"}}"""),
    ];

    /// <summary>Each malformation, made from an endpoint's template.</summary>
    public static readonly (string Kind, Func<string, byte[]> Make)[] Kinds =
    [
        ("invalid UTF-8 in a string", t => Fill(t, [.. "\"a"u8, 0xFF, 0xFE, .. "b\""u8])),
        ("a truncated UTF-8 sequence in a string", t => Fill(t, [.. "\"a"u8, 0xE2, 0x82, .. "\""u8])),
        ("an escaped lone high surrogate", t => Fill(t, "\"a\\ud800b\""u8.ToArray())),
        ("an escaped lone low surrogate", t => Fill(t, "\"\\udc00\""u8.ToArray())),
        ("a surrogate pair in the wrong order", t => Fill(t, "\"\\udc00\\ud800\""u8.ToArray())),
        ("invalid UTF-8 in a field name", t => Named(t, [.. "\"x"u8, 0xC3, 0x28, .. "\""u8])),
        ("a lone surrogate in a field name", t => Named(t, "\"\\ud800\""u8.ToArray())),
        ("truncated JSON", t => Encoding.UTF8.GetBytes(t.Replace("$S", "\"x\"")[..(t.Length / 2)])),
        ("nesting deeper than allowed", t => Named(t, Encoding.UTF8.GetBytes("\"deep\":" + new string('[', 100) + new string(']', 100)), bare: true)),
        ("not an object", _ => "[\"x\"]"u8.ToArray()),
        ("a string where an object is", _ => "\"x\""u8.ToArray()),
    ];

    /// <summary>
    /// Crosses the 22 templates with the 11 malformations into 242 cases. A case carries the
    /// malformation's name instead of its function, which keeps the test data plain strings and the
    /// case names readable.
    /// </summary>
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var (path, template) in Endpoints)
        {
            foreach (var (kind, _) in Kinds)
            {
                data.Add(path, template, kind);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_malformed_body_is_invalid_argument_and_stores_nothing(string path, string template, string kind)
    {
        // The name is turned back into its function here. Single throws if two kinds share a name,
        // so names in Kinds must be unique.
        byte[] body = Kinds.Single(k => k.Kind == kind).Make(template);
        string before = fixture.StoreState();
        // Only lines added after this point are examined, so earlier tests on the shared cloud
        // cannot fail this one.
        int logged = fixture.Cloud.AllLogLines.Count();

        var answer = await PostAsync(path, body);

        // The failure message names the malformation and the endpoint, because one method serves
        // all the combinations.
        Assert.True(answer.Status == HttpStatusCode.BadRequest, $"{kind} to {path}: {answer}");
        Assert.Equal("invalid-argument", answer.ErrorCode);
        Assert.Equal(before, fixture.StoreState());
        AssertNothingLogged(logged);
    }

    [Theory]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"a\\udc00\"")]
    public async Task A_query_cursor_holding_a_lone_surrogate_is_refused(string text)
    {
        string cursor = Convert.ToBase64String(Encoding.UTF8.GetBytes($$"""{"p":{{text}},"v":1}""")).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        int logged = fixture.Cloud.AllLogLines.Count();

        var answer = await PostAsync("v1/query", Encoding.UTF8.GetBytes($$"""{"collection":"games","after":"{{cursor}}"}"""));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // The message must name the after field, which shows that the cursor was refused and not
        // some other part of the query.
        Assert.Contains("\"after\"", answer.Json.GetProperty("error").GetProperty("message").GetString());
        AssertNothingLogged(logged);
    }

    [Theory]
    [InlineData("two own copies", "users/{me}/cashouts users/{me}/cashouts cashouts")]
    [InlineData("two top-level copies", "users/{me}/cashouts cashouts cashouts")]
    [InlineData("two of each", "users/{me}/cashouts users/{me}/cashouts cashouts cashouts")]
    public async Task A_filing_with_copies_too_many_is_refused_as_not_a_filing(string what, string requests)
    {
        // The player's real id replaces {me} in the paths, so the "own copy" requests fall under
        // the account that sends them.
        string me = fixture.Player.UserId;
        const string request = """{"CashoutType":"FaucetPay","faucetpayEmail":"fuzz@example.com","status":"pending","totalPoints":0}""";
        // The space-separated list becomes one add per path, all with the same request data. The
        // first case gives two adds under the user and one at top level, followed by a single
        // points update in the same batch.
        var adds = requests.Split(' ').Select(path => $$"""{"op":"add","path":"{{path.Replace("{me}", me)}}","data":{{request}}}""");
        string update = """{"op":"update","path":"users/ME","data":{"TotalPoints":{"increment":-100}}}""".Replace("ME", me);
        string batch = "[" + string.Join(",", adds) + "," + update + "]";
        string before = fixture.StoreState();
        int logged = fixture.Cloud.AllLogLines.Count();

        // Sent with the player's token and not as the operator, so the limits on what a player may
        // write apply.
        var answer = await fixture.Cloud.WriteAsync(batch, fixture.Player.IdToken);

        // The batch is well-formed JSON with known operations, so the expected refusal is 403 and
        // not the 400 that malformed bodies get.
        Assert.True(answer.Status == HttpStatusCode.Forbidden, $"{what}: {answer}");
        Assert.Equal("permission-denied", answer.ErrorCode);
        // Permission can be denied for other reasons, so the wording is checked to pin the refusal
        // to the number of copies in the batch.
        Assert.Contains("one batch", answer.Json.GetProperty("error").GetProperty("message").GetString());
        // The refusal covers the batch as a whole: not even the first add, or the points update,
        // may be stored.
        Assert.Equal(before, fixture.StoreState());
        AssertNothingLogged(logged);
    }

    /// <summary>
    /// Raw string literals keep the backslashes, so each message travels as ASCII with an escaped
    /// surrogate and turns bad only when the JSON string is decoded. The first value is a label for
    /// failure messages.
    /// </summary>
    public static readonly TheoryData<string, string> LiveMessages = new()
    {
        { "listen", """{"type":"listen","req":"r1","id":"\ud800","path":"games/x"}""" },
        { "write", """{"type":"write","req":"r1","writes":[{"op":"set","path":"games/fuzz","data":{"name":"\udc00"}}]}""" },
        { "auth", """{"type":"auth","req":"r1","idToken":"\ud800"}""" },
        { "a field name", """{"type":"ping","req":"r1","\ud800":1}""" },
    };

    [Theory]
    [MemberData(nameof(LiveMessages))]
    public async Task A_live_message_with_a_lone_surrogate_is_refused_and_the_channel_stays(string what, string message)
    {
        // Each case opens its own signed-in channel, so the next message read after sending is the
        // reply to the bad one.
        await using var live = await fixture.Cloud.ConnectLiveAsync(fixture.Player.IdToken);
        string before = fixture.StoreState();
        int logged = fixture.Cloud.AllLogLines.Count();

        await live.SendRawAsync(message);
        var reply = await live.NextAsync();

        Assert.True(reply.GetProperty("type").GetString() == "error", $"{what}: {reply}");
        Assert.Equal("invalid-argument", reply.GetProperty("error").GetProperty("code").GetString());
        // An answered ping proves that the channel is still open and working after the refusal.
        Assert.Equal("ack", (await live.RequestAsync("ping")).GetProperty("type").GetString());
        Assert.Equal(before, fixture.StoreState());
        AssertNothingLogged(logged);
    }

    /// <summary>
    /// The second value both describes the case and selects the form: the test builds many fields
    /// when it starts with "more" and one long name otherwise, so rewording it can change what is
    /// sent.
    /// </summary>
    public static readonly TheoryData<string, string> Forms = new()
    {
        { "console/login", "more than 1024 fields" },
        { "console/login", "a field name longer than 2048 bytes" },
        { "console/settings", "more than 1024 fields" },
        { "console/settings", "a field name longer than 2048 bytes" },
        { "console/cashouts/act", "more than 1024 fields" },
        { "console/cashouts/act", "a field name longer than 2048 bytes" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task An_oversized_console_form_is_a_client_error(string path, string kind)
    {
        // The cookie container carries the console session from the login to the form post.
        // Redirects are not followed, so the login's own redirect status can be asserted.
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        using var http = new HttpClient(handler) { BaseAddress = fixture.Cloud.BaseUrl };
        // The login form is posted without a session, as a visitor would. The other forms sign in
        // first, so that a missing session is not what gets them refused.
        if (path != "console/login")
        {
            using var login = await http.PostAsync("console/login", new FormUrlEncodedContent([new("key", fixture.Cloud.OperatorKey)]));
            Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        }
        // 1100 short fields exceed the limit of 1024 while each name stays tiny, and one name of
        // 3000 characters exceeds 2048 bytes while the count stays at one. Each case therefore
        // breaks a single limit.
        var fields = kind.StartsWith("more", StringComparison.Ordinal)
            ? Enumerable.Range(0, 1100).Select(i => new KeyValuePair<string, string>("f" + i, "v")).ToList()
            : [new(new string('k', 3000), "v")];
        string before = fixture.StoreState();
        int logged = fixture.Cloud.AllLogLines.Count();

        using var answer = await http.PostAsync(path, new FormUrlEncodedContent(fields));

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(before, fixture.StoreState());
        AssertNothingLogged(logged);
    }

    /// <summary>
    /// Supplies the credentials each endpoint asks for, so that the malformed body is left as the
    /// reason for refusal. The player's token goes on each request, and push and postback paths get
    /// their extra headers.
    /// </summary>
    private async Task<Answer> PostAsync(string path, byte[] body)
    {
        // The body is sent as raw bytes, because invalid UTF-8 would not survive being held in a
        // string and encoded again.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fixture.Player.IdToken);
        if (path.StartsWith("v1/push", StringComparison.Ordinal))
        {
            request.Headers.Add("X-Operator-Key", fixture.Cloud.OperatorKey);
        }
        if (path.Contains("/postbacks/", StringComparison.Ordinal))
        {
            // Signed as the partner signs, so the body itself is what is refused.
            string timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            request.Headers.Add(OfferwallPostbacks.TimestampHeader, timestamp);
            // The signature covers the exact malformed bytes and the same timestamp that goes into
            // the header, so both have to be fixed before signing.
            request.Headers.Add(OfferwallPostbacks.SignatureHeader, OfferwallPostbacks.Sign(PartnerCloudFixture.Secret, PartnerCloudFixture.Partner, timestamp, body));
        }
        using var response = await fixture.Cloud.Http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.Date);
    }

    private void AssertNothingLogged(int since)
    {
        // A failure is a line that starts with "Error" or one that contains a stack frame,
        // recognised by "   at ". The second test catches an exception logged at a lower level.
        var failures = fixture.Cloud.AllLogLines.Skip(since).Where(l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal)).ToList();
        Assert.True(failures.Count == 0, "Logged:\n" + string.Join("\n", failures));
    }

    private static byte[] Fill(string template, byte[] value)
    {
        int at = template.IndexOf("$S", StringComparison.Ordinal);
        return [.. Encoding.UTF8.GetBytes(template[..at]), .. value, .. Encoding.UTF8.GetBytes(template[(at + 2)..])];
    }

    /// <summary>The template (its value made plain) with one more field first, named <paramref name="name"/>.</summary>
    private static byte[] Named(string template, byte[] name, bool bare = false)
    {
        // The template's opening brace is cut off because the new field brings its own.
        byte[] rest = Encoding.UTF8.GetBytes(template.Replace("$S", "\"x\"")[1..]);
        return [.. "{"u8, .. name, .. (bare ? ""u8 : ":1"u8), .. ","u8, .. rest];
    }
}
