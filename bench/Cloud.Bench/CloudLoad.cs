/*
 * Measures each storage engine with 1 and then 16 clients, every combination on a fresh Store, and
 * prints the results as a Markdown table. RawAsync loads the opened storage directly, then
 * ServedAsync starts a CloudHost, signs the clients in over HTTP and gives each one a writing and
 * a listening Channel. A client sends its next write only after the previous one was acknowledged
 * and delivered, so the served rate depends on the whole round trip. In a Channel the background
 * receive loop completes replies and notes arrival times, while RequestAsync and WaitVersionAsync
 * wait for what it hands over.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Npgsql;
using PairMint.Cloud.Server;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Testing;

namespace PairMint.Bench.Cloud;

/// <summary>
/// End-to-end load on loopback: N clients each write their own user document over the live channel while a
/// listener (on a second channel) watches it. Reports write→delivery latency, acknowledged writes per second,
/// and the same writes committed straight into the storage engine as the baseline.
/// Run: dotnet run -c Release --project bench/Cloud.Bench -- cloud-load [--seconds 5] (PostgreSQL when PAIRMINT_TEST_PG is set).
/// </summary>
public static class CloudLoad
{
    public const string Command = "cloud-load";

    public static async Task<int> RunAsync(string[] args)
    {
        // The option is only seen as the first argument and takes whole seconds; with anything
        // else in that place the run lasts 5 s per measurement.
        int seconds = args.Length >= 2 && args[0] == "--seconds" ? int.Parse(args[1]) : 5;
        var duration = TimeSpan.FromSeconds(seconds);
        string? pg = Environment.GetEnvironmentVariable("PAIRMINT_TEST_PG");
        var rows = new List<string>();
        foreach (string engine in pg == null ? new[] { "sqlite" } : new[] { "sqlite", "postgres" })
        {
            foreach (int clients in new[] { 1, 16 })
            {
                // A new store per combination keeps the documents of the 1-client run out of the
                // 16-client run. It is disposed at the end of each pass, after both measurements
                // are done.
                await using var store = await StoreAsync(engine, pg);
                var raw = await RawAsync(engine, store.Storage!, clients, duration);
                var (p50, p99, ackP50, ackP99, rate) = await ServedAsync(store, clients, duration);
                // The last column is the served rate as a share of the raw one: 500 served against
                // 2,000 raw writes/s prints as 25 percent.
                rows.Add($"| {engine} | {clients} | {p50:0.000} | {p99:0.000} | {ackP50:0.000} | {ackP99:0.000} | {rate:N0} | {raw:N0} | {rate / raw:P0} |");
                // Progress goes to standard error as each row is finished, so standard output
                // holds nothing but the complete table.
                Console.Error.WriteLine(rows[^1]);
            }
        }
        Console.WriteLine("| storage | clients | send→delivery p50 ms | p99 ms | ack→delivery p50 ms | p99 ms | acknowledged writes/s (listeners on) | raw storage writes/s | served/raw |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        rows.ForEach(Console.WriteLine);
        return 0;
    }

    /// <summary>
    /// Owns what one combination runs on: the temporary folder, the opened storage and, for
    /// PostgreSQL only, the scratch database. StoreAsync fills it and RunAsync disposes it.
    /// </summary>
    private sealed class Store : IAsyncDisposable
    {
        private readonly TempFolder folder = new("pairmint-bench-");

        public string Folder => folder.Path;
        /// <summary>
        /// The storage in the form CloudOptions takes, with an engine prefix. ServedAsync looks at
        /// the "sqlite:" prefix to choose the server's database.
        /// </summary>
        public string Address { get; set; } = "";
        public IDocumentStorage? Storage { get; set; }
        public ScratchDatabase? Database { get; set; }

        public async ValueTask DisposeAsync()
        {
            // The order matters: the storage is closed while its database and files still exist,
            // then the database goes, and the folder last because the SQLite files lie in it.
            if (Storage != null)
            {
                await Storage.DisposeAsync();
            }
            if (Database != null)
            {
                await Database.DisposeAsync();
            }
            folder.Dispose();
        }
    }

    private static async Task<Store> StoreAsync(string engine, string? pg)
    {
        var store = new Store();
        if (engine == "sqlite")
        {
            store.Address = "sqlite:" + Path.Combine(store.Folder, "raw.db");
            store.Storage = SqliteDocumentStorage.Open(Path.Combine(store.Folder, "raw.db"));
            return store;
        }
        // The null-forgiving pg holds because RunAsync lists the postgres engine only when a
        // connection string is set.
        store.Database = await ScratchDatabase.CreateAsync(pg!, "pairmint_bench");
        string conn = store.Database.Connection();
        store.Address = "postgres:" + conn;
        store.Storage = await PostgresDocumentStorage.OpenAsync(conn);
        return store;
    }

    /// <summary>The baseline: the same document writes committed straight into the engine.</summary>
    private static async Task<double> RawAsync(string engine, IDocumentStorage storage, int clients, TimeSpan duration)
    {
        long count = 0;
        // All clients share this clock. It is read again for the rate, so commits that end after
        // the deadline are counted together with the time they took.
        var until = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var path = DocumentPath.Parse($"raw/{engine}{c}");
            for (long i = 0; until.Elapsed < duration; i++)
            {
                // Each client has its own document: the first pass creates it with a set and later
                // passes update it, so clients do not compete for one record.
                var write = i == 0 ? DocumentWrite.Set(path, Data(i)) : DocumentWrite.Update(path, Data(i));
                // Client, pass and a new GUID make every key distinct, so no commit can be taken
                // for a repeat of an earlier one.
                await storage.CommitAsync([write], new WriteOptions { IdempotencyKey = $"raw-{c}-{i}-{Guid.NewGuid():N}" });
                Interlocked.Increment(ref count);
            }
        })));
        return count / until.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Builds a new dictionary per write; TotalPoints carries the pass number, so successive writes
    /// to a document differ.
    /// </summary>
    private static Dictionary<string, object?> Data(long i) => new()
    {
        ["TotalPoints"] = i,
        ["UserEmail"] = "bench@example.com",
        ["IsBlocked"] = false,
        ["LastCashoutTime"] = "",
    };

    /// <summary>
    /// Measures the same kind of load through the server. Sign-in happens before the clock starts;
    /// connecting, listening and creating the record happen after it and fall into the warm-up
    /// second when they are quick enough.
    /// </summary>
    private static async Task<(double P50, double P99, double AckP50, double AckP99, double Rate)> ServedAsync(Store store, int clients, TimeSpan duration)
    {
        // With SQLite the server gets a file of its own, served.db, because raw.db is still open
        // and already filled by the baseline. With PostgreSQL it uses the same database, where the
        // baseline's documents lie under raw/ and the clients' under users/.
        await using var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataFolder = Path.Combine(store.Folder, "host"),
            Storage = store.Address.StartsWith("sqlite:") ? "sqlite:" + Path.Combine(store.Folder, "served.db") : store.Address,
            // Every simulated client runs flat out from one address, far beyond a player: the limits are raised on purpose.
            Configure = new Dictionary<string, string?>
            {
                ["Cloud:RateLimit:PerUserPerSecond"] = "1000000",
                ["Cloud:RateLimit:PerUserBurst"] = "1000000",
                ["Cloud:RateLimit:PerAddressPerSecond"] = "1000000",
                ["Cloud:RateLimit:PerAddressBurst"] = "1000000",
            },
        });
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        var sessions = new List<(string UserId, string Token)>();
        for (int c = 0; c < clients; c++)
        {
            sessions.Add(await SignInAsync(http, $"bench{c}-{Guid.NewGuid():N}@example.com"));
        }
        var sendToDelivery = new ConcurrentBag<double>();
        var ackToDelivery = new ConcurrentBag<double>();
        long acknowledged = 0;
        var warmup = TimeSpan.FromSeconds(1);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(sessions.Select(s => Task.Run(async () =>
        {
            // Both channels use the same session but separate sockets, so snapshots and
            // acknowledgements do not queue behind each other on one connection.
            await using var writer = await Channel.ConnectAsync(host.BaseUrl, s.Token);
            await using var listener = await Channel.ConnectAsync(host.BaseUrl, s.Token);
            string path = $"users/{s.UserId}";
            await listener.RequestAsync($$"""{"type":"listen","req":"L","id":"L1","path":"{{path}}"}""", "L");
            // Any snapshot satisfies version 0, so this waits until the listener has had its first
            // one. Writing starts only when the listener is known to be receiving.
            await listener.WaitVersionAsync(0);
            // The record is created once; afterwards the game updates it (whole record or single fields). The balance
            // is the cloud's to credit, so the update changes a field the game owns.
            await writer.RequestAsync($$"""{"type":"write","req":"C","writes":[{"op":"set","path":"{{path}}","data":{"TotalPoints":0} }]}""", "C");
            await listener.WaitVersionAsync(1);
            for (long i = 0; clock.Elapsed < warmup + duration; i++)
            {
                string req = "W" + i;
                long sent = Stopwatch.GetTimestamp();
                // The req in the text has to equal the one passed beside it, as the reply is found
                // by it. User id and pass number make the idempotency key distinct across clients
                // and writes.
                var ack = await writer.RequestAsync(
                    $$$"""{"type":"write","req":"{{{req}}}","idempotencyKey":"{{{s.UserId}}}-{{{i}}}","writes":[{"op":"update","path":"{{{path}}}","data":{"Level":{{{i}}},"UserEmail":"bench@example.com","IsBlocked":false,"LastCashoutTime":""} }]}""",
                    req);
                long acked = Stopwatch.GetTimestamp();
                // The batch holds a single write, so the first result carries the version that the
                // listener must now see.
                long version = ack.GetProperty("results")[0].GetProperty("version").GetInt64();
                long delivered = await listener.WaitVersionAsync(version);
                // Tested after delivery, so a write sent during the warm-up but delivered after it
                // counts. The loop tests the time only before sending, so the last write may end
                // past the deadline and counts too.
                if (clock.Elapsed > warmup)
                {
                    Interlocked.Increment(ref acknowledged);
                    sendToDelivery.Add(Stopwatch.GetElapsedTime(sent, delivered).TotalMilliseconds);
                    // The snapshot travels on another socket and can arrive before the
                    // acknowledgement is seen, which would give a negative span; such cases count
                    // as 0.
                    ackToDelivery.Add(Math.Max(0, Stopwatch.GetElapsedTime(acked, delivered).TotalMilliseconds));
                }
            }
        })));
        double rate = acknowledged / duration.TotalSeconds;
        return (Percentile(sendToDelivery, 0.50), Percentile(sendToDelivery, 0.99), Percentile(ackToDelivery, 0.50), Percentile(ackToDelivery, 0.99), rate);
    }

    /// <summary>
    /// Sorts a copy and takes the value at index p × count, rounded down and capped at the last
    /// one. With 4 values, 0.50 gives index 2, the third smallest, and 0.99 gives 3.96, so index 3,
    /// the largest. No values give NaN.
    /// </summary>
    internal static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <param name="appId">the app of the family the session is for (its writes change only that app's entries); none when null</param>
    internal static async Task<(string, string)> SignInAsync(HttpClient http, string email, string? appId = null)
    {
        using var token = await http.PostAsync("v1/auth/local/token", new StringContent($$"""{"email":"{{email}}"}""", Encoding.UTF8, "application/json"));
        string idToken = JsonDocument.Parse(await token.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString()!;
        string app = appId is null ? "" : ",\"appId\":\"" + appId + "\"";
        using var session = await http.PostAsync("v1/auth/google", new StringContent($$"""{"idToken":"{{idToken}}"{{app}}}""", Encoding.UTF8, "application/json"));
        var root = JsonDocument.Parse(await session.Content.ReadAsStringAsync()).RootElement;
        return (root.GetProperty("userId").GetString()!, root.GetProperty("idToken").GetString()!);
    }

    /// <summary>A live channel: replies by "req", and the arrival time of each snapshot version.</summary>
    internal sealed class Channel : IAsyncDisposable
    {
        private readonly ClientWebSocket socket = new();
        private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonElement>> replies = new();
        /// <summary>
        /// Guards arrivals and changed, which the receive loop writes and WaitVersionAsync reads.
        /// </summary>
        private readonly object gate = new();
        private readonly Dictionary<long, long> arrivals = new();
        /// <summary>
        /// Completed and replaced at each snapshot to wake waiters. Continuations run
        /// asynchronously because SetResult is called inside the lock, on the receive loop.
        /// </summary>
        private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private Task? receiving;

        /// <summary>Called for each snapshot that arrives.</summary>
        public Action? OnSnapshot { get; set; }

        public static async Task<Channel> ConnectAsync(Uri baseUrl, string token)
        {
            var channel = new Channel();
            await channel.socket.ConnectAsync(new UriBuilder(baseUrl) { Scheme = "ws", Path = "/v1/live" }.Uri, CancellationToken.None);
            // The receive loop must run before the auth request, since only the loop can complete
            // that request's reply.
            channel.receiving = Task.Run(channel.ReceiveAsync);
            await channel.RequestAsync($$"""{"type":"auth","req":"A","idToken":"{{token}}"}""", "A");
            return channel;
        }

        public async Task<JsonElement> RequestAsync(string json, string req)
        {
            var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registered before sending, or a quick answer could arrive with nobody to take it. A
            // req must not be reused while its first request is still open.
            replies[req] = reply;
            await socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);
            var answer = await reply.Task;
            if (answer.GetProperty("type").GetString() != "ack")
            {
                throw new InvalidOperationException(answer.ToString());
            }
            return answer;
        }

        /// <summary>The arrival time of the first snapshot with at least this version.</summary>
        public async Task<long> WaitVersionAsync(long version)
        {
            while (true)
            {
                Task wait;
                lock (gate)
                {
                    foreach (var (v, at) in arrivals)
                    {
                        if (v >= version)
                        {
                            // A match forgets all noted arrivals, so a later call should ask for a
                            // newer version; asking for the same one again waits for another
                            // snapshot.
                            arrivals.Clear();
                            return at;
                        }
                    }
                    // Taken under the same lock as the search, so a snapshot that arrives between
                    // the search and the wait still completes this task. Without a new snapshot
                    // for 30 s the wait throws a TimeoutException.
                    wait = changed.Task;
                }
                await wait.WaitAsync(TimeSpan.FromSeconds(30));
            }
        }

        private async Task ReceiveAsync()
        {
            // Reused for every message and never enlarged, so a whole message has to fit into
            // 65,536 bytes.
            var buffer = new byte[1 << 16];
            try
            {
                while (true)
                {
                    int length = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        // A message may come in several pieces; each is placed behind the previous
                        // one until the end is marked.
                        result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            return;
                        }
                        length += result.Count;
                    }
                    while (!result.EndOfMessage);
                    // Taken before parsing, so the cost of reading the JSON is not part of the
                    // delivery time.
                    long at = Stopwatch.GetTimestamp();
                    // The clone is independent of the buffer, which the next message overwrites
                    // while a requester may still be reading this one.
                    var message = JsonDocument.Parse(buffer.AsMemory(0, length)).RootElement.Clone();
                    string type = message.GetProperty("type").GetString()!;
                    if (type == "snapshot")
                    {
                        // Runs on the receive loop and outside the lock; a slow handler delays the
                        // messages that follow.
                        OnSnapshot?.Invoke();
                        lock (gate)
                        {
                            // Bounds the memory of a channel whose arrivals nobody waits for.
                            if (arrivals.Count > 10_000)
                            {
                                arrivals.Clear();
                            }
                            arrivals[message.GetProperty("version").GetInt64()] = at;
                            var done = changed;
                            changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                            done.SetResult();
                        }
                    }
                    else if (message.TryGetProperty("req", out var req) && replies.TryRemove(req.GetString()!, out var reply))
                    {
                        // The entry was removed by the lookup, so a second message with the same
                        // req finds nothing and is ignored.
                        reply.SetResult(message);
                    }
                }
            }
            catch (WebSocketException)
            {
            }
        }

        public async ValueTask DisposeAsync()
        {
            try
            {
                // Closing first lets the receive loop see the close message and return. The loop
                // is awaited before the socket is disposed, and a failure in it other than a
                // WebSocketException surfaces here.
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
            }
            catch (WebSocketException)
            {
            }
            if (receiving != null)
            {
                await receiving;
            }
            socket.Dispose();
        }
    }
}
