/*
 * Measures acknowledged SetAsync calls per second and prints one Markdown table row for each
 * engine and writer count. RunAsync reads the options, opens a storage for each round and passes
 * it to MeasureAsync. That method warms the storage up, runs the writers in parallel through
 * WriteAsync and merges their latency lists into a rate and two percentiles. Writers share the
 * storage but no documents, so they don't overwrite each other.
 */
using System.Diagnostics;
using System.Globalization;
using PairMint.Cloud.Storage;
using PairMint.Platform.Documents;
using PairMint.Testing;

namespace PairMint.Bench.Cloud.Storage;

/// <summary>
/// Acknowledged write rate straight into each storage engine, with 1 and 16 concurrent writers, each
/// setting documents of its own (a user-sized document with a few fields and a short list).
/// Usage: storage [--seconds N] [--pg connection-string] [--engines memory,sqlite,postgres]
/// (PostgreSQL also reads PAIRMINT_TEST_PG.)
/// </summary>
public static class StorageWriteRate
{
    public static async Task<int> RunAsync(string[] args)
    {
        double seconds = 5;
        string? pg = BenchOptions.Postgres;
        var engines = new List<string> { "memory", "sqlite", "postgres" };
        if (!BenchOptions.Read(args, new Dictionary<string, Action<string>>
            {
                ["--seconds"] = v => seconds = BenchOptions.Number(v),
                ["--pg"] = v => pg = v,
                ["--engines"] = v => engines = v.Split(',').ToList(),
            }))
        {
            return 2;
        }
        Console.WriteLine($"| Engine | Writers | Writes/s | p50 ms | p99 ms |");
        Console.WriteLine($"|---|---:|---:|---:|---:|");
        foreach (string engine in engines)
        {
            // Without a connection string the engine gets a "skipped" row and the run goes on,
            // still ending with exit code 0.
            if (engine == "postgres" && string.IsNullOrEmpty(pg))
            {
                Console.WriteLine("| postgres | - | skipped: no PAIRMINT_TEST_PG or --pg | | |");
                continue;
            }
            foreach (int writers in new[] { 1, 16 })
            {
                // Locals are disposed in reverse order, so the storage closes its database file
                // before the folder that holds it goes.
                using var folder = new TempFolder("pairmint-bench-");
                await using IDocumentStorage storage = engine switch
                {
                    "memory" => new InMemoryDocumentStorage(),
                    "sqlite" => SqliteDocumentStorage.Open(Path.Combine(folder.Path, "bench.db")),
                    "postgres" => await PostgresDocumentStorage.OpenAsync(pg!),
                    _ => throw new ArgumentException($"Unknown engine {engine}"),
                };
                var (rate, p50, p99) = await MeasureAsync(storage, writers, TimeSpan.FromSeconds(seconds));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {engine} | {writers} | {rate:F0} | {p50:F2} | {p99:F2} |"));
            }
        }
        return 0;
    }

    private static async Task<(double Rate, double P50, double P99)> MeasureAsync(IDocumentStorage storage, int writers, TimeSpan duration)
    {
        // The id is part of each path, which keeps this round's documents apart from those an
        // earlier round left in the same PostgreSQL database.
        string run = DocumentIds.NewId();
        // Warm up: connections, statement caches, JIT.
        await WriteAsync(storage, run, -1, 200, TimeSpan.FromSeconds(1));
        var total = Stopwatch.StartNew();
        // Task.Run matters when SetAsync completes synchronously: without it, Select would run
        // each writer to its end before starting the next.
        var results = await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(() => WriteAsync(storage, run, w, int.MaxValue, duration))));
        // Writers finish the write they are in when time runs out, so the rate divides by the real
        // elapsed time: 10,000 writes in 5.02 s give 1,992/s, not 2,000.
        double elapsed = total.Elapsed.TotalSeconds;
        var latencies = results.SelectMany(r => r).ToArray();
        return (latencies.Length / elapsed, CloudLoad.Percentile(latencies, 0.50), CloudLoad.Percentile(latencies, 0.99));
    }

    private static async Task<List<double>> WriteAsync(IDocumentStorage storage, string run, int writer, int maxWrites, TimeSpan duration)
    {
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < maxWrites && clock.Elapsed < duration; i++)
        {
            // Each writer cycles through 64 documents, so write 64 sets number 0 again. The
            // warm-up's writer -1 has names of its own ("w-1-0").
            var path = DocumentPath.Parse($"bench/{run}/users/w{writer}-{i % 64}");
            var data = new Dictionary<string, object?>
            {
                ["UserId"] = $"w{writer}-{i % 64}",
                ["Points"] = i,
                ["Balance"] = i * 0.5,
                ["Name"] = "Bench User",
                ["UpdatedAt"] = FieldValue.ServerTimestamp,
                ["Entries"] = new List<object?> { new Dictionary<string, object?> { ["GameId"] = "g1", ["Points"] = 10 } },
            };
            // Taken after the path and data are built, so the latency covers SetAsync alone.
            long start = Stopwatch.GetTimestamp();
            await storage.SetAsync(path, data);
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return latencies;
    }
}
