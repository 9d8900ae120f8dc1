/*
 * Starts two server processes on one database and folder, loads the first with parallel writers,
 * and terminates it while they run. Live clients on both servers listen to the document of writer
 * 0. Once the first process has exited and the writers have ended, the test checks its exit code,
 * close message and log, then uses the surviving server to verify the stored values and the
 * announcements.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using PairMint.Cloud.Server.Live;
using PairMint.Cloud.Tests.Server.Harness;
using PairMint.Cloud.Tests.Support;

namespace PairMint.Cloud.Tests.Server;

/// <summary>A `serve` process stopped with SIGTERM while it works: it drains and exits in bounded time, and nothing
/// it acknowledged is lost or left unannounced.</summary>
public sealed class GracefulShutdownTests
{
    private const string Key = "shutdown-operator-key-0123456789abcdef";
    private const int Writers = 8;

    [SkippableFact]
    public async Task A_server_told_to_stop_while_writing_drains_its_channels_keeps_every_acknowledged_write_and_exits()
    {
        await using var database = await PostgresScratch.CreateAsync();
        using var folder = new TempFolder();
        string storage = "postgres:" + database.ConnectionString;
        using var stopping = await ServerProcess.StartAsync(folder.Path, storage, Key);
        using var staying = await ServerProcess.StartAsync(folder.Path, storage, Key);
        await using var onStopping = await LiveClient.ConnectRawAsync(stopping.BaseUrl, Key);
        await onStopping.ListenAsync("L", "games/w0");
        // Taking the first snapshot here proves the listener is in place before the writers start.
        await onStopping.NextSnapshotAsync("L");
        await using var onStaying = await LiveClient.ConnectRawAsync(staying.BaseUrl, Key);
        await onStaying.ListenAsync("L", "games/w0");
        await onStaying.NextSnapshotAsync("L");

        using var http = new HttpClient { BaseAddress = stopping.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Add("X-Operator-Key", Key);
        // Slot w holds the highest number the server confirmed to writer w. Each writer touches
        // its own slot and its own document, so numbers within a document only rise.
        var acknowledged = new long[Writers];
        var answers = new ConcurrentBag<HttpStatusCode>();
        using var enough = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            for (long n = 1; !enough.IsCancellationRequested; n++)
            {
                HttpResponseMessage response;
                try
                {
                    response = await http.PostAsync("v1/write", new StringContent(
                        $$"""{"writes":[{"op":"set","path":"games/w{{w}}","data":{"n":{{n}}} }]}""", Encoding.UTF8, "application/json"));
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Expected once the process stops listening; the number being sent stays
                    // unrecorded because no answer confirmed it.
                    return; // the server no longer takes requests
                }
                using (response)
                {
                    answers.Add(response.StatusCode);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        return;
                    }
                    // Recorded after the OK answer, never before, because the checks below treat
                    // this number as a promise by the server.
                    Volatile.Write(ref acknowledged[w], n);
                }
            }
        })).ToList();
        // Waits for 20 confirmed writes from each of the 8 writers, so the stop signal arrives
        // under real load and not during start-up.
        await Waiting.UntilAsync(() => acknowledged.All(n => n >= 20), "every writer acknowledged");

        int? exit = await stopping.TerminateAsync(TimeSpan.FromSeconds(30));
        enough.Cancel();
        // The writers must have ended before their slots are read, otherwise the numbers could
        // still move during the checks.
        await Task.WhenAll(writers);

        Assert.True(exit == 0, $"exit {exit}:\n{stopping.Log}");
        var (status, reason) = await onStopping.ClosedAsync();
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status);
        Assert.Equal(LiveApi.StoppingReason, reason);
        // Requests in flight ran to their end: none was cut off with a server error.
        Assert.DoesNotContain(answers, s => (int)s >= 500);
        Assert.Contains("Draining", stopping.Log);
        Assert.Contains("PairMint.Cloud.Server.Hosting.CloudLifetime[0]\n      Stopped", stopping.Log);
        Assert.DoesNotContain("fail:", stopping.Log);
        Assert.DoesNotContain("crit:", stopping.Log);

        using var reader = new HttpClient { BaseAddress = staying.BaseUrl };
        reader.DefaultRequestHeaders.Add("X-Operator-Key", Key);
        for (int w = 0; w < Writers; w++)
        {
            var doc = JsonDocument.Parse(await reader.GetStringAsync($"v1/docs/games/w{w}")).RootElement;
            // Greater is allowed because a write can be stored while its answer is lost: with 57
            // confirmed, a stored 58 is fine but 56 means a lost write.
            Assert.True(doc.GetProperty("data").GetProperty("n").GetInt64() >= acknowledged[w], $"writer {w}'s acknowledged write {acknowledged[w]} is kept");
        }
        // The last acknowledged state was announced to the other server before the stopping one ended.
        long last = -1;
        // Snapshots for earlier writes may still be queued, so older numbers are read past. If the
        // confirmed state was never announced, NextSnapshotAsync times out and fails the test.
        while (last < acknowledged[0])
        {
            last = (await onStaying.NextSnapshotAsync("L")).GetProperty("data").GetProperty("n").GetInt64();
        }
        Assert.True(last >= acknowledged[0]);
    }
}
