/*
 * Tests the file that keeps unsent writes and the writer that saves to it in the background. To
 * see what really reached the disk, the tests open a second Outbox on the same folder instead of
 * trusting the first one's memory. The Saving hook runs as part of a save, so blocking or throwing
 * in it makes a slow or failing disk. OutboxWriter reports each entry through its callback: null
 * once it is kept, the exception if the save failed.
 */
using Microsoft.Extensions.Logging.Abstractions;
using PairMint.Cloud.Client.Live;

namespace PairMint.Cloud.Tests.Client;

public sealed class OutboxFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and theory row, so each gets its own folder and
    /// none reads another's outbox.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pairmint-outbox-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Entries_survive_a_restart_in_order_until_removed()
    {
        var outbox = new Outbox(folder, NullLogger.Instance);
        outbox.Add(new OutboxEntry("k1", "[{\"op\":\"delete\",\"path\":\"a/1\"}]"));
        // The mix of 1 and 1.0 is deliberate: the JSON is compared as text below, so a save that
        // rewrote 1.0 as 1 would fail.
        outbox.Add(new OutboxEntry("k2", "[{\"op\":\"set\",\"path\":\"a/2\",\"data\":{\"n\":1,\"r\":1.0}}]"));
        outbox.Add(new OutboxEntry("k3", "[]"));
        outbox.Remove("k1");

        var reopened = new Outbox(folder, NullLogger.Instance);
        Assert.Equal([("k2", "[{\"op\":\"set\",\"path\":\"a/2\",\"data\":{\"n\":1,\"r\":1.0}}]"), ("k3", "[]")],
            reopened.Pending.Select(e => (e.Key, e.WritesJson)));
        // No half-finished ".new" file may stay behind once the saves are done.
        Assert.False(File.Exists(Path.Combine(folder, Outbox.FileName + ".new")));
    }

    /// <summary>
    /// The rows are JSON cut off before its closing brackets, text that is no JSON, and valid JSON
    /// without entries. The first still shows a readable k1, which must not be replayed either.
    /// </summary>
    [Theory]
    [InlineData("{\"entries\":[{\"key\":\"k1\",\"writes\":[]}")]
    [InlineData("not json")]
    [InlineData("{\"other\":1}")]
    public void A_damaged_file_is_set_aside_rather_than_replayed(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Outbox.FileName), content);
        var outbox = new Outbox(folder, NullLogger.Instance);
        Assert.Empty(outbox.Pending);
        Assert.Equal(content, File.ReadAllText(Path.Combine(folder, Outbox.FileName + ".damaged")));
        // The damage must not block later use: the new entry is saved and is the only one found on
        // reopening.
        outbox.Add(new OutboxEntry("k", "[]"));
        Assert.Single(new Outbox(folder, NullLogger.Instance).Pending);
    }

    [Fact]
    public async Task The_writer_keeps_entries_off_the_callers_thread_and_writes_what_piles_up_together()
    {
        var outbox = new Outbox(folder, NullLogger.Instance);
        using var hold = new ManualResetEventSlim(false);
        int saves = 0;
        outbox.Saving = () =>
        {
            Interlocked.Increment(ref saves);
            hold.Wait();
        };
        var writer = new OutboxWriter(outbox, NullLogger.Instance);

        // If Keep saved on the calling thread, the first call would block on hold and this loop
        // would never end.
        var kept = Enumerable.Range(0, 50).Select(i =>
        {
            var done = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
            writer.Keep(new OutboxEntry("k" + i, "[]"), e => done.TrySetResult(e));
            return done.Task;
        }).ToList();

        // Every call came back while the file is still being written; none is reported kept before it is.
        Assert.All(kept, k => Assert.False(k.IsCompleted));
        hold.Set();
        Assert.All(await Task.WhenAll(kept).WaitAsync(TimeSpan.FromSeconds(10)), Assert.Null);
        // One save if all 50 entries were queued before the writer began, two if it began with
        // some of them and the rest piled up behind the held save.
        Assert.InRange(saves, 1, 2);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => "k" + i), new Outbox(folder, NullLogger.Instance).Pending.Select(e => e.Key));
    }

    [Fact]
    public async Task Writes_that_cannot_be_kept_are_refused_and_the_next_ones_are_kept()
    {
        var outbox = new Outbox(folder, NullLogger.Instance);
        var writer = new OutboxWriter(outbox, NullLogger.Instance);
        outbox.Saving = () => throw new IOException("No space left on device");
        var refused = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        writer.Keep(new OutboxEntry("lost", "[]"), e => refused.TrySetResult(e));
        // The callback receives the very failure of the save, so the caller learns that its write
        // was not kept.
        Assert.IsType<IOException>(await refused.Task.WaitAsync(TimeSpan.FromSeconds(10)));

        outbox.Saving = null;
        var kept = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        writer.Keep(new OutboxEntry("next", "[]"), e => kept.TrySetResult(e));
        Assert.Null(await kept.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The refused entry must also leave the outbox's memory, or this later successful save
        // would write "lost" along with "next".
        Assert.Equal(["next"], new Outbox(folder, NullLogger.Instance).Pending.Select(e => e.Key));
    }

    public void Dispose()
    {
        // The folder may be missing if a test stopped before anything was written.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }
}
