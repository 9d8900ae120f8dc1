/*
 * Covers what happens to listeners and writes when the link between client and cloud is lost and
 * comes back. A test usually puts a proxy between the two, cuts it with Down, waits until the
 * client reports Offline, acts, and restores it with Up; the wait matters, since a write issued
 * earlier could still travel over the old connection. Increments serve as the probe for double
 * sending: a repeated one changes the number, where a repeated plain value would go unseen.
 * OutboxCount reads the client's file of unsent writes, and the operator's reads show what the
 * cloud really stored.
 */
using System.Text.Json;
using PairMint.Cloud.Client;
using PairMint.Platform.Database;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Client;

public sealed class ReconnectTests : CloudClientTestBase
{
    /// <summary>
    /// Counts the unsent writes in the folder of the client called name under Root, so name must be
    /// the one given to NewClient. A file that does not exist counts as 0. The file is read as it
    /// is on disk, so a test first awaits something that settles it, such as WritesKeptAsync or
    /// CloseAsync.
    /// </summary>
    private int OutboxCount(string name)
    {
        var path = Path.Combine(Root, name, "outbox.json");
        return File.Exists(path) ? JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("entries").GetArrayLength() : 0;
    }

    [Fact]
    public async Task The_channel_logs_its_counters_now_and_then()
    {
        var client = NewClient("counted", countersInterval: TimeSpan.FromMilliseconds(50));
        var user = await SignInAsync(client, "counted@example.com");
        await Within(client.Database.Document("users/" + user.UserId).SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));

        // The pattern is anchored at both ends and demands 0 waiting writes, which holds because
        // the write above was acknowledged first. The other two counters may have any value. Lines
        // is a concurrent queue, so counting it while the client logs is allowed.
        await Eventually(() => Logs.Lines.Count(l => System.Text.RegularExpressions.Regex.IsMatch(l.Text,
                @"^Live channel counters \(Online\): 0 writes waiting to be sent, lost \d+ times, \d+ server subscriptions$")) >= 2,
            "two counters lines while online");
    }

    [Fact]
    public async Task A_dropped_connection_reconnects_registers_again_and_delivers_the_current_state()
    {
        var proxy = NewProxy();
        var client = NewClient("p", proxy.BaseUrl);
        var user = await SignInAsync(client, "ada@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        var recorder = new DeliveryRecorder();
        using var registration = document.Listen(recorder.Deliver);
        // Takes the first delivery off the recorder, so that the next one read below belongs to
        // the time after the loss.
        Assert.Equal(1L, (await recorder.NextAsync()).Snapshot.GetValue("n"));

        proxy.Down();
        await Eventually(() => client.ConnectionState == CloudConnectionState.Offline, "the client notices the loss");

        // Meanwhile the same account changes the document from another machine.
        var elsewhere = NewClient("elsewhere");
        // This client is given no proxy address, so it can still write while the first one is cut
        // off.
        await SignInAsync(elsewhere, "ada@example.com");
        await Within(elsewhere.Database.Document(document.Path).UpdateAsync("n", 2L));

        proxy.Up();
        Assert.Equal(2L, (await recorder.NextAsync()).Snapshot.GetValue("n"));
        await Eventually(() => client.ConnectionState == CloudConnectionState.Online, "the client is back online");

        // And later changes keep coming, once each.
        await Within(document.UpdateAsync("n", 3L));
        Assert.Equal(3L, (await recorder.NextAsync()).Snapshot.GetValue("n"));
    }

    [Fact]
    public async Task A_client_closed_while_its_live_channel_opens_closes_at_once()
    {
        // Closed at every moment of the opening, the sign-in on the channel included: a close that came before the
        // open connection was in place used to leave the channel working on it, and the close waiting forever.
        for (int round = 0; round < 40; round++)
        {
            var client = NewClient("p" + round);
            var user = await SignInAsync(client, $"p{round}@example.com");
            using var registration = client.Database.Document("users/" + user.UserId).Listen(_ => { });
            // The upper bound is exclusive, so the close falls 0 to 3 milliseconds after Listen.
            // Forty rounds, each with its own client and account, spread it over different moments
            // of the opening.
            await Task.Delay(Random.Shared.Next(0, 4));
            await Within(CloseAsync(client));
        }
    }

    [Fact]
    public async Task After_a_server_restart_the_listener_is_back_and_the_queued_write_applied()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "eve@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        var recorder = new DeliveryRecorder();
        using var registration = document.Listen(recorder.Deliver);
        Assert.Equal(1L, (await recorder.NextAsync()).Snapshot.GetValue("n"));

        Task? queued = null;
        await RestartHostAsync(async () =>
        {
            await Eventually(() => client.ConnectionState == CloudConnectionState.Offline, "the client notices the stop");
            // The task is stored and not awaited here: it can complete only once the host is back,
            // and the host starts again only after this callback has ended.
            queued = document.UpdateAsync("n", FieldValue.Increment(1));
        });
        await Within(queued!);

        // The registration comes back first with the state it finds, then the queued write follows.
        var seen = new List<long>();
        // LastOrDefault gives 0 on the empty list, so at least one delivery is read. A run may see
        // 1 and then 2, or 2 straight away if the states were merged.
        while (seen.LastOrDefault() != 2L)
        {
            seen.Add((long)(await recorder.NextAsync()).Snapshot.GetValue("n")!);
        }
        Assert.Equal(seen.Order(), seen);
        // Starting from 1, one increment gives 2; had the queued write been applied twice, the
        // document would hold 3.
        Assert.Equal(2L, (await Within(document.GetAsync())).GetValue("n"));
    }

    [Fact]
    public async Task Writes_queued_while_the_cloud_is_away_are_sent_once_it_is_back_and_applied_once()
    {
        var proxy = NewProxy();
        var client = NewClient("p", proxy.BaseUrl);
        var user = await SignInAsync(client, "bob@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 0L }));

        proxy.Down();
        await Eventually(() => client.ConnectionState == CloudConnectionState.Offline, "the client notices the loss");
        var first = document.UpdateAsync("n", FieldValue.Increment(1));
        var second = document.UpdateAsync("n", FieldValue.Increment(1));
        var activity = client.Database.Collection("activities").AddAsync(new Dictionary<string, object?> { ["UserId"] = user.UserId, ["date"] = 1L });
        await Within(client.WritesKeptAsync());
        // Two increments and one added document, all three on disk by now because WritesKeptAsync
        // was awaited first.
        Assert.Equal(3, OutboxCount("p"));
        Assert.False(first.IsCompleted || second.IsCompleted || activity.IsCompleted);

        // A read cannot see the queued writes now, so it says so instead of answering stale data.
        var read = await Assert.ThrowsAsync<DatabaseException>(() => Within(document.GetAsync()));
        Assert.Equal(CloudErrorCodes.Unavailable, read.Code);

        proxy.Up();
        await Within(Task.WhenAll(first, second, activity));
        Assert.Equal(0, OutboxCount("p"));
        var stored = await OperatorGetAsync(document.Path);
        // 0 + 1 + 1 = 2. An increment lost on the way would leave 1, and one applied twice would
        // give 3.
        Assert.Equal(2, stored.GetProperty("data").GetProperty("n").GetInt64());
        Assert.Equal(1, (await Within(client.Database.Collection("activities").WhereEqualTo("UserId", user.UserId).GetAsync())).Count);
    }

    [Fact]
    public async Task Writes_left_unsent_at_exit_are_sent_at_the_next_start()
    {
        var proxy = NewProxy();
        var client = NewClient("p", proxy.BaseUrl);
        var user = await SignInAsync(client, "cy@example.com");
        var path = "users/" + user.UserId;
        await Within(client.Database.Document(path).SetAsync(new Dictionary<string, object?> { ["n"] = 0L }));

        proxy.Down();
        await Eventually(() => client.ConnectionState == CloudConnectionState.Offline, "the client notices the loss");
        var pending = client.Database.Document(path).UpdateAsync("n", FieldValue.Increment(1));
        await CloseAsync(client);
        // Closing cancels the caller's task but does not drop the write: its entry stays in the
        // outbox, as the next line checks.
        Assert.True(pending.IsCanceled);
        Assert.Equal(1, OutboxCount("p"));

        proxy.Up();
        // The same name leads to the same folder, which is how this client finds the entry its
        // predecessor left behind.
        var next = NewClient("p", proxy.BaseUrl);
        await Within(next.Auth.CheckAndFixDependenciesAsync());
        // No sign-in is made here; the user is restored from what the first client kept.
        Assert.Equal(user.UserId, next.Auth.CurrentUser?.UserId);
        // A write issued now is ordered after the replayed one, so once it is acknowledged both are in.
        await Within(next.Database.Document(path).UpdateAsync("m", 1L));
        Assert.Equal(0, OutboxCount("p"));
        Assert.Equal(1, (await OperatorGetAsync(path)).GetProperty("data").GetProperty("n").GetInt64());
    }

    [Fact]
    public async Task A_write_sent_again_under_the_same_key_is_applied_once()
    {
        var client = NewClient();
        var user = await SignInAsync(client, "dee@example.com");
        var path = "users/" + user.UserId;
        await Within(client.Database.Document(path).SetAsync(new Dictionary<string, object?> { ["n"] = 0L }));
        var token = await Within(client.Auth.GetIdTokenAsync(false, CancellationToken.None));
        // Written by hand as raw JSON, so that the test and not the client chooses the idempotency
        // key and can repeat it.
        var write = $"{{\"idempotencyKey\":\"same-key\",\"writes\":[{{\"op\":\"update\",\"path\":\"{path}\",\"data\":{{\"n\":{{\"$increment\":1}}}}}}]}}";

        var once = await PostWriteAsync(write, token);
        var again = await PostWriteAsync(write, token);
        Assert.Equal(200, once.Status);
        // The repeat is answered as a success too, so a sender that missed the first answer learns
        // that its write is in.
        Assert.Equal(200, again.Status);
        Assert.Equal(1, (await OperatorGetAsync(path)).GetProperty("data").GetProperty("n").GetInt64());
    }

    [Fact]
    public async Task A_write_whose_answer_was_lost_is_sent_again_and_applied_once()
    {
        var proxy = NewProxy();
        var client = NewClient("p", proxy.BaseUrl);
        var user = await SignInAsync(client, "fay@example.com");
        var path = "users/" + user.UserId;
        await Within(client.Database.Document(path).SetAsync(new Dictionary<string, object?> { ["n"] = 0L }));

        proxy.MuteReplies();
        var increment = client.Database.Document(path).UpdateAsync("n", FieldValue.Increment(1));
        // The condition is a synchronous function, hence Result. It turns true once the cloud has
        // stored 1 while the client still waits for the answer.
        await Eventually(() => OperatorGetAsync(path).Result.GetProperty("data").GetProperty("n").GetInt64() == 1, "the cloud applies the write");
        Assert.False(increment.IsCompleted);

        // Cutting and restoring the link makes the client connect anew and send the unacknowledged
        // write again.
        proxy.Down();
        proxy.Up();
        await Within(increment);
        await Within(client.Database.Document(path).UpdateAsync("m", 1L));
        // The write of m was queued after the repeated increment, so by now a second application
        // would show as 2.
        Assert.Equal(1, (await OperatorGetAsync(path)).GetProperty("data").GetProperty("n").GetInt64());
    }

    [Fact]
    public async Task Topic_requests_fail_at_once_while_offline()
    {
        var proxy = NewProxy();
        var client = NewClient("p", proxy.BaseUrl);
        await Eventually(() => client.ConnectionState == CloudConnectionState.Online, "the client is online");
        proxy.Down();
        await Eventually(() => client.ConnectionState == CloudConnectionState.Offline, "the client notices the loss");
        // Unlike document writes, which wait in the outbox, a topic request is not queued: the
        // caller gets Unavailable and has to ask again.
        var refused = await Assert.ThrowsAsync<CloudException>(() => Within(client.Push.SubscribeAsync("all")));
        Assert.Equal(CloudErrorCodes.Unavailable, refused.Code);
    }
}
