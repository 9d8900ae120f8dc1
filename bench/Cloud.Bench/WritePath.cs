using PairMint.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;

namespace PairMint.Bench.Cloud;

/// <summary>
/// The PostgreSQL write path against the cluster's own ceiling, in one run on one cluster: a plain one-row
/// UPDATE per transaction with N connections (the baseline), then `pairmint-cloud serve` processes taking the
/// game's write (an update of users/&lt;id&gt; with an idempotency key) from N clients over live channels, each
/// client's document watched by a listener (on the same server, and in one more run with two servers on the
/// other one, so that delivery goes through PostgreSQL). Every figure is printed
/// with its ratio to the baseline of the same concurrency, and WAL bytes per write from pg_current_wal_lsn.
/// Usage: write-path [--seconds 10] [--pg connection-string] (else PAIRMINT_TEST_PG) [--writers 1,16,32] (the
/// two-server rows take the largest count).
/// </summary>
public static partial class WritePath
{
    public const string Command = "write-path";

    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = 10;
        string? pg = BenchOptions.Postgres;
        var groups = new HashSet<string>(["baseline", "store", "served", "two"], StringComparer.Ordinal);
        int serveCpus = 0;
        int documents = 0;
        int[] writerCounts = [1, 16, 32];
        if (!BenchOptions.Read(args, new Dictionary<string, Action<string>>
            {
                ["--seconds"] = v => seconds = BenchOptions.Number(v),
                ["--pg"] = v => pg = v,
                ["--serve-cpus"] = v => serveCpus = BenchOptions.Whole(v),
                ["--documents"] = v => documents = BenchOptions.Whole(v),
                ["--writers"] = v => writerCounts = BenchOptions.Items(v).Select(BenchOptions.Whole).ToArray(),
                ["--rows"] = v => groups = new HashSet<string>(BenchOptions.Items(v), StringComparer.Ordinal),
            }))
        {
            return 2;
        }
        await using var scratch = await RunScratch.CreateAsync(pg, Command);
        if (scratch is null)
        {
            return 2;
        }
        var duration = TimeSpan.FromSeconds(seconds);
        string folder = scratch.Folder.Path;
        string connection = scratch.Connection;
        var rows = new List<Row>();
        var baseline = new Dictionary<int, double>();
        void Record(Row row)
        {
            rows.Add(row);
            Console.Error.WriteLine(row.Format(baseline));
        }
        foreach (int writers in groups.Contains("baseline") ? writerCounts : [])
        {
            var row = await BaselineAsync(connection, writers, duration);
            baseline[writers] = row.Rate;
            Record(row);
        }
        foreach (int writers in groups.Contains("store") ? writerCounts : [])
        {
            Record(await StorageAsync(connection, writers, duration, documents));
        }
        string storage = scratch.Storage;
        string[] settings = ServedSettings;
        int pairWriters = writerCounts.Max();
        string? Cpus(int server) => serveCpus <= 0 ? null : $"{server * serveCpus}-{server * serveCpus + serveCpus - 1}";
        await using (var one = await ServeProcess.StartAsync(Path.Combine(folder, "a"), storage, settings, Cpus(0)))
        {
            if (groups.Contains("served") || groups.Contains("two"))
            {
                await WarmUpAsync(connection, one, pairWriters);
            }
            foreach (int writers in groups.Contains("served") ? writerCounts : [])
            {
                Record(await ServedAsync(connection, [one], writers, duration, "cloud, 1 server"));
            }
            if (groups.Contains("two"))
            {
                await using var two = await ServeProcess.StartAsync(Path.Combine(folder, "b"), storage, settings, Cpus(1));
                await WarmUpAsync(connection, two, pairWriters);
                // The second server up but idle (it listens, so notifications flow): what its presence costs, apart from the split.
                Record(await ServedAsync(connection, [one], pairWriters, duration, "cloud, 2 servers, all writers on one"));
                Record(await ServedAsync(connection, [one, two], pairWriters, duration, "cloud, 2 servers"));
                Record(await ServedAsync(connection, [one, two], pairWriters, duration, "cloud, 2 servers, listener on the other", crossServer: true));
            }
        }
        return Print(rows, baseline, pairWriters);
    }

    /// <summary>What one run of these benches keeps of its own: a database on the cluster and a folder for its servers.</summary>
    private sealed class RunScratch : IAsyncDisposable
    {
        private RunScratch(ScratchDatabase database, TempFolder folder)
        {
            Database = database;
            Folder = folder;
        }

        public ScratchDatabase Database { get; }

        public TempFolder Folder { get; }

        /// <summary>The bench's own connections to the database (200 at most).</summary>
        public string Connection => Database.Connection(maxPoolSize: 200);

        /// <summary>The storage a `serve` process is given: the database with a pool of 100.</summary>
        public string Storage => "postgres:" + Database.Connection();

        /// <summary>The scratch of a run of <paramref name="command"/> on the cluster <paramref name="pg"/>; without one, says so and answers null.</summary>
        public static async Task<RunScratch?> CreateAsync(string? pg, string command)
        {
            if (string.IsNullOrEmpty(pg))
            {
                Console.Error.WriteLine($"{command} needs a PostgreSQL cluster: --pg or PAIRMINT_TEST_PG (scripts/pg-temp.sh).");
                return null;
            }
            string tag = command.Replace("-", "", StringComparison.Ordinal);
            return new RunScratch(await ScratchDatabase.CreateAsync(pg, "pairmint_" + tag), new TempFolder($"pairmint-{tag}-"));
        }

        public async ValueTask DisposeAsync()
        {
            Folder.Dispose();
            await Database.DisposeAsync();
        }
    }

    /// <summary>The served rows' `serve` settings: no rate limit (every client is 127.0.0.1), warnings and the start line logged.</summary>
    private static readonly string[] ServedSettings =
        ["--Cloud:RateLimit:Enabled=false", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information"];

    private static int Print(List<Row> rows, Dictionary<int, double> baseline, int pairWriters)
    {
        Console.WriteLine("| run | writers | writes/s | × plain UPDATE | send→delivery p50 ms | p99 ms | ack→delivery p50 ms | p99 ms | WAL bytes/write |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        rows.ForEach(r => Console.WriteLine(r.Format(baseline)));
        var single = rows.FirstOrDefault(r => r.Run == "cloud, 1 server" && r.Writers == pairWriters);
        var pair = rows.FirstOrDefault(r => r.Run == "cloud, 2 servers");
        if (single != null && pair != null)
        {
            Console.WriteLine();
            Console.WriteLine($"Two servers / one server with {pairWriters} writers: {pair.Rate / single.Rate:0.00}×");
        }
        return 0;
    }

    /// <summary>
    /// Times are in milliseconds. P50 and P99 run from send to delivery in the served rows, but
    /// cover the write call alone in the baseline and store rows, whose ack figures are NaN and
    /// print as blank cells.
    /// </summary>
    private sealed record Row(string Run, int Writers, double Rate, double P50, double P99, double AckP50, double AckP99, double WalPerWrite)
    {
        /// <summary>
        /// A rate of 4000 against a baseline of 10000 for the same number of writers prints 0.40.
        /// </summary>
        public string Format(IReadOnlyDictionary<int, double> baseline) =>
            string.Create(CultureInfo.InvariantCulture,
                $"| {Run} | {Writers} | {Rate:N0} | {(baseline.TryGetValue(Writers, out double b) ? Rate / b : double.NaN):0.00} | {Cell(P50)} | {Cell(P99)} | {Cell(AckP50)} | {Cell(AckP99)} | {WalPerWrite:N0} |");

        private static string Cell(double ms) => double.IsNaN(ms) ? "" : ms.ToString("0.000", CultureInfo.InvariantCulture);
    }

    /// <summary>The baseline: `UPDATE ... SET n = n + 1 WHERE id = $1`, one row per connection, autocommit.</summary>
    private static async Task<Row> BaselineAsync(string connection, int writers, TimeSpan duration)
    {
        await ScratchDatabase.ExecuteAsync(connection, """
            CREATE TABLE IF NOT EXISTS plain_rows (id int PRIMARY KEY, n bigint NOT NULL);
            INSERT INTO plain_rows SELECT g, 0 FROM generate_series(1, 64) AS g ON CONFLICT DO NOTHING;
            """);
        await using var source = NpgsqlDataSource.Create(connection);
        var window = new DirectWindow(connection, duration);
        await Task.WhenAll(Enumerable.Range(1, writers).Select(id => Task.Run(async () =>
        {
            await using var conn = await source.OpenConnectionAsync();
            await using var update = new NpgsqlCommand("UPDATE plain_rows SET n = n + 1 WHERE id = $1", conn) { Parameters = { new() { Value = id } } };
            await update.PrepareAsync();
            while (window.Running)
            {
                long start = Stopwatch.GetTimestamp();
                await update.ExecuteNonQueryAsync();
                window.Record(start);
            }
        })));
        return await window.RowAsync("plain UPDATE", writers);
    }

    /// <summary>The store alone: each writer commits the game's update of its own users documents with an
    /// idempotency key straight into <see cref="PostgresDocumentStorage"/>, a watcher on each writer's first one.</summary>
    /// <param name="documents">documents written in turn by all writers together (at least one each): more than the
    /// storage keeps recent states of shows what a commit costs when its plan needs a read first</param>
    private static async Task<Row> StorageAsync(string connection, int writers, TimeSpan duration, int documents = 0)
    {
        int each = Math.Max(1, documents / writers);
        await using var store = await PairMint.Cloud.Storage.PostgresDocumentStorage.OpenAsync(connection);
        string run = Guid.NewGuid().ToString("N")[..8];
        var paths = Enumerable.Range(0, writers).Select(w => Enumerable.Range(0, each)
            .Select(d => PairMint.Platform.Documents.DocumentPath.Parse($"users/store{run}{w}x{d}")).ToList()).ToList();
        await Task.WhenAll(paths.Select(mine => Task.Run(async () =>
        {
            foreach (var created in mine)
            {
                await store.CommitAsync([PairMint.Cloud.Storage.DocumentWrite.Set(created, new Dictionary<string, object?>
                {
                    ["UserId"] = created.Id, ["UserEmail"] = "bench@example.com", ["TotalPoints"] = 0L, ["IsBlocked"] = false, ["LastCashoutTime"] = "",
                })]);
            }
        })));
        var window = new DirectWindow(connection, duration);
        await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            var mine = paths[w];
            using var watch = store.Watch(mine[0], _ => ValueTask.CompletedTask);
            for (long i = 1; window.Running; i++)
            {
                var path = mine[(int)(i % each)];
                long start = Stopwatch.GetTimestamp();
                await store.CommitAsync([PairMint.Cloud.Storage.DocumentWrite.Update(path, new Dictionary<string, object?> { ["TotalPoints"] = i, ["LastCashoutTime"] = "" })],
                    new PairMint.Cloud.Storage.WriteOptions { IdempotencyKey = $"store{run}{w}:{i}" });
                window.Record(start);
            }
        })));
        return await window.RowAsync("store commit (no server)", writers);
    }

    /// <summary>
    /// The measured window of a row that writes straight into PostgreSQL: a second's warm-up, then
    /// <c>duration</c>; the writes that end inside it are counted with their latencies, and the WAL written over it.
    /// </summary>
    private sealed class DirectWindow
    {
        private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
        private readonly ConcurrentBag<double> latencies = [];
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly TimeSpan duration;
        private readonly Task<long> wal;
        private long count;

        public DirectWindow(string connection, TimeSpan duration)
        {
            this.duration = duration;
            wal = new WalWindow(connection, Warmup).RunAsync(Warmup + duration);
        }

        /// <summary>Whether the writers go on: until the end of the window.</summary>
        public bool Running => clock.Elapsed < Warmup + duration;

        /// <summary>Counts a write that began at the timestamp <paramref name="start"/> and has just ended, if it ended inside the window.</summary>
        public void Record(long start)
        {
            var now = clock.Elapsed;
            if (now > Warmup && now < Warmup + duration)
            {
                Interlocked.Increment(ref count);
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        }

        public async Task<Row> RowAsync(string run, int writers)
        {
            long walBytes = await wal;
            return new Row(run, writers, count / duration.TotalSeconds, CloudLoad.Percentile(latencies, 0.5), CloudLoad.Percentile(latencies, 0.99),
                double.NaN, double.NaN, walBytes / (double)Math.Max(1, count));
        }
    }

    /// <param name="crossServer">Each client's listener on the other server than its writer (delivery through
    /// PostgreSQL); else on the same one, as for a single server.</param>
    /// <param name="cpuSeconds">when given, is told the CPU time the servers spent in the measured window</param>
    private static async Task<Row> ServedAsync(string connection, IReadOnlyList<ServeChild> servers, int writers, TimeSpan duration, string run,
        bool crossServer = false, Action<double>? cpuSeconds = null)
    {
        var clients = new List<(ServeChild Writer, ServeChild Listener, string UserId, string Token)>();
        for (int c = 0; c < writers; c++)
        {
            var writer = servers[c % servers.Count];
            var listener = servers[(c + (crossServer ? 1 : 0)) % servers.Count];
            using var http = new HttpClient { BaseAddress = writer.BaseUrl };
            var (user, token) = await CloudLoad.SignInAsync(http, $"wp{c}-{Guid.NewGuid():N}@example.com");
            // A balance only the cloud credits: the operator puts one there, and each write then takes a point off it
            // (a balance change the rules judge and the books record, as the game's award is).
            using var seed = new HttpRequestMessage(HttpMethod.Post, "v1/write")
            {
                Content = new StringContent($$"""{"writes":[{"op":"set","path":"users/{{user}}","data":{"TotalPoints":1000000000} }]}""", Encoding.UTF8, "application/json"),
            };
            seed.Headers.Add("X-Operator-Key", writer.OperatorKey);
            (await http.SendAsync(seed)).EnsureSuccessStatusCode();
            clients.Add((writer, listener, user, token));
        }
        var sendToDelivery = new ConcurrentBag<double>();
        var ackToDelivery = new ConcurrentBag<double>();
        long acknowledged = 0;
        var warmup = TimeSpan.FromSeconds(1);
        pendingStarts = writers;
        var clock = new Stopwatch();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tasks = clients.Select(s => Task.Run(async () =>
        {
            await using var writer = await CloudLoad.Channel.ConnectAsync(s.Writer.BaseUrl, s.Token);
            await using var listener = await CloudLoad.Channel.ConnectAsync(s.Listener.BaseUrl, s.Token);
            string path = $"users/{s.UserId}";
            await listener.RequestAsync($$"""{"type":"listen","req":"L","id":"L1","path":"{{path}}"}""", "L");
            await listener.WaitVersionAsync(0);
            if (Interlocked.Decrement(ref pendingStarts) == 0)
            {
                clock.Start();
                started.TrySetResult();
            }
            await started.Task;
            for (long i = 1; clock.Elapsed < warmup + duration; i++)
            {
                string req = "W" + i;
                long sent = Stopwatch.GetTimestamp();
                var ack = await writer.RequestAsync(
                    $$$"""{"type":"write","req":"{{{req}}}","idempotencyKey":"{{{s.UserId}}}-{{{i}}}","writes":[{"op":"update","path":"{{{path}}}","data":{"TotalPoints":{"$increment":-1},"LastCashoutTime":""} }]}""",
                    req);
                long acked = Stopwatch.GetTimestamp();
                long version = ack.GetProperty("results")[0].GetProperty("version").GetInt64();
                long delivered = await listener.WaitVersionAsync(version);
                if (clock.Elapsed > warmup && clock.Elapsed < warmup + duration)
                {
                    Interlocked.Increment(ref acknowledged);
                    sendToDelivery.Add(Stopwatch.GetElapsedTime(sent, delivered).TotalMilliseconds);
                    ackToDelivery.Add(Math.Max(0, Stopwatch.GetElapsedTime(acked, delivered).TotalMilliseconds));
                }
            }
        })).ToList();
        await started.Task.WaitAsync(TimeSpan.FromSeconds(120));
        var wal = new WalWindow(connection, warmup);
        var walDone = wal.RunAsync(warmup + duration);
        if (cpuSeconds != null)
        {
            await Task.Delay(warmup);
            double before = servers.Sum(ServerCpu.Seconds);
            await Task.Delay(duration);
            cpuSeconds(servers.Sum(ServerCpu.Seconds) - before);
        }
        long walBytes = await walDone;
        await Task.WhenAll(tasks);
        return new Row(run, writers, acknowledged / duration.TotalSeconds, CloudLoad.Percentile(sendToDelivery, 0.5), CloudLoad.Percentile(sendToDelivery, 0.99),
            CloudLoad.Percentile(ackToDelivery, 0.5), CloudLoad.Percentile(ackToDelivery, 0.99), walBytes / (double)Math.Max(1, acknowledged));
    }

    /// <summary>
    /// Clients of the current ServedAsync call that are not ready yet; the call sets it before it
    /// starts their tasks.
    /// </summary>
    private static int pendingStarts = int.MaxValue;

    /// <summary>A server's first seconds of load run its code unoptimised while the JIT tiers it up: each server
    /// takes 4 s of the measured load (a run's 1 s warm-up and 3 s), unrecorded, before its first row.</summary>
    private static Task WarmUpAsync(string connection, ServeChild server, int writers) =>
        ServedAsync(connection, [server], writers, TimeSpan.FromSeconds(3), "warm-up");

    /// <summary>WAL written between the end of the warm-up and the end of the run, from pg_current_wal_lsn.</summary>
    private sealed class WalWindow(string connection, TimeSpan warmup)
    {
        /// <summary>
        /// The end counts from this call: with 1 second of warm-up and 10 of measuring, the
        /// position is read after about 1 and 11 seconds. It belongs to the whole cluster, so
        /// writes in other databases add to the difference.
        /// </summary>
        public async Task<long> RunAsync(TimeSpan end)
        {
            await Task.Delay(warmup);
            var (from, fromText) = await LsnAsync();
            await Task.Delay(end - warmup);
            var (to, toText) = await LsnAsync();
            Console.Error.WriteLine($"  WAL {fromText}..{toText}");
            return to - from;
        }

        /// <summary>
        /// Gives the log position as a byte count from 0/0, where 0/1000 is 4096, so two readings
        /// can be subtracted. The cast is there because pg_wal_lsn_diff returns numeric and
        /// GetInt64 reads a bigint; the text is only for the progress line.
        /// </summary>
        private async Task<(long Bytes, string Text)> LsnAsync()
        {
            await using var conn = new NpgsqlConnection(connection);
            await conn.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT pg_wal_lsn_diff(pg_current_wal_lsn(), '0/0')::bigint, pg_current_wal_lsn()::text", conn);
            await using var reader = await command.ExecuteReaderAsync();
            await reader.ReadAsync();
            return (reader.GetInt64(0), reader.GetString(1));
        }
    }

}
