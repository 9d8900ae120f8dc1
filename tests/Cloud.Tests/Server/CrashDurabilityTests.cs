/*
 * Checks that a write the server has answered with OK is still there after the process is killed.
 * Eight writers post numbered documents to a child process and record each acknowledged one. Once
 * 300 are recorded the process is killed, a second one is started on the same folder and database
 * file, and every recorded document is read back. The constructor puts the signing key in the
 * folder first, so both processes run with the same key.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PairMint.Cloud.Accounts;
using PairMint.Cloud.Tests.Server.Harness;

namespace PairMint.Cloud.Tests.Server;

/// <summary>The real executable as a child process, killed with SIGKILL while acknowledged writes stream in.</summary>
public sealed class CrashDurabilityTests : IDisposable
{
    /// <summary>
    /// Given to both server processes and sent by every client made here, so the requests act as
    /// the operator.
    /// </summary>
    private const string OperatorKey = "crash-test-operator-key-0123456789abcdef";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pairmint-crash-" + Guid.NewGuid().ToString("N"));

    public CrashDurabilityTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "key.pem"), SigningKey.NewPem());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Kill_9_during_acknowledged_writes_loses_none_of_them()
    {
        // Maps each acknowledged path to the number written there. Eight tasks add to it at once,
        // hence the concurrent type.
        var acknowledged = new ConcurrentDictionary<string, long>();
        using (var server = await ServerProcess.StartAsync(folder, "sqlite:" + Path.Combine(folder, "cloud.db"), OperatorKey))
        {
            using var http = Client(server.BaseUrl);
            using var enough = new CancellationTokenSource();
            // Each writer has its own path prefix, so no two touch the same document: writer 3
            // stores 17 at crash/w3-17.
            var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                for (long i = 0; !enough.IsCancellationRequested; i++)
                {
                    string path = $"crash/w{w}-{i}";
                    try
                    {
                        var answer = await PostWrite(http, path, i);
                        // Only an OK answer is a promise. A write whose answer never arrived may
                        // or may not be stored, so it is not recorded.
                        if (answer == HttpStatusCode.OK)
                        {
                            acknowledged[path] = i;
                            // Several writers can get here before they see the cancellation, so
                            // the count may pass 300. Cancelling again does no harm.
                            if (acknowledged.Count >= 300)
                            {
                                enough.Cancel();
                            }
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The kill breaks open connections and refuses new ones, which ends this
                        // writer normally.
                        return;
                    }
                }
            })).ToList();
            // WaitOne blocks its thread, so it runs on the pool. Its result is ignored: after two
            // minutes without 300 writes the test goes on, and the count assertion reports the
            // shortfall.
            await Task.Run(() => enough.Token.WaitHandle.WaitOne(TimeSpan.FromMinutes(2)));
            // Writes are still streaming in when the process dies.
            server.Kill();
            // The empty continuation absorbs a writer's failure, such as a timeout, so this only
            // waits for all of them to end. After it the dictionary no longer changes.
            await Task.WhenAll(writers.Select(t => t.ContinueWith(_ => { })));
        }
        Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} writes were acknowledged");

        using var restarted = await ServerProcess.StartAsync(folder, "sqlite:" + Path.Combine(folder, "cloud.db"), OperatorKey);
        using var reader = Client(restarted.BaseUrl);
        var lost = new List<string>();
        foreach (var (path, value) in acknowledged)
        {
            using var response = await reader.GetAsync("v1/docs/" + path);
            var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
            // "exists" is tested first, so "data" is read only from a document that was found.
            if (!doc.GetProperty("exists").GetBoolean() || doc.GetProperty("data").GetProperty("n").GetInt64() != value)
            {
                lost.Add(path);
            }
        }
        Assert.Empty(lost);
        using var local = await reader.GetAsync("v1/auth/local");
        Assert.Contains("\"enabled\":false", await local.Content.ReadAsStringAsync());
    }

    private static HttpClient Client(Uri baseUrl)
    {
        var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Add("X-Operator-Key", OperatorKey);
        return http;
    }

    private static async Task<HttpStatusCode> PostWrite(HttpClient http, string path, long n)
    {
        // The key follows from the path, crash/w3-17 giving crash-w3-17, so every write has a
        // different one and none can pass for a repeat.
        string body = $$"""{"idempotencyKey":"{{path.Replace('/', '-')}}","writes":[{"op":"set","path":"{{path}}","data":{"n":{{n}}} }]}""";
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync("v1/write", content);
        return response.StatusCode;
    }
}
