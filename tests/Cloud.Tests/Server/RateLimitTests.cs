/*
 * Drives a test server past its request limits and checks who is refused, when and with which
 * error. Most tests start a server with Tight settings, raising the buckets they don't mean to
 * test so that a refusal can be traced to one of three: per address, per user, or failed
 * credentials per address. Requests then run in a loop and the statuses are compared with the
 * burst size. Since buckets refill with time, the counts hold for a loop that runs quickly.
 * Further tests cover which caller address is believed behind a proxy, and the default settings.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

/// <summary>The rate limits over real HTTP: every endpoint, batches, refused credentials and forwarded addresses.</summary>
public sealed class RateLimitTests
{
    /// <summary>Small buckets that barely refill while a test runs.</summary>
    private static Dictionary<string, string?> Tight(int addressBurst = 6, int userBurst = 3, int failureBurst = 1000) => new()
    {
        ["Cloud:RateLimit:PerAddressPerSecond"] = "1",
        ["Cloud:RateLimit:PerAddressBurst"] = addressBurst.ToString(),
        ["Cloud:RateLimit:PerUserPerSecond"] = "1",
        ["Cloud:RateLimit:PerUserBurst"] = userBurst.ToString(),
        ["Cloud:RateLimit:FailuresPerAddressPerMinute"] = "1",
        ["Cloud:RateLimit:FailuresPerAddressBurst"] = failureBurst.ToString(),
    };

    /// <summary>
    /// Chooses the credentials a case sends, and with them the bucket expected to run out: the
    /// user's for User, the address's for the other two.
    /// </summary>
    public enum As
    {
        Anonymous,
        User,
        WrongOperatorKey,
    }

    /// <summary>
    /// The rows needn't be successful calls: unknown names, invalid tokens and empty bodies are
    /// fine, because the test asks for a 429 in the end and not for a 200 at the start. A new
    /// endpoint is covered by adding a row here.
    /// </summary>
    [Theory]
    [InlineData("GET", "v1/time", null, As.Anonymous)]
    [InlineData("GET", "v1/ip", null, As.Anonymous)]
    [InlineData("GET", "v1/geo/8.8.8.8/json/", null, As.Anonymous)]
    [InlineData("GET", "v1/auth/local", null, As.Anonymous)]
    [InlineData("POST", "v1/auth/local/token", """{"email":"someone@example.com"}""", As.Anonymous)]
    [InlineData("POST", "v1/auth/google", """{"idToken":"not-a-token"}""", As.Anonymous)]
    [InlineData("POST", "v1/auth/refresh", """{"refreshToken":"not-a-token"}""", As.Anonymous)]
    [InlineData("POST", "v1/auth/signout", """{"refreshToken":"not-a-token"}""", As.Anonymous)]
    [InlineData("GET", "v1/auth/me", null, As.User)]
    [InlineData("DELETE", "v1/auth/account", null, As.WrongOperatorKey)]
    [InlineData("GET", "v1/docs/settings/Kq7RzP2mXv9TbL4nWc8J", null, As.Anonymous)]
    [InlineData("GET", "v1/docs/users/{me}", null, As.User)]
    [InlineData("POST", "v1/query", """{"collection":"games"}""", As.User)]
    [InlineData("POST", "v1/write", """{"writes":[{"op":"update","path":"users/{me}","data":{"Ip":"x"}}]}""", As.User)]
    [InlineData("GET", "v1/live", null, As.Anonymous)]
    [InlineData("POST", "v1/push/news", """{"title":"t"}""", As.Anonymous)]
    [InlineData("GET", "v1/admin/info", null, As.WrongOperatorKey)]
    [InlineData("GET", "v1/admin/cashouts", null, As.User)]
    [InlineData("GET", "v1/assets/games/Orvane.png", null, As.Anonymous)]
    [InlineData("POST", "v1/ads/init", """{"sdkKey":"nope"}""", As.Anonymous)]
    [InlineData("GET", "privacy", null, As.Anonymous)]
    [InlineData("GET", "console/login", null, As.Anonymous)]
    [InlineData("POST", "v1/offerwall/connect", "{}", As.User)]
    [InlineData("POST", "v1/offerwall/postbacks/nobody", "{}", As.Anonymous)]
    [InlineData("POST", "v1/surveys/init", "{}", As.User)]
    public async Task Every_endpoint_is_limited(string method, string path, string? body, As who)
    {
        // For User the address burst is 100, well above the 12 requests sent, so the 429 has to
        // come from the user bucket of 3. For the others the address bucket of 6 must refuse. The
        // failure burst stays at its default of 1000, so wrong keys don't run out first.
        await using var cloud = await TestCloud.StartAsync(configure: Tight(addressBurst: who == As.User ? 100 : 6));
        string? token = null;
        if (who == As.User)
        {
            var user = await cloud.SignInLocalAsync();
            token = user.IdToken;
            // The user id exists only after sign-in, so the rows carry {me} as a placeholder for
            // it in the path and the body.
            path = path.Replace("{me}", user.UserId);
            body = body?.Replace("{me}", user.UserId);
        }

        var statuses = new List<HttpStatusCode>();
        // Stops at the first 429 and gives up after 12 requests. That is twice the address burst,
        // which leaves room for a few tokens refilled at one per second while the loop runs.
        for (int i = 0; i < 12 && !statuses.Contains(HttpStatusCode.TooManyRequests); i++)
        {
            // Built anew on each pass because HttpClient refuses to send the same request message
            // twice.
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (body != null)
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            if (token != null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (who == As.WrongOperatorKey)
                request.Headers.Add("X-Operator-Key", "not the key");
            using var response = await cloud.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        // The first request must get past the limiter, whatever else it answers; otherwise an
        // endpoint that refuses everything with 429 would pass the test.
        Assert.NotEqual(HttpStatusCode.TooManyRequests, statuses[0]);
        Assert.True(statuses.Contains(HttpStatusCode.TooManyRequests), $"{method} {path}: {string.Join(", ", statuses)}");
    }

    [Fact]
    public async Task A_batch_costs_every_write_it_carries_even_past_the_burst()
    {
        // The address burst of 1000 takes that limit out of play, so the user's burst of 20
        // decides.
        await using var cloud = await TestCloud.StartAsync(configure: Tight(addressBurst: 1000, userBurst: 20));
        var user = await cloud.SignInLocalAsync();
        // Builds a JSON array of n "set" writes to the user's own document. They differ just in
        // Ip, so the batch is priced by its number of writes and not by the number of documents it
        // touches.
        string Batch(int n) => "[" + string.Join(",", Enumerable.Range(0, n).Select(i =>
            $$$"""{"op":"set","path":"users/{{{user.UserId}}}","data":{"UserId":"{{{user.UserId}}}","Ip":"{{{i}}}"} }""")) + "]";

        // 100 writes against a burst of 20 can't be paid for, even from a full bucket. The batch
        // must be refused as a whole, which the read below confirms: the user document doesn't
        // exist, so no leading part of the batch was stored.
        var large = await cloud.WriteAsync(Batch(100), user.IdToken);

        Assert.Equal(HttpStatusCode.TooManyRequests, large.Status);
        Assert.Equal("resource-exhausted", large.ErrorCode);
        var stored = await cloud.ReadAsOperatorAsync($"users/{user.UserId}");
        Assert.False(stored.GetProperty("exists").GetBoolean());
        // What is left of the burst still takes a batch that fits.
        Assert.Equal(HttpStatusCode.OK, (await cloud.WriteAsync(Batch(10), user.IdToken)).Status);
    }

    /// <summary>
    /// The last column names the header to fill with a wrong credential. It is null for the two
    /// POST rows, whose body already carries the bad token.
    /// </summary>
    [Theory]
    [InlineData("GET", "v1/admin/info", null, "operator key")]
    [InlineData("GET", "v1/auth/me", null, "session token")]
    [InlineData("POST", "v1/auth/google", """{"idToken":"not-a-token"}""", null)]
    [InlineData("POST", "v1/auth/refresh", """{"refreshToken":"not-a-token"}""", null)]
    public async Task Refused_credentials_run_out_per_address(string method, string path, string? body, string? wrong)
    {
        // With 1000 for the address and the user, the failure bucket of 5 is the one that can run
        // out. It refills at one a minute, so eight quick requests give five 401 answers and then
        // three 429.
        await using var cloud = await TestCloud.StartAsync(configure: Tight(addressBurst: 1000, userBurst: 1000, failureBurst: 5));
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++)
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), path);
            if (body != null)
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            // The guess changes on every pass, so the limit has to count failures by address;
            // counting per key would let each new guess start afresh.
            if (wrong == "operator key")
                request.Headers.Add("X-Operator-Key", "guess " + i);
            if (wrong == "session token")
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guess" + i);
            using var response = await cloud.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Unauthorized, 5), statuses.Take(5));
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3), statuses.Skip(5));
        // The right key is never refused for someone else's guesses.
        Assert.Equal(HttpStatusCode.OK, (await cloud.GetAsync("v1/admin/info", asOperator: true)).Status);
    }

    [Fact]
    public async Task Refused_tokens_on_the_live_channel_run_out_too()
    {
        await using var cloud = await TestCloud.StartAsync(configure: Tight(addressBurst: 1000, userBurst: 1000, failureBurst: 5));
        // One connection carries all eight guesses, so failures are counted per auth message and
        // not per connection. It also has to stay open after a refusal, or the later requests
        // would get no reply.
        await using var live = await LiveClient.ConnectRawAsync(cloud.BaseUrl, null);
        var codes = new List<string?>();
        for (int i = 0; i < 8; i++)
        {
            // The live channel has no status code for each message, so the refusal is read from
            // the error code in the reply: "unauthenticated" here matches 401 over HTTP, and
            // "resource-exhausted" matches 429.
            var reply = await live.RequestAsync("auth", $$$"""{"idToken":"guess{{{i}}}"}""");
            codes.Add(reply.GetProperty("error").GetProperty("code").GetString());
        }

        Assert.Equal(Enumerable.Repeat("unauthenticated", 5).Concat(Enumerable.Repeat("resource-exhausted", 3)), codes);
    }

    [Theory]
    [InlineData("10.9.9.9", "127.0.0.1")]
    [InlineData("127.0.0.1", "203.0.113.7")]
    public async Task A_forwarded_address_is_taken_only_from_a_named_proxy(string proxy, string seen)
    {
        await using var cloud = await TestCloud.StartAsync(configure: new Dictionary<string, string?>
        {
            ["Cloud:ForwardedHeaders:Enabled"] = "true",
            ["Cloud:ForwardedHeaders:KnownProxies:0"] = proxy,
        });
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/ip");
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        using var response = await cloud.Http.SendAsync(request);

        Assert.Equal(seen, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Spoofed_forwarded_addresses_share_the_caller_s_limit()
    {
        var limits = Tight(addressBurst: 5);
        limits["Cloud:ForwardedHeaders:Enabled"] = "true";
        // Names a proxy that isn't the peer, so the forwarded header must be ignored and the
        // loopback address pays for all 30 requests.
        limits["Cloud:ForwardedHeaders:KnownProxies:0"] = "10.9.9.9";
        await using var cloud = await TestCloud.StartAsync(configure: limits);
        int refused = 0;
        for (int i = 0; i < 30; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "v1/time");
            request.Headers.Add("X-Forwarded-For", $"198.51.100.{i}");
            using var response = await cloud.Http.SendAsync(request);
            refused += response.StatusCode == HttpStatusCode.TooManyRequests ? 1 : 0;
        }

        // A burst of 5 refuses 25 of 30 when nothing refills. Asking for 20 leaves room for five
        // tokens regained at one per second on a slow run.
        Assert.True(refused >= 20, $"{refused} of 30 spoofed requests refused");
    }

    [Fact]
    public async Task Forwarded_headers_without_a_named_proxy_refuse_to_start()
    {
        // Start-up itself must throw, so the misconfiguration can't go unnoticed. The message has
        // to name the missing setting, so that the person deploying knows what to add.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => TestCloud.StartAsync(configure: new Dictionary<string, string?>
        {
            ["Cloud:ForwardedHeaders:Enabled"] = "true",
        }));
        Assert.Contains("Cloud:ForwardedHeaders:KnownProxies", e.Message);
    }

    [Fact]
    public void The_defaults_let_a_player_through_and_stop_a_script()
    {
        // Reads the defaults from a plain options object without starting a server, so changing a
        // default outside these ranges fails here.
        var defaults = new PairMint.Cloud.Limits.RateLimitOptions();
        // A player: a start-up sends about a dozen requests at once, then a few a minute.
        Assert.InRange(defaults.PerUserBurst, 50, 200);
        // The next check is stricter than this upper bound: 20,000 requests must take more than
        // 1800 seconds, so the rate has to stay below about 11.1 per second. At 10 per second they
        // take 2000 seconds and pass; at 20 they take 1000 and fail.
        Assert.InRange(defaults.PerUserPerSecond, 2, 20);
        // 20,000 cash-out requests would take a script over half an hour.
        Assert.True(20_000.0 / defaults.PerUserPerSecond > 30 * 60);
        Assert.InRange(defaults.FailuresPerAddressPerMinute, 1, 60);
    }
}
