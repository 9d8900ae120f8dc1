/*
 * Starts a CloudHost per storage engine, configures 16 partners on it and signs in one player for
 * each. The index p ties the three together: partner p signs with secret p and credits player p.
 * PostbacksAsync then runs twice on the same host and players, first posting only, then also
 * reading the balance after each post, and RunAsync prints both results in one table row. Sign-in
 * and the percentiles come from CloudLoad. A refused request or a missing credit throws and ends
 * the run without a table.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using PairMint.Cloud.Offerwall;
using PairMint.Cloud.Server;
using PairMint.Testing;

namespace PairMint.Bench.Cloud;

/// <summary>
/// Offerwall postbacks on loopback: 16 partners (each with its own secret) post signed credits at once for
/// their players. Two phases per storage engine: postbacks alone (postbacks/s and their latency), then each
/// postback followed by the player's balance request until it shows the credit (postback → credited entry →
/// balance answer). Run: dotnet bench/Cloud.Bench/bin/Release/net10.0/PairMint.Bench.Cloud.dll postback-load
/// [--seconds 5] (PostgreSQL too when PAIRMINT_TEST_PG is set).
/// </summary>
public static class PostbackLoad
{
    public const string Command = "postback-load";
    /// <summary>
    /// Sets the number of configured partners, of players and of concurrent posting loops alike, so
    /// these cannot drift apart.
    /// </summary>
    private const int Partners = 16;
    private const string App = "com.pairmint.game";

    public static async Task<int> RunAsync(string[] args)
    {
        int seconds = args.Length >= 2 && args[0] == "--seconds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var duration = TimeSpan.FromSeconds(seconds);
        string? pg = Environment.GetEnvironmentVariable("PAIRMINT_TEST_PG");
        var rows = new List<string>();
        foreach (string engine in pg == null ? new[] { "sqlite" } : new[] { "sqlite", "postgres" })
        {
            using var scratch = new TempFolder("pairmint-postback-");
            string folder = scratch.Path;
            // Stays null for SQLite, which await using accepts. Disposal runs in reverse order, so
            // the client and the host are gone before the database and the folder are removed.
            await using var database = engine == "sqlite" ? null : await ScratchDatabase.CreateAsync(pg!, "pairmint_postback");
            string storage = database is null ? "sqlite:" + Path.Combine(folder, "cloud.db") : "postgres:" + database.Connection();
            // All partners post from one address as fast as they can, so with rate limits on the
            // run would measure the limits.
            var configure = new Dictionary<string, string?> { ["Cloud:RateLimit:Enabled"] = "false" };
            for (int p = 0; p < Partners; p++)
            {
                // PostbacksAsync builds the same id and secret from the player's index; a change
                // to either pattern has to be made in both places, or the signatures no longer
                // match.
                configure[$"Offerwall:Partners:{p}:Id"] = "partner" + p;
                configure[$"Offerwall:Partners:{p}:Secret"] = "secret-" + p;
            }
            await using var host = await CloudHost.StartAsync(new CloudOptions { DataFolder = Path.Combine(folder, "host"), Storage = storage, Configure = configure });
            using var http = new HttpClient { BaseAddress = host.BaseUrl };
            var players = new List<(string UserId, string Token)>();
            for (int p = 0; p < Partners; p++)
                players.Add(await PlayerAsync(http, host.OperatorKey, $"postback{p}-{Guid.NewGuid():N}@example.com"));

            var (rate, postP50, postP99) = await PostbacksAsync(http, players, duration, withBalance: false);
            // The credits of the first phase stay on the players' balances, which is why this
            // phase reads its starting balance instead of assuming 0.
            var (roundRate, roundP50, roundP99) = await PostbacksAsync(http, players, duration, withBalance: true);
            rows.Add($"| {engine} | {Partners} | {rate:N0} | {postP50:0.00} | {postP99:0.00} | {roundP50:0.00} | {roundP99:0.00} | {roundRate:N0} |");
            Console.Error.WriteLine(rows[^1]);
        }
        Console.WriteLine("| storage | concurrent partners | postbacks/s | postback p50 ms | p99 ms | postback → balance answer p50 ms | p99 ms | rounds/s |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        rows.ForEach(Console.WriteLine);
        return 0;
    }

    /// <summary>
    /// Runs one loop per player for a warm-up second plus the duration, each loop with one request
    /// in flight. Only rounds that end after the warm-up are counted, and the rate is their number
    /// divided by the duration.
    /// </summary>
    private static async Task<(double Rate, double P50, double P99)> PostbacksAsync(HttpClient http, List<(string UserId, string Token)> players, TimeSpan duration,
        bool withBalance)
    {
        var latencies = new ConcurrentBag<double>();
        long done = 0;
        var warmup = TimeSpan.FromSeconds(1);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(players.Select((player, p) => Task.Run(async () =>
        {
            var partner = "partner" + p;
            var secret = "secret-" + p;
            long expected = withBalance ? await BalanceAsync(http, player.Token) : 0;
            for (long i = 0; clock.Elapsed < warmup + duration; i++)
            {
                // The GUID makes each transaction id new, so no postback repeats an earlier one.
                // The amount of 1 is what lets the expected balance grow by one per round.
                var body = $$"""{"transactionId":"{{(withBalance ? "r" : "p")}}{{i}}-{{Guid.NewGuid():N}}","userId":"{{player.UserId}}","appId":"{{App}}","amount":1}""";
                long started = Stopwatch.GetTimestamp();
                await PostAsync(http, partner, secret, body);
                if (withBalance)
                {
                    expected++;
                    // Starting from a balance of 300, the third round requires at least 303. A
                    // higher balance passes; a lower one means that the answer was read before the
                    // credit showed, and fails the run.
                    if (await BalanceAsync(http, player.Token) < expected)
                        throw new InvalidOperationException("The balance answer does not show the credited postback.");
                }
                if (clock.Elapsed > warmup)
                {
                    Interlocked.Increment(ref done);
                    // Read after the optional balance request, so the same line gives the
                    // postback's latency in the first phase and the whole round's in the second.
                    latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            }
        })));
        return (done / duration.TotalSeconds, CloudLoad.Percentile(latencies, 0.50), CloudLoad.Percentile(latencies, 0.99));
    }

    /// <summary>
    /// Sends one signed credit. A refusal throws, so the caller counts accepted postbacks only.
    /// </summary>
    private static async Task PostAsync(HttpClient http, string partner, string secret, string body)
    {
        // The same text goes into the header and into the signature; formatting it twice could
        // give two different seconds.
        var timestamp = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/offerwall/postbacks/" + partner)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Offerwall-Timestamp", timestamp);
        // The signature covers the partner, the timestamp and the body's UTF-8 bytes, which must
        // be the very bytes sent: the content above is encoded from the same string.
        request.Headers.Add("X-Offerwall-Signature", OfferwallPostbacks.Sign(secret, partner, timestamp, Encoding.UTF8.GetBytes(body)));
        using var response = await http.SendAsync(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"A postback was refused: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// Asks as the player, by the session token, for the balance in the app that the postbacks
    /// name.
    /// </summary>
    private static async Task<long> BalanceAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/offerwall/currency/balance")
        {
            Content = new StringContent($$"""{"sdkKey":"{{OfferwallOptions.DefaultSdkKey}}","appId":"{{App}}"}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        // Read before the status is checked, so that a refusal's text can go into the exception.
        var text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"A balance request was refused: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text).RootElement.GetProperty("balance").GetInt64();
    }

    /// <summary>
    /// Signs a player in and then creates the user record with zero points, using the operator key
    /// rather than the player's session. The record is in place before any postback names this
    /// player, and a failed write throws here.
    /// </summary>
    private static async Task<(string, string)> PlayerAsync(HttpClient http, string operatorKey, string email)
    {
        var (userId, sessionToken) = await CloudLoad.SignInAsync(http, email);
        using var write = new HttpRequestMessage(HttpMethod.Post, "v1/write")
        {
            Content = new StringContent($$$"""{"idempotencyKey":"{{{Guid.NewGuid():N}}}","writes":[{"op":"set","path":"users/{{{userId}}}","data":{"UserId":"{{{userId}}}","TotalPoints":0} }]}""",
                Encoding.UTF8, "application/json"),
        };
        write.Headers.Add("X-Operator-Key", operatorKey);
        using var written = await http.SendAsync(write);
        written.EnsureSuccessStatusCode();
        return (userId, sessionToken);
    }
}
