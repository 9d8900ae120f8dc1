using System.Collections.Concurrent;
using Npgsql;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

/// <summary>Two storage instances on one database stand for two server processes behind a load balancer.</summary>
public sealed class PostgresListenerTests(PostgresTestDatabase database) : IClassFixture<PostgresTestDatabase>
{
    private readonly string run = DocumentIds.NewId();

    private DocumentPath P(string path) => DocumentPath.Parse($"runs/{run}/{path}");

    [SkippableFact]
    public async Task A_write_through_one_server_reaches_a_watcher_on_the_other()
    {
        string connection = database.Require();
        await using var serverA = await PostgresDocumentStorage.OpenAsync(connection);
        await using var serverB = await PostgresDocumentStorage.OpenAsync(connection);
        var path = P("users/u1");
        var seen = new ConcurrentQueue<DocumentChange>();
        using var subscription = serverB.Watch(path, seen.Enqueue);
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery on B");

        for (int n = 1; n <= 10; n++)
        {
            await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = n });
        }
        await serverA.UpdateFieldAsync(path, "N", FieldValue.Increment(5));
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 15L, "A's last write on B");

        var versions = seen.Select(c => c.Version).ToList();
        Assert.Equal(versions.Distinct().Order(), versions);
        Assert.False(seen.First().Exists);
        // Every state, not only the latest: B reads A's commits from the change log.
        Assert.Equal([.. Enumerable.Range(1, 10).Select(n => (long)n), 15L], seen.Skip(1).Select(c => (long)c.Data!["N"]!));
    }

    [SkippableFact]
    public async Task A_watcher_without_the_current_state_on_another_server_gets_no_replay_of_older_states()
    {
        string connection = database.Require();
        await using var serverA = await PostgresDocumentStorage.OpenAsync(connection);
        await using var serverB = await PostgresDocumentStorage.OpenAsync(connection);
        var path = P("topics/news");
        for (int n = 1; n <= 5; n++)
        {
            await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = n });
        }
        var seen = new ConcurrentQueue<DocumentChange>();
        using var subscription = serverB.Watch(path, seen.Enqueue, includeCurrent: false);
        await subscription.Ready.WaitAsync(Waiting.Cap);

        await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = 6 });
        await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = 7 });
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 7L, "the second change on B");

        Assert.Equal([6L, 7L], seen.Select(c => (long)c.Data!["N"]!));
    }

    [SkippableFact]
    public async Task Notifications_carry_only_the_path_and_version_and_come_after_commit()
    {
        string connection = database.Require();
        await using var storage = await PostgresDocumentStorage.OpenAsync(connection);
        var payloads = new ConcurrentQueue<string>();
        await using var listener = new NpgsqlConnection(connection);
        await listener.OpenAsync();
        listener.Notification += (_, e) => payloads.Enqueue(e.Payload);
        await using (var listen = new NpgsqlCommand("LISTEN " + PostgresDocumentStorage.Channel, listener))
        {
            await listen.ExecuteNonQueryAsync();
        }
        var path = P("users/secret");

        var result = await storage.SetAsync(path, new Dictionary<string, object?> { ["Password"] = "hunter2" });
        await Waiting.UntilAsync(() =>
        {
            listener.Wait(10);
            return payloads.Any(p => p.EndsWith(path.ToString(), StringComparison.Ordinal));
        }, "the notification");

        string payload = payloads.Single(p => p.EndsWith(path.ToString(), StringComparison.Ordinal));
        Assert.Equal($"{result.Version} {path}", payload);
        Assert.DoesNotContain("hunter2", payload);
    }

    [SkippableFact]
    public async Task A_watcher_recovers_after_its_listening_connection_drops()
    {
        string connection = database.Require();
        await using var writer = await PostgresDocumentStorage.OpenAsync(connection);
        await using var watcher = await PostgresDocumentStorage.OpenAsync(connection);
        var path = P("users/u1");
        await writer.SetAsync(path, new Dictionary<string, object?> { ["N"] = 1 });
        var seen = new ConcurrentQueue<DocumentChange>();
        using var subscription = watcher.Watch(path, seen.Enqueue);
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery");

        await watcher.BreakListenerConnectionAsync();
        await writer.SetAsync(path, new Dictionary<string, object?> { ["N"] = 2 });
        await writer.SetAsync(path, new Dictionary<string, object?> { ["N"] = 22 });
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 22L, "the writes made while the listener was down");
        await writer.SetAsync(path, new Dictionary<string, object?> { ["N"] = 3 });
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 3L, "a write after the reconnect");

        Assert.Equal([1L, 2L, 22L, 3L], seen.Select(c => (long)c.Data!["N"]!));
    }

    [SkippableFact]
    public async Task Documents_keep_their_field_order_and_queries_read_the_body_as_jsonb()
    {
        string connection = database.Require();
        await using var storage = await PostgresDocumentStorage.OpenAsync(connection);
        var path = P("users/u1");
        await storage.SetAsync(path, new Dictionary<string, object?> { ["zeta"] = 1, ["alpha"] = 2.0, ["Mid"] = 3 });

        var read = await storage.GetAsync(path);
        await using var sql = new NpgsqlConnection(connection);
        await sql.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT jsonb_typeof(body::jsonb -> 'alpha'), (body::jsonb -> 'alpha')::text FROM documents WHERE path = $1", sql)
        {
            Parameters = { new() { Value = path.ToString() } },
        };
        await using var reader = await command.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());

        Assert.Equal(["zeta", "alpha", "Mid"], read.Data!.Keys);
        Assert.Equal("number", reader.GetString(0));
        Assert.Equal("2.0", reader.GetString(1));
    }
    [SkippableFact]
    public async Task Old_keys_and_logged_changes_are_pruned_beside_the_writes()
    {
        string connection = database.Require();
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        await using var storage = await PostgresDocumentStorage.OpenAsync(connection, clock);
        var path = P("users/pruned");
        await storage.CommitAsync([DocumentWrite.Set(path, new Dictionary<string, object?> { ["N"] = 1 })], new WriteOptions { IdempotencyKey = run + "-old" });
        clock.Advance(TimeSpan.FromHours(25));
        await storage.CommitAsync([DocumentWrite.Set(path, new Dictionary<string, object?> { ["N"] = 2 })], new WriteOptions { IdempotencyKey = run + "-new" });

        await storage.PruneAsync(CancellationToken.None);

        await using var sql = new NpgsqlConnection(connection);
        await sql.OpenAsync();
        async Task<long> CountAsync(string query)
        {
            await using var command = new NpgsqlCommand(query, sql) { Parameters = { new() { Value = run + "%" }, new() { Value = path.ToString() } } };
            return (long)(await command.ExecuteScalarAsync())!;
        }
        Assert.Equal(1, await CountAsync("SELECT count(*) FROM idempotency_keys WHERE key LIKE $1 AND $2 <> ''"));
        Assert.Equal(1, await CountAsync("SELECT count(*) FROM document_changes WHERE path = $2 AND $1 <> ''"));
        Assert.Equal(2L, (await storage.GetAsync(path)).Data!["N"]);
    }
}
