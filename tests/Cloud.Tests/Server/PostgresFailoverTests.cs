using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using Npgsql;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;
using Xunit.Abstractions;

namespace PairMint.Cloud.Tests.Server;

/// <summary>
/// Two `serve` processes on a PostgreSQL primary with a synchronous streaming standby, reached through one
/// multi-host connection string (Target Session Attributes=primary). While writers and listeners work through
/// both servers, the primary is killed with SIGKILL and the standby promoted; the servers find the new primary by
/// themselves. The old primary's folder is then made a standby of the new one, and it happens again.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class PostgresFailoverTests(ITestOutputHelper output)
{
    private const string Key = "failover-operator-key-0123456789abcdef";
    private const int Failovers = 3;
    private const int WritersPerServer = 3;

    [SkippableFact]
    public async Task Failovers_of_a_synchronous_pair_lose_no_acknowledged_write_and_listeners_see_the_final_state()
    {
        PostgresNode.Require();
        var primary = await PostgresNode.StartPrimaryAsync();
        var standby = await PostgresNode.StartStandbyAsync(primary);
        var nodes = new List<PostgresNode> { primary, standby };
        using var folder = new TempFolder();
        try
        {
            await primary.WaitForSynchronousStandbyAsync();
            // Both addresses, the primary found by asking; a host found down or a standby is looked at again after a second.
            string connection = $"Host={primary.Address},{standby.Address};Username=pairmint;Database=postgres;" +
                                "Target Session Attributes=primary;Host Recheck Seconds=1;Timeout=3;Keepalive=5";
            using var a = await ServerProcess.StartAsync(Path.Combine(folder.Path, "a"), "postgres:" + connection, Key);
            using var b = await ServerProcess.StartAsync(Path.Combine(folder.Path, "b"), "postgres:" + connection, Key);
            await using var onA = await LiveClient.ConnectRawAsync(a.BaseUrl, Key);
            await using var onB = await LiveClient.ConnectRawAsync(b.BaseUrl, Key);
            foreach (var live in new[] { onA, onB })
            {
                await live.ListenAsync("beat", "failover/beat");
                await live.NextSnapshotAsync("beat");
            }

            var acknowledged = new ConcurrentBag<string>();
            // When each acknowledged write was sent and answered (Stopwatch ticks).
            var answered = new ConcurrentQueue<(long Sent, long Answered)>();
            long lastBeat = 0;
            int unanswered = 0;
            using var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var writers = new[] { a, b }.SelectMany((server, s) => Enumerable.Range(0, WritersPerServer).Select(i => Task.Run(async () =>
            {
                using var http = new HttpClient { BaseAddress = server.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
                http.DefaultRequestHeaders.Add("X-Operator-Key", Key);
                string writer = $"s{s}w{i}";
                for (long n = 1; !stop.IsCancellationRequested; n++)
                {
                    string path = $"failover/{writer}n{n}";
                    // The first writer of server A also moves the beat that both servers' listeners follow.
                    string beat = s == 0 && i == 0 ? $$$""",{"op":"set","path":"failover/beat","data":{"n":{{{n}}}}}""" : "";
                    long sent = clock.ElapsedTicks;
                    try
                    {
                        using var response = await http.PostAsync("v1/write", new StringContent(
                            $$$"""{"writes":[{"op":"set","path":"{{{path}}}","data":{"n":{{{n}}}}}{{{beat}}}]}""", Encoding.UTF8, "application/json"));
                        if (response.StatusCode == HttpStatusCode.OK)
                        {
                            acknowledged.Add(path);
                            answered.Enqueue((sent, clock.ElapsedTicks));
                            if (beat.Length > 0)
                            {
                                Interlocked.Exchange(ref lastBeat, n);
                            }
                            continue;
                        }
                    }
                    catch (HttpRequestException)
                    {
                    }
                    catch (TaskCanceledException)
                    {
                        // Not answered in time: not acknowledged either.
                        Interlocked.Increment(ref unanswered);
                    }
                    await Task.Delay(20);
                }
            }))).ToList();

            var takeovers = new List<TimeSpan>();
            for (int round = 0; round < Failovers; round++)
            {
                int before = acknowledged.Count;
                await Waiting.UntilAsync(() => acknowledged.Count >= before + 200, "writes acknowledged before the failover");
                var old = nodes[0];
                var next = nodes[1];
                old.Kill();
                long killedAt = clock.ElapsedTicks;
                await next.PromoteAsync();
                // Alone until it has a standby again: the new primary commits without waiting for one.
                await next.SetSynchronousStandbysAsync("");
                // A write sent after the kill cannot have been committed by the old primary.
                await Waiting.UntilAsync(() => answered.Any(w => w.Sent > killedAt), "a write sent after the kill acknowledged");
                long first = answered.Where(w => w.Sent > killedAt).Min(w => w.Answered);
                var takeover = Stopwatch.GetElapsedTime(killedAt, first);
                takeovers.Add(takeover);
                output.WriteLine($"failover {round + 1}: first acknowledged write {takeover.TotalMilliseconds:F0} ms after the kill");

                // The old primary's place is taken by a fresh standby of the new one, on its port; then commits wait for it again.
                await old.DisposeAsync();
                var replacement = await PostgresNode.StartStandbyAsync(next, old.Port);
                await next.SetSynchronousStandbysAsync("*");
                await next.WaitForSynchronousStandbyAsync();
                nodes = [next, replacement];
            }
            int settled = acknowledged.Count;
            await Waiting.UntilAsync(() => acknowledged.Count >= settled + 100, "writes acknowledged after the last failover");
            stop.Cancel();
            await Task.WhenAll(writers);

            var stored = new HashSet<string>(StringComparer.Ordinal);
            await using (var read = new NpgsqlConnection(nodes[0].ConnectionString))
            {
                await read.OpenAsync();
                await using var command = new NpgsqlCommand("SELECT path FROM documents WHERE parent = 'failover' AND body IS NOT NULL", read);
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    stored.Add(reader.GetString(0));
                }
            }
            var lost = acknowledged.Where(p => !stored.Contains(p)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged writes are not on the new primary, e.g. {string.Join(", ", lost.Take(5))}");
            // Both servers' listeners came back by themselves and show the last acknowledged beat.
            long final = Interlocked.Read(ref lastBeat);
            foreach (var live in new[] { onA, onB })
            {
                long seen = 0;
                while (seen < final)
                {
                    seen = (await live.NextSnapshotAsync("beat")).GetProperty("data").GetProperty("n").GetInt64();
                }
                Assert.Equal(final, seen);
            }
            if (unanswered > 0)
            {
                output.WriteLine($"{unanswered} writes not answered within 10 s; server A's log:\n" + string.Join("\n", a.Log.Split('\n').Where(l => !l.StartsWith("   ", StringComparison.Ordinal)).TakeLast(80)));
            }
            output.WriteLine($"{acknowledged.Count} acknowledged writes, none lost; kill to first acknowledged write: " +
                             string.Join(", ", takeovers.Select(t => $"{t.TotalMilliseconds:F0} ms")));
        }
        finally
        {
            foreach (var node in nodes)
            {
                await node.DisposeAsync();
            }
        }
    }
}
