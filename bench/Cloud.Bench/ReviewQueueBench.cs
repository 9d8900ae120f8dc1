/*
 * Seeds a document store with players, games and cash-out filings, then times the review queue,
 * the console's pages and the player search on it. RunAsync opens a fresh SQLite store, and a
 * PostgreSQL one when it has a connection string, and hands each to MeasureAsync. There SeedAsync
 * must come first, because the later steps pick from the requests it returns. Repeated
 * measurements go through TimesAsync, whose sorted times P turns into percentiles. The first
 * table's rows are printed while measuring; those of the other three tables wait in static lists
 * until the stores are done.
 */
using System.Diagnostics;
using Npgsql;
using PairMint.Cloud.Access;
using PairMint.Cloud.Books;
using PairMint.Cloud.Documents;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Testing;

namespace PairMint.Bench.Cloud;

/// <summary>
/// The operator's review queue at size: 100,000 players, 20,000 filed cash-out requests (every fifth player,
/// each with a few games and a filing booked as the cloud books them), then the first page of the queue, a
/// filtered page, a deep page and one request's reconciliation, timed on SQLite and PostgreSQL.
/// Usage: review-queue [--players 100000] [--requests 20000] [--pg connection-string] (else PAIRMINT_TEST_PG).
/// </summary>
public static class ReviewQueueBench
{
    public const string Command = "review-queue";

    public static async Task<int> RunAsync(string[] args)
    {
        // Both counts must be at least 1: the reconciliation and request page measurements draw a
        // random entry from the filed requests and throw on an empty list.
        int players = Arg(args, "--players", 100_000);
        int requests = Arg(args, "--requests", 20_000);
        // The option wins over the environment variable. With neither set, pg stays null and the
        // tables hold only the SQLite row.
        string? pg = ArgText(args, "--pg") ?? Environment.GetEnvironmentVariable("PAIRMINT_TEST_PG");
        Console.WriteLine($"review queue: {players:N0} players, {requests:N0} requests");
        Console.WriteLine("| storage | seed s | first page ms (p50 / p99) | flagged filter ms | page 100 ms | reconciliation ms (p50 / p99) |");
        Console.WriteLine("|---|---|---|---|---|---|");
        string folder = Directory.CreateTempSubdirectory("pairmint-review-bench-").FullName;
        try
        {
            // The block closes the SQLite store before PostgreSQL is measured and before the
            // folder is deleted in the finally, so no open database file stands in the way of the
            // delete.
            await using (var sqlite = SqliteDocumentStorage.Open(Path.Combine(folder, "queue.db")))
            {
                await MeasureAsync("sqlite", sqlite, players, requests);
            }
            if (pg is not null)
            {
                await using var database = await ScratchDatabase.CreateAsync(pg, "pairmint_review");
                // Declared after the database, so it is disposed first: the store lets go of its
                // connections before the scratch database is disposed.
                await using var postgres = await PostgresDocumentStorage.OpenAsync(database.Connection());
                await MeasureAsync("postgres", postgres, players, requests);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine();
        Console.WriteLine("console pages:");
        Console.WriteLine("| storage | queue, risk order, first page ms (p50 / p99) | any flag, risk order ms | newest first ms | request page ms (p50 / p99) | CSV export of every request |");
        Console.WriteLine("|---|---|---|---|---|---|");
        // These rows were collected during the measurements above, SQLite first. Printing them
        // here keeps each Markdown table in one piece, which printing from inside MeasureAsync
        // would not.
        ConsoleRows.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("player search:");
        Console.WriteLine("| storage | entries made for the records stored before, s | prefix with 100 matches ms (p50 / p99) | one match, other case ms | device prefix ms | no match ms | reading every record (what a search with few matches did) ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        SearchRows.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine("overview page:");
        Console.WriteLine("| storage | overview ms (p50 / p99) | first overview after the upgrade, queue counted once, ms |");
        Console.WriteLine("|---|---|---|");
        OverviewRows.ForEach(Console.WriteLine);
        return 0;
    }

    private static async Task MeasureAsync(string name, IDocumentStorage storage, int players, int requests)
    {
        var settingsPath = DocumentPath.Parse("settings/Kq7RzP2mXv9TbL4nWc8J");
        // Written before the seed plays its first game, since the books and the console's service
        // are both given this document's path.
        await storage.SetAsync(settingsPath, new Dictionary<string, object?>
        {
            ["gamePointsUp"] = 150L, ["gamePointsDown"] = 50L, ["gamePointsCurrency"] = 2L, ["minCashAmount"] = 100.0, ["minCashAmountWallet"] = 100.0, ["cashCurrency"] = 50.0,
        });
        var books = new BooksService(storage, settingsPath, new BooksOptions());
        var seed = Stopwatch.StartNew();
        // The seed time covers the direct record writes, the games, the filings and the review of
        // each filing, not just raw inserts.
        var requestIds = await SeedAsync(storage, books, settingsPath, players, requests);
        double seedSeconds = seed.Elapsed.TotalSeconds;

        var first = await TimesAsync(30, () => books.QueueAsync(new BooksService.QueueFilter(), null, 50));
        var flagged = await TimesAsync(10, () => books.QueueAsync(new BooksService.QueueFilter(Flag: FlagCodes.Unexplained), null, 50));
        // Walks to the deep page untimed. The cursor starts at null, as for the first page, and 99
        // pages of 50 skip 4,950 requests, so the timed page holds numbers 4,951 to 5,000. That
        // needs a run with at least that many requests.
        string? cursor = null;
        for (int i = 0; i < 99; i++)
        {
            cursor = (await books.QueueAsync(new BooksService.QueueFilter(), cursor, 50)).Next;
        }
        var deep = await TimesAsync(10, () => books.QueueAsync(new BooksService.QueueFilter(), cursor, 50));
        // A fixed seed repeats the same list positions in each run. The requests behind them can
        // differ, because SeedAsync adds to the list in the order its parallel workers finish.
        var random = new Random(7);
        var reconcile = await TimesAsync(50, async () =>
        {
            var (user, id) = requestIds[random.Next(requestIds.Count)];
            await books.ReconcileAsync(user, id);
        });
        Console.WriteLine($"| {name} | {seedSeconds:F0} | {P(first, 50):F1} / {P(first, 99):F1} | {P(flagged, 50):F1} | {P(deep, 50):F1} | {P(reconcile, 50):F2} / {P(reconcile, 99):F2} |");
        // Runs before the search measurement and also fills OverviewRows, so one call here yields
        // the rows of two tables.
        ConsoleRows.Add(await ConsolePagesAsync(name, storage, books, settingsPath, requestIds));
        SearchRows.Add(await SearchAsync(name, storage, players));
        // Stops the books while the store is still open; the caller disposes the store as soon as
        // this method returns.
        await books.StopAsync();
    }

    /// <summary>
    /// Filled once per store by MeasureAsync and printed by RunAsync at the end. The lists are
    /// static and are not cleared, so a second run in the same process would print the first run's
    /// rows again.
    /// </summary>
    private static readonly List<string> ConsoleRows = [];

    private static readonly List<string> SearchRows = [];

    /// <summary>
    /// The console's player search on the same players: the entries made once for the records the seed wrote
    /// straight to the store, then searches by the start of an id or e-mail (100 matches), one e-mail in capitals,
    /// a device and a text nobody has; beside them, one read of every record, which a search with fewer than 100
    /// matches made before the entries.
    /// </summary>
    private static async Task<string> SearchAsync(string name, IDocumentStorage storage, int players)
    {
        // The seed commits player records straight to the storage and not through DocumentService,
        // so this step has the entries of all players still to make. It has to finish before the
        // searches below, whose expected counts rely on it.
        var made = Stopwatch.StartNew();
        await PairMint.Cloud.Operator.PlayerSearch.EnsureIndexedAsync(storage);
        double madeSeconds = made.Elapsed.TotalSeconds;
        async Task<List<double>> Search(string text, int expected)
        {
            return await TimesAsync(20, async () =>
            {
                int found = (await PairMint.Cloud.Operator.PlayerSearch.FindAsync(storage, text, 100)).Count;
                // A wrong count stops the bench, so that a search which misses players cannot show
                // up as a fast one.
                if (found != expected)
                {
                    throw new InvalidOperationException($"\"{text}\" found {found} players, not {expected}.");
                }
            });
        }
        string last = $"U{players - 1:D7}@EXAMPLE";
        // The hundred ids (and e-mails) from the middle of the players, and a hundred devices from a quarter in
        // (fewer where the run has fewer players than a hundred from there on).
        int middle = players / 200, quarter = players / 400;
        // An id has seven digits, so a five-digit prefix covers a block of one hundred players.
        // With 100,000 players middle is 500, and u00500 matches u0050000 to u0050099. With 50
        // players middle is 0 and min(100, 50 - 0) expects 50.
        int Matching(int hundreds) => Math.Min(100, players - hundreds * 100);
        var hundred = await Search($"u{middle:D5}", Matching(middle));
        var one = await Search(last, 1);
        var device = await Search($"DEVICE-u{quarter:D5}", Matching(quarter));
        var none = await Search("nobody", 0);
        var scan = await TimesAsync(3, async () =>
        {
            int matched = 0;
            // The path of the last record read, from which the next page continues. It is declared
            // inside the action so that each timed pass starts again at the first record.
            DocumentPath? after = null;
            var users = DocumentPath.Parse(AccessRules.Users);
            while (true)
            {
                var query = DocumentQuery.In(users).Limit(1000);
                int read = 0;
                await foreach (var doc in storage.QueryStreamAsync(after is null ? query : query.StartAfter(after, null)))
                {
                    read++;
                    after = doc.Path;
                    if (doc.Data!.GetValueOrDefault("UserEmail") is string email && email.StartsWith(last, StringComparison.OrdinalIgnoreCase))
                    {
                        matched++;
                    }
                }
                // A short page means the end. When the number of players is a multiple of 1,000,
                // one more query that returns nothing is needed to see it: 100,000 players take
                // 101 queries.
                if (read < 1000)
                {
                    break;
                }
            }
        });
        return $"| {name} | {madeSeconds:F1} | {P(hundred, 50):F1} / {P(hundred, 99):F1} | {P(one, 50):F2} | {P(device, 50):F1} | {P(none, 50):F2} | {P(scan, 50):F0} |";
    }
    private static readonly List<string> OverviewRows = [];

    /// <summary>
    /// The console's own pages on the same store: the queue's first page in risk order (all pending requests
    /// scored), the same narrowed to flagged requests, one request's page (flags computed again, reconciliation,
    /// links, ledger) and the CSV export of every request, streamed, with the most managed memory it held.
    /// </summary>
    private static async Task<string> ConsolePagesAsync(string name, IDocumentStorage storage, BooksService books, DocumentPath settingsPath,
        List<(string User, string Id)> requestIds)
    {
        var documents = new DocumentService(storage, null, books);
        var ops = new PairMint.Cloud.Operator.OperatorService(documents, books, null!, settingsPath,
            new PairMint.Cloud.Operator.OperatorAccounts(storage, new byte[32], TimeProvider.System));
        var session = new PairMint.Cloud.Server.OperatorConsole.ConsoleSession("00000000bench000", "csrf", Timestamp.Now(), "bench@example.com");
        // Builds a request that carries nothing but a query string. A text that isn't empty must
        // start with "?", or the QueryString constructor throws.
        Microsoft.AspNetCore.Http.HttpContext Get(string query)
        {
            var http = new Microsoft.AspNetCore.Http.DefaultHttpContext();
            http.Request.QueryString = new Microsoft.AspNetCore.Http.QueryString(query);
            return http;
        }
        var risk = await TimesAsync(10, () => PairMint.Cloud.Server.OperatorConsole.ConsoleQueue.Queue(session, ops, Get("")));
        var riskFlagged = await TimesAsync(10, () => PairMint.Cloud.Server.OperatorConsole.ConsoleQueue.Queue(session, ops, Get("?flag=any")));
        var byDate = await TimesAsync(10, () => PairMint.Cloud.Server.OperatorConsole.ConsoleQueue.Queue(session, ops, Get("?sort=date")));
        var random = new Random(11);
        var request = await TimesAsync(30, () =>
        {
            var (_, id) = requestIds[random.Next(requestIds.Count)];
            return PairMint.Cloud.Server.OperatorConsole.ConsolePages.Request(session, ops, id, null, false, Get(""));
        });
        // The overview as a store upgraded to the queue's counters first sees it (the pending queue counted once), then as it is read after.
        await storage.CommitAsync(Enumerable.Range(0, ReviewCounts.Shards).Select(i => DocumentWrite.Delete(ReviewCounts.ShardPath(i))).ToList());
        // Timed by hand and only once. TimesAsync makes an untimed call first, and that call would
        // do the one-time counting and hide its cost.
        var counting = Stopwatch.StartNew();
        await PairMint.Cloud.Server.OperatorConsole.ConsolePages.Overview(session, ops, Get(""));
        double countedOnceMs = counting.Elapsed.TotalMilliseconds;
        // Depends on the call above having counted the queue again; these times are for the
        // overview as it is read afterwards.
        var overview = await TimesAsync(30, () => PairMint.Cloud.Server.OperatorConsole.ConsolePages.Overview(session, ops, Get("")));
        OverviewRows.Add($"| {name} | {P(overview, 50):F1} / {P(overview, 99):F1} | {countedOnceMs:F0} |");
        GC.Collect();
        // The baseline after a full collection. The peak is measured against it, so the memory the
        // seeded services already hold is not charged to the export.
        long before = GC.GetTotalMemory(true);
        long peak = 0;
        int rows = 0;
        var export = Stopwatch.StartNew();
        // Writing to the null stream keeps the CSV formatting and encoding in the time but leaves
        // disk speed out.
        await using (var writer = new StreamWriter(Stream.Null))
        {
            await foreach (var row in PairMint.Cloud.Server.OperatorConsole.ConsoleExports.QueueRows(ops, new BooksService.QueueFilter(), default))
            {
                await writer.WriteAsync(PairMint.Cloud.Operator.CsvText.Row(row) + "\r\n");
                // Memory is sampled at each 500th row, 40 times for 20,000 rows, and an export of
                // fewer than 500 rows reports 0 MB. The reading does not force a collection, so
                // garbage still waiting to be collected counts as held.
                if (++rows % 500 == 0)
                {
                    peak = Math.Max(peak, GC.GetTotalMemory(false) - before);
                }
            }
        }
        // Read after the writer is disposed, so the last flush is included.
        double exportSeconds = export.Elapsed.TotalSeconds;
        return $"| {name} | {P(risk, 50):F0} / {P(risk, 99):F0} | {P(riskFlagged, 50):F0} | {P(byDate, 50):F0} | {P(request, 50):F1} / {P(request, 99):F1} | {rows:N0} rows in {exportSeconds:F1} s, at most {peak / 1_048_576.0:F0} MB held |";
    }

    /// <summary>Players with their records; every fifth one has played a few games and filed (every tenth filing forged), booked by the cloud's own recorder.</summary>
    private static async Task<List<(string User, string Id)>> SeedAsync(IDocumentStorage storage, BooksService books, DocumentPath settingsPath,
        int players, int requests)
    {
        // Games end as soon as they like here: the bench plays 60,000 of them.
        var documents = new DocumentService(storage, null, books) { Economy = new EconomyOptions { MinGameSeconds = 0 } };
        var filed = new List<(string, string)>();
        var batch = new List<DocumentWrite>();
        // Commits the collected writes and then empties the same list for reuse. The commit must
        // be awaited before the clear, and the check avoids an empty commit when the players
        // divide evenly into batches.
        async Task Flush()
        {
            if (batch.Count > 0)
            {
                await storage.CommitAsync(batch);
                batch.Clear();
            }
        }
        // The spacing between players who file: 100,000 / 20,000 = 5. The inner Max avoids a
        // division by zero, and the outer one keeps the spacing at 1 when more requests than
        // players are asked for; each player then files once. An uneven ratio rounds down, so
        // 30,000 requests give a spacing of 3 and Take ends the filing before the last players.
        int every = Math.Max(1, players / Math.Max(1, requests));
        for (int p = 0; p < players; p++)
        {
            string user = $"u{p:D7}";
            batch.Add(DocumentWrite.Set(DocumentPath.Parse($"users/{user}"), new Dictionary<string, object?>
            {
                ["UserId"] = user,
                ["UserEmail"] = user + "@example.com",
                ["TotalPoints"] = 0L,
                ["LastLogin"] = new List<object?> { new Dictionary<string, object?> { ["GameName"] = "com.pairmint.game", ["LoginDate"] = "" } },
                ["CountPlays"] = new List<object?> { new Dictionary<string, object?> { ["GameName"] = "com.pairmint.game", ["CountPlay"] = 0L } },
                ["UserAdlenght"] = new List<object?> { new Dictionary<string, object?> { ["GameName"] = "com.pairmint.game", ["AdLenght"] = 20L, ["LastUpdate"] = "" } },
                ["lastPlayTime"] = new List<object?> { new Dictionary<string, object?> { ["GameName"] = "com.pairmint.game", ["LastPlay"] = null } },
                ["DeviceIds"] = new List<object?> { "device-" + user },
            }));
            if (batch.Count >= 400)
            {
                await Flush();
            }
        }
        // Writes the last partial batch. It has to be done before the parallel part, which updates
        // these records.
        await Flush();
        var origin = new WriteOrigin("com.pairmint.game", null, null, "127.0.0.1");
        // Up to 16 players are worked on at once, but the steps of one player run in order, and no
        // two workers touch the same player's record.
        await Parallel.ForEachAsync(Enumerable.Range(0, players).Where(p => p % every == 0).Take(requests), new ParallelOptions { MaxDegreeOfParallelism = 16 },
            async (p, _) =>
            {
                string user = $"u{p:D7}";
                var caller = Caller.User(user) with { AppId = "com.pairmint.game" };
                var path = DocumentPath.Parse($"users/{user}");
                static List<object?> Entry(string field, object? value) =>
                    [new Dictionary<string, object?> { ["GameName"] = "com.pairmint.game", [field] = value }];
                for (int game = 1; game <= 3; game++)
                {
                    // A game as the game plays it: the start (a play credit taken, the play stamped), then the award.
                    await documents.CommitAsync(caller, [new ClientWrite(ClientWriteOp.Update, path, new Dictionary<string, object?>
                    {
                        ["UserAdlenght"] = new List<object?> { new Dictionary<string, object?> { ["GameName"] = "com.pairmint.game", ["AdLenght"] = 20L - game, ["LastUpdate"] = "" } },
                        ["CountPlays"] = Entry("CountPlay", (long)game),
                        ["lastPlayTime"] = Entry("LastPlay", DateTimeOffset.UtcNow.ToString("u", System.Globalization.CultureInfo.InvariantCulture)),
                    })], null, default, origin);
                    await documents.CommitAsync(caller, [new ClientWrite(ClientWriteOp.Update, path, new Dictionary<string, object?>
                    {
                        ["TotalPoints"] = FieldValue.Increment(200L),
                    })], null, default, origin);
                }
                // Tests the player's number, not a count of filings. With a spacing of 5 the
                // filing players are 0, 5, 10, 15 and so on, so every second filing is a forged
                // one.
                if (p % 10 == 0)
                {
                    // The forger's balance, raised in the store itself, past the cloud's rules and books: nothing explains it.
                    await storage.CommitAsync([DocumentWrite.Update(path, new Dictionary<string, object?> { ["TotalPoints"] = FieldValue.Increment(90_000L) })]);
                }
                // Read from the store after the possible forgery: three awards of 200 make 600, or
                // 90,600 with the raise. The cast needs the stored value to be a long, which the
                // seed's 0L and the long increments give.
                long balance = (long)(await storage.GetAsync(path)).Data!["TotalPoints"]!;
                var request = new Dictionary<string, object?>
                {
                    ["totalPoints"] = 0L, ["faucetpayEmail"] = user + "@example.com", ["CashoutType"] = "FaucetPay", ["email"] = user + "@example.com",
                    ["bitcoinAmount"] = PairMint.Platform.Cashout.CoinAmount.RequestText(PairMint.Platform.Cashout.CoinAmount.Of(balance, 50f), System.Globalization.CultureInfo.InvariantCulture), ["status"] = ReviewQueue.Pending, ["fullname"] = "", ["gameName"] = "com.pairmint.game",
                    ["willPay"] = true, ["userId"] = user, ["date"] = Timestamp.Now(), ["advertiseId"] = new List<object?>(),
                };
                // Filed as the game files it, through the filing rules and the books.
                var results = await documents.CommitAsync(caller,
                [
                    new ClientWrite(ClientWriteOp.Add, DocumentPath.Parse($"users/{user}/cashouts"), request),
                    new ClientWrite(ClientWriteOp.Add, DocumentPath.Parse("cashouts"), new Dictionary<string, object?>(request)),
                    new ClientWrite(ClientWriteOp.Update, path, new Dictionary<string, object?> { ["TotalPoints"] = FieldValue.Increment(-balance) }),
                ], null, default, origin);
                // Index 1 is the second write above, the request added to the top-level cashouts
                // collection. Its id is the one the review, the reconciliation and the request
                // page are called with, so the order of the three writes matters.
                string id = results[1].Path.Id;
                // Awaited here, so that the review of each request is finished before the queue is
                // timed.
                await books.ReviewAsync(id);
                // List is not made for parallel writers, and up to 16 workers add to it.
                lock (filed)
                {
                    filed.Add((user, id));
                }
            });
        return filed;
    }

    /// <summary>
    /// Runs the action n + 1 times: the first call is not timed, so one-time work such as JIT
    /// compilation and cold caches stays out. An exception in the action ends the bench. The result
    /// is sorted ascending, as P requires.
    /// </summary>
    private static async Task<List<double>> TimesAsync(int n, Func<Task> action)
    {
        await action();
        var times = new List<double>(n);
        for (int i = 0; i < n; i++)
        {
            var watch = Stopwatch.StartNew();
            await action();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times;
    }

    /// <summary>
    /// Nearest rank on an ascending list that must not be empty. For 30 times p50 is ceil(15) - 1 =
    /// index 14, and p99 is ceil(29.7) - 1 = index 29. With fewer than 100 times p99 is therefore
    /// the slowest one.
    /// </summary>
    private static double P(List<double> sorted, int percentile) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(percentile / 100.0 * sorted.Count) - 1)];

    /// <summary>
    /// Falls back without a message when the option is missing, stands last or is not a plain whole
    /// number: "--players 100,000" does not parse because of the comma, and the default is used.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// Takes whatever follows the option's first occurrence, even if that is another option's name;
    /// null when the option is missing or stands last.
    /// </summary>
    private static string? ArgText(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
