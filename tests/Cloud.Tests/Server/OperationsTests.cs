/*
 * Starts two server processes with the same operator key, puts load on the first and checks
 * counters on both by scraping their Prometheus text. The single test runs in a fixed order:
 * baseline scrapes, live channels on the second server, parallel writes and refusals on the first,
 * then the database cut and finally the shutdown. Each stage leaves the servers in the state the
 * next one starts from. ScrapeAsync wraps one response in a Scrape, whose Sum adds up matching
 * samples, and most checks compare such sums before and after the load.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;
using PairMint.Testing;

namespace PairMint.Cloud.Tests.Server;

/// <summary>
/// Two real `serve` processes on one PostgreSQL database, watched as an operator watches them: the metrics move with
/// the work while it runs, and readiness follows the database and the shutdown.
/// </summary>
public sealed partial class OperationsTests
{
    /// <summary>
    /// Both servers get this key, and the test presents it in two ways: as X-Operator-Key on writes
    /// and as a bearer token when scraping metrics.
    /// </summary>
    private const string Key = "operations-operator-key-0123456789abcdef";

    /// <summary>
    /// The three drain seconds give the shutdown stage time to poll readiness while the process is
    /// still running.
    /// </summary>
    private static readonly string[] Settings =
        ["--Cloud:Metrics:Enabled=true", "--Cloud:Shutdown:DrainSeconds=3", "--Cloud:Auth:LocalIdentity:Enabled=true"];

    [SkippableFact]
    public async Task Metrics_move_with_writes_refusals_and_channels_and_readiness_follows_the_database_and_the_shutdown()
    {
        await using var database = await PostgresScratch.CreateAsync();
        using var folder = new TempFolder();
        using var a = await ServerProcess.StartAsync(folder.Path, "postgres:" + database.ConnectionString, Key, settings: Settings);
        using var b = await ServerProcess.StartAsync(folder.Path, "postgres:" + database.ConnectionString, Key, settings: Settings);
        using var http = new HttpClient { BaseAddress = a.BaseUrl };

        // This client carries no default credentials, so the request must be refused. The refused
        // writers below rely on the same fact.
        using (var anonymous = await http.GetAsync("metrics"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        }
        // Start-up work may already have moved the counters, so later checks subtract these
        // baselines.
        var before = await ScrapeAsync(a.BaseUrl);
        var beforeB = await ScrapeAsync(b.BaseUrl);

        // Load: writers and refused writers on the first server, listeners on the second, scraped while it runs.
        var channels = new List<LiveClient>();
        // The listeners must be in place before the writes start, because the second server is
        // later expected to count notifications about these three documents.
        for (int i = 0; i < 3; i++)
        {
            var live = await LiveClient.ConnectRawAsync(b.BaseUrl, Key);
            await live.ListenAsync("L", $"games/load-{i}");
            channels.Add(live);
        }
        const int Writers = 4, Writes = 40, Refused = 15;
        // ToList starts every task exactly once; a lazy query would start new writers each time it
        // was enumerated.
        var load = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            for (int n = 0; n < Writes; n++)
            {
                // The index spreads writes over the three followed documents: writer 1 at n = 0
                // gives 40 % 3 = 1, so games/load-1.
                var answer = await PostAsync(http, "v1/write", $$$"""{"writes":[{"op":"set","path":"games/load-{{{(w * Writes + n) % 3}}}","data":{"n":{{{n}}} } }]}""", Key);
                Assert.Equal(HttpStatusCode.OK, answer);
            }
        })).Append(Task.Run(async () =>
        {
            for (int n = 0; n < Refused; n++)
            {
                var answer = await PostAsync(http, "v1/write", """{"writes":[{"op":"set","path":"settings/x","data":{"cheat":1}}]}""", null);
                Assert.True((int)answer is >= 400 and < 500, answer.ToString());
            }
        })).ToList();
        var during = new List<Scrape>();
        // A failed task also counts as completed, so the loop ends on failure too, and WhenAll
        // below then rethrows the error.
        while (!load.All(t => t.IsCompleted))
        {
            during.Add(await ScrapeAsync(a.BaseUrl));
        }
        await Task.WhenAll(load);
        var after = await ScrapeAsync(a.BaseUrl);
        Scrape afterB = default!;
        // Delivery between servers takes time, so this polls. The lambda keeps its last scrape in
        // afterB, so the gauge checks below read the very scrape that met the condition.
        await Waiting.UntilAsync(() => (afterB = ScrapeAsync(b.BaseUrl).GetAwaiter().GetResult()).Sum("pairmint_notifications_received_total") >= 3,
            "the second server to count the notifications of the first");

        Assert.NotEmpty(during);
        // 4 × 40 gives 160 commits, with room for five from other work. Had the 15 refused writes
        // been committed as well, the difference would be 175 and the check would fail.
        Assert.InRange(after.Sum("pairmint_store_commits_total", "store", "postgres") - before.Sum("pairmint_store_commits_total", "store", "postgres"),
            Writers * Writes, Writers * Writes + 5);
        Assert.True(after.Sum("pairmint_store_commit_duration_seconds_count", "store", "postgres") >= Writers * Writes);
        Assert.True(after.Sum("pairmint_writes_refused_total") - before.Sum("pairmint_writes_refused_total") >= Refused);
        // The route counts accepted and refused requests alike, so at least 160 + 15 = 175 are
        // expected.
        Assert.True(after.Sum("http_server_request_duration_seconds_count", "http_route", "/v1/write")
                    - before.Sum("http_server_request_duration_seconds_count", "http_route", "/v1/write") >= Writers * Writes + Refused);
        Assert.True(after.Sum("pairmint_notifications_sent_total") > 0, "the first server sends notifications once the second listens");
        Assert.Equal(3, afterB.Sum("pairmint_live_channels") - beforeB.Sum("pairmint_live_channels"));
        Assert.Equal(3, afterB.Sum("pairmint_live_listeners") - beforeB.Sum("pairmint_live_listeners"));
        // Only the presence of these two names is checked, not their values.
        Assert.Contains("pairmint_reviews_pending", after.Text);
        Assert.Contains("pairmint_prune_lag_seconds", after.Text);

        foreach (var live in channels)
        {
            await live.DisposeAsync();
        }
        // The gauge must fall back to its baseline, which shows that closed channels are taken off
        // again. It is polled because the server may notice the closing later than the client.
        await Waiting.UntilAsync(() => ScrapeAsync(b.BaseUrl).GetAwaiter().GetResult().Sum("pairmint_live_channels") == beforeB.Sum("pairmint_live_channels"),
            "the closed channels to be counted out");

        // Readiness: false while the database is gone, true again once it is back.
        Assert.Equal(HttpStatusCode.OK, await ReadyAsync(a.BaseUrl));
        await database.CutOffAsync();
        await Waiting.UntilAsync(() => ReadyAsync(a.BaseUrl).GetAwaiter().GetResult() == HttpStatusCode.ServiceUnavailable, "not ready without the database");
        // Health must stay OK while readiness fails: losing the database makes the server unready,
        // not dead.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("healthz")).StatusCode);
        await database.RestoreAsync();
        await Waiting.UntilAsync(() => ReadyAsync(a.BaseUrl).GetAwaiter().GetResult() == HttpStatusCode.OK, "ready once the database is back");

        // Shutdown: not ready while it drains, though it still answers.
        var stopping = a.TerminateAsync(TimeSpan.FromSeconds(30));
        // A process that is already gone gives 0 from ReadyAsync, not 503, so only a server that
        // still answers can meet this wait.
        await Waiting.UntilAsync(() => ReadyAsync(a.BaseUrl).GetAwaiter().GetResult() == HttpStatusCode.ServiceUnavailable, "not ready while draining");
        Assert.False(stopping.IsCompleted);
        Assert.Equal(0, await stopping);
        Assert.Equal(HttpStatusCode.OK, await ReadyAsync(b.BaseUrl));
    }

    /// <summary>
    /// The key goes on the request rather than the client, so one shared client can send both
    /// operator and anonymous writes.
    /// </summary>
    private static async Task<HttpStatusCode> PostAsync(HttpClient http, string path, string json, string? operatorKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (operatorKey != null)
        {
            request.Headers.Add("X-Operator-Key", operatorKey);
        }
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static async Task<HttpStatusCode> ReadyAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        try
        {
            using var answer = await http.GetAsync("readyz");
            return answer.StatusCode;
        }
        catch (HttpRequestException)
        {
            // A refused or broken connection becomes 0, which equals neither status the tests wait
            // for, so polling simply goes on.
            return 0;
        }
    }

    private static async Task<Scrape> ScrapeAsync(Uri server)
    {
        using var http = new HttpClient { BaseAddress = server };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Key);
        // GetStringAsync throws on an error status, so a refused scrape fails the test instead of
        // being read as empty metrics.
        string text = await http.GetStringAsync("metrics");
        return new Scrape(text);
    }

    /// <summary>One scrape in the Prometheus text format.</summary>
    private sealed partial record Scrape(string Text)
    {
        /// <summary>The sum of the samples of <paramref name="name"/> whose labels include <paramref name="label"/>=<paramref name="value"/>.</summary>
        public double Sum(string name, string? label = null, string? value = null)
        {
            // A metric with no matching sample sums to 0, so a series that has not appeared yet
            // works as a baseline. With samples of 160 for store="postgres" and 2 for another
            // store, the unfiltered sum is 162 and the filtered one 160.
            double sum = 0;
            foreach (Match m in Sample().Matches(Text))
            {
                if (m.Groups["name"].Value == name && (label == null || m.Groups["labels"].Value.Contains($"{label}=\"{value}\"", StringComparison.Ordinal)))
                {
                    // The format uses a decimal point whatever the machine's culture is.
                    sum += double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture);
                }
            }
            return sum;
        }

        /// <summary>
        /// Multiline lets ^ match at each line. HELP and TYPE lines start with #, which cannot
        /// begin a name, so they are skipped. The label block is optional, and the value ends at
        /// the next whitespace.
        /// </summary>
        [GeneratedRegex(@"^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?<labels>[^}]*)\})? (?<value>\S+)", RegexOptions.Multiline)]
        private static partial Regex Sample();
    }
}
