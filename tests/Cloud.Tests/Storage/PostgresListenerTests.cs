/*
 * Checks how PostgresDocumentStorage instances on one database hear of each other's commits, when
 * they hold notifications back, and what they leave in the tables. A typical test opens two
 * storages, watches a path through one, writes through the other and waits until the queue filled
 * by the watcher holds the last expected state; only then does it compare the whole sequence. Some
 * tests go beneath the storage with plain Npgsql connections, to listen on the channel or to read
 * tables and statistics. Each test starts with Require, which supplies the connection string or
 * ends the test when there is none.
 */
using System.Collections.Concurrent;
using Npgsql;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Support;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Storage;

/// <summary>Two storage instances on one database stand for two server processes behind a load balancer.</summary>
public sealed class PostgresListenerTests(PostgresTestDatabase database) : IClassFixture<PostgresTestDatabase>
{
    /// <summary>
    /// Xunit builds a new instance per test, so each test gets its own id. The database is shared
    /// and rows outlive a test, so paths and keys built from this id keep tests and repeated runs
    /// apart.
    /// </summary>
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
        // The document does not exist yet, and that absent state is delivered first. Writing
        // before it arrived could make the first delivery N = 1 and break the checks below, which
        // skip exactly one change.
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery on B");

        for (int n = 1; n <= 10; n++)
        {
            await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = n });
        }
        await serverA.UpdateFieldAsync(path, "N", FieldValue.Increment(5));
        // Ten writes leave N at 10 and the increment makes it 15. Numbers come back as long
        // although they were written as int, so the pattern has to be 15L.
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 15L, "A's last write on B");

        var versions = seen.Select(c => c.Version).ToList();
        // Equal to its own distinct, sorted copy means strictly rising: a repeated version or one
        // out of order fails here.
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
        // With includeCurrent false there is no first delivery to wait for, so Ready is the sign
        // that the watch has begun. Without this wait, the write of 6 could come before the
        // starting point and go unseen.
        await subscription.Ready.WaitAsync(Waiting.Cap);

        await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = 6 });
        await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = 7 });
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 7L, "the second change on B");

        // A replay from the change log would put some of 1 to 5 in front, so the exact list proves
        // that the watch began after them.
        Assert.Equal([6L, 7L], seen.Select(c => (long)c.Data!["N"]!));
    }

    [SkippableFact]
    public async Task Notifications_carry_only_the_path_and_version_and_come_after_commit()
    {
        string connection = database.Require();
        await using var storage = await PostgresDocumentStorage.OpenAsync(connection);
        var payloads = new ConcurrentQueue<string>();
        // Listening under the servers' application name makes the storage count this connection as
        // another server. Under another name, a storage that finds itself alone would hold the
        // notification back and the wait below would run out.
        await using var listener = await ListenAsync(connection, PostgresDocumentStorage.ListenerApplicationName, payloads);
        var path = P("users/secret");

        var result = await storage.SetAsync(path, new Dictionary<string, object?> { ["Password"] = "hunter2" });
        // Other storages on this database use the same channel, so the test picks out its payload
        // by the path, which contains the run id.
        await HeardAsync(listener, () => payloads.Any(p => p.EndsWith(path.ToString(), StringComparison.Ordinal)), "the notification");

        string payload = payloads.Single(p => p.EndsWith(path.ToString(), StringComparison.Ordinal));
        Assert.Equal($"{result.Version} {path}", payload);
        Assert.DoesNotContain("hunter2", payload);
    }

    /// <summary>A bare listening connection under the given application name; its notifications arrive while the
    /// test calls Wait on it.</summary>
    private static async Task<NpgsqlConnection> ListenAsync(string connectionString, string applicationName, ConcurrentQueue<string> payloads)
    {
        // Pooling is off so that disposing really ends the session. A pooled connection would stay
        // open under its application name, and a storage looking for other servers could go on
        // finding it.
        var listener = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString)
        {
            ApplicationName = applicationName,
            Pooling = false,
        }.ToString());
        await listener.OpenAsync();
        // The handler is attached before LISTEN runs, so no notification can arrive without a
        // place to go.
        listener.Notification += (_, e) => payloads.Enqueue(e.Payload);
        await using var listen = new NpgsqlCommand("LISTEN " + PostgresDocumentStorage.Channel, listener);
        await listen.ExecuteNonQueryAsync();
        return listener;
    }

    /// <summary>Waits for the condition while taking the listener's notifications in.</summary>
    private static Task HeardAsync(NpgsqlConnection listener, Func<bool> condition, string what) =>
        Waiting.UntilAsync(() =>
        {
            // Npgsql raises Notification only while the connection is in use, so each poll gives
            // it up to 10 milliseconds to take messages in before the condition is tested. Without
            // this call the queue would stay empty on an idle connection.
            listener.Wait(10);
            return condition();
        }, what);

    [SkippableFact]
    public async Task A_server_alone_sends_no_notifications_and_sends_the_held_ones_to_an_unannounced_server_that_joins()
    {
        string connection = database.Require();
        // Looks 200 milliseconds apart let the test see the storage find itself alone, find
        // another server and find itself alone again without long waits.
        await using var storage = await PostgresDocumentStorage.OpenAsync(connection, null, null, TimeSpan.FromMilliseconds(200));
        await Waiting.UntilAsync(() => storage.HoldsBackNotifications, "the server finding itself alone");
        // Any other connection may listen; only a server's listener counts as someone to notify.
        var observed = new ConcurrentQueue<string>();
        await using var observer = await ListenAsync(connection, "pairmint-tests-observer", observed);
        await storage.SetAsync(P("users/quiet"), new Dictionary<string, object?> { ["N"] = 1 });
        // 400 milliseconds is twice the interval between looks, so the silence has to last through
        // further looks and not only until the next one.
        var quietUntil = DateTime.UtcNow.AddMilliseconds(400);
        while (DateTime.UtcNow < quietUntil)
        {
            observer.Wait(20);
        }
        Assert.Empty(observed);
        Assert.True(storage.HoldsBackNotifications);

        // A server of an older version listens without announcing itself: the next look finds it, and the
        // commits held back since the look before are sent to it.
        var older = new ConcurrentQueue<string>();
        var path = P("users/u1");
        long version;
        await using (var olderServer = await ListenAsync(connection, PostgresDocumentStorage.ListenerApplicationName, older))
        {
            // The storage may still believe itself alone at this commit. The notification then
            // waits until a look finds the new listener, and the test accepts either way of
            // arriving.
            version = (await storage.SetAsync(path, new Dictionary<string, object?> { ["N"] = 2 })).Version;
            string expected = $"{version} {path}";
            await HeardAsync(olderServer, () => older.Contains(expected), "the held notification on the older server");
            // The held notification is only let go when holding back ends, so once it has been
            // heard the flag must already be false.
            Assert.False(storage.HoldsBackNotifications);

            var sent = (await storage.SetAsync(path, new Dictionary<string, object?> { ["N"] = 3 })).Version;
            await HeardAsync(olderServer, () => older.Contains($"{sent} {path}"), "a notification sent at once");
        }

        // Disposing the older server closed its session, so a later look finds nobody and holding
        // back resumes. It is a state that can return, not one that is lost after the first
        // meeting.
        await Waiting.UntilAsync(() => storage.HoldsBackNotifications, "the server alone again after the other left");
    }

    [SkippableFact]
    public async Task A_server_that_starts_listening_is_announced_and_hears_a_change_made_right_after_its_first_watch()
    {
        string connection = database.Require();
        // Looks an hour apart: only the new server's announcement can end the holding back in this test.
        await using var serverA = await PostgresDocumentStorage.OpenAsync(connection, null, null, TimeSpan.FromHours(1));
        await Waiting.UntilAsync(() => serverA.HoldsBackNotifications, "A finding itself alone");
        await using var serverB = await PostgresDocumentStorage.OpenAsync(connection, null, null, TimeSpan.FromHours(1));
        var path = P("users/u1");
        var seen = new ConcurrentQueue<DocumentChange>();
        using var subscription = serverB.Watch(path, seen.Enqueue);
        // B's watch must be ready before A writes, because the point is a change made directly
        // after that moment, whether or not A has heard of B by then.
        await subscription.Ready.WaitAsync(Waiting.Cap);

        // Possibly before A has heard of B: held back, and then sent when the announcement arrives.
        await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = 1 });
        await serverA.SetAsync(path, new Dictionary<string, object?> { ["N"] = 2 });
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 2L, "A's writes on B");
        Assert.False(serverA.HoldsBackNotifications);
        Assert.False(serverB.HoldsBackNotifications);
        // The filter drops a first delivery of the absent document. Both values must be there even
        // if A held both commits and sent only the later version of the path, since B reads the
        // states in between from the change log.
        Assert.Equal([1L, 2L], seen.Where(c => c.Exists).Select(c => (long)c.Data!["N"]!));
    }

    [SkippableFact]
    public async Task Servers_racing_to_create_one_document_and_to_spend_one_key_each_apply_once()
    {
        string connection = database.Require();
        await using var serverA = await PostgresDocumentStorage.OpenAsync(connection);
        await using var serverB = await PostgresDocumentStorage.OpenAsync(connection);
        var servers = new[] { serverA, serverB };
        var created = P("users/new");
        var counted = P("users/counted");
        await serverA.SetAsync(counted, new Dictionary<string, object?> { ["N"] = 0 });
        // One options object, and so one key, is shared by all sixteen updates below. The fresh id
        // keeps an earlier run's key from making them all look like repeats.
        var once = new WriteOptions { IdempotencyKey = "once-" + DocumentIds.NewId() };

        // Sixteen tasks alternate between the servers by i % 2, eight on each, so the race runs
        // both within a server and between the two. Losing is turned into a value here, because an
        // exception would make WhenAll throw and hide the count.
        var creates = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
        {
            try
            {
                await servers[i % 2].CommitAsync([DocumentWrite.Create(created, new Dictionary<string, object?> { ["By"] = i })]);
                return "created";
            }
            catch (StorageAlreadyExistsException)
            {
                return "exists";
            }
        })));
        var spends = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() =>
            servers[i % 2].CommitAsync([DocumentWrite.Update(counted, new Dictionary<string, object?> { ["N"] = FieldValue.Increment(1) })], once))));

        Assert.Single(creates, c => c == "created");
        Assert.Equal(15, creates.Count(c => c == "exists"));
        // N started at 0, so sixteen increments under one key must leave 1; a result of 2 would
        // mean that both servers had spent the key.
        Assert.Equal(1L, (await serverB.GetAsync(counted)).Data!["N"]);
        // A repeat does not fail: every caller gets the same write result as the first, whichever
        // server it asked.
        Assert.All(spends, r => Assert.Equal(spends[0][0], r[0]));
    }

    [SkippableFact]
    public async Task Unwatched_writes_stay_out_of_the_change_log_while_their_batch_reaches_the_other_server()
    {
        string connection = database.Require();
        await using var serverA = await PostgresDocumentStorage.OpenAsync(connection);
        await using var serverB = await PostgresDocumentStorage.OpenAsync(connection);
        var record = P("users/u1");
        var line = P("books/u1/entries/l1");
        var twice = P("books/u1/entries/l2");
        var seenOnB = new ConcurrentQueue<DocumentChange>();
        using var onB = serverB.Watch(record, seenOnB.Enqueue);
        var lineOnA = new ConcurrentQueue<DocumentChange>();
        // The line does not exist yet, and includeCurrent false keeps that absent state out of the
        // queue, so the Single check at the end sees only the commit.
        using var onA = serverA.Watch(line, lineOnA.Enqueue, includeCurrent: false);
        await onA.Ready.WaitAsync(Waiting.Cap);
        await Waiting.UntilAsync(() => !seenOnB.IsEmpty, "the first delivery on B");

        // Four writes touch three documents in one commit: the record is watched, the line is
        // unwatched, and the second entry is created unwatched but then updated as watched. The
        // expected log therefore holds the record and the second entry, not the line.
        await serverA.CommitAsync([
            DocumentWrite.Set(record, new Dictionary<string, object?> { ["TotalPoints"] = 5 }),
            DocumentWrite.Create(line, new Dictionary<string, object?> { ["amount"] = 5 }).AsUnwatched(),
            // A document that one write of the batch leaves watched is watched.
            DocumentWrite.Create(twice, new Dictionary<string, object?> { ["amount"] = 1 }).AsUnwatched(),
            DocumentWrite.Update(twice, new Dictionary<string, object?> { ["checked"] = true }),
        ]);
        await Waiting.UntilAsync(() => seenOnB.LastOrDefault()?.Data?["TotalPoints"] is 5L, "the record on B");
        await Waiting.UntilAsync(() => !lineOnA.IsEmpty, "the line on A's own watcher");

        await using var sql = new NpgsqlConnection(connection);
        await sql.OpenAsync();
        // The table is read directly because the storage's own reads cannot show which commits
        // were logged. Asking for just these three paths leaves out rows of other tests.
        await using var logged = new NpgsqlCommand("SELECT path FROM document_changes WHERE path = ANY($1) ORDER BY path", sql)
        {
            Parameters = { new() { Value = new[] { record.ToString(), line.ToString(), twice.ToString() } } },
        };
        var paths = new List<string>();
        await using (var reader = await logged.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                paths.Add(reader.GetString(0));
            }
        }
        // The second entry sorts before the record because "books" comes before "users" after the
        // common prefix. Each path appears once, so the two writes to that entry made a single log
        // row.
        Assert.Equal(new[] { twice.ToString(), record.ToString() }.Order(StringComparer.Ordinal), paths);
        Assert.Equal(5L, (await serverB.GetAsync(line)).Data!["amount"]);
        // A's own watcher received the line although the log has no row for it, so a watcher on
        // the committing server does not depend on the log.
        Assert.Equal(5L, lineOnA.Single().Data!["amount"]);
    }

    [SkippableFact]
    public async Task A_ledger_on_two_servers_decides_on_the_stored_head_when_its_own_copy_is_behind()
    {
        string connection = database.Require();
        await using var serverA = await PostgresDocumentStorage.OpenAsync(connection);
        await using var serverB = await PostgresDocumentStorage.OpenAsync(connection);
        var ledgerA = new PairMint.Cloud.Offerwall.OfferwallLedger(serverA);
        var ledgerB = new PairMint.Cloud.Offerwall.OfferwallLedger(serverB);
        string user = "ledger-" + run;
        const string app = "com.pairmint.game";
        long Credit(long n) => n;

        // Brings ledger A's copy of the head to a balance of 100, the value that will be out of
        // date once B has appended.
        await ledgerA.AppendAsync(user, app, ["a1"], "postback", _ => Credit(100), new(), amountIgnoresBalance: true);
        // A no longer hears of B's writes for a moment, so its copy of the head can be behind.
        await serverA.BreakListenerConnectionAsync();
        await ledgerB.AppendAsync(user, app, ["b1"], "postback", _ => Credit(50), new(), amountIgnoresBalance: true);
        // The stored balance is 100 + 50 = 150, just enough. A decision on A's old 100 would throw
        // from this callback, so the spend only passes if the ledger comes to call it with the
        // stored head.
        var spend = await ledgerA.AppendAsync(user, app, ["spend1"], "spend",
            balance => balance >= 150 ? -150 : throw new InvalidOperationException($"only {balance}"), new());
        await ledgerA.AppendAsync(user, app, ["a2"], "postback", _ => Credit(7), new(), amountIgnoresBalance: true);

        Assert.Equal(0, spend.Balance);
        var entries = await ledgerB.EntriesAsync(user, app);
        // No amount may be missing, doubled or out of order, and the sequence numbers 1 to 4 show
        // that neither server reused a place taken by the other. The balance is 100 + 50 - 150 + 7
        // = 7 at sequence 4.
        Assert.Equal([100L, 50L, -150L, 7L], entries.Select(e => e.Amount));
        Assert.Equal([1L, 2L, 3L, 4L], entries.Select(e => e.Sequence));
        Assert.Equal((7L, 4L), await ledgerB.BalanceAsync(user, app));
    }

    [SkippableFact]
    public async Task A_commit_planned_once_on_an_empty_table_reads_it_by_key_and_never_scans_it()
    {
        string connection = database.Require();
        // Opened and closed at once: the storage itself is not used, but the public tables copied
        // below and the commit function must exist.
        await using (await PostgresDocumentStorage.OpenAsync(connection))
        {
        }
        await using var sql = new NpgsqlConnection(connection);
        await sql.OpenAsync();
        await using var transaction = await sql.BeginTransactionAsync();
        // The commit function as a session runs it for hours: one generic plan, made while its tables were empty.
        string schema = "fresh_" + run.ToLowerInvariant();
        // The search path puts the new schema first, so table names without a schema lead to the
        // empty copies while pairmint_commit is still found in public. SET LOCAL ends with the
        // transaction, so neither setting outlives the test, and the forced generic plan keeps
        // Postgres from planning again for each call's values.
        await using (var setup = new NpgsqlCommand($"""
            CREATE SCHEMA {schema};
            CREATE TABLE {schema}.documents (LIKE public.documents INCLUDING ALL);
            CREATE TABLE {schema}.document_changes (LIKE public.document_changes INCLUDING ALL);
            CREATE TABLE {schema}.idempotency_keys (LIKE public.idempotency_keys INCLUDING ALL);
            SET LOCAL search_path = {schema}, public;
            SET LOCAL plan_cache_mode = force_generic_plan;
            """, sql, transaction))
        {
            await setup.ExecuteNonQueryAsync();
        }
        // This view counts the work of the current transaction only, so the query has to run on
        // the same connection and transaction as the commits.
        await using var scans = new NpgsqlCommand(
            "SELECT seq_scan FROM pg_stat_xact_user_tables WHERE schemaname = $1 AND relname = 'documents'", sql, transaction)
        {
            Parameters = { new() { Value = schema } },
        };
        // Building the copied indexes read the table; only what the commits add counts.
        var before = (long)(await scans.ExecuteScalarAsync())!;
        for (int n = 1; n <= 3; n++)
        {
            // The arrays run in parallel: the first place is always users/u1, the second a new
            // entry for each round. Three rounds thus cover both a first insert and later writes
            // to an existing row, and each key is new so that no round is answered as a repeat.
            await using var commit = new NpgsqlCommand("SELECT pairmint_commit($1, $2, $3, $4, 1000, $5, '[]', 0, NULL)", sql, transaction)
            {
                Parameters =
                {
                    new() { Value = new[] { "users/u1", "books/u1/entries/e" + n } },
                    new() { Value = new[] { "users", "books/u1/entries" } },
                    new() { Value = new long[] { n, 1 } },
                    new() { Value = new[] { "{\"N\":" + n + "}", "{}" } },
                    new() { Value = "key" + n },
                },
            };
            Assert.Equal(DBNull.Value, await commit.ExecuteScalarAsync());
        }

        // One sequential scan by any of the three commits would raise the counter above its
        // starting value.
        Assert.Equal(before, await scans.ExecuteScalarAsync());
        // Postgres rolls back schema changes too, so the new schema and its tables vanish without
        // a cleanup step.
        await transaction.RollbackAsync();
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
        // N = 1 was stored before the watch, so the first delivery is that state, and its arrival
        // shows that the watch was working before the connection is broken.
        await Waiting.UntilAsync(() => !seen.IsEmpty, "the first delivery");

        await watcher.BreakListenerConnectionAsync();
        // Two writes follow the break so that catching up can be told from reading the latest
        // state: the latter would deliver 22 and lose 2.
        await writer.SetAsync(path, new Dictionary<string, object?> { ["N"] = 2 });
        await writer.SetAsync(path, new Dictionary<string, object?> { ["N"] = 22 });
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 22L, "the writes made while the listener was down");
        await writer.SetAsync(path, new Dictionary<string, object?> { ["N"] = 3 });
        await Waiting.UntilAsync(() => seen.LastOrDefault()?.Data?["N"] is 3L, "a write after the reconnect");

        // The exact list also rules out a second delivery of N = 1, or of the states caught up on,
        // after the reconnect.
        Assert.Equal([1L, 2L, 22L, 3L], seen.Select(c => (long)c.Data!["N"]!));
    }

    [SkippableFact]
    public async Task Documents_keep_their_field_order_and_queries_read_the_body_as_jsonb()
    {
        string connection = database.Require();
        await using var storage = await PostgresDocumentStorage.OpenAsync(connection);
        var path = P("users/u1");
        // The names are in neither alphabetical nor length order. A jsonb column sorts keys by
        // length first and would give Mid, zeta, alpha, so the order only survives if the body is
        // stored as written.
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
        // The fraction must survive as well: a 2.0 written as "2" would lose the mark that it was
        // a double. Casting to jsonb keeps the trailing zero, so the text shows what was stored.
        Assert.Equal("2.0", reader.GetString(1));
    }
    [SkippableFact]
    public async Task Old_keys_and_logged_changes_are_pruned_beside_the_writes()
    {
        string connection = database.Require();
        // The clock is moved by hand, so the two commits lie 25 hours apart for the storage
        // without any waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero));
        await using var storage = await PostgresDocumentStorage.OpenAsync(connection, clock);
        var path = P("users/pruned");
        await storage.CommitAsync([DocumentWrite.Set(path, new Dictionary<string, object?> { ["N"] = 1 })], new WriteOptions { IdempotencyKey = run + "-old" });
        clock.Advance(TimeSpan.FromHours(25));
        await storage.CommitAsync([DocumentWrite.Set(path, new Dictionary<string, object?> { ["N"] = 2 })], new WriteOptions { IdempotencyKey = run + "-new" });

        // Pruning is called directly, so the counts below do not depend on when it would run by
        // itself.
        await storage.PruneAsync(CancellationToken.None);

        await using var sql = new NpgsqlConnection(connection);
        await sql.OpenAsync();
        // Both parameters are bound for either query, so each query also carries a condition that
        // mentions the one it does not filter by.
        async Task<long> CountAsync(string query)
        {
            await using var command = new NpgsqlCommand(query, sql) { Parameters = { new() { Value = run + "%" }, new() { Value = path.ToString() } } };
            return (long)(await command.ExecuteScalarAsync())!;
        }
        // The run id matches both keys, so a count of 1 means that the 25-hour-old key is gone and
        // the new one is still there.
        Assert.Equal(1, await CountAsync("SELECT count(*) FROM idempotency_keys WHERE key LIKE $1 AND $2 <> ''"));
        Assert.Equal(1, await CountAsync("SELECT count(*) FROM document_changes WHERE path = $2 AND $1 <> ''"));
        // Pruning takes away the log row of an old change but not the document, which still reads
        // as 2.
        Assert.Equal(2L, (await storage.GetAsync(path)).Data!["N"]);
    }
}
