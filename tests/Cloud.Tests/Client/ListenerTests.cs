/*
 * Checks what a document listener receives, in what order and on which thread, using a real
 * in-process cloud. Listeners are mostly registered from a single-threaded context, and a recorder
 * queues each snapshot with its thread so the test can take them one by one. Changes come from the
 * client's own writes or, where players have no right to write, from raw posts with the operator's
 * key. Absence is never tested by waiting: a later delivery is awaited first, and then the queue
 * that should be empty is looked at.
 */
using PairMint.Platform.Database;

namespace PairMint.Cloud.Tests.Client;

public sealed class ListenerTests : CloudClientTestBase
{
    [Fact]
    public async Task Deliveries_follow_registration_reflect_earlier_writes_and_each_change_once_in_order()
    {
        using var main = new SingleThreadContext();
        var client = NewClient();
        var user = await SignInAsync(client, "ada@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        var recorder = new DeliveryRecorder();
        // Turns true if a callback runs before Listen has returned, and stays true, so one early
        // delivery is enough to fail the test.
        var insideListen = false;

        var registration = await main.RunAsync(() =>
        {
            // Issued, not awaited: the registration still comes after them.
            _ = document.SetAsync(new Dictionary<string, object?> { ["n"] = 1L });
            // Both writes are still under way when the listener is registered, so the first
            // delivery has to show 2, not a missing document or 1.
            _ = document.UpdateAsync("n", 2L);
            var returned = false;
            var registration = document.Listen(snapshot =>
            {
                insideListen |= !returned;
                recorder.Deliver(snapshot);
            });
            // Set on the context's thread right after Listen returns; callbacks are expected on
            // that same thread, so they cannot run in between.
            returned = true;
            return registration;
        });

        var (first, thread) = await recorder.NextAsync();
        Assert.False(insideListen);
        Assert.Equal(main.ThreadId, thread);
        Assert.True(first.Exists);
        Assert.Equal(2L, first.GetValue("n"));

        // Holds the task of the newest update; the earlier ones are not awaited by themselves
        // because the writes are carried out in order.
        Task last = Task.CompletedTask;
        foreach (var n in new[] { 3L, 4L, 5L })
        {
            last = document.UpdateAsync("n", n);
        }
        await Within(last);
        // All three writes are finished by now, yet 3, 4 and 5 must each arrive: changes may not
        // be merged into the last value.
        foreach (var n in new[] { 3L, 4L, 5L })
        {
            var (snapshot, on) = await recorder.NextAsync();
            Assert.Equal(n, snapshot.GetValue("n"));
            Assert.Equal(main.ThreadId, on);
        }

        // Players cannot delete their record; the operator can, and the listener says the document is gone.
        var (status, body) = await PostWriteAsync($"{{\"idempotencyKey\":\"del\",\"writes\":[{{\"op\":\"delete\",\"path\":\"{document.Path}\"}}]}}", asOperator: true);
        Assert.True(status == 200, body);
        // A deletion is a delivery like any other: the snapshot keeps its path but has no data.
        var deleted = await recorder.NextAsync();
        Assert.False(deleted.Snapshot.Exists);
        Assert.Null(deleted.Snapshot.Data);
        Assert.Equal("users/" + user.UserId, deleted.Snapshot.Path);

        // After Stop nothing more arrives: a listener registered later sees the next change, the stopped one does not.
        registration.Stop();
        // The record was deleted above, so this set creates it anew.
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 6L }));
        var later = new DeliveryRecorder();
        using var second = await main.RunAsync(() => document.Listen(later.Deliver));
        Assert.Equal(6L, (await later.NextAsync()).Snapshot.GetValue("n"));
        // The new listener has already received 6, so a delivery to the stopped one would have had
        // its chance; the check itself does not wait.
        Assert.False(recorder.TryTake(out _));
    }

    [Fact]
    public async Task Listeners_of_one_document_share_one_subscription_and_a_later_one_starts_from_the_writes_before_it()
    {
        using var main = new SingleThreadContext();
        var client = NewClient();
        var user = await SignInAsync(client, "joy@example.com");
        var document = client.Database.Document("users/" + user.UserId);
        await Within(document.SetAsync(new Dictionary<string, object?> { ["n"] = 1L }));
        var first = new DeliveryRecorder();
        var registration = await main.RunAsync(() => document.Listen(first.Deliver));
        // Taking the first delivery here makes sure the subscription is running before the second
        // listener joins it.
        Assert.Equal(1L, (await first.NextAsync()).Snapshot.GetValue("n"));

        // Issued, not awaited, right before the second listener: its first delivery already carries it.
        var second = new DeliveryRecorder();
        using var joined = await main.RunAsync(() =>
        {
            _ = document.UpdateAsync("n", 2L);
            return document.Listen(second.Deliver);
        });
        // The joining listener may not start from the 1 already known to the client, because the
        // update was issued before it registered.
        Assert.Equal(2L, (await second.NextAsync()).Snapshot.GetValue("n"));
        // The older listener gets the same change as its next delivery, and the subscription count
        // stays at one for both.
        Assert.Equal(2L, (await first.NextAsync()).Snapshot.GetValue("n"));
        Assert.Equal(1, client.ServerSubscriptions);

        // One stops, the other goes on; the subscription ends with the last of them.
        registration.Stop();
        await Within(document.UpdateAsync("n", 3L));
        // Awaited before looking at the stopped listener's queue, so the change has demonstrably
        // come through.
        Assert.Equal(3L, (await second.NextAsync()).Snapshot.GetValue("n"));
        Assert.False(first.TryTake(out _));
        Assert.Equal(1, client.ServerSubscriptions);
        // Stopped explicitly so the count can be checked at once; the using statement disposes the
        // registration again at the end, which has to be harmless.
        joined.Stop();
        Assert.Equal(0, client.ServerSubscriptions);
    }

    [Fact]
    public async Task Settings_deliveries_say_whether_the_document_exists_and_players_cannot_write_them()
    {
        using var main = new SingleThreadContext();
        var client = NewClient();
        await SignInAsync(client, "bob@example.com");

        // Anyone may listen to the settings; the operator writes them.
        var settings = client.Database.Document("settings/AbCdEfGhIjKlMnOpQrSt");
        var recorder = new DeliveryRecorder();
        using var registration = await main.RunAsync(() => settings.Listen(recorder.Deliver));
        // A listener on a missing document is told so at once, which lets the game tell absent
        // settings from settings still loading.
        var first = await recorder.NextAsync();
        Assert.False(first.Snapshot.Exists);
        Assert.Equal(main.ThreadId, first.Thread);

        var (status, body) = await PostWriteAsync(
            "{\"idempotencyKey\":\"settings-1\",\"writes\":[{\"op\":\"set\",\"path\":\"settings/AbCdEfGhIjKlMnOpQrSt\",\"data\":{\"gamePointsUp\":150,\"minCashAmount\":1500.5}}]}",
            asOperator: true);
        Assert.True(status == 200, body);
        var set = (await recorder.NextAsync()).Snapshot;
        Assert.True(set.Exists);
        // The JSON number 150 must arrive as a long and 1500.5 as a double, as with values the
        // client wrote itself.
        Assert.Equal(150L, set.GetValue("gamePointsUp"));
        Assert.Equal(1500.5, set.GetValue("minCashAmount"));

        // The document exists by now, so the refusal comes from the access rules and not from a
        // missing target.
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => Within(settings.DeleteAsync()));
        Assert.Equal("permission-denied", refused.Code);
    }

    [Fact]
    public async Task An_anonymous_client_listens_to_the_settings()
    {
        // No sign-in and no single-threaded context here: the listener is registered directly from
        // the test, and its thread is not checked.
        var client = NewClient();
        var recorder = new DeliveryRecorder();
        using var registration = client.Database.Document("settings/ZyXwVuTsRqPoNmLkJiHg").Listen(recorder.Deliver);
        // Waiting for this first delivery before the post ensures that the settings arrive as a
        // change and not as the starting state.
        Assert.False((await recorder.NextAsync()).Snapshot.Exists);
        var (status, body) = await PostWriteAsync(
            "{\"idempotencyKey\":\"s\",\"writes\":[{\"op\":\"set\",\"path\":\"settings/ZyXwVuTsRqPoNmLkJiHg\",\"data\":{\"version\":\"1.0\"}}]}",
            asOperator: true);
        Assert.True(status == 200, body);
        Assert.Equal("1.0", (await recorder.NextAsync()).Snapshot.GetValue("version"));
    }
}
