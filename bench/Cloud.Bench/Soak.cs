/*
 * Puts a server process under a steady load of simulated players for a set time and reports how
 * its latency, memory and WAL file develop. RunAsync prepares the store and starts the server,
 * then runs one PlayAsync loop per player beside one MonitorAsync loop, all sharing one Stats
 * object and one stop token. Players send their HTTP calls through SendAsync, which counts them
 * and records latencies and errors. When the time is up the players finish their current round,
 * the monitor adds its last row, and Report prints both tables.
 */
using PairMint.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Npgsql;

namespace PairMint.Bench.Cloud;

/// <summary>
/// A long day on one `pairmint-cloud serve` process: simulated players doing what the game does. Each signs
/// in, reads the settings, keeps a live channel listening to its record and the settings, and then plays
/// rounds: the start of a round and the award are updates of its record (with idempotency keys, as the
/// game's client sends them), every round logs an activity, and now and then it lists its cash-outs (newest
/// first), the games and its own activities, and reads the settings again. Reported per minute and overall:
/// requests, errors, write and query latency, the server's resident memory and (SQLite) the WAL file.
/// Usage: soak [--store sqlite|postgres] [--players 64] [--minutes 10] [--pg connection-string]
/// </summary>
public static class Soak
{
    private const string App = "com.pairmint.game";

    /// <summary>The record's play lists as the game writes them for <see cref="App"/>, as JSON fields.</summary>
    private static string Lists(int credits, int plays) =>
        $"\"UserAdlenght\":[{{\"GameName\":\"{App}\",\"AdLenght\":{credits},\"LastUpdate\":\"\"}}]," +
        $"\"CountPlays\":[{{\"GameName\":\"{App}\",\"CountPlay\":{plays}}}]," +
        $"\"lastPlayTime\":[{{\"GameName\":\"{App}\",\"LastPlay\":{(plays == 0 ? "null" : "\"round " + plays + "\"")}}}]";

    public const string Command = "soak";

    public static async Task<int> RunAsync(string[] args)
    {
        string store = "sqlite";
        int players = 64;
        double minutes = 10;
        string? pg = BenchOptions.Postgres;
        // Each handler overwrites one of the defaults above. If the options cannot be read the run
        // ends with exit code 2, before a folder or a database is made.
        if (!BenchOptions.Read(args, new Dictionary<string, Action<string>>
            {
                ["--store"] = v => store = v,
                ["--players"] = v => players = BenchOptions.Whole(v),
                ["--minutes"] = v => minutes = BenchOptions.Number(v),
                ["--pg"] = v => pg = v,
            }))
        {
            return 2;
        }
        using var scratch = new TempFolder("pairmint-soak-");
        string folder = scratch.Path;
        ScratchDatabase? database = null;
        string storage;
        string? walFile = null;
        // Only the exact word postgres selects PostgreSQL; any other value runs on SQLite.
        if (store == "postgres")
        {
            if (string.IsNullOrEmpty(pg))
            {
                Console.Error.WriteLine("soak --store postgres needs --pg or PAIRMINT_TEST_PG.");
                return 2;
            }
            database = await ScratchDatabase.CreateAsync(pg, "pairmint_soak");
            storage = "postgres:" + database.Connection();
        }
        else
        {
            string file = Path.Combine(folder, "cloud.db");
            storage = "sqlite:" + file;
            // SQLite names its write-ahead log after the database file with "-wal" added. The path
            // stays null for PostgreSQL, and the WAL columns then show a dash.
            walFile = file + "-wal";
        }
        // For SQLite database is null, which await using accepts and skips. The server is declared
        // inside the block, so it stops before the scratch database is disposed, and the folder
        // goes last.
        await using (database)
        {
            await using var server = await ServeProcess.StartAsync(Path.Combine(folder, "server"), storage,
            [
                // The bench's own limits: every player comes from 127.0.0.1, and the run must not meet limits
                // meant for real players.
                "--Cloud:RateLimit:Enabled=false",
                // The players send a round's award right after its start.
                "--Cloud:Economy:MinGameSeconds=0",
                "--Logging:LogLevel:Default=Warning",
                "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
            ]);
            var stats = new Stats();
            var duration = TimeSpan.FromMinutes(minutes);
            var clock = Stopwatch.StartNew();
            // The countdown begins here, after the server has started, so startup does not use up
            // the playing time.
            using var stop = new CancellationTokenSource(duration);
            var monitor = MonitorAsync(server, walFile, stats, clock, stop.Token);
            // ToList starts all the players now; without it the lazy query would start them only
            // when enumerated. The token goes to PlayAsync but not to Task.Run, so a late stop
            // cannot turn a player into a cancelled task that makes WhenAll throw.
            var running = Enumerable.Range(0, players).Select(p => Task.Run(() => PlayAsync(server.BaseUrl, p, stats, stop.Token))).ToList();
            await Task.WhenAll(running);
            // Awaited after the players. The stop token ends the monitor too, and its rows must be
            // complete before the report.
            var minutesRows = await monitor;
            Report(store, players, clock.Elapsed, stats, minutesRows, walFile);
            // "fail:" and "crit:" are the prefixes the .NET console logger gives to errors and
            // critical errors. Finding them prints up to 20 lines but leaves the exit code at 0.
            if (server.Log.Contains("fail:", StringComparison.Ordinal) || server.Log.Contains("crit:", StringComparison.Ordinal))
            {
                Console.WriteLine();
                Console.WriteLine("Server log (errors):");
                foreach (string line in server.Log.Split('\n').Where(l => l.Contains("fail:") || l.Contains("crit:")).Take(20))
                {
                    Console.WriteLine("    " + line);
                }
            }
            return 0;
        }
    }

    /// <summary>
    /// Shared by all player tasks and the monitor. The counters are fields and not properties
    /// because Interlocked needs a reference to them.
    /// </summary>
    private sealed class Stats
    {
        /// <summary>
        /// At is the Stopwatch timestamp taken when the request started, and Ms the time it took.
        /// The report uses only Ms.
        /// </summary>
        public ConcurrentQueue<(long At, double Ms)> Writes { get; } = new();

        public ConcurrentQueue<(long At, double Ms)> Queries { get; } = new();

        public ConcurrentQueue<(long At, double Ms)> Reads { get; } = new();

        public long Requests;

        public long Errors;

        public long Snapshots;

        public ConcurrentQueue<string> ErrorSamples { get; } = new();

        public void Error(string what)
        {
            Interlocked.Increment(ref Errors);
            // Limits the samples, not the count. Players that fail at the same moment can pass the
            // check together, so the queue may end slightly above ten, while Errors stays exact.
            if (ErrorSamples.Count < 10)
            {
                ErrorSamples.Enqueue(what);
            }
        }
    }

    /// <summary>
    /// WalMb is the largest WAL size sampled within that minute, RssMb the memory at its end, and
    /// Requests the running total since the start.
    /// </summary>
    private sealed record Minute(int Index, double RssMb, double WalMb, long Requests);

    /// <summary>
    /// Looks every 5 seconds but adds a row only once per minute and one more at the stop, so a run
    /// of 1.5 minutes gives row 1 at about 60 seconds and row 2 at 90.
    /// </summary>
    private static async Task<List<Minute>> MonitorAsync(ServeChild server, string? walFile, Stats stats, Stopwatch clock, CancellationToken stop)
    {
        var rows = new List<Minute>();
        int minute = 0;
        double maxWal = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The stop cuts the wait short. The exception is swallowed so that the loop body
                // still runs once more and writes the final row.
                await Task.Delay(TimeSpan.FromSeconds(5), stop);
            }
            catch (OperationCanceledException)
            {
            }
            double wal = walFile != null && File.Exists(walFile) ? new FileInfo(walFile).Length / 1048576.0 : 0;
            maxWal = Math.Max(maxWal, wal);
            if (clock.Elapsed.TotalMinutes >= minute + 1 || stop.IsCancellationRequested)
            {
                minute++;
                rows.Add(new Minute(minute, server.RssMegabytes(), maxWal, Interlocked.Read(ref stats.Requests)));
                // Progress goes to the error stream, which keeps the Markdown report on standard
                // output clean when it is redirected.
                Console.Error.WriteLine($"minute {minute}: {Interlocked.Read(ref stats.Requests)} requests, {Interlocked.Read(ref stats.Errors)} errors, " +
                    $"RSS {rows[^1].RssMb:0} MB, WAL max {maxWal:0.0} MB");
                // Starts a new maximum, so each row shows its own minute's peak. Report takes the
                // highest of the rows for the overall figure.
                maxWal = 0;
            }
        }
        return rows;
    }

    private static async Task PlayAsync(Uri baseUrl, int player, Stats stats, CancellationToken stop)
    {
        // Seeded with the player's number, so each player repeats its own pauses and awards in
        // every run. The e-mail below holds a new GUID, so the account itself is new each time.
        var random = new Random(player);
        using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        string userId, token;
        string email = $"soak{player}-{Guid.NewGuid():N}@example.com";
        try
        {
            (userId, token) = await CloudLoad.SignInAsync(http, email, App);
        }
        catch (Exception e)
        {
            stats.Error("sign-in: " + e.Message);
            return;
        }
        // Sign-in does not go through SendAsync, which counts its own requests, so its share is
        // added by hand.
        Interlocked.Add(ref stats.Requests, 2);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        string me = "users/" + userId;
        string? settings = null;
        using (var found = await SendAsync(http, stats, stats.Queries, HttpMethod.Post, "v1/query", """{"collection":"settings","limit":1}"""))
        {
            // The path is copied out as a string before the document is disposed. It stays null
            // when the query failed or found nothing, and the settings listener and later settings
            // reads are then left out.
            settings = found?.RootElement.GetProperty("documents").EnumerateArray().Select(d => d.GetProperty("path").GetString()).FirstOrDefault();
        }
        await using var live = await CloudLoad.Channel.ConnectAsync(baseUrl, token);
        // Set before the first listen, so that snapshots arriving right after it are counted too.
        live.OnSnapshot = () => Interlocked.Increment(ref stats.Snapshots);
        await live.RequestAsync($"{{\"type\":\"listen\",\"req\":\"L1\",\"id\":\"me\",\"path\":\"{me}\"}}", "L1");
        if (settings != null)
        {
            await live.RequestAsync($"{{\"type\":\"listen\",\"req\":\"L2\",\"id\":\"settings\",\"path\":\"{settings}\"}}", "L2");
        }
        Interlocked.Add(ref stats.Requests, 3);
        // Creates the record with 20 play credits and no plays. The listener on it is already open
        // by now. The empty block is there only to dispose the reply, which may be null after an
        // error.
        using (await SendAsync(http, stats, stats.Writes, HttpMethod.Post, "v1/write", Write($"{userId}-new",
                   $"{{\"op\":\"set\",\"path\":\"{me}\",\"data\":{{\"UserId\":\"{userId}\",\"UserEmail\":\"{email}\",\"TotalPoints\":0,\"Credits\":1000,\"IsBlocked\":false,\"IsRatedByGame\":false,\"LastCashoutTime\":\"\",{Lists(20, 0)}}}}}")))
        {
        }
        // The stop is noticed only between rounds or during the pause, so a round that has begun
        // sends all its requests.
        for (int round = 1; !stop.IsCancellationRequested; round++)
        {
            try
            {
                // Pauses 200 to 399 ms, about 300 on average, so a player uses up its 20 credits
                // after 6 seconds of pauses plus the request times.
                await Task.Delay(TimeSpan.FromMilliseconds(200 + random.Next(200)), stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            // The start of a round spends a credit; the win pays points. An account has 20 credits: its first 20 rounds are
            // games as the game writes them (the start, then an award the seeded settings draw), later ones only spend
            // the soak's own counter, as a player out of credits meets nothing to credit.
            string start = round <= 20
                ? $"{{\"op\":\"update\",\"path\":\"{me}\",\"data\":{{{Lists(20 - round, round)}}}}}"
                : $"{{\"op\":\"update\",\"path\":\"{me}\",\"data\":{{\"Credits\":{{\"$increment\":-1}}}}}}";
            // Round 1 writes 19 credits and 1 play, round 20 writes 0 and 20. From round 21 on
            // this is only a decrement of Credits, and the award below is skipped, so a round has
            // two writes instead of three.
            using (await SendAsync(http, stats, stats.Writes, HttpMethod.Post, "v1/write", Write($"{userId}-start-{round}", start)))
            {
            }
            if (round <= 20)
            {
                // Next leaves out its upper bound, so the award is an even number from 100 to 298.
                using (await SendAsync(http, stats, stats.Writes, HttpMethod.Post, "v1/write",
                           Write($"{userId}-award-{round}", $"{{\"op\":\"update\",\"path\":\"{me}\",\"data\":{{\"TotalPoints\":{{\"$increment\":{2 * random.Next(50, 150)}}}}}}}")))
                {
                }
            }
            using (await SendAsync(http, stats, stats.Writes, HttpMethod.Post, "v1/write", Write($"{userId}-activity-{round}",
                       $"{{\"op\":\"add\",\"path\":\"activities\",\"data\":{{\"AdvertiseId\":\"\",\"BundleId\":\"com.pairmint.game\",\"Description\":\"Game won\",\"date\":{{\"$serverTimestamp\":true}},\"DeviceId\":\"soak-{player}\",\"UserId\":\"{userId}\",\"UserEmail\":\"{email}\",\"Type\":\"game\",\"TotalPoints\":{round * 20}}}}}")))
            {
            }
            if (round % 5 == 0)
            {
                // The soak files no cash-outs for its new accounts, so this times the ordered
                // query on an empty collection. The activities query below has rows, and from
                // round 20 on it can fill its limit of 20.
                using (await SendAsync(http, stats, stats.Queries, HttpMethod.Post, "v1/query",
                           $"{{\"collection\":\"{me}/cashouts\",\"orderBy\":{{\"field\":\"date\",\"direction\":\"desc\"}}}}"))
                {
                }
                using (await SendAsync(http, stats, stats.Queries, HttpMethod.Post, "v1/query",
                           $"{{\"collection\":\"activities\",\"where\":{{\"field\":\"UserId\",\"value\":\"{userId}\"}},\"orderBy\":{{\"field\":\"date\",\"direction\":\"desc\"}},\"limit\":20}}"))
                {
                }
            }
            // These rounds are also multiples of 5, so a tenth round makes three queries and, if
            // the settings were found, one read.
            if (round % 10 == 0)
            {
                using (await SendAsync(http, stats, stats.Queries, HttpMethod.Post, "v1/query", """{"collection":"games"}"""))
                {
                }
                if (settings != null)
                {
                    using (await SendAsync(http, stats, stats.Reads, HttpMethod.Get, "v1/docs/" + settings, null))
                    {
                    }
                }
            }
        }
    }

    /// <summary>
    /// Wraps one write in the request body. Both parts are inserted as they are, so the key must
    /// need no JSON escaping and the write must already be valid JSON. Keys are built from the user
    /// id, the step and the round, which makes each one unique within a run.
    /// </summary>
    private static string Write(string key, string write) => $"{{\"idempotencyKey\":\"{key}\",\"writes\":[{write}]}}";

    /// <summary>
    /// Sends one request and returns the parsed reply, which the caller must dispose, or null after
    /// a failure. Failures are counted in stats and not thrown, so one bad request does not end a
    /// player's loop.
    /// </summary>
    private static async Task<JsonDocument?> SendAsync(HttpClient http, Stats stats, ConcurrentQueue<(long, double)> latencies, HttpMethod method, string path, string? body)
    {
        long start = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref stats.Requests);
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (body != null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }
            // The stop token is deliberately absent from this call's arguments: requests under way
            // at the end complete normally and are not counted as errors.
            using var response = await http.SendAsync(request);
            string text = await response.Content.ReadAsStringAsync();
            // Recorded once the whole body is read, and before the status check, so error replies
            // count in the latencies too. A timeout or a broken connection goes to the catch and
            // leaves no latency.
            latencies.Enqueue((start, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            if (!response.IsSuccessStatusCode)
            {
                stats.Error($"{method} {path}: {(int)response.StatusCode} {text[..Math.Min(200, text.Length)]}");
                return null;
            }
            return JsonDocument.Parse(text);
        }
        catch (Exception e)
        {
            stats.Error($"{method} {path}: {e.GetType().Name} {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Called when the players and the monitor have ended, so the counters can be read without
    /// Interlocked. The elapsed time includes the players' last rounds after the stop, as do the
    /// requests divided by it.
    /// </summary>
    private static void Report(string store, int players, TimeSpan elapsed, Stats stats, List<Minute> minutes, string? walFile)
    {
        static double P(IEnumerable<(long, double Ms)> values, double p) => CloudLoad.Percentile(values.Select(v => v.Ms), p);
        Console.WriteLine($"## soak: {store}, {players} players, {elapsed.TotalMinutes:0.0} minutes");
        Console.WriteLine();
        Console.WriteLine("| store | requests/s | errors | write p50 ms | write p99 ms | query p50 ms | query p99 ms | read p99 ms | live snapshots | RSS minute 2 → last MB | WAL max MB |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        // Index 1 is the row of minute 2. A run with fewer than two rows prints NaN here, and with
        // exactly two rows both memory figures are the same.
        double rss2 = minutes.Count >= 2 ? minutes[1].RssMb : double.NaN;
        double rssLast = minutes.Count > 0 ? minutes[^1].RssMb : double.NaN;
        string wal = walFile == null ? "–" : minutes.Max(m => m.WalMb).ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {store} | {stats.Requests / elapsed.TotalSeconds:N0} | {stats.Errors} | {P(stats.Writes, 0.5):0.00} | {P(stats.Writes, 0.99):0.00} | {P(stats.Queries, 0.5):0.00} | {P(stats.Queries, 0.99):0.00} | {P(stats.Reads, 0.99):0.00} | {stats.Snapshots:N0} | {rss2:0} → {rssLast:0} | {wal} |"));
        Console.WriteLine();
        Console.WriteLine("| minute | RSS MB | WAL max MB | requests so far |");
        Console.WriteLine("|---:|---:|---:|---:|");
        foreach (var m in minutes)
        {
            // The request number is cumulative, so the load of one minute is the difference from
            // the row before.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {m.Index} | {m.RssMb:0} | {(walFile == null ? "–" : m.WalMb.ToString("0.0", CultureInfo.InvariantCulture))} | {m.Requests:N0} |"));
        }
        foreach (string sample in stats.ErrorSamples)
        {
            Console.WriteLine("error: " + sample);
        }
    }
}
