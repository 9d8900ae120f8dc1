using PairMint.Cloud.Books;
using PairMint.Cloud.Storage;
using PairMint.Cloud.Tests.Storage;
using PairMint.Platform.Documents;

namespace PairMint.Cloud.Tests.Books;

/// <summary>The refresh of an account's pending requests after a change: one asked for while a failing one runs still runs.</summary>
public sealed class FlagRefreshTests
{
    /// <summary>A store whose next commit of a review entry, once armed, waits to be let go and then fails, as a store that went away would.</summary>
    private sealed class FailingOnce(IDocumentStorage inner) : ForwardingStorage(inner)
    {
        public readonly TaskCompletionSource Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int armed;

        public void Arm() => armed = 1;

        public override async Task<IReadOnlyList<WriteResult>> CommitAsync(IReadOnlyList<DocumentWrite> writes, WriteOptions? options = null,
            CancellationToken cancellationToken = default)
        {
            if (writes.Any(w => w.Path.Segments[0] == BookPaths.Reviews) && Interlocked.Exchange(ref armed, 0) == 1)
            {
                Entered.SetResult();
                await Release.Task;
                throw new IOException("The store went away.");
            }
            return await Inner.CommitAsync(writes, options, cancellationToken);
        }
    }

    [Fact]
    public async Task A_refresh_asked_for_while_a_failing_one_runs_still_runs()
    {
        await using var store = new FailingOnce(new InMemoryDocumentStorage());
        var books = new BooksService(store, DocumentPath.Parse("settings/s"), new BooksOptions());
        var failures = new List<Exception>();
        books.RefreshFailed = e => { lock (failures) { failures.Add(e); } };
        var filed = Timestamp.Now();
        await store.CommitAsync([DocumentWrite.Set(BookPaths.ReviewOf("r1"), new Dictionary<string, object?>
        {
            ["userId"] = "u1", ["status"] = ReviewQueue.Pending, ["queueKey"] = ReviewQueue.QueueKey(ReviewQueue.Pending, filed), ["filedAt"] = filed,
            ["amount"] = 1000L, ["flags"] = new List<object?>(),
        })]);
        store.Arm();

        var first = books.RefreshSoonAsync("u1");
        await store.Entered.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // The account changes again while the first refresh is under way: that one is to run once more after it.
        await books.RefreshSoonAsync("u1");
        store.Release.SetResult();
        await first.WaitAsync(TimeSpan.FromSeconds(10));

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((await store.GetAsync(BookPaths.ReviewOf("r1"))).Data!.GetValueOrDefault("reviewed") is not true)
        {
            Assert.True(DateTime.UtcNow < deadline, "the refresh asked for during the failing one never ran");
            await Task.Delay(20);
        }
        Assert.Single(failures);
    }
}
