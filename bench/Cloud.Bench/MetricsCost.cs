using System.Globalization;
using System.Net.Http.Headers;
using Npgsql;
using PairMint.Testing;

namespace PairMint.Bench.Cloud;

/// <summary>The CPU time a server process has used so far (user and system), from /proc/PID/stat.</summary>
internal static class ServerCpu
{
    private static readonly double TicksPerSecond = 100;

    public static double Seconds(ServeChild server)
    {
        string stat = File.ReadAllText($"/proc/{server.ProcessId}/stat");
        // The fields after the command's closing parenthesis: state is the first, utime the 12th, stime the 13th.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }
}

public static partial class WritePath
{
    public const string MetricsCostCommand = "metrics-cost";

    /// <summary>
    /// What watching costs: two `serve` processes on one database, one with the metrics on (and scraped every 5 s
    /// while it is loaded, three times as often as Prometheus's default), one with them off, loaded in turn in
    /// interleaved rounds by the write path's served load (game writes over live channels, each watched by a
    /// listener). Each round reports writes/s and the loaded server's CPU time per write (steadier than writes/s on
    /// a shared machine); the summary compares the medians.
    /// Both servers run on the same CPUs (--serve-cpus, for taskset; they are loaded one at a time), so that where the
    /// scheduler puts them does not pass for the cost of the metrics.
    /// Usage: metrics-cost [--seconds 10] [--rounds 6] [--writers 16] [--serve-cpus 0-3] [--pg connection-string] (else PAIRMINT_TEST_PG).
    /// </summary>
    public static async Task<int> MetricsCostAsync(string[] args)
    {
        double seconds = 10;
        int rounds = 6, writers = 16;
        string? cpus = "0-3";
        string? pg = BenchOptions.Postgres;
        if (!BenchOptions.Read(args, new Dictionary<string, Action<string>>
            {
                ["--seconds"] = v => seconds = BenchOptions.Number(v),
                ["--rounds"] = v => rounds = BenchOptions.Whole(v),
                ["--writers"] = v => writers = BenchOptions.Whole(v),
                ["--pg"] = v => pg = v,
                ["--serve-cpus"] = v => cpus = v is "" or "any" ? null : v,
            }))
        {
            return 2;
        }
        await using var scratch = await RunScratch.CreateAsync(pg, MetricsCostCommand);
        if (scratch is null)
        {
            return 2;
        }
        var duration = TimeSpan.FromSeconds(seconds);
        string folder = scratch.Folder.Path;
        string connection = scratch.Connection;
        string storage = scratch.Storage;
        await using var off = await ServeProcess.StartAsync(Path.Combine(folder, "off"), storage, ServedSettings, cpus);
        await using var on = await ServeProcess.StartAsync(Path.Combine(folder, "on"), storage, [.. ServedSettings, "--Cloud:Metrics:Enabled=true"], cpus);
        await WarmUpAsync(connection, off, writers);
        await WarmUpAsync(connection, on, writers);
        var results = new List<(bool Metrics, double Rate, double CpuMsPerWrite)>();
        Console.WriteLine("| round | metrics | writes/s | server CPU ms/write |");
        Console.WriteLine("|---:|---|---:|---:|");
        for (int round = 1; round <= rounds; round++)
        {
            foreach (bool metrics in round % 2 == 1 ? new[] { false, true } : [true, false])
            {
                var server = metrics ? on : off;
                using var scraping = new CancellationTokenSource();
                var scraper = metrics ? ScrapeAsync(on, scraping.Token) : Task.FromResult(0);
                double cpu = 0;
                var row = await ServedAsync(connection, [server], writers, duration, metrics ? "metrics on" : "metrics off", cpuSeconds: c => cpu = c);
                await scraping.CancelAsync();
                int scrapes = await scraper;
                double perWrite = cpu * 1000 / Math.Max(1, row.Rate * duration.TotalSeconds);
                results.Add((metrics, row.Rate, perWrite));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {round} | {(metrics ? $"on ({scrapes} scrapes)" : "off")} | {row.Rate:N0} | {perWrite:0.0000} |"));
            }
        }
        double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToList();
            return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        }
        double cpuOff = Median(results.Where(r => !r.Metrics).Select(r => r.CpuMsPerWrite));
        double cpuOn = Median(results.Where(r => r.Metrics).Select(r => r.CpuMsPerWrite));
        double rateOff = Median(results.Where(r => !r.Metrics).Select(r => r.Rate));
        double rateOn = Median(results.Where(r => r.Metrics).Select(r => r.Rate));
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Median server CPU per write: off {cpuOff:0.0000} ms, on {cpuOn:0.0000} ms ({(cpuOn / cpuOff - 1) * 100:+0.0;-0.0} %); writes/s: off {rateOff:N0}, on {rateOn:N0} ({(rateOn / rateOff - 1) * 100:+0.0;-0.0} %)."));
        return 0;
    }

    /// <summary>Scrapes the server's metrics every 5 s until cancelled; answers how many scrapes it made.</summary>
    private static async Task<int> ScrapeAsync(ServeChild server, CancellationToken cancellationToken)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", server.OperatorKey);
        int scrapes = 0;
        try
        {
            while (true)
            {
                string text = await http.GetStringAsync("metrics", cancellationToken);
                if (!text.Contains("pairmint_store_commits_total", StringComparison.Ordinal) && scrapes > 0)
                {
                    throw new InvalidOperationException("The metrics lack the store's commits:\n" + text);
                }
                scrapes++;
                await Task.Delay(TimeSpan.FromSeconds(5), cancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
            return scrapes;
        }
    }
}
