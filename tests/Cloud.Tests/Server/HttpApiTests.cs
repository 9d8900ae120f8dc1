/*
 * Checks the HTTP surface of the cloud: status codes, error codes, headers and what a refused or
 * filtered write leaves behind. Most tests share the one cloud of the class fixture and stay apart
 * by signing in new users; those that need their own limits or address ranges start a separate
 * cloud. Tests of writes usually act as a user and then read the document back as operator, so the
 * stored state is judged and not just the answer.
 */
using System.Net;
using System.Text;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

public sealed class HttpApiTests(CloudFixture fixture) : IClassFixture<CloudFixture>
{
    private TestCloud Cloud => fixture.Cloud;

    [Fact]
    public async Task Time_answers_with_only_a_date_header()
    {
        // The Date header has whole seconds only: an answer at 12:00:00.9 says 12:00:00, which
        // would lie before an exact start time. Two seconds of slack on both sides absorb that.
        var before = DateTimeOffset.UtcNow.AddSeconds(-2);
        var answer = await Cloud.GetAsync("v1/time");

        Assert.Equal(HttpStatusCode.NoContent, answer.Status);
        Assert.Equal("", answer.Text);
        Assert.NotNull(answer.Date);
        Assert.InRange(answer.Date!.Value, before, DateTimeOffset.UtcNow.AddSeconds(2));
    }

    /// <summary>
    /// The cases take in plain text, a document and an unknown route, so the header must not depend
    /// on a handler having been found.
    /// </summary>
    [Theory]
    [InlineData("v1/ip")]
    [InlineData("v1/docs/settings/" + TestCloud.SettingsId)]
    [InlineData("v1/no-such-thing")]
    public async Task Every_answer_carries_a_date_header(string path) => Assert.NotNull((await Cloud.GetAsync(path)).Date);

    [Fact]
    public async Task Ip_answers_the_callers_address_as_text()
    {
        var answer = await Cloud.GetAsync("v1/ip");

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal("127.0.0.1", answer.Text);
    }

    [Theory]
    [InlineData("8.8.8.8", null)]
    [InlineData("127.0.0.1", null)]
    [InlineData("192.168.1.20", null)]
    [InlineData("203.0.113.7", "Testland")]
    [InlineData("203.0.113.200", "Smallland")]
    [InlineData("2001:db8::5", "Sixland")]
    public async Task Geo_names_the_country_of_configured_ranges_only(string ip, string? country)
    {
        await using var cloud = await TestCloud.StartAsync(configure: new Dictionary<string, string?>
        {
            ["Cloud:Geo:Ranges:0:Cidr"] = "203.0.113.0/24",
            ["Cloud:Geo:Ranges:0:Country"] = "Testland",
            ["Cloud:Geo:Ranges:1:Cidr"] = "203.0.113.192/26",
            ["Cloud:Geo:Ranges:1:Country"] = "Smallland",
            ["Cloud:Geo:Ranges:2:Cidr"] = "2001:db8::/32",
            ["Cloud:Geo:Ranges:2:Country"] = "Sixland",
        });

        var answer = await cloud.GetAsync($"v1/geo/{ip}/json/");

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal(ip, answer.Json.GetProperty("ip").GetString());
        // An address without a country still answers 200 with its "ip"; a missing "country_name"
        // reads as null here, which is what those cases expect.
        Assert.Equal(country, answer.Json.TryGetProperty("country_name", out var c) ? c.GetString() : null);
    }

    /// <summary>
    /// Each case breaks one rule of the request format, and the last argument is a fragment the
    /// error message must contain, so a refusal for some other reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("v1/write", "{\"writes\":[", 400, "not valid JSON")]
    [InlineData("v1/write", "[]", 400, "JSON object")]
    [InlineData("v1/write", "{\"writes\":{}}", 400, "\"writes\"")]
    [InlineData("v1/write", "{\"writes\":[]}", 400, "at least one write")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"merge\",\"path\":\"settings/x\",\"data\":{}}]}", 400, "unknown operation")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"set\",\"path\":\"settings/../x\",\"data\":{}}]}", 400, "not allowed")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"set\",\"path\":\"settings//x\",\"data\":{}}]}", 400, "Empty segment")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"set\",\"path\":\"settings\",\"data\":{}}]}", 400, "names a collection")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"set\",\"path\":\"settings/x\",\"data\":5}]}", 400, "JSON object")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"set\",\"path\":\"settings/x\"}]}", 400, "\"data\"")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"update\",\"path\":\"settings/x\",\"data\":{}}]}", 400, "at least one field")]
    [InlineData("v1/write", "{\"idempotencyKey\":5,\"writes\":[]}", 400, "idempotencyKey")]
    [InlineData("v1/write", "{\"writes\":[{\"op\":\"add\",\"path\":\"games/x\",\"data\":{}}]}", 400, "collection path")]
    [InlineData("v1/query", "{\"collection\":\"games\",\"limit\":0}", 400, "\"limit\"")]
    [InlineData("v1/query", "{\"collection\":\"games\",\"orderBy\":{\"field\":\"name\",\"direction\":\"up\"}}", 400, "direction")]
    [InlineData("v1/query", "{\"collection\":\"games/x\"}", 400, "names a document")]
    [InlineData("v1/auth/google", "{\"idToken\":5}", 400, "\"idToken\"")]
    public async Task Bad_input_gets_a_specific_client_error(string path, string body, int status, string message)
    {
        // Sent as operator so that the input, not a lack of rights, is what gets refused.
        var answer = await Cloud.PostJsonAsync(path, body, asOperator: true);

        Assert.Equal((HttpStatusCode)status, answer.Status);
        Assert.Equal("invalid-argument", answer.ErrorCode);
        Assert.Contains(message, answer.Json.GetProperty("error").GetProperty("message").GetString());
    }

    /// <summary>
    /// Covers an encoded slash, an encoded slash after two dots, a collection without a document
    /// and an id with a dot. Each must end in 400: were %2F decoded, the first address would name
    /// an ordinary settings document.
    /// </summary>
    [Theory]
    [InlineData("v1/docs/settings%2F" + TestCloud.SettingsId)]
    [InlineData("v1/docs/settings/..%2F_accounts")]
    [InlineData("v1/docs/settings")]
    [InlineData("v1/docs/settings/a.b")]
    public async Task Document_paths_in_addresses_are_never_decoded(string address)
    {
        var answer = await Cloud.GetAsync(address);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("invalid-argument", answer.ErrorCode);
    }

    [Fact]
    public async Task An_encoded_letter_in_a_document_path_is_refused()
    {
        // HttpClient would unescape %4B itself; a raw request shows what the server does with it.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(Cloud.BaseUrl.Host, Cloud.BaseUrl.Port);
        await using var stream = tcp.GetStream();
        string target = "/v1/docs/settings/%4Bq7RzP2mXv9TbL4nWc8J";
        // Connection: close makes the server end the connection after its answer; ReadToEndAsync
        // below relies on that to return.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream);
        string response = await reader.ReadToEndAsync();

        Assert.StartsWith("HTTP/1.1 400", response);
        Assert.Contains("never decoded", response);
    }

    /// <summary>
    /// The body of 3 MiB is above the 1 MiB mark in SendAsync, so the client asks for 100-continue
    /// first and can read the 413 instead of failing while it writes.
    /// </summary>
    [Fact]
    public async Task An_oversized_body_is_refused_and_nothing_is_stored()
    {
        var user = await Cloud.SignInLocalAsync();
        string big = new('x', 3 * 1024 * 1024);

        // With three dollar signs only triple braces are filled in, so the single braces of the
        // JSON stay as they are.
        var answer = await Cloud.WriteAsync($$$"""[{"op":"set","path":"users/{{{user.UserId}}}","data":{"Name":"{{{big}}}"} }]""", user.IdToken);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal("invalid-argument", answer.ErrorCode);
        Assert.False((await Cloud.ReadAsOperatorAsync($"users/{user.UserId}")).GetProperty("exists").GetBoolean());
    }

    /// <summary>
    /// In both batches the first write is acceptable and the second is not: another user's document
    /// gives 403, and an update of a missing document gives 404.
    /// </summary>
    [Fact]
    public async Task A_batch_with_one_refused_write_stores_none_of_it()
    {
        var user = await Cloud.SignInLocalAsync();
        var other = await Cloud.SignInLocalAsync();

        var answer = await Cloud.WriteAsync($$$"""
            [{"op":"set","path":"users/{{{user.UserId}}}","data":{"Level":1} },
             {"op":"set","path":"users/{{{other.UserId}}}","data":{"Level":1} }]
            """, user.IdToken);
        var missingUpdate = await Cloud.WriteAsync($$$"""
            [{"op":"set","path":"users/{{{user.UserId}}}","data":{"Level":1} },
             {"op":"update","path":"settings/nonexistent","data":{"a":1} }]
            """, asOperator: true);

        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Equal(HttpStatusCode.NotFound, missingUpdate.Status);
        // Both batches aimed their good write at this document, so one read shows that neither
        // left anything behind.
        Assert.False((await Cloud.ReadAsOperatorAsync($"users/{user.UserId}")).GetProperty("exists").GetBoolean());
    }

    /// <summary>
    /// The operator sets the flag, then the user tries to clear it in four ways: replacing the
    /// document with false, updating the field, writing a path below it, and replacing the document
    /// without it.
    /// </summary>
    [Fact]
    public async Task A_client_write_never_changes_the_blocked_flag()
    {
        var user = await Cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";
        await Cloud.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"Level":5,"IsBlocked":false} }]""", user.IdToken);
        await Cloud.WriteAsync($$$"""[{"op":"update","path":"{{{path}}}","data":{"IsBlocked":true} }]""", asOperator: true);

        var whole = await Cloud.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"Level":6,"IsBlocked":false} }]""", user.IdToken);
        var field = await Cloud.WriteAsync($$$"""[{"op":"update","path":"{{{path}}}","data":{"IsBlocked":false,"Level":7} }]""", user.IdToken);
        var dotted = await Cloud.WriteAsync($$$"""[{"op":"update","path":"{{{path}}}","data":{"IsBlocked.x":1} }]""", user.IdToken);
        var without = await Cloud.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"Level":8} }]""", user.IdToken);

        // The attempts are answered 200, not refused: the flag is left alone while the rest of the
        // write is stored. Level therefore goes from 5 to 6, 7 and finally 8.
        Assert.All(new[] { whole, field, dotted, without }, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        var data = (await Cloud.ReadAsOperatorAsync(path)).GetProperty("data");
        Assert.True(data.GetProperty("IsBlocked").GetBoolean());
        Assert.Equal(8, data.GetProperty("Level").GetInt64());
    }

    [Fact]
    public async Task A_new_user_cannot_block_or_mark_itself()
    {
        var user = await Cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";

        await Cloud.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"IsBlocked":true} }]""", user.IdToken);

        // The user sent true, yet false must be stored. GetProperty throws on a missing field, so
        // leaving the flag out would not pass either.
        Assert.False((await Cloud.ReadAsOperatorAsync(path)).GetProperty("data").GetProperty("IsBlocked").GetBoolean());
    }

    [Fact]
    public async Task Integers_and_reals_stay_distinct_through_the_wire()
    {
        var user = await Cloud.SignInLocalAsync();
        string path = $"users/{user.UserId}";

        await Cloud.WriteAsync($$$"""[{"op":"set","path":"{{{path}}}","data":{"i":5,"r":5.0,"t":{"$timestamp":"2026-01-02T03:04:05.000000Z"},"s":{"$serverTimestamp":true} } }]""",
            user.IdToken);
        // Compared as raw text, because reading the numbers through a parser could hide the
        // difference between 5 and 5.0.
        var text = (await Cloud.GetAsync("v1/docs/" + path, user.IdToken)).Text;

        // The comma belongs to the check: without it "i":5.0 would match as well.
        Assert.Contains("\"i\":5,", text);
        Assert.Contains("\"r\":5.0", text);
        // Stops at the seconds, so the number of fraction digits in the answer is left open.
        Assert.Contains("\"t\":{\"$timestamp\":\"2026-01-02T03:04:05", text);
        // The marker sent as $serverTimestamp must come back as an actual $timestamp value.
        Assert.Contains("\"s\":{\"$timestamp\":", text);
    }

    /// <summary>
    /// With a burst of 20, the first batch of 15 writes passes and leaves about 5, too few for the
    /// second 15. Counted as single requests, both would pass. At 10 per second the missing 10 take
    /// about a second to return, so the batches must follow each other directly.
    /// </summary>
    [Fact]
    public async Task Requests_past_the_limit_are_refused_and_a_batch_counts_as_its_writes()
    {
        await using var cloud = await TestCloud.StartAsync(configure: new Dictionary<string, string?>
        {
            ["Cloud:RateLimit:PerUserPerSecond"] = "10",
            ["Cloud:RateLimit:PerUserBurst"] = "20",
        });
        var user = await cloud.SignInLocalAsync();
        // Fifteen writes to the same document; only their number matters.
        string writes = "[" + string.Join(",", Enumerable.Range(0, 15).Select(i =>
            $$$"""{"op":"set","path":"users/{{{user.UserId}}}","data":{"n":{{{i}}}} }""")) + "]";

        var first = await cloud.WriteAsync(writes, user.IdToken);
        var second = await cloud.WriteAsync(writes, user.IdToken);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, second.Status);
        Assert.Equal("resource-exhausted", second.ErrorCode);
    }

    [Fact]
    public async Task Unknown_routes_and_methods_answer_a_wire_error()
    {
        var route = await Cloud.GetAsync("v1/nothing");
        var method = await Cloud.SendAsync(HttpMethod.Put, "v1/time", null);
        using var form = new StringContent("a=1", Encoding.UTF8, "application/x-www-form-urlencoded");
        // Posted through the plain client because SendAsync labels each body application/json. No
        // credentials go along, so the media type is refused before a missing sign-in is.
        using var wrongType = await Cloud.Http.PostAsync("v1/write", form);

        Assert.Equal(HttpStatusCode.NotFound, route.Status);
        Assert.Equal("not-found", route.ErrorCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, method.Status);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, wrongType.StatusCode);
    }
}
